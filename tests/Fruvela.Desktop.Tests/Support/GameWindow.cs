using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// A player at the real program's window on a virtual screen, in the player's steps: start the game,
/// log in, press keys, click, hold, type, wait until the state shows something, grab what the window
/// shows. Every wait has one generous limit and says what it waited for and what it saw last.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>How long any one step may wait for what it looks for.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly VirtualScreen _screen;
    private bool _finished;

    private GameWindow(VirtualScreen screen, DesktopProgram.Started program, string stateFile, string shots)
    {
        _screen = screen;
        Program = program;
        StateFile = stateFile;
        Shots = shots;
        try
        {
            Window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", XArgs.Num(program.Process.Id)).Split('\n')[0];
            program.WaitForLog("window: first frame drawn");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public DesktopProgram.Started Program { get; }

    /// <summary>The window's X id.</summary>
    public string Window { get; }

    public string StateFile { get; }

    /// <summary>Where grabs are kept as PNG files.</summary>
    public string Shots { get; }

    public VirtualScreen Screen => _screen;

    /// <summary>
    /// Starts the game on <paramref name="screen"/> with the arguments a player's starter gives, a state
    /// file in <paramref name="folder"/> added unless one is given, and returns once its first frame is
    /// drawn. Full-screen adverts are off unless asked for: they would cover the table the test plays.
    /// The data folder has seen the first-run hint unless <paramref name="firstRun"/> asks for a new one.
    /// </summary>
    public static GameWindow Start(VirtualScreen screen, string folder, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool adverts = false, string? assembly = null, bool firstRun = false)
    {
        var list = args.ToList();
        var at = list.IndexOf("--state-file");
        string state;
        if (at >= 0)
        {
            state = list[at + 1];
        }
        else
        {
            state = Path.Combine(folder, "state.json");
            list.AddRange(["--state-file", state]);
        }

        File.Delete(state);
        var env = new Dictionary<string, string>(screen.ProgramEnvironment);
        if (adverts)
        {
            env.Remove("FRUVELA_Game__AdInterstitialId");
            env.Remove("FRUVELA_Game__AdRewardedId");
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            env[k] = v;
        }

        return new GameWindow(screen, DesktopProgram.Start(list, env, assembly, firstRun), state, folder);
    }

    /// <summary>A player at the window of a program started some other way (a packed build, in a sandbox); returns once its first frame is drawn.</summary>
    public static GameWindow Attach(VirtualScreen screen, DesktopProgram.Started program, string stateFile, string folder) =>
        new(screen, program, stateFile, folder);

    /// <summary>The state the program shows now (none while its file is missing or half written).</summary>
    public StateSnapshot? Now => StateWatch.Read(StateFile);

    /// <summary>Waits until the state shows what <paramref name="seen"/> looks for.</summary>
    public StateSnapshot WaitUntil(Func<StateSnapshot, bool> seen, string what) => StateWatch.WaitFor(StateFile, Program, seen, what);

    /// <summary>Waits until the login panel has closed: the stored player, or the one who typed, is logged in.</summary>
    public StateSnapshot WaitUntilLoggedIn() => StateWatch.WaitForLogin(StateFile, Program);

    /// <summary>Waits for a line of the program's log containing <paramref name="text"/> (seen <paramref name="times"/> times).</summary>
    public void WaitForLog(string text, int times = 1) => Program.WaitForLog(text, times);

    /// <summary>Keys pressed and released on the window, in turn.</summary>
    public void Press(params string[] keys) => _screen.Xdotool(["key", "--window", Window, .. keys]);

    /// <summary>Keys pressed on the window with a pause between them.</summary>
    public void PressSlowly(int delayMs, params string[] keys) => _screen.Xdotool(["key", "--window", Window, "--delay", XArgs.Num(delayMs), .. keys]);

    /// <summary>Keys at the keyboard, which go to the window under the pointer (the screen has no window manager).</summary>
    public void PressAtKeyboard(params string[] keys) => _screen.Xdotool(["key", "--delay", "25", .. keys]);

    /// <summary>Text typed at the keyboard, a key at a time.</summary>
    public void Type(string text, int delayMs = 20) => _screen.Xdotool("type", "--delay", XArgs.Num(delayMs), text);

    /// <summary>The pointer moved to a point of the window, nothing pressed.</summary>
    public void Point((float X, float Y) at) => _screen.Xdotool("mousemove", "--window", Window, XArgs.Num(at.X), XArgs.Num(at.Y));

    /// <summary>An ordinary click at a point of the window.</summary>
    public void Click((float X, float Y) at) => _screen.Xdotool("mousemove", "--window", Window, XArgs.Num(at.X), XArgs.Num(at.Y), "click", "1");

    /// <summary>A press held for <paramref name="holdSeconds"/> (as xdotool reads it, e.g. "0.003") and released.</summary>
    public void Tap((float X, float Y) at, string holdSeconds)
    {
        Point(at);
        _screen.Xdotool("mousedown", "1", "sleep", holdSeconds, "mouseup", "1");
    }

    /// <summary>The mouse button pressed at a point and held until <see cref="Release"/>.</summary>
    public void Hold((float X, float Y) at) => _screen.Xdotool("mousemove", "--window", Window, XArgs.Num(at.X), XArgs.Num(at.Y), "mousedown", "1");

    public void Release() => _screen.Xdotool("mouseup", "1");

    /// <summary>The mouse wheel turned towards the player (down the list) by a number of notches, over a point.</summary>
    public void Wheel((float X, float Y) at, int notches)
    {
        Point(at);
        for (var i = 0; i < notches; i++)
        {
            _screen.Xdotool("click", "5");
        }
    }

    /// <summary>A press at one point, moved in even steps to another, and released there.</summary>
    public void Drag((float X, float Y) from, (float X, float Y) to, int steps)
    {
        Hold(from);
        for (var step = 1; step <= steps; step++)
        {
            var t = step / (float)steps;
            Point((from.X + ((to.X - from.X) * t), from.Y + ((to.Y - from.Y) * t)));
        }

        Release();
    }

    /// <summary>The window moved to the screen's corner (so a tall one lies wholly on it) and given a new size.</summary>
    public void Resize(int width, int height)
    {
        _screen.Xdotool("windowmove", "--sync", Window, "0", "0");
        _screen.Xdotool("windowsize", "--sync", Window, XArgs.Num(width), XArgs.Num(height));
    }

    /// <summary>What the window shows now, kept as <c>name.png</c> beside the test's files (and in FRUVELA_SHOT_DIR when set, for a person to look at).</summary>
    public Shot Grab(string name)
    {
        var shot = WindowGrab.Take(_screen, Window);
        Keep(shot, name);
        return shot;
    }

    /// <summary>Grabs the window until a grab shows what the test looks for; the last grab is kept as <c>name.png</c>.</summary>
    public Shot GrabUntil(string name, Func<Shot, bool> shows, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(Program.Process.HasExited, $"the program ended while waiting for {what}:\n{Program.ErrorsSoFar}");
            var shot = WindowGrab.Take(_screen, Window);
            if (shows(shot) || clock.Elapsed > Limit)
            {
                Keep(shot, name);
                Assert.True(shows(shot), $"no grab within {Limit.TotalSeconds:F0} s shows {what} (the last is {Path.Combine(Shots, name + ".png")})");
                return shot;
            }

            Thread.Sleep(20);
        }
    }

    private void Keep(Shot shot, string name)
    {
        shot.SavePng(Path.Combine(Shots, name + ".png"));
        if (Environment.GetEnvironmentVariable("FRUVELA_SHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            shot.SavePng(Path.Combine(keep, name + ".png"));
        }
    }

    /// <summary>One close request, as the window manager's close button sends it, and nothing more.</summary>
    public void AskToClose() => WindowManagerMessages.Close(_screen.Display!, Window);

    /// <summary>One close request, as the window manager's close button sends it; the program must end on it.</summary>
    public ProgramRun Close()
    {
        _finished = true;
        return WindowClosing.CloseAndFinish(_screen, Program, Window);
    }

    /// <summary>Waits for the program to end by itself (after a signal, --frames, a kill).</summary>
    public ProgramRun Finish()
    {
        _finished = true;
        return Program.Finish();
    }

    /// <summary>The state the program wrote on its way out.</summary>
    public StateSnapshot FinalState() => StateWatch.Final(StateFile);

    /// <summary>Waits until a file matching <paramref name="pattern"/> in <paramref name="dir"/> is whole (a PNG that decodes).</summary>
    public static string WaitForPicture(string dir, string pattern)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            if (Directory.Exists(dir) && Directory.GetFiles(dir, pattern) is [var file, ..])
            {
                try
                {
                    _ = Shot.Load(file);
                    return file;
                }
                catch (Exception e) when (e is IOException or InvalidOperationException)
                {
                }
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"no {pattern} in {dir}");
        return "";
    }

    /// <summary>Waits until a text file has a first line, and returns it.</summary>
    public static string WaitForLine(string path, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } line)
            {
                return line;
            }

            Thread.Sleep(50);
        }

        Assert.Fail("never written: " + what);
        return "";
    }

    public void Dispose()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        if (!Program.Process.HasExited)
        {
            Program.Process.Kill(entireProcessTree: true);
        }

        Program.Process.WaitForExit();
        Program.Process.Dispose();
    }
}
