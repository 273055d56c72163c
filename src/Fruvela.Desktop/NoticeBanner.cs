/*
 * Paints the world's note as a rounded banner near the top of the portrait area. Draw spots a new
 * note by comparing the world's count with the one it last saw, restarts the eight-second clock
 * and sizes the text to the table. LookKey only reads that state, so the expiry it reports rests
 * on the time Draw last stored.
 */
using System.Diagnostics;
using System.Numerics;
using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>Shows the world's latest note for the player across the top of the table for a few seconds.</summary>
public sealed class NoticeBanner(World world, FontSet fonts)
{
    private static readonly TimeSpan Shown = TimeSpan.FromSeconds(8);

    private int _seen;
    private long _since;

    /// <summary>Changes when the banner would look different: a new note, or the shown one's time up.</summary>
    public int LookKey => HashCode.Combine(world.NoticeCount, _seen != 0 && Stopwatch.GetElapsedTime(_since) > Shown);

    public void Draw(Letterbox box)
    {
        if (world.NoticeCount != _seen)
        {
            // A note that arrives while another is showing takes its place and gets the full eight
            // seconds.
            _seen = world.NoticeCount;
            _since = Stopwatch.GetTimestamp();
        }

        if (_seen == 0 || world.Notice is not { } text || Stopwatch.GetElapsedTime(_since) > Shown)
        {
            return;
        }

        var size = MathF.Max(10f, 26f * box.Scale);
        var font = fonts.For(FontStyle.Bold, text);
        var spacing = fonts.SpacingFor(FontStyle.Bold, size);
        var pad = 14f * box.Scale;
        var maxWidth = box.AreaWidth - (4 * pad);
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (measured.X > maxWidth)
        {
            // Text 600 px wide where 480 fit is scaled by 0.8, which may take it below the 10 px
            // floor above; spacing depends on size, so it is fetched again.
            size *= maxWidth / measured.X;
            spacing = fonts.SpacingFor(FontStyle.Bold, size);
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }

        var rect = new Rectangle(box.AreaX + ((box.AreaWidth - measured.X) / 2) - pad, box.AreaY + (pad * 2), measured.X + (2 * pad), measured.Y + (2 * pad));
        Raylib.DrawRectangleRounded(rect, 0.3f, 6, new Raylib_cs.Color(20, 12, 8, 235));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 6, MathF.Max(1f, 2f * box.Scale), new Raylib_cs.Color(255, 194, 58, 255));
        Raylib.DrawTextEx(font, text, new Vector2(rect.X + pad, rect.Y + pad), size, spacing, new Raylib_cs.Color(255, 232, 190, 255));
    }
}
