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

    [SkippableFact]
    public void APlayerClicksTypesTabsEditsAndPastesIntoTheLoginPanel()
    {
        screen.Require(xdotool: true);
        screen.Tool("xclip");
        screen.Require(xwd: true);
        using var clipboard = OwnClipboard("Zoë Paste");
        using var game = StartGame();

        // The e-mail field has the keyboard from the start; a press on a bet under the panel takes it
        // away and stakes nothing. Each step waits to be seen, as the pointer and the keys reach the
        // program apart.
        game.WaitUntil(s => Focused(s) == "txtUserEmail", "the e-mail field to have the keyboard");
        game.Click(Layout.Center("btnBet0"));
        game.WaitUntil(s => Focused(s) is null, "the press beside the fields to take the keyboard from them");
        ClickField(game, "txtUserEmail");
        game.Type("plyer@example.co", 25);
        game.PressAtKeyboard("End", "m", "Home", "Right", "Right", "a", "x", "BackSpace", "Home", "z", "Left", "Delete", "End");
        game.WaitUntil(s => s.Login?.Email == "player@example.com", "the edited address");
        game.PressAtKeyboard("Tab");
        game.WaitUntil(s => Focused(s) == "txtUserPass", "Tab to move to the password");
        game.Type("Secret#12x", 25);
        game.PressAtKeyboard("BackSpace");
        game.WaitUntil(s => s.Login?.PasswordLength == 9, "the password");
        ClickField(game, "txtUserName");
        game.PressAtKeyboard("ctrl+v");
        game.PressAtKeyboard("Left", "Left", "Left", "Left", "Left", "BackSpace", "minus", "Escape", "1");

        var typed = game.WaitUntil(s => s.Login?.Name == "Zoë-1Paste", "the pasted and edited name");
        var login = Login(typed);
        Assert.Equal(("player@example.com", 9, "txtUserName", true), (login.Email, login.PasswordLength, login.Focused, login.Visible));
        Assert.Equal(0, typed.Stakes[0]);
        Grab(game, "login-typed");

        // An address longer than its field scrolls inside it, and Home brings its start back.
        ClickField(game, "txtUserEmail");
        game.PressAtKeyboard("End");
        game.Type(".and.a.much.longer.part.than.the.box.holds", 10);
        game.WaitUntil(s => s.Login?.EmailFirstShown > 0, "the long address to scroll");
        Grab(game, "login-scrolled");
        game.PressAtKeyboard("Home");
        game.WaitUntil(s => s.Login?.EmailFirstShown == 0, "Home to show the address's start");

        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    /// <summary>
    /// A name may hold any letter: those the face has but the first load left out are rendered into it
    /// while the game runs, and one it lacks draws as a box, never "?" (seen in the kept grab).
    /// </summary>
    [SkippableFact]
    public void ANameInOtherScriptsIsDrawnWithTheFacesOwnLettersAndABoxForOneItLacks()
    {
        screen.Require(xdotool: true);
        screen.Tool("xclip");
        screen.Require(xwd: true);
        const string name = "Łódź Жук 漢";
        using var clipboard = OwnClipboard(name);
        using var game = StartGame();

        ClickField(game, "txtUserName");
        game.PressAtKeyboard("ctrl+v");
        game.WaitUntil(s => s.Login?.Name == name, "the pasted name");

        // Ł, ź, Ж, у, к and 漢 are new to the first load; DejaVu Sans has all of them but 漢.
        game.WaitForLog("font: DejaVuSans.ttf took 6 more character(s); 1 of them not in the face, drawn as a box");
        Grab(game, "login-other-scripts");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [SkippableFact]
    public void ANewPlayerRegistersLogsInPlaysAndIsLoggedInWithTheServersCreditNextTime()
    {
        screen.Require(xdotool: true);
        var email = "nova" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        int credit;
        using (var game = StartGame())
        {
            // Register: address, password, name, then the REGISTER button. The panel stays for the login.
            game.WaitUntil(s => Focused(s) == "txtUserEmail", "the login panel");
            game.Type(email, 20);
            game.WaitUntil(s => s.Login?.Email == email, "the address");
            game.PressAtKeyboard("Tab");
            game.WaitUntil(s => Focused(s) == "txtUserPass", "Tab to move to the password");
            game.Type("secret1", 20);
            game.WaitUntil(s => s.Login?.PasswordLength == 7, "the password");
            ClickField(game, "txtUserName");
            game.Type("Nova", 20);
            game.WaitUntil(s => s.Login?.Name == "Nova", "the name");
            game.Click(Layout.Center("btnRegister"));
            var registered = game.WaitUntil(s => s.Login?.RecordEmail == email, "the registration's record");
            Assert.Equal((true, 7, LoginManager.RegisteredLine), (Login(registered).Visible, Login(registered).PasswordLength, Login(registered).Message));

            // Log in: the password stayed in its field and the keyboard is on LOGIN, so Enter logs in.
            game.PressAtKeyboard("Return");
            var table = game.WaitUntil(s => s.Login is { Visible: false }, "the login panel to close after the login");
            Assert.Equal(100, table.Credit);

            // One game from the keyboard: key 8 stakes on symbol 7, Space starts it; its score save goes out.
            game.PressAtKeyboard("--delay", "60", "8", "8", "space");
            var played = game.WaitUntil(s => s.GamesPlayed == 1 && s.InState(GameState.NORMAL) && s.RequestsInFlight == 0, "one game to end and its score save to be answered");
            credit = played.Credit;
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

        using (var again = StartGame())
        {
            var table = again.WaitUntil(s => s.Login is { Visible: false }, "the automatic login to close the panel");
            Assert.Equal(credit, table.Credit);
            var run = again.Close();
            Assert.True(run.ExitCode == 0, run.Errors);
        }
    }

    [SkippableFact]
    public void AServerThatIsNotRunningIsReportedInTheDialogAndTheLoginLine()
    {
        screen.Require(xdotool: true);
        screen.Require(xwd: true);
        using var game = StartGame("--server", "http://127.0.0.1:" + ClosedPort().ToString(CultureInfo.InvariantCulture));

        // The leaderboard's request at start finds nobody: the dialog opens over the login panel.
        game.WaitUntil(s => s.Dialog == "Cannot connect to destination host", "the dialog of the unreachable server");
        Grab(game, "dialog");

        // Its OK button goes back to the login panel, where a login reports the failure in the login line.
        game.Click(Layout.Center("DialogXButton2"));
        game.WaitUntil(s => s.Dialog is null && Focused(s) == "txtUserEmail", "the dialog to close onto the login panel");
        game.Type("player@example.com", 20);
        game.PressAtKeyboard("Tab");
        game.WaitUntil(s => Focused(s) == "txtUserPass", "Tab to move to the password");
        game.Type("secret1", 20);
        game.WaitUntil(s => s.Login?.PasswordLength == 7, "the password");
        game.PressAtKeyboard("Return");
        var failed = game.WaitUntil(s => s.Login?.Message == "Cannot connect to destination host", "the login line's message");
        Assert.True(Login(failed).Visible);
        Grab(game, "login-failed");

        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private static string? Focused(StateSnapshot state) => state.Login?.Focused;

    private static LoginSnapshot Login(StateSnapshot state) => state.Login ?? throw new InvalidOperationException("no login panel in the state");

    /// <summary>Starts the program in a 540 x 960 window on this test's data directory, the pointer resting on the panel's title (where a press does nothing) so keys reach it.</summary>
    private GameWindow StartGame(params string[] more)
    {
        var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--data-dir", Data, .. more]);
        game.Point((270, 150));
        return game;
    }

    /// <summary>A click on a field, once it is seen to have the keyboard.</summary>
    private static void ClickField(GameWindow game, string name)
    {
        game.Click(Layout.Center(name));
        game.WaitUntil(s => Focused(s) == name, name + " to have the keyboard");
    }

    private static void Grab(GameWindow game, string name)
    {
        var shot = game.Grab(name);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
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
}
