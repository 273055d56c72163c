using System.Diagnostics;
using System.Runtime.InteropServices;
using Fruvela.Engine;
using Fruvela.Game;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The window and its loop: input read between frames, the scene's frame, drawing, sound. Frames are
/// paced here (raylib's own wait is off) so that input can be read about a thousand times a second
/// while waiting for the next frame. The scene steps at the full rate whatever the window does; a frame
/// is drawn only when what it shows changed, and at least once a second; an unfocused window is drawn at
/// most <see cref="UnfocusedDrawHz"/> times a second, a minimised one not at all.
/// </summary>
public sealed class DesktopHost(DesktopSettings settings) : IDisposable
{
    private const float FixedFrameTime = GameSettle.FrameTime;
    private const float LongestFrame = 0.1f;
    private const int UnfocusedDrawHz = 10;

    /// <summary>Seconds between frames drawn at most when nothing on the table changes.</summary>
    private const int LeastDrawGap = 1;

    private readonly InputSampler _input = new();
    private readonly FrameStats _stats = new();
    private World? _world;
    private Scene? _scene;
    private TextureCache? _textures;
    private TablePainter? _painter;
    private FontSet? _fonts;
    private AudioMirror? _audio;
    private WindowInputFeed? _router;
    private (int Width, int Height) _windowedSize;
    private bool _borderless;
    private bool _muted;
    private long _frames;
    private long _framesDrawn;
    private ulong _drawnLook;
    private long _lastDrawnFrame;
    private bool _windowOpen;
    private long _windowShown;
    private bool _inPlay;
    private readonly WindowActivity _activity = new(settings.TraceInput, Log);
    private LiveStateFile? _liveState;
    private GameServerLink? _server;
    private DataFolderLock? _folderLock;
    private long _closeAsked;
    private string _exitSteps = "";

