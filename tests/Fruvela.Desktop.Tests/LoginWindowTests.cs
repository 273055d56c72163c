using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The login panel in the real program as a new player meets it: typed into with real X input
/// (XTEST), the game server embedded or out of reach, every step waited for in the state file.
/// </summary>
public sealed class LoginWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly string[] Names = ["txtUserEmail", "txtUserPass", "txtUserName", "btnRegister", "btnBet0", "DialogXButton2"];

    private static readonly TableLayout Layout = TableLayout.For(540, 960, Names);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-login-");

    private string Data => Path.Combine(_dir.FullName, "data");

    private VirtualScreen Screen => screen;

    [SkippableFact]
    public void APlayerClicksTypesTabsEditsAndPastesIntoTheLoginPanel()
    {
        screen.Require(xdotool: true);
        Require("xclip");
        Require("xwd");
        using var clipboard = OwnClipboard("Zoë Paste");
        using var game = Game.Start(this);

        // The e-mail field has the keyboard from the start; a press on a bet under the panel takes it
        // away and stakes nothing. Each step waits to be seen, as the pointer and the keys reach the
        // program apart.
        game.WaitFor(s => Focused(s) == "txtUserEmail", "the e-mail field to have the keyboard");
        game.Click("btnBet0");
        game.WaitFor(s => Focused(s) is null, "the press beside the fields to take the keyboard from them");
        game.ClickField("txtUserEmail");
        game.Keys("type", "--delay", "25", "plyer@example.co");
        game.Keys("key", "--delay", "25", "End", "m", "Home", "Right", "Right", "a", "x", "BackSpace", "Home", "z", "Left", "Delete", "End");
        game.WaitFor(s => Login(s).GetProperty("email").GetString() == "player@example.com", "the edited address");
        game.Keys("key", "Tab");
        game.WaitFor(s => Focused(s) == "txtUserPass", "Tab to move to the password");
        game.Keys("type", "--delay", "25", "Secret#12x");
        game.Keys("key", "BackSpace");
        game.WaitFor(s => Login(s).GetProperty("passwordLength").GetInt32() == 9, "the password");
        game.ClickField("txtUserName");
        game.Keys("key", "ctrl+v");
        game.Keys("key", "--delay", "25", "Left", "Left", "Left", "Left", "Left", "BackSpace", "minus", "Escape", "1");

        var typed = game.WaitFor(s => Login(s).GetProperty("name").GetString() == "Zoë-1Paste", "the pasted and edited name");
        var login = Login(typed);
        Assert.Equal(("player@example.com", 9, "txtUserName", true), (login.GetProperty("email").GetString(), login.GetProperty("passwordLength").GetInt32(), login.GetProperty("focused").GetString(), login.GetProperty("visible").GetBoolean()));
        Assert.Equal(0, typed.GetProperty("stakes")[0].GetInt32());
        game.Grab("login-typed");

        // An address longer than its field scrolls inside it, and Home brings its start back.
        game.ClickField("txtUserEmail");
        game.Keys("key", "End");
        game.Keys("type", "--delay", "10", ".and.a.much.longer.part.than.the.box.holds");
        game.WaitFor(s => Login(s).GetProperty("emailFirstShown").GetInt32() > 0, "the long address to scroll");
        game.Grab("login-scrolled");
        game.Keys("key", "Home");
        game.WaitFor(s => Login(s).GetProperty("emailFirstShown").GetInt32() == 0, "Home to show the address's start");

        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [SkippableFact]
    public void ANewPlayerRegistersLogsInPlaysAndIsLoggedInWithTheServersCreditNextTime()
    {
        screen.Require(xdotool: true);
        var email = "nova" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        int credit;
        using (var game = Game.Start(this))
        {
            // Register: address, password, name, then the REGISTER button. The panel stays for the login.
            game.WaitFor(s => Focused(s) == "txtUserEmail", "the login panel");
            game.Keys("type", "--delay", "20", email);
            game.WaitFor(s => Login(s).GetProperty("email").GetString() == email, "the address");
            game.Keys("key", "Tab");
            game.WaitFor(s => Focused(s) == "txtUserPass", "Tab to move to the password");
            game.Keys("type", "--delay", "20", "secret1");
            game.WaitFor(s => Login(s).GetProperty("passwordLength").GetInt32() == 7, "the password");
            game.ClickField("txtUserName");
            game.Keys("type", "--delay", "20", "Nova");
            game.WaitFor(s => Login(s).GetProperty("name").GetString() == "Nova", "the name");
            game.Click("btnRegister");
            var registered = game.WaitFor(s => Login(s).GetProperty("recordEmail").GetString() == email, "the registration's record");
            Assert.Equal((true, 0, ""), (Login(registered).GetProperty("visible").GetBoolean(), Login(registered).GetProperty("passwordLength").GetInt32(), Login(registered).GetProperty("message").GetString()));

            // Log in: the password again (it left the field once sent), and Enter presses LOGIN.
            game.ClickField("txtUserPass");
            game.Keys("type", "--delay", "20", "secret1");
            game.WaitFor(s => Login(s).GetProperty("passwordLength").GetInt32() == 7, "the password typed again");
            game.Keys("key", "Return");
            var table = game.WaitFor(s => !Login(s).GetProperty("visible").GetBoolean(), "the login panel to close after the login");
            Assert.Equal(100, table.GetProperty("credit").GetInt32());

            // One game from the keyboard: key 8 stakes on symbol 7, Space starts it; its score save goes out.
            game.Keys("key", "--delay", "60", "8", "8", "space");
            var played = game.WaitFor(s => s.GetProperty("gamesPlayed").GetInt32() == 1 && s.GetProperty("gameState").GetString() == "NORMAL" && s.GetProperty("requestsInFlight").GetInt32() == 0, "one game to end and its score save to be answered");
            credit = played.GetProperty("credit").GetInt32();
            Assert.NotEqual(100, credit);
            var run = game.Close();
            Assert.True(run.ExitCode == 0, run.Errors);
        }

        // The record on this machine is stale; the credit shown after the automatic login is the server's.
        var file = Path.Combine(Data, "data", "lib.bin");
        var stored = PlayerFile.Read(File.ReadAllBytes(file));
        Assert.Equal((email, credit), (stored.Email, stored.Score));
        Assert.NotEqual("secret1", stored.Pass);
        stored.Score = 1;
        File.WriteAllBytes(file, PlayerFile.Write(stored));

        using (var again = Game.Start(this))
        {
            var table = again.WaitFor(s => !Login(s).GetProperty("visible").GetBoolean(), "the automatic login to close the panel");
            Assert.Equal(credit, table.GetProperty("credit").GetInt32());
            var run = again.Close();
            Assert.True(run.ExitCode == 0, run.Errors);
        }
    }

    [SkippableFact]
    public void AServerThatIsNotRunningIsReportedInTheDialogAndTheLoginLine()
    {
        screen.Require(xdotool: true);
        Require("xwd");
        using var game = Game.Start(this, "--server", "http://127.0.0.1:" + ClosedPort().ToString(CultureInfo.InvariantCulture));

        // The leaderboard's request at start finds nobody: the dialog opens over the login panel.
        game.WaitFor(s => s.GetProperty("dialog").GetString() == "Cannot connect to destination host", "the dialog of the unreachable server");
        game.Grab("dialog");

        // Its OK button goes back to the login panel, where a login reports the failure in the login line.
        game.Click("DialogXButton2");
        game.WaitFor(s => s.GetProperty("dialog").ValueKind == JsonValueKind.Null && Focused(s) == "txtUserEmail", "the dialog to close onto the login panel");
        game.Keys("type", "--delay", "20", "player@example.com");
        game.Keys("key", "Tab");
        game.WaitFor(s => Focused(s) == "txtUserPass", "Tab to move to the password");
        game.Keys("type", "--delay", "20", "secret1");
        game.WaitFor(s => Login(s).GetProperty("passwordLength").GetInt32() == 7, "the password");
        game.Keys("key", "Return");
        var failed = game.WaitFor(s => Login(s).GetProperty("message").GetString() == "Cannot connect to destination host", "the login line's message");
        Assert.True(Login(failed).GetProperty("visible").GetBoolean());
        game.Grab("login-failed");

        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private static string? Focused(JsonElement state) => Login(state).GetProperty("focused").GetString();

    private static JsonElement Login(JsonElement state) => StateWatch.Login(state) ?? throw new InvalidOperationException("no login panel in the state");

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static void Require(string tool)
    {
        if (FindOnPath(tool) is not null)
        {
            return;
        }

        var why = tool + " is not installed (run .ci/window-deps.sh)";
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why);
        Skip.If(true, why);
    }

    /// <summary>Holds the screen's CLIPBOARD selection with a text until disposed.</summary>
    private Owner OwnClipboard(string text)
    {
        // Wait until the screen hands the text out, so the paste does not race the owner's start; an
        // owner that gave up on a busy machine is started again.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        var p = StartClipboardOwner(text);
        while (ReadClipboard() != text)
        {
            Assert.True(DateTime.UtcNow < until, "xclip never took the clipboard");
            if (p.HasExited)
            {
                p.Dispose();
                p = StartClipboardOwner(text);
            }

            Thread.Sleep(50);
        }

        return new Owner(p);
    }

    private Process StartClipboardOwner(string text)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardInput = true, StandardInputEncoding = new System.Text.UTF8Encoding(false), UseShellExecute = false };
        foreach (var a in new[] { "-quiet", "-selection", "clipboard" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = screen.Display;
        var p = Process.Start(start)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        return p;
    }

    private string ReadClipboard()
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, StandardOutputEncoding = System.Text.Encoding.UTF8, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-o", "-selection", "clipboard" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : "";
    }

    private sealed class Owner(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }
    }

    /// <summary>One run of the program in a 540 x 960 window on this test's data directory.</summary>
    private sealed class Game : IDisposable
    {
        private readonly LoginWindowTests _test;
        private readonly DesktopProgram.Started _program;
        private readonly string _state;
        private readonly string _window;
        private bool _finished;

        private Game(LoginWindowTests test, DesktopProgram.Started program, string state)
        {
            _test = test;
            _program = program;
            _state = state;
            _window = test.Screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));

            // The pointer rests over the window (on the panel's title, where a press does nothing), so keys reach it.
            test.Screen.Xdotool("mousemove", "--window", _window, "270", "150");
        }

        public static Game Start(LoginWindowTests test, params string[] more)
        {
            var state = Path.Combine(test._dir.FullName, "state.json");
            File.Delete(state);
            var program = DesktopProgram.Start(
                ["--width", "540", "--height", "960", "--data-dir", test.Data, "--state-file", state, .. more],
                test.Screen.ProgramEnvironment);
            return new Game(test, program, state);
        }

        public JsonElement WaitFor(Func<JsonElement, bool> seen, string what) => StateWatch.WaitFor(_state, _program, seen, what);

        public void Click(string name)
        {
            var (x, y) = Layout.Center(name);
            _test.Screen.Xdotool("mousemove", "--window", _window, Num(x), Num(y), "click", "1");
        }

        /// <summary>A click on a field, once it is seen to have the keyboard.</summary>
        public void ClickField(string name)
        {
            Click(name);
            WaitFor(s => Focused(s) == name, name + " to have the keyboard");
        }

        /// <summary>Keys to the window under the pointer, which the screen without a window manager gives the keyboard.</summary>
        public void Keys(params string[] args) => _test.Screen.Xdotool(args);

        /// <summary>A grab of the window as it is now, kept as PNG in FRUVELA_SHOTS when that is set.</summary>
        public void Grab(string name)
        {
            var xwd = Path.Combine(_test._dir.FullName, name + ".xwd");
            var start = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-id", _window, "-silent", "-out", xwd })
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["DISPLAY"] = _test.Screen.Display;
            using (var p = Process.Start(start)!)
            {
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
            }

            var shot = Shot.LoadXwd(xwd);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            if (Environment.GetEnvironmentVariable("FRUVELA_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                shot.SavePng(Path.Combine(keep, name + ".png"));
            }
        }

        public ProgramRun Close()
        {
            _finished = true;
            return WindowClosing.CloseAndFinish(_test.Screen, _program, _window);
        }

        public void Dispose()
        {
            if (!_finished && !_program.Process.HasExited)
            {
                _program.Process.Kill(entireProcessTree: true);
                _program.Process.WaitForExit();
            }
        }
    }
}
