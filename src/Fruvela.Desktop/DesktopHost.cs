using System.Diagnostics;
using Fruvela.Engine;
using Fruvela.Game;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The window and its loop: input read between frames, the scene's frame, drawing, sound. Frames are
/// paced here (raylib's own wait is off) so that input can be read about a thousand times a second
/// while waiting for the next frame.
/// </summary>
public sealed class DesktopHost(DesktopSettings settings) : IDisposable
{
    private const float FixedFrameTime = 1f / 60f;
    private const float LongestFrame = 0.1f;

    private readonly InputSampler _input = new();
    private World? _world;
    private Scene? _scene;
    private Canvas? _canvas;
    private SceneRenderer? _renderer;
    private TextureCache? _textures;
    private FontSet? _fonts;
    private AudioMirror? _audio;
    private InputRouter? _router;
    private (int Width, int Height) _windowedSize;
    private bool _borderless;
    private bool _muted;
    private long _frames;
    private bool _windowOpen;
    private LiveStateFile? _liveState;
    private GameServerLink? _server;
    private double _serverWaitMs;

    public int Run()
    {
        var paths = settings.DataDir is { } dir ? AppPaths.Under(Path.GetFullPath(dir)) : AppPaths.ForUser("com.fruvela.game");
        paths.EnsureExist(Log);
        var assets = FruvelaGame.PrepareAssets();
        // The embedded server starts in the background while the window opens and the scene is built.
        _server = GameServerLink.Begin(settings.ServerAddress, paths.PersistentDataPath, settings.Game, Log);
        if (_server.Refusal is { } refusal)
        {
            Log("Fruvela: " + refusal);
            return 1;
        }

        GameSettings.Current = settings.Game;
        var windowFile = WindowState.PathIn(paths);
        var size = settings.SizeFromCommandLine ? null : WindowState.Load(windowFile);
        var (width, height) = size is null ? (settings.WindowWidth, settings.WindowHeight) : (size.Width, size.Height);

        Raylib.SetTraceLogLevel(Enum.TryParse<TraceLogLevel>(settings.RaylibLogLevel, ignoreCase: true, out var level) ? level : TraceLogLevel.Warning);
        // Listening starts before the window exists, so no press that reaches the window is missed.
        _input.Tap = PointerTap.TryStart(Log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, FruvelaGame.Title);
        if (!Raylib.IsWindowReady())
        {
            Log("window: cannot open a window (is there a display?)");
            return 1;
        }

        _windowOpen = true;
        if (settings.TraceInput)
        {
            var started = Stopwatch.GetTimestamp();
            _input.Trace = e => Log(FormattableString.Invariant($"input: {Stopwatch.GetElapsedTime(started, e.Ticks).TotalMilliseconds:F1} ms {e.Kind} {(e.Key == KeyboardKey.Null ? "" : e.Key.ToString())} at {e.Position.X:F0},{e.Position.Y:F0}"));
        }

        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var area = Letterbox.PortraitArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world = new World(new WorldOptions
        {
            Seed = settings.Seed,
            Paths = paths,
            Log = Log,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
        });
        _world.UrlOpener = uri => SystemServices.OpenUrl(uri, Log);
        _world.Reachability = SystemServices.Reachability(_server.PlannedAddress);
        _world.Clipboard = new DesktopClipboard();
        _world.MakeCurrent();
        _textures = new TextureCache();
        _fonts = new FontSet(settings.FontDirectory, Log);
        _scene = new Scene(_world);
        assets.GetAwaiter().GetResult();
        FruvelaGame.Build(_scene);
        _canvas = FindCanvas(_scene);
        _renderer = new SceneRenderer(_scene, _textures, _fonts);
        _router = new InputRouter(_scene);
        _router.FullscreenToggled += ToggleFullscreen;
        _router.MuteToggled += () => SetMuted(!_muted);
        _world.ScreenReader = ReadScreen;
        _audio = AudioMirror.TryOpen(_scene, settings.Mute, Log, level);
        SetMuted(settings.Mute);
        // The scene's start sends its first requests, so the server must listen by then.
        var waitStart = Stopwatch.GetTimestamp();
        settings.Game.ServerAddress = _server.WaitForAddress();
        _serverWaitMs = Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds;
        _scene.Start();
        if (settings.StateFile is { } live)
        {
            _liveState = new LiveStateFile(live, () => FruvelaGame.DescribeState?.Invoke(), DescribeDesktop, Log);
        }

        Loop();

        if (settings.Screenshot is { } shot)
        {
            WriteScreenshot(shot);
        }

        if (!_borderless)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        new WindowState(_windowedSize.Width, _windowedSize.Height).Save(windowFile, Log);
        _world.Preferences.Save();
        if (settings.StateFile is { } stateFile)
        {
            StateFile.Write(stateFile, FruvelaGame.DescribeState?.Invoke(), DescribeDesktop(), Log);
        }

        return 0;
    }

