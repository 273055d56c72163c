/*
 * Checks Letterbox.For, which centres a 9:16 area in a window and the scaled 720 x 1280 canvas in
 * that area, and its mapping between window and canvas points.
 */
using System.Numerics;

namespace Fruvela.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// For 1920 x 1080 the area is 607 x 1079 in whole pixels, starting at 656. At factor 0.8 the
    /// canvas is 576 x 1024, so its left is 656 + 31 / 2 = 671.5 and its top 55 / 2 = 27.5.
    /// </summary>
    [Theory]
    // window w, h, scale factor -> area x, y, w, h, canvas left, top
    [InlineData(540, 960, 0.75f, 0, 0, 540, 960, 0f, 0f)]
    [InlineData(1080, 1920, 1.3f, 0, 0, 1080, 1920, 72f, 128f)]
    [InlineData(900, 960, 0.75f, 180, 0, 540, 960, 180f, 0f)]
    [InlineData(540, 1200, 0.75f, 0, 120, 540, 960, 0f, 120f)]
    [InlineData(1920, 1080, 0.8f, 656, 0, 607, 1079, 671.5f, 27.5f)]
    [InlineData(100, 100, 0.078125f, 22, 0, 56, 100, 21.875f, 0f)]
    public void PlacesThePortraitAreaAndTheCanvas(int w, int h, float factor, int ax, int ay, int aw, int ah, float cx, float cy)
    {
        var box = Letterbox.For(w, h, factor);

        Assert.Equal((ax, ay, aw, ah), (box.AreaX, box.AreaY, box.AreaWidth, box.AreaHeight));
        Assert.Equal(cx, box.CanvasX, 2);
        Assert.Equal(cy, box.CanvasY, 2);
    }

    [Theory]
    [InlineData(540, 960, 0.75f)]
    [InlineData(1080, 1920, 1.3f)]
    [InlineData(1280, 800, 0.6f)]
    public void MapsWindowPointsToCanvasPointsAndBack(int w, int h, float factor)
    {
        var box = Letterbox.For(w, h, factor);
        foreach (var p in new[] { Vector2.Zero, new Vector2(360, 640), new Vector2(719, 1279) })
        {
            var back = box.WindowToCanvas(box.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }

        // The whole canvas must be scaled and centred: at 1280 x 800 and 0.6 it is 432 x 768.
        var (x, y, cw, ch) = box.CanvasToWindow((0f, 0f, 720f, 1280f));
        Assert.Equal(720 * factor, cw, 3);
        Assert.Equal(1280 * factor, ch, 3);
        Assert.Equal(box.AreaX + ((box.AreaWidth - cw) / 2), x, 3);
        Assert.Equal(box.AreaY + ((box.AreaHeight - ch) / 2), y, 3);
    }
}