    public int Run()
    {
        var paths = settings.DataDir is { } dir ? AppPaths.Under(Path.GetFullPath(dir)) : AppPaths.ForUser("com.fruvela.game");
        paths.EnsureExist(Log);
        _folderLock = DataFolderLock.Take(paths.PersistentDataPath);
        if (_folderLock.Busy)
        {
            var busy = $"another copy of Fruvela is already playing on the data folder {paths.PersistentDataPath}; close it first, or start this one with another --data-dir";
            Log("Fruvela: " + busy);
            RefusalBox.Show("Fruvela is already running: " + busy + ".", settings.Frames);
            return 1;
        }

        var writable = DataFolderProbe.CanWrite(paths.PersistentDataPath);
        if (!writable)
        {
            Log($"data folder: {paths.PersistentDataPath} cannot be written; nothing of this run is kept");
        }

        var assets = FruvelaGame.PrepareAssets();
        var icon = WindowIcon.Prepare();
        var fonts = FontSet.Prepare(string.IsNullOrEmpty(settings.FontDirectory) ? null : settings.FontDirectory, Log);
        // The embedded server starts in the background while the window opens and the scene is built.
        _server = GameServerLink.Begin(settings.ServerAddress, paths.PersistentDataPath, settings.Game, Log, writable);
        if (_server.Refusal is { } refusal)
        {
            Log("Fruvela: " + refusal);
            return 1;
        }

        GameSettings.Current = settings.Game;
        var windowFile = WindowState.PathIn(paths);
        var size = settings.SizeFromCommandLine ? null : WindowState.Load(windowFile);
        var (width, height) = WindowFloor.Clamp(size?.Width ?? settings.WindowWidth, size?.Height ?? settings.WindowHeight);

        Raylib.SetTraceLogLevel(Enum.TryParse<TraceLogLevel>(settings.RaylibLogLevel, ignoreCase: true, out var level) ? level : TraceLogLevel.Warning);

        // Listening starts before the window exists, so no press that reaches the window is missed.
        _input.Tap = PointerTap.TryStart(Log);
        // Always run: raylib would otherwise stop in its event poll while the window is minimised, and the game with it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, FruvelaGame.Title);
        if (!Raylib.IsWindowReady())
        {
            Log("window: cannot open a window (is there a display?)");
            return 1;
        }

        _windowOpen = true;
        _windowShown = Stopwatch.GetTimestamp();
        WindowIcon.Set(icon);
        RaylibShotFolder.MoveTo(paths.TemporaryCachePath);
        if (settings.TraceInput)
        {
            var started = Stopwatch.GetTimestamp();
            _input.Trace = e => Log(FormattableString.Invariant($"input: {Stopwatch.GetElapsedTime(started, e.Ticks).TotalMilliseconds:F1} ms {e.Kind} {(e.Key == KeyboardKey.Null ? "" : e.Key.ToString())} at {e.Position.X:F0},{e.Position.Y:F0}"));
        }

        Raylib.SetWindowMinSize(WindowFloor.MinWidth, WindowFloor.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var area = Letterbox.PortraitArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world = DesktopWorld.Create(settings, paths, _server, (area.Width, area.Height), Log);
        _world.MakeCurrent();
        if (!writable)
        {
            if (_world.Preferences is FilePreferences preferences)
            {
                preferences.TellCannotSave(ReadOnlyNotice(_server));
            }
            else
            {
                _world.Notify(ReadOnlyNotice(_server));
            }
        }

        _textures = new TextureCache();
        _fonts = new FontSet(fonts, Log);
        _scene = new Scene(_world);
        assets.GetAwaiter().GetResult();
        FruvelaGame.Build(_scene);
        _painter = new TablePainter(_world, _scene, _textures, _fonts, Log);
        _router = new WindowInputFeed(_scene);
        _router.FullscreenToggled += () => PlayerSettings.Fullscreen = !PlayerSettings.Fullscreen;
        _router.MuteToggled += () => PlayerSettings.Mute = !PlayerSettings.Mute;
        _world.ScreenReader = _painter.ReadScreen;
        _audio = AudioMirror.TryOpen(_scene, settings.Mute, Log, level);
        ApplyPlayerSettings();
        // The scene's start sends its first requests; to an embedded server still starting they wait for it.
        settings.Game.ServerAddress = _server.GameAddress;
        _scene.Start();
        if (settings.StateFile is { } live)
        {
            _liveState = new LiveStateFile(live, () => FruvelaGame.DescribeState?.Invoke(), DescribeDesktop, WindowKey, Log);
        }

        // A terminate or interrupt signal (logging out, Ctrl+C in a terminal) leaves as the close button does.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, AskToClose);
        Loop();
        Quit(windowFile);
        return 0;
    }

    public void Dispose()
    {
        CloseWindow();
        if (_world is not null && World.HasCurrent && ReferenceEquals(World.Current, _world))
        {
            World.ClearCurrent();
        }

        _server?.Dispose();
        _server = null;
        _folderLock?.Dispose();
        _folderLock = null;
        if (_closeAsked != 0)
        {
            Log(FormattableString.Invariant($"exit: {_exitSteps}, done {Stopwatch.GetElapsedTime(_closeAsked).TotalMilliseconds:F0} ms after the close"));
        }
    }

    private static void Log(string line) => Console.Error.WriteLine(line);

    /// <summary>The note on the table for a data folder that cannot be written, with what the run plays on.</summary>
    private static string ReadOnlyNotice(GameServerLink server) =>
        FilePreferences.CannotSaveNotice + (server.OnCopy ? " The game server runs on a temporary copy."
            : !server.Embedded && server.WaitForAddress().Length == 0 ? " Playing without a game server." : "");

    private void AskToClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _input.RequestClose();
    }

