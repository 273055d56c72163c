using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// Whether the window has the focus or is minimised, frame by frame, and how long it spent away: the
/// loop draws less while away, and the state file reports the counts.
/// </summary>
public sealed class WindowActivity(bool trace, Action<string> log)
{
    public bool Focused { get; private set; } = true;

    public bool Minimised { get; private set; }

    public long FramesMinimised { get; private set; }

    public long FramesAway { get; private set; }

    public long FramesDrawnAway { get; private set; }

    public long AwayTicks { get; private set; }

    /// <summary>Reads the window's focus and state after a frame that took <paramref name="stepTicks"/>.</summary>
    public void Observe(long stepTicks)
    {
        var focused = Raylib.IsWindowFocused();
        var minimised = Raylib.IsWindowMinimized();
        if (focused != Focused)
        {
            Focused = focused;
            Trace(focused ? "window: focused" : "window: focus lost");
        }

        if (minimised != Minimised)
        {
            Minimised = minimised;
            Trace(minimised ? "window: minimised" : "window: restored");
        }

        if (minimised)
        {
            FramesMinimised++;
        }

        if (!focused || minimised)
        {
            FramesAway++;
            AwayTicks += stepTicks;
        }
    }

    /// <summary>A frame is drawn now; counted when the window is away.</summary>
    public void Drawn()
    {
        if (!Focused)
        {
            FramesDrawnAway++;
        }
    }

    private void Trace(string line)
    {
        if (trace)
        {
            log(line);
        }
    }
}
