using System.Numerics;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// A small message box for a refusal before the game's window opens: the message and an OK button,
/// closed by OK, Enter, Escape, Space or the window's close button (or after <c>frames</c> frames when a
/// frame count was given, as the game's window does).
/// </summary>
public static class RefusalBox
{
    public const string WindowTitle = "Fruvela: cannot start";
    private const int Width = 560;
    private const int Height = 230;
    private const int TextSize = 20;

    public static void Show(string message, long frames = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var lines = Wrap(message, Width - 48);
        var ok = new Rectangle((Width / 2f) - 60, Height - 62, 120, 42);
        long shown = 0;
        while (!Raylib.WindowShouldClose() && (frames == 0 || shown < frames))
        {
            shown++;
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Space)
                || (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ok)))
            {
                break;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 18, 34, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                Raylib.DrawText(lines[i], 24, 22 + (i * (TextSize + 6)), TextSize, new Color(255, 232, 190, 255));
            }

            Raylib.DrawRectangleRounded(ok, 0.3f, 6, new Color(255, 194, 58, 255));
            var w = Raylib.MeasureText("OK", TextSize);
            Raylib.DrawText("OK", (int)(ok.X + ((ok.Width - w) / 2)), (int)(ok.Y + 11), TextSize, new Color(24, 18, 34, 255));
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
    }

    /// <summary>The message in lines no wider than <paramref name="width"/> pixels of the box's font.</summary>
    private static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, TextSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = next;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }
}