    public void Dispose()
    {
        _input.Tap?.Dispose();
        _input.Tap = null;
        _audio?.Dispose();
        _audio = null;
        if (_windowOpen)
        {
            _textures?.Dispose();
            _fonts?.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }

        if (_world is not null && World.HasCurrent && ReferenceEquals(World.Current, _world))
        {
            World.ClearCurrent();
        }

        _server?.Dispose();
        _server = null;
    }

    private static void Log(string line) => Console.Error.WriteLine(line);

    private static Canvas? FindCanvas(Scene scene)
    {
        foreach (var o in scene.AllObjects)
        {
            if (o.Parent is null && o.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    private void Loop()
    {
        var period = Stopwatch.Frequency / settings.Fps;
        var pollGap = Stopwatch.Frequency / settings.InputPollHz;
        var last = Stopwatch.GetTimestamp();
        var next = last;
        while (!Raylib.WindowShouldClose() && (settings.Frames == 0 || _frames < settings.Frames))
        {
            _input.Poll();
            var box = CurrentBox();
            while (_input.TryTake(out var e))
            {
                _router!.Deliver(e, box);
            }

            var now = Stopwatch.GetTimestamp();
            var dt = settings.Frames > 0 ? FixedFrameTime : Math.Clamp((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0f, LongestFrame);
            last = now;
            _scene!.Frame(dt);
            _frames++;
            _liveState?.Frame();
            if (_frames % 300 == 0)
            {
                _world!.Reachability = SystemServices.Reachability(_server!.PlannedAddress);
            }

            _input.Poll();
            _audio?.Mirror();

            Raylib.BeginDrawing();
            DrawFrame(CurrentBox());
            Raylib.EndDrawing();

            // EndDrawing read the window system's events itself; keep what it saw.
            _input.Sample();
            if (_frames == 1)
            {
                LogStartup();
            }

            next += period;
            now = Stopwatch.GetTimestamp();
            if (now - next > period * 4)
            {
                next = now;
            }

            while ((now = Stopwatch.GetTimestamp()) < next)
            {
                Thread.Sleep(next - now > pollGap ? 1 : 0);
                _input.Poll();
            }
        }
    }

    private void LogStartup()
    {
        using var self = Process.GetCurrentProcess();
        var sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        var server = _server!.Embedded ? FormattableString.Invariant($"embedded server bound after {_server.StartMilliseconds:F0} ms, the scene waited {_serverWaitMs:F0} ms for it") : _server.Description;
        Log(FormattableString.Invariant($"startup: first frame {sinceStart:F0} ms after process start ({server})"));
    }

    /// <summary>The letterbox for the current window size; the game's screen is the portrait area.</summary>
    private Letterbox CurrentBox()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var area = Letterbox.PortraitArea(w, h);
        _world!.ScreenWidth = area.Width;
        _world.ScreenHeight = area.Height;
        return Letterbox.For(w, h, _canvas?.scaleFactor ?? 0f);
    }

    private void DrawFrame(Letterbox box)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer!.Draw(box);
    }

    /// <summary>The table as drawn now: the scene is drawn into the back buffer and read back.</summary>
    private ScreenPixels ReadScreen()
    {
        var box = CurrentBox();
        DrawFrame(box);
        return ScreenGrab.Read(box.AreaX, box.AreaY, box.AreaWidth, box.AreaHeight);
    }

    private void WriteScreenshot(string path)
    {
        Raylib.BeginDrawing();
        DrawFrame(CurrentBox());
        var pixels = ScreenGrab.Read();
        Raylib.EndDrawing();
        try
        {
            AtomicFile.Write(path, Png.Encode(pixels.Width, pixels.Height, pixels.Rgb));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"cannot write the screenshot {path}: {e.Message}");
        }
    }

    private void ToggleFullscreen()
    {
        if (!_borderless)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
    }

    private void SetMuted(bool muted)
    {
        _muted = muted;
        if (_audio is not null)
        {
            _audio.Muted = muted;
        }
    }

    private Dictionary<string, object?> DescribeDesktop()
    {
        var box = CurrentBox();
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = _frames,
            ["windowWidth"] = box.WindowWidth,
            ["windowHeight"] = box.WindowHeight,
            ["areaWidth"] = box.AreaWidth,
            ["areaHeight"] = box.AreaHeight,
            ["scaleFactor"] = box.Scale,
            ["audioDevice"] = _audio is not null,
            ["muted"] = _muted,
            ["inputPolls"] = _input.PollCount,
            ["longestInputGapMs"] = Math.Round(_input.LongestGap.TotalMilliseconds, 2),
            ["pointerDowns"] = _input.PointerDowns,
            ["pointerUps"] = _input.PointerUps,
            ["keyDowns"] = _input.KeyDowns,
            ["pointerTap"] = _input.Tap is not null ? (_input.TapTrusted ? "trusted" : "listening") : "none",
        };
    }
}
