/*
 * Checks two short messages on the table: the hint after START without stakes, and the WIN or LOSE
 * banner after a double-up draw. The tests force the situation through TableRun, step the frames
 * and read the visibility, text, colour and position of the scene objects.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class GlanceFeedbackTests
{
    /// <summary>
    /// Single throws when the object is missing or its name is used twice, so a renamed hint fails
    /// instead of counting as hidden.
    /// </summary>
    private static bool HintShown(TableRun run) => run.Host.Scene.AllObjects.Single(o => o.name == "TableHint").activeInHierarchy;

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void StartWithNoStakesShowsTheHintForAMomentAndAStakeTakesItAway(string how)
    {
        using var run = TableRun.Start().PastLogin();
        run.Step();
        Assert.False(HintShown(run));
        if (how == "click")
        {
            run.PressPlay();
        }
        else
        {
            run.Host.Key(how);
        }

        run.Step();
        Assert.True(HintShown(run));
        Assert.Equal("Stake on a symbol first: keys 1-8", run.Text("TableHintText"));
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        // A tenth of a second past the display time, so rounding in the frame steps cannot leave
        // the hint up.
        run.StepSeconds(TableHint.ShowSeconds + 0.1f);
        Assert.False(HintShown(run));

        run.PressPlay();
        run.Step();
        Assert.True(HintShown(run));
        run.Bet(3);
        run.Step();
        Assert.False(HintShown(run));
    }

    [Fact]
    public void StartWithStakesOrWithTheLastGamesStakesShowsNoHint()
    {
        using var run = TableRun.Start().PastLogin();
        run.PlayOntoLamp(lamp: 3, stakeSymbol: 7, stake: 2);
        // No new bet is made: the 2 staked in the finished game is still held, and START plays it
        // again.
        run.PressPlay();
        run.Step();
        Assert.False(HintShown(run));
        run.StepUntilIdle();
    }

    [Theory]
    [InlineData("btnBetSmall", 3, "WIN")]
    [InlineData("btnBetSmall", 8, "LOSE")]
    [InlineData("btnBetBig", 8, "WIN")]
    [InlineData("btnBetBig", 1, "LOSE")]
    public void ASettledDrawShowsWinOrLoseOverItsNumberUntilTheNextGame(string button, int number, string banner)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 10)).PastLogin();
        // Fixes the number to be drawn, so 3 wins and 8 loses for btnBetSmall, while 8 wins and 1
        // loses for btnBetBig.
        run.Random.DoubleUpNumber(number);
        run.Press(button);
        run.Release(button);
        run.Step(5);
        Assert.False(run.Host.Object("DoubleUpResult").activeSelf);
        run.StepUntilDrawSettles();
        run.Step();
        Assert.True(run.Host.Object("DoubleUpResult").activeInHierarchy);
        Assert.Equal(banner, run.Text("DoubleUpResultText"));
        Assert.Equal(banner == "WIN" ? DoubleUpResult.WinColor : DoubleUpResult.LoseColor, run.Host.Get<Text>("DoubleUpResultText").color);
        run.StepSeconds(3);
        Assert.True(run.Host.Object("DoubleUpResult").activeInHierarchy);

        // The banner stands between the centre lamp's frame and the display, covering neither.
        var (_, y, _, h) = run.Host.Object("DoubleUpResult").transform.WorldRect;
        // y + h is the banner's far edge, so its whole height has to fit in the gap.
        Assert.True(y >= run.Host.Object("CentralFrame").transform.WorldRect.Y + 214 && y + h <= run.Host.Object("dispSB").transform.WorldRect.Y);

        run.Bet(0);
        run.PressPlay();
        run.Step();
        Assert.False(run.Host.Object("DoubleUpResult").activeSelf);
        run.StepUntilIdle();
    }
}