    private void Loop()
    {
        var period = Stopwatch.Frequency / settings.Fps;
        var pollGap = Stopwatch.Frequency / settings.InputPollHz;
        var unfocusedGap = Stopwatch.Frequency / UnfocusedDrawHz;
        var last = Stopwatch.GetTimestamp();
        var next = last;
        var lastDrawn = 0L;
        while (!_input.CloseRequested && (settings.Frames == 0 || _frames < settings.Frames))
        {
            _input.Poll();
            WindowFloor.Keep(_borderless);
            var box = _painter!.CurrentBox();
            while (_input.TryTake(out var e))
            {
                _router!.Deliver(e, box);
            }

            var now = Stopwatch.GetTimestamp();
            var dt = settings.Frames > 0 ? FixedFrameTime : Math.Clamp((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0f, LongestFrame);
            var stepTicks = now - last;
            last = now;
            _scene!.Frame(dt);
            _frames++;
            if (_frames % 300 == 0)
            {
                _world!.Reachability = SystemServices.Reachability(_server!.PlannedAddress);
            }

            _input.Poll();
            ApplyPlayerSettings();
            _audio?.Mirror();

            _activity.Observe(stepTicks);
            var (focused, minimised) = (_activity.Focused, _activity.Minimised);
            if (!minimised && DrawDue(now - lastDrawn, focused, unfocusedGap, out var drawBox))
            {
                lastDrawn = now;
                _activity.Drawn();

                Raylib.BeginDrawing();
                _painter!.Draw(drawBox);
                Raylib.EndDrawing();
                _framesDrawn++;
                if (_framesDrawn == 1)
                {
                    Log(FormattableString.Invariant($"window: first frame drawn {Stopwatch.GetElapsedTime(_windowShown).TotalMilliseconds:F0} ms after the window appeared"));
                    LogStartup();
                }

                // EndDrawing read the window system's events itself; keep what it saw.
                _input.Sample();
                _lastDrawnFrame = _frames;
            }

            if (_liveState is not null)
            {
                // After the drawing, so a state read is one the window shows. The state file is for
                // tests and tools: its cost stays out of the frame figures.
                var before = GC.GetAllocatedBytesForCurrentThread();
                _liveState.Frame();
                _stats.Uncounted(GC.GetAllocatedBytesForCurrentThread() - before);
            }

            var inPlay = FruvelaGame.InPlay;
            if (inPlay != _inPlay)
            {
                _inPlay = inPlay;
                if (settings.TraceGame)
                {
                    Log(inPlay ? "game: started" : "game: ended");
                }
            }

            _stats.FrameEnded(inPlay);
            next += period;
            now = Stopwatch.GetTimestamp();
            if (now - next > period * 4)
            {
                next = now;
            }

            while ((now = Stopwatch.GetTimestamp()) < next && !_input.CloseRequested)
            {
                Thread.Sleep(next - now > pollGap ? 1 : 0);
                _input.Poll();
            }
        }
    }

    /// <summary>
    /// Whether to draw now: when what a frame shows changed (no more often than <paramref name="unfocusedGap"/>
    /// while the window is away) and at least once every <see cref="LeastDrawGap"/> in any case.
    /// </summary>
    private bool DrawDue(long sinceDrawn, bool focused, long unfocusedGap, out Letterbox box)
    {
        box = _painter!.CurrentBox();
        var look = _painter.LookOf(box, focused);
        var due = sinceDrawn >= Stopwatch.Frequency * LeastDrawGap
            || (look != _drawnLook && (focused || sinceDrawn >= unfocusedGap));
        if (due)
        {
            _drawnLook = look;
        }

        return due;
    }

    /// <summary>
    /// Leaves as a player expects: the window and its sound go at once; a game under way is played on
    /// to its end unseen and saved with its outcome; then the files, and a short wait for a score save
    /// in flight.
    /// </summary>
    private void Quit(string windowFile)
    {
        var asked = Stopwatch.GetTimestamp();
        _closeAsked = asked;
        if (settings.Screenshot is { } shot)
        {
            _painter!.WriteScreenshot(shot);
        }

        if (!_borderless)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        var desktop = DescribeDesktop();
        CloseWindow();
        _world!.ScreenReader = null;
        _exitSteps = FormattableString.Invariant($"window closed {Stopwatch.GetElapsedTime(asked).TotalMilliseconds:F0} ms");

        var settled = GameSettle.PlayOut(_scene!, asked, Log);

        // After the settled game, so the session's summary counts it.
        _scene!.Quit();

        new WindowState(_windowedSize.Width, _windowedSize.Height).Save(windowFile, Log);
        _world.Preferences.Save();
        if (settings.StateFile is { } stateFile)
        {
            StateFile.Write(stateFile, FruvelaGame.DescribeState?.Invoke(), desktop with { FramesSettled = settled }, Log);
        }

        _exitSteps += FormattableString.Invariant($", files saved {Stopwatch.GetElapsedTime(asked).TotalMilliseconds:F0} ms");

        GameSettle.AwaitSaves(_world, asked, Log);
        _exitSteps += FormattableString.Invariant($", saves answered {Stopwatch.GetElapsedTime(asked).TotalMilliseconds:F0} ms");
    }

    /// <summary>Stops listening and sound, and closes the window; the scene itself lives on.</summary>
    private void CloseWindow()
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
    }

