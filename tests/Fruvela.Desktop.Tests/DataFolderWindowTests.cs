/*
 * Runs the real program on a virtual screen and checks what it makes of its data folder: empty,
 * already in use, or read-only. The tests drive it with keys and clicks and follow it through the
 * state file, the log and the exit code. The virtual screen is shared by the class, while xunit
 * builds a new instance, and so a new temporary folder, for each test case. Waits stand between
 * the inputs because the program handles them in its own time.
 */
using Fruvela.Desktop.Tests.Support;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The data folder as a new player and an operator meet it in the real program: a registration that
/// says what to do next, one copy per folder, and a folder that cannot be written.
/// </summary>
public sealed class DataFolderWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void ARegistrationSaysToLogInKeepsThePasswordAndEnterLogsIn()
    {
        screen.Require(xdotool: true);
        var layout = TableLayout.For(540, 960, ["btnRegister"]);
        using var game = Start("register", Path.Combine(_dir, "data"));
        game.WaitUntil(s => s.Login is { Visible: true, Focused: "txtUserEmail" }, "the login panel with the keyboard on the e-mail");

        game.Type("newplayer@example.com");
        game.WaitUntil(s => s.Login?.Email == "newplayer@example.com", "the address");
        // The wait after each Tab matters: text typed before the focus has moved would land in the
        // previous field.
        game.PressAtKeyboard("Tab");
        game.WaitUntil(s => s.Login?.Focused == "txtUserPass", "Tab to move to the password");
        game.Type("hunter22");
        game.WaitUntil(s => s.Login?.PasswordLength == 8, "the password");
        game.PressAtKeyboard("Tab");
        game.WaitUntil(s => s.Login?.Focused == "txtUserName", "Tab to move to the name");
        game.Type("Zoe");
        game.WaitUntil(s => s.Login?.Name == "Zoe", "the name");
        game.Click(layout.Center("btnRegister"));
        var registered = game.WaitUntil(s => s.Login?.Message == LoginManager.RegisteredLine, "the registration's success line");
        game.Grab("registered");
        // Registering leaves the panel open with the eight typed characters still in the password
        // and no field focused, so the Return below has to log in without a click or more typing.
        Assert.Equal((true, 8, null), (registered.Login!.Visible, registered.Login.PasswordLength, registered.Login.Focused));

        game.PressAtKeyboard("Return");
        var state = game.WaitUntilLoggedIn();
        // The login empties the password field, while the record keeps the address.
        Assert.Equal(0, state.Login!.PasswordLength);
        Assert.Equal("newplayer@example.com", state.Login.RecordEmail);
        Assert.True(game.Close().ExitCode == 0);
    }

    [SkippableFact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndOneOnAnotherFolderRunsBesideTheFirst()
    {
        screen.Require(xdotool: true);
        var data = Path.Combine(_dir, "data");
        StoredAccount.Prepare(data);
        using var first = Start("first", data);
        // The first copy must be up and holding the folder before the second starts, or the two
        // could race for it.
        first.WaitUntilLoggedIn();

        var second = DesktopProgram.Start(["--width", "540", "--height", "960", "--data-dir", data], screen.ProgramEnvironment);
        var ended = false;
        try
        {
            // The search waits for the refusal box to become visible; should it print several
            // window ids, the first is used.
            var box = screen.Xdotool("search", "--sync", "--onlyvisible", "--name", RefusalBox.WindowTitle).Split('\n')[0];
            var shot = screen.Grab(box);
            shot.SavePng(Path.Combine(_dir, "refused.png"));
            Assert.Contains("already playing on the data folder", second.ErrorsSoFar, StringComparison.Ordinal);
            // The box closes on Return; under a loaded machine a key may come before it listens, so it is pressed until the box
            // goes. A key sent just after it went finds no window, which is no fault.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            do
            {
                // Each round sends one Return and then gives the program up to a second to end,
                // until the overall limit has passed.
                screen.TryXdotool("key", "--window", box, "Return");
            }
            while (!second.EndsWithin(TimeSpan.FromSeconds(1)) && clock.Elapsed < GameWindow.Limit);

            var refused = second.Finish();
            // Set only once the second copy has finished, so a failed assertion before this point
            // makes the finally block stop the process instead of leaving it running.
            ended = true;
            Assert.Equal(1, refused.ExitCode);
            Assert.Single(refused.Errors.Split('\n'), l => l.StartsWith("Fruvela: another copy of Fruvela is already playing", StringComparison.Ordinal));
        }
        finally
        {
            if (!ended)
            {
                second.Stop();
            }
        }

        // Another folder is another player, with its own server, beside the first.
        using var other = Start("other", Path.Combine(_dir, "other"));
        other.WaitForLog("embedded server");
        Assert.False(first.Program.Process.HasExited);
        Assert.True(other.Close().ExitCode == 0);
        Assert.True(first.Close().ExitCode == 0);
    }

    public static TheoryData<bool> Accounts => new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(Accounts))]
    public void AFolderThatCannotBeWrittenOpensTheWindowSaysSoAndPlays(bool account)
    {
        screen.Require(xdotool: true);
        var root = Path.Combine(_dir, "data");
        // The program gets the outer folder as its data directory and keeps its files in the inner
        // one. Only the inner one is made read-only.
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        if (account)
        {
            StoredAccount.Prepare(root);
        }

        // The folder takes no record once it is read-only, so the first-run hint is recorded as seen before.
        FirstRunRecord.WriteIn(data);
        // Taken after the account and the hint record are written, and sorted so that the two
        // lists compare item by item.
        var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        using (ReadOnlyFolder.Make(data))
        {
            using var game = Start(account ? "read-only-account" : "read-only-fresh", root);
            var noted = game.WaitUntil(s => s.Notice is not null, "the note that progress is not saved");
            Assert.StartsWith(FilePreferences.CannotSaveNotice, noted.Notice, StringComparison.Ordinal);
            game.Grab(account ? "read-only-account" : "read-only-fresh");
            if (account)
            {
                game.WaitUntilLoggedIn();
                game.Press("8", "space");
                game.WaitForLog("game: ended");
            }
            else
            {
                // Without an account there is nobody to log in, so this case only checks that the
                // login panel does not complain of a missing server address.
                Assert.NotEqual("No game server address is set", noted.Login?.Message);
            }

            Assert.True(game.Close().ExitCode == 0);
        }

        // Equal names and write times mean the run added, removed and rewrote nothing in the
        // folder.
        Assert.Equal(before, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());
    }

    /// <summary>
    /// The name gives each run its own state file, so two copies running side by side do not
    /// overwrite each other's state.
    /// </summary>
    private GameWindow Start(string name, string dataDir) =>
        GameWindow.Start(screen, _dir, ["--width", "540", "--height", "960", "--data-dir", dataDir, "--state-file", Path.Combine(_dir, name + ".json")], new Dictionary<string, string> { ["FRUVELA_TraceGame"] = "true" });
}
