using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>Every setting of the desktop program with its default, in one place.</summary>
public sealed class DesktopSettings
{
    /// <summary>Folder for all files of the run (preferences, player record, window size); none = the per-user places.</summary>
    public string? DataDir { get; set; }

    /// <summary>Quit after this many frames (0 = run until the window closes); frames then step a fixed 1/60 s.</summary>
    public int Frames { get; set; }

    /// <summary>PNG of the last frame, written before quitting.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Seed of the game's random source; none = a fresh one each run.</summary>
    public int? Seed { get; set; }

    /// <summary>JSON of what the game reports, written on exit.</summary>
    public string? StateFile { get; set; }

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    public int Fps { get; set; } = 60;

    public bool Mute { get; set; }

    /// <summary>
    /// Folder looked in first for DejaVuSans.ttf, DejaVuSans-Bold.ttf and DejaVuSansMono-Bold.ttf; empty = none.
    /// Then the fonts folder beside the program, then the system's font lookup, then the built-in font.
    /// </summary>
    public string FontDirectory { get; set; } = "";

    /// <summary>Game server address (http or https, scheme and host); empty = the embedded server.</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>PEM file of certificates trusted for the https server beside the system's (a private
    /// authority or the server's own certificate); empty = the system's trust only.</summary>
    public string TrustedCertificate { get; set; } = "";

    /// <summary>The game's own settings (section "Game"); its server address is the one above.</summary>
    public GameSettings Game { get; set; } = new();

    /// <summary>Raylib's own log level: Trace, Debug, Info, Warning, Error, Fatal or None.</summary>
    public string RaylibLogLevel { get; set; } = "Warning";

    /// <summary>How often input is read between frames, per second.</summary>
    public int InputPollHz { get; set; } = 1000;

    /// <summary>Log every input transition with its time (for checking that none is lost).</summary>
    public bool TraceInput { get; set; }

    /// <summary>Program that opens web addresses and folders, given the one as its only argument; empty = the system's own.</summary>
    public string OpenerCommand { get; set; } = "";

    /// <summary>Log when a game starts and when it has ended (for scripts and tests that wait for a game).</summary>
    public bool TraceGame { get; set; }

    /// <summary>Whether the window size came from the command line, which wins over the remembered size.</summary>
    public bool SizeFromCommandLine { get; set; }
}
