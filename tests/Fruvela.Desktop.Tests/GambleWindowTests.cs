using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>A held transfer and a double-up in the real window with real X input, read from the live state file.</summary>
[Collection(TableStateCollection.Name)]
public sealed class GambleWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>A double-up draw flickers 45 times and then once for each step up to its number.</summary>
    private const int FlickersBeforeTheNumber = 45;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-gamble-");

    [SkippableFact]
    public void AHeldTransferMovesAGrowingAmountAndADoubleUpDoublesOrEmptiesTheWin()
    {
        screen.Require(xdotool: true);
        var data = Path.Combine(_dir.FullName, "data");
        StoredAccount.Prepare(data, (50, 20_000));
        var layout = TableLayout.For(540, 960, ["btnTransfer", "btnBetBig"]);
        using var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "7", "--frames", "1000000", "--data-dir", data]);
        game.WaitUntilLoggedIn();
        game.WaitUntil(s => s.Credit == 50 && s.Win == 20_000, "the table shows the server's counters");

        // Hold the transfer button until the repeat has moved more than the press did.
        game.Hold(layout.Center("btnTransfer"));
        game.WaitUntil(s => s.Transferred > 1, "holding the transfer button repeats");
        game.Release();

        game.Click(layout.Center("btnBetBig"));
        var drawing = game.WaitUntil(s => s.InState(GameState.PLAYING_BET_SMALL_BIG), "BIG starts a double-up");
        var (credit, win, moved, number) = (drawing.Credit, drawing.Win, drawing.Transferred, drawing.DoubleUpNumber);
        Assert.Equal(20_050, credit + win);
        Assert.Equal(50 + moved, credit);
        Assert.InRange(moved, 2, 19_999);
        Assert.Equal("BIG", drawing.DoubleUpChoice);
        Assert.Contains(number, new[] { 1, 2, 3, 4, 6, 7, 8, 9 });

        var settled = game.WaitUntil(s => s.InState(GameState.NORMAL) && s.Played("sBetRing") == number + FlickersBeforeTheNumber, "the draw flickers and settles");
        Assert.Equal((credit, number > 5 ? 2 * win : 0), (settled.Credit, settled.Win));
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
