namespace Fruvela.Engine;

/// <summary>
/// Everything outside the game that a run needs: clock, random source, audio clock, stored preferences,
/// directories, network, web requests, log and screen. A host makes one world current and steps it.
/// </summary>
public sealed class World
{
    private static World? _current;
    private Action<string> _log;

    public World(WorldOptions options)
    {
        Options = options;
        Random = options.Seed is int seed ? new RandomSource(seed) : new RandomSource();
        Paths = options.Paths ?? AppPaths.ForUser(options.AppIdentifier);
        Preferences = options.Preferences ?? new FilePreferences(Path.Combine(Paths.PersistentDataPath, "preferences.json"));
        Web = new WebRequests(options.Transport ?? new HttpWebTransport());
        _log = Cleaned(options.Log ?? (line => Console.Error.WriteLine(line)));
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Ads = new AdNetwork(this);
    }

    /// <summary>The world the game code runs in; set by the host.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is current: a host must make one current first");

    public static bool HasCurrent => _current is not null;

    public WorldOptions Options { get; }

    public FrameClock Clock { get; } = new();

    public AudioClock Audio { get; } = new();

    public RandomSource Random { get; set; }

    public AppPaths Paths { get; }

    public IPreferenceStore Preferences { get; }

    public WebRequests Web { get; }

    /// <summary>The ad network the game's adverts come through.</summary>
    public AdNetwork Ads { get; }

    public TextureLedger Textures { get; } = new();

    /// <summary>Writes one log line; a line break or control character in it is written as an escape.</summary>
    public Action<string> Log
    {
        get => _log;
        set => _log = Cleaned(value);
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Told after <see cref="SetScreenSize"/> changed the screen (a window resized or made fullscreen).</summary>
    public event Action? ScreenResized;

    /// <summary>A short note for the player that the host shows over the game for a while, or none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Rises with every new <see cref="Notice"/>, so a host sees a repeated text as new.</summary>
    public int NoticeCount { get; private set; }

    public string AppIdentifier => Options.AppIdentifier;

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The device's local date and time; tests set a fixed one.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>Opens a web address with the system; the desktop host sets the real one.</summary>
    public Action<Uri> UrlOpener { get; set; } = _ => { };

    /// <summary>Shows a local folder in the desktop's file manager; the desktop host sets the real one.</summary>
    public Action<string> FolderOpener { get; set; } = _ => { };

    /// <summary>
    /// Told on the frame loop when the system could not open something the game asked it to (no browser,
    /// no file manager): the address or folder that stayed unopened.
    /// </summary>
    public event Action<string>? OpenFailed;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _openFailures = new();

    /// <summary>From any thread: the system could not open this address or folder; told on the next frame.</summary>
    public void ReportOpenFailed(string target) => _openFailures.Enqueue(target);

    internal void DeliverOpenFailures()
    {
        for (var n = _openFailures.Count; n > 0 && _openFailures.TryDequeue(out var target); n--)
        {
            OpenFailed?.Invoke(target);
        }
    }

    /// <summary>The player's own pictures folder, or none when the platform has no such place.</summary>
    public string? PicturesPath { get; set; }

    /// <summary>Reads the drawn screen as RGB rows, top to bottom; set by a host that draws.</summary>
    public Func<ScreenPixels>? ScreenReader { get; set; }

    public Scene? Scene { get; set; }

    /// <summary>The system clipboard's text; in memory unless the host sets the real one.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public void MakeCurrent() => _current = this;

    /// <summary>Sets the screen size; a change is told to <see cref="ScreenResized"/>.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    /// <summary>Puts a short note in front of the player (and in the log).</summary>
    public void Notify(string text)
    {
        Notice = text;
        NoticeCount++;
        Log("notice: " + text);
    }

    public static void ClearCurrent() => _current = null;

    /// <summary>A note for the player in the current world; with none, only a log line.</summary>
    public static void TryNotify(string text)
    {
        if (_current is not null)
        {
            _current.Notify(text);
        }
        else
        {
            Console.Error.WriteLine(LogText.Line("notice: " + text));
        }
    }

    /// <summary>Writes a log line to the current world's log, or to standard error when there is none.</summary>
    public static void TryLog(string line)
    {
        if (_current is not null)
        {
            _current.Log(line);
        }
        else
        {
            Console.Error.WriteLine(LogText.Line(line));
        }
    }

    private static Action<string> Cleaned(Action<string> sink) => line => sink(LogText.Line(line));
}

public sealed record WorldOptions
{
    public int? Seed { get; init; }

    public string AppIdentifier { get; init; } = "com.fruvela.game";

    public AppPaths? Paths { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    public IWebTransport? Transport { get; init; }

    public Action<string>? Log { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>An RGB image of the drawn screen, 3 bytes a pixel, rows top to bottom.</summary>
public sealed record ScreenPixels(int Width, int Height, byte[] Rgb);
