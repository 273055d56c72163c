using System.Globalization;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The real program in a window on a virtual X screen: what it draws and where, real X input events,
/// and the window size it remembers. One class, so its runs share one screen and never see each
/// other's windows.
/// </summary>
public sealed class WindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly string[] Lamps = [.. Enumerable.Range(0, 24).Select(i => "Light" + i.ToString(CultureInfo.InvariantCulture))];
    private static readonly string[] Counters = ["txtScore", "txtWin"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-window-");

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 960)]
    public void TheLampsAndCountersAreDrawnWhereTheScenePutsThem(int width, int height)
    {
        screen.Require();
        var shotPath = Path.Combine(_dir.FullName, "shot.png");
        StoredAccount.Prepare(DataDir);

        // The stored player is logged in at start; once the login panel has gone the table is in sight.
        using var game = StartGame("--screenshot", shotPath, "--width", XArgs.Num(width), "--height", XArgs.Num(height));
        game.WaitUntilLoggedIn();
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Shot.Load(shotPath);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var layout = TableLayout.For(width, height, Lamps, Counters);
        foreach (var lamp in Lamps)
        {
            var (max, spread) = shot.Luminance(layout.Inner(lamp, 0.7f));
            Assert.True(max > 110 && spread > 12, $"{lamp} at {layout[lamp]}: brightest {max:F0}, spread {spread:F1} (a lamp is bright and shaped, the cabinet is dark and flat)");
        }

        foreach (var counter in Counters)
        {
            var lit = shot.LitRedShare(layout[counter]);
            Assert.True(lit > 0.01, $"{counter} at {layout[counter]}: {lit:P1} lit red pixels (its LED digits)");
        }

        var box = layout.Box;
        if (box.AreaX > 0)
        {
            Assert.True(shot.Brightest((0, 0, box.AreaX - 1, height)) < 8, "the bars beside the table are black");
            Assert.True(shot.Brightest((box.AreaX + box.AreaWidth + 1, 0, width - box.AreaX - box.AreaWidth - 1, height)) < 8, "the bars beside the table are black");
        }
    }

    [SkippableFact]
    public void InstantClicksAndKeysReachTheTable()
    {
        screen.Require(xdotool: true);
        var layout = TableLayout.For(540, 960, ["btnBet0", "btnBet2"]);
        StoredAccount.Prepare(DataDir);
        using var game = StartGame();
        game.WaitUntilLoggedIn();

        // Three instant clicks (press and release with nothing between), one press held 3 ms, one key.
        for (var i = 0; i < 3; i++)
        {
            game.Click(layout.Center("btnBet0"));
        }

        game.Tap(layout.Center("btnBet2"), "0.003");
        game.Press("4");

        // The table took every press: three on symbol 0, one on symbol 2, and key 4 on symbol 3.
        game.WaitUntil(s => s.Stakes.Sum() >= 5, "five stakes");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Errors);
        var state = game.FinalState();
        Assert.Equal([3, 0, 1, 1, 0], state.Stakes.Take(5));
        Assert.Equal((4, 4, 1), (state.Desktop.PointerDowns, state.Desktop.PointerUps, state.Desktop.KeyDowns));
    }

    [SkippableFact]
    public void TheWindowRemembersItsSize()
    {
        screen.Require(xdotool: true);
        using (var game = StartGame())
        {
            screen.Xdotool("windowsize", "--sync", game.Window, "600", "900");
            Assert.Equal(0, game.Close().ExitCode);
        }

        var shotPath = Path.Combine(_dir.FullName, "again.png");

        var again = RunProgram("--frames", "5", "--screenshot", shotPath);

        Assert.True(again.ExitCode == 0, again.Errors);
        var shot = Shot.Load(shotPath);
        Assert.Equal((600, 900), (shot.Width, shot.Height));
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private string DataDir => Path.Combine(_dir.FullName, "data");

    private string[] WithData(string[] args) => [.. args, "--data-dir", DataDir];

    private ProgramRun RunProgram(params string[] args) => DesktopProgram.Run(WithData(args), screen.ProgramEnvironment);

    private GameWindow StartGame(params string[] args) => GameWindow.Start(screen, _dir.FullName, WithData(args));
}
