/*
 * Drives the real game window with X key presses and checks the outcome two ways: by the state the
 * program writes and by the brightness of regions in window grabs. Both tests store an account
 * first, so the program logs in by itself, and take the regions to measure from a table layout of
 * the same 540 x 960 size as the window. After each key press a test waits for a state or a
 * picture before it goes on, because the program runs in a process of its own.
 */
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// With real X keys in the real window: START with no stakes hints at the keys, Backspace takes fresh
/// stakes back to the credit, the help's first page and the settings open, and L in the settings logs out;
/// on a folder new to the game the first-run hint shows once, and the key that closes it stakes nothing.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class TableExtrasWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own folder, while the screen is
    /// shared through the class fixture.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-extras-");

    [SkippableFact]
    public void StakesClearWithBackspaceAndTheSettingsLogThePlayerOut()
    {
        screen.Require(xdotool: true, xwd: true);
        var data = Path.Combine(_dir.FullName, "data");
        // Must come before the game starts: it runs a server on the same data folder, and writes
        // the login record the program reads.
        var player = StoredAccount.Prepare(data);
        using var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "11", "--frames", "1000000", "--data-dir", data]);
        var table = game.WaitUntilLoggedIn();
        var credit = table.Credit;
        var layout = TableLayout.For(540, 960, ["TableHint", "LightCenter"], []);
        var hint = layout.Inner("TableHint", 0.8f);
        var centre = layout.Inner("LightCenter", 0.5f);
        // The reference for the brightness checks below; the threshold keeps a still dark window
        // from being taken as the table.
        var idle = game.GrabUntil("extras-0-table", g => g.MeanLuminance(centre) > 40, "the table drawn");

        game.Press("Return");
        // The difference is absolute, so the hint may lighten or darken the region.
        game.GrabUntil("extras-1-no-stakes-hint", g => Math.Abs(g.MeanLuminance(hint) - idle.MeanLuminance(hint)) > 8, "the hint over the ring");
        game.Press("1", "1", "3");
        // Each key press stakes one credit: from 100, three presses leave 97, and Backspace must
        // bring back 100.
        game.WaitUntil(s => s.Stakes.Sum() == 3 && s.Credit == credit - 3, "three credits staked");
        game.Grab("extras-2-staked");
        game.Press("BackSpace");
        game.WaitUntil(s => s.Stakes.Sum() == 0 && s.Credit == credit, "Backspace gives the stakes back");
        game.Grab("extras-3-cleared");

        game.Press("F1");
        game.GrabUntil("extras-4-help-paytable", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the help over the table");
        game.Press("Escape");
        // The same margin as for opening, from the other side: with an idle brightness of 60,
        // below 40 counts as covered and between 40 and 80 as closed.
        game.GrabUntil("extras-4b-help-closed", g => Math.Abs(g.MeanLuminance(centre) - idle.MeanLuminance(centre)) < 20, "the help closed");
        game.Press("F2");
        game.GrabUntil("extras-5-settings", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the settings over the table");
        game.Press("l");
        var after = game.WaitUntil(s => s.Login is { Visible: true }, "L in the settings logs out and shows the login panel");
        Assert.True(string.IsNullOrEmpty(after.Login!.RecordEmail), "the stored record still names " + player.Email);
        game.GrabUntil("extras-6-logged-out", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the login panel");
        game.AskToClose();
        game.Finish();
    }

    [SkippableFact]
    public void OnAFreshFolderTheHintShowsOnceAndTheKeyThatClosesItStakesNothing()
    {
        screen.Require(xdotool: true, xwd: true);
        var data = Path.Combine(_dir.FullName, "fresh");
        StoredAccount.Prepare(data);
        var centre = TableLayout.For(540, 960, ["LightCenter"]).Inner("LightCenter", 0.5f);
        double covered;
        // The block ends the first program before the second starts on the same data folder.
        using (var game = StartFirstRun(data, "hint-first"))
        {
            var up = game.WaitUntil(s => s.Login is { Visible: false } && s.FirstRunHint, "the first-run hint once the login has closed its panel");
            game.WaitUntil(s => s.Desktop.Frames > up.Desktop.Frames + 10, "the hint drawn for a few frames");
            covered = game.Grab("hint-1-first-run").MeanLuminance(centre);

            // A bet key closes the hint and stakes nothing; the next press of it stakes.
            game.Press("1");
            var closed = game.WaitUntil(s => !s.FirstRunHint, "the key to close the hint");
            // A stake made by the closing key could show up late, so ten more frames pass before
            // its absence is asserted.
            var later = game.WaitUntil(s => s.Desktop.Frames > closed.Desktop.Frames + 10, "a few frames after the close");
            Assert.Equal((0, up.Credit), (later.Stakes.Sum(), later.Credit));
            game.GrabUntil("hint-2-closed", g => g.MeanLuminance(centre) > covered + 20, "the table uncovered");
            game.Press("1");
            // Shows that the key does stake, so the zero above came from the hint taking the first
            // press.
            game.WaitUntil(s => s.Stakes.Sum() == 1 && s.Credit == up.Credit - 1, "the next key to stake");
            Assert.True(game.Close().ExitCode == 0);
        }

        Assert.True(FirstRunRecord.SeenIn(Path.Combine(data, "data")), "closing the hint recorded nothing");
        using var again = StartFirstRun(data, "hint-again");
        var logged = again.WaitUntilLoggedIn();
        // Gives a returning hint thirty frames to appear before the test asserts that there is
        // none.
        var table = again.WaitUntil(s => s.Desktop.Frames > logged.Desktop.Frames + 30, "a moment of the table after the login");
        Assert.False(table.FirstRunHint, "the hint came back on the same folder");
        again.Press("1");
        // Counted from the stakes just read, not from zero, so the check holds whatever the table
        // starts with.
        again.WaitUntil(s => s.Stakes.Sum() == table.Stakes.Sum() + 1, "the first key after the restart to stake");
        again.GrabUntil("hint-3-restart", g => g.MeanLuminance(centre) > covered + 20, "the table with no hint");
        Assert.True(again.Close().ExitCode == 0);
    }

    /// <summary>The game on a folder that may not have seen the first-run hint: nothing is recorded for it beforehand.</summary>
    private GameWindow StartFirstRun(string data, string name) =>
        GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "11", "--frames", "1000000", "--data-dir", data, "--state-file", Path.Combine(_dir.FullName, name + ".json")], firstRun: true);

    public void Dispose() => _dir.Delete(recursive: true);
}