    private void LogStartup()
    {
        using var self = Process.GetCurrentProcess();
        var sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        var server = !_server!.Embedded ? _server.Description
            : _server.StartMilliseconds > 0 ? FormattableString.Invariant($"embedded server bound after {_server.StartMilliseconds:F0} ms")
            : "embedded server still starting; its requests wait for it";
        Log(FormattableString.Invariant($"startup: first frame {sinceStart:F0} ms after process start ({server})"));
    }

    private int WindowKey() => HashCode.Combine(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _activity.Focused, _activity.Minimised, _borderless, _world?.Notice);

    private void ToggleFullscreen()
    {
        if (!_borderless)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
    }

    /// <summary>The player's settings take effect at once: loudness (muted from the command line wins), fullscreen.</summary>
    private void ApplyPlayerSettings()
    {
        var volume = settings.Mute ? 0f : PlayerSettings.EffectiveVolume(Raylib.IsWindowFocused());
        _muted = volume <= 0f;
        if (_audio is not null)
        {
            _audio.Volume = volume;
        }

        if (PlayerSettings.Fullscreen != _borderless)
        {
            ToggleFullscreen();
        }
    }

    private DesktopSnapshot DescribeDesktop()
    {
        var box = _painter!.CurrentBox();
        return new DesktopSnapshot
        {
            Frames = _frames,
            FramesDrawn = _framesDrawn,
            LastDrawnFrame = _lastDrawnFrame,
            FramesMinimised = _activity.FramesMinimised,
            FramesUnfocused = _activity.FramesAway,
            FramesDrawnUnfocused = _activity.FramesDrawnAway,
            SecondsUnfocused = Math.Round(_activity.AwayTicks / (double)Stopwatch.Frequency, 3),
            WindowWidth = box.WindowWidth,
            WindowHeight = box.WindowHeight,
            AreaWidth = box.AreaWidth,
            AreaHeight = box.AreaHeight,
            ScaleFactor = box.Scale,
            Borderless = _borderless,
            AudioDevice = _audio is not null,
            Muted = _muted,
            InputPolls = _input.PollCount,
            LongestInputGapMs = Math.Round(_input.LongestGap.TotalMilliseconds, 2),
            PointerDowns = _input.PointerDowns,
            PointerUps = _input.PointerUps,
            KeyDowns = _input.KeyDowns,
            PointerTap = _input.Tap is not null ? (_input.TapTrusted ? "trusted" : "listening") : "none",
            CloseRequested = _input.CloseRequested,
            Notice = _world?.Notice,
            AllocatedBytesPerFrameAtRest = _stats.AtRest.BytesPerFrame,
            AllocatedBytesPerFrameInPlay = _stats.InPlay.BytesPerFrame,
            MainThreadCpuMsPerSecondAtRest = _stats.AtRest.CpuMsPerSecond,
        };
    }
}
