using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>Reads what has been drawn into the back buffer so far as RGB rows, top to bottom.</summary>
public static class ScreenGrab
{
    /// <summary>The whole window, or the part of it given (clamped to the window).</summary>
    public static unsafe ScreenPixels Read(int x = 0, int y = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            x = Math.Clamp(x, 0, image.Width - 1);
            y = Math.Clamp(y, 0, image.Height - 1);
            width = Math.Clamp(width, 1, image.Width - x);
            height = Math.Clamp(height, 1, image.Height - y);
            var rgba = (byte*)image.Data;
            var rgb = new byte[width * height * 3];
            for (var row = 0; row < height; row++)
            {
                var src = rgba + ((((y + row) * image.Width) + x) * 4);
                var dst = row * width * 3;
                for (var col = 0; col < width; col++)
                {
                    rgb[dst + (col * 3)] = src[col * 4];
                    rgb[dst + (col * 3) + 1] = src[(col * 4) + 1];
                    rgb[dst + (col * 3) + 2] = src[(col * 4) + 2];
                }
            }

            return new ScreenPixels(width, height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
