/*
 * Checks what a lamp pays, shows and plays by calling the table's payment code directly, without
 * running a game. Pay writes the stakes and the goal lamp into the table, clears what earlier
 * payments left and calls checkWin; the tests then read the win, central text, highlights and
 * started sounds. Scene1.yourWin is static and Pay leaves it alone, so repeated payments are
 * measured by difference.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class WinTests
{
    /// <summary>
    /// Lamp 10 with 3 on symbol 7 pays 3 x 5 = 15. Lamp 4 shows x0 yet pays its two stakes once, 2
    /// + 5 = 7. Lamp 14 without a stake still highlights its display but makes no sound. A display
    /// of -1 means that none is highlighted.
    /// </summary>
    public static TheoryData<int, int[], string, int, int, string?> Payments => new()
    {
        // lamp, stakes on symbols 0..7, central text, highlighted display, win, kind sound
        { 10, [0, 0, 0, 0, 0, 0, 0, 3], "x5", 7, 15, "sWinBig1" },
        { 14, [0, 0, 0, 0, 0, 0, 0, 0], "x2", 1, 0, null },
        { 14, [0, 4, 0, 0, 0, 0, 0, 0], "x2", 1, 8, "sWinSmall" },
        { 4, [2, 0, 5, 0, 0, 0, 0, 0], "x0", 7, 7, "sWinBig2" },
        { 2, [4, 0, 0, 0, 0, 0, 0, 0], "x50", 0, 200, "sWinBig2" },
        { 3, [2, 0, 0, 0, 0, 0, 0, 0], "x100", 0, 200, "sWinBig2" },
        { 9, [5, 5, 5, 5, 5, 5, 5, 5], "x0", -1, 0, null },
        { 21, [5, 5, 5, 5, 5, 5, 5, 5], "x0", -1, 0, null },
        { 23, [0, 0, 0, 0, 6, 0, 0, 0], "x2", 4, 12, "sWinSmall" },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void EachLampPaysItsSymbolTimesItsMultiplier(int lamp, int[] stakes, string central, int display, int win, string? sound)
    {
        using var run = TableRun.Start();
        var table = Pay(run, lamp, stakes);
        Assert.Equal(central, table.txtCentralScore!.text);
        Assert.Equal(win, Scene1.yourWin);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(i == display, run.Host.Get<DisplayBetValue>("DisplayBet" + i).IsHighlighted);
        }

        var started = World.Current.Scene!.TakeStartedSounds().Select(s => s.name).ToList();
        if (sound is null)
        {
            Assert.Empty(started);
        }
        else
        {
            Assert.Equal(["sBonus", sound], started);
        }
    }

    [Theory]
    [InlineData(0, new[] { 70, 105 })]
    [InlineData(12, new[] { 70, 105 })]
    [InlineData(16, new[] { 35 })]
    [InlineData(7, new[] { 140, 210, 280 })]
    [InlineData(19, new[] { 140, 210, 280 })]
    public void RandomMultipliersTakeOnlyTheirValuesAndAllOfThem(int lamp, int[] codes)
    {
        using var run = TableRun.Start(seed: 11);
        var seen = new Dictionary<int, int>();
        for (var game = 0; game < 2000; game++)
        {
            var stakes = new int[8];
            stakes[LampTable.Symbol[lamp]] = 7;
            var before = Scene1.yourWin;
            Pay(run, lamp, stakes);
            // With 7 staked, the win is seven times the multiplier: 70 is x10, 105 is x15 and 280
            // is x40.
            var code = Scene1.yourWin - before;
            seen[code] = seen.GetValueOrDefault(code) + 1;
        }

        Assert.Equal(codes.OrderBy(c => c), seen.Keys.OrderBy(c => c));
        if (codes.Length == 2)
        {
            // the higher one comes one time in five
            Assert.InRange(seen[105], 300, 500);
        }
    }

    [Fact]
    public void ALampIsPaidOnlyOncePerGame()
    {
        using var run = TableRun.Start();
        var table = Pay(run, 17, [0, 0, 0, 0, 0, 3, 0, 0]);
        Assert.Equal(6, Scene1.yourWin);
        table.iRunGoal = 17;
        table.checkWin();
        table.iRunGoal = 8;
        // 14 stands for x2, being 2 x 7. Lamp 8 has no stake, so it returns 0 but still joins the
        // list of lamps won; lamp 17 is on that list already and is refused below.
        Assert.Equal(0, table.updateBonus(14));
        Assert.Equal("|17|08", table.strWonGoalIndex);
        table.iRunGoal = 17;
        Assert.Equal(0, table.updateBonus(14));
        Assert.Equal(6, Scene1.yourWin);
        Assert.Equal("x2", table.txtCentralScore!.text);
    }

    [Fact]
    public void AnAmountCodeThatIsNoMultipleOfSevenChangesNothing()
    {
        using var run = TableRun.Start();
        // Prepares the table without paying, so that updateBonus can be given a code of the test's
        // choosing.
        var table = Pay(run, 15, [0, 9, 0, 0, 0, 0, 0, 0], pay: false);
        Assert.Equal(0, table.updateBonus(15));
        Assert.Equal("", table.strWonGoalIndex);
        Assert.Equal(0, Scene1.yourWin);
        // The lamps are numbered 0 to 23, so 24 is the first index past the end.
        table.iRunGoal = 24;
        table.checkWin();
        Assert.Equal(0, Scene1.yourWin);
        Assert.Equal(140, Scene1.getInt(20));
    }

    private static Scene1 Pay(TableRun run, int lamp, int[] stakes, bool pay = true)
    {
        var table = run.Table;
        stakes.CopyTo(Scene1.lstBets, 0);
        // Without this a second payment on the same lamp would be refused as already made, and the
        // test that pays 2,000 times would see wins of 0.
        table.strWonGoalIndex = "";
        DisplayBetValue.reset();
        World.Current.Scene!.TakeStartedSounds();
        table.iRunGoal = lamp;
        if (pay)
        {
            table.checkWin();
        }

        return table;
    }
}
