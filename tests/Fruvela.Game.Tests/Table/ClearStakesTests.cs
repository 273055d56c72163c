/*
 * Checks what clearing the stakes does in each phase of the table: fresh stakes are refunded, the
 * last game's stakes are dropped without a refund, and nothing changes while a game or draw plays.
 * Each test drives a headless table through TableRun, then compares the static fields of Scene1
 * with the texts and buttons on screen. Clear sends either input and steps one frame, so the
 * displays have caught up when the asserts read them.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class ClearStakesTests
{
    private static void Clear(TableRun run, string how)
    {
        if (how == "key")
        {
            run.Host.Key(Keys.Backspace);
        }
        else
        {
            run.Host.Click("btnClearBets");
        }

        run.Step();
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void FreshStakesGoBackToTheCreditAndTheDisplaysShowNothing(string how)
    {
        using var run = TableRun.Start().PastLogin();
        run.Bet(0, 3);
        run.Bet(6, 2);
        run.Step();
        // 3 + 2 staked out of a credit of 100 leaves 95, so the 100 after Clear is a full refund.
        Assert.Equal(95, Scene1.yourScore);
        Clear(run, how);
        Assert.Equal((100, 0), (Scene1.yourScore, Scene1.YourBet));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal("0", run.Text("DisplayBet" + i + "Text")));
        Assert.False(run.Host.Get<Button>("btnPlay").interactable);
        Assert.False(run.Host.Get<Button>("btnClearBets").interactable);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void TheLastGamesStakesAreClearedWithoutARefundAndStartNoLongerReplaysThem(string how)
    {
        using var run = TableRun.Start().PastLogin();
        run.PlayOntoLamp(lamp: 3, stakeSymbol: 7, stake: 4);
        Assert.True(Scene1.isPrevBet);
        // Read after the game has settled, so a wrong refund of the 4 would show as a higher
        // credit.
        var (credit, win) = (Scene1.yourScore, Scene1.yourWin);
        Clear(run, how);
        Assert.Equal((credit, win, 0, false), (Scene1.yourScore, Scene1.yourWin, Scene1.YourBet, Scene1.isPrevBet));
        Assert.Equal("0", run.Text("DisplayBet7Text"));

        run.PressPlay();
        run.Step();
        Assert.Equal((GameState.NORMAL, credit), (run.Table.gameState, Scene1.yourScore));
    }

    [Theory]
    [InlineData("chase")]
    [InlineData("end pause")]
    [InlineData("double-up")]
    public void WhileAnythingPlaysTheStakesStay(string moment)
    {
        // The credit is read only once the chosen moment is reached, so the 3 staked is already
        // off it.
        using var run = TableRun.Start(seed: 5, record: TableRun.Record(win: 20)).PastLogin();
        run.Bet(2, 3);
        switch (moment)
        {
            case "chase":
                run.PressPlay();
                run.Step();
                break;
            case "end pause":
                run.PressPlay();
                Assert.True(run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 20_000));
                break;
            default:
                run.Press("btnBetSmall");
                Assert.Equal(GameState.PLAYING_BET_SMALL_BIG, run.Table.gameState);
                break;
        }

        var credit = Scene1.yourScore;
        run.Host.Key(Keys.Backspace);
        run.Host.Click("btnClearBets");
        Assert.Equal((3, credit), (Scene1.lstBets[2], Scene1.yourScore));
    }

    [Fact]
    public void BackspaceInATextFieldEditsTheFieldAndLeavesTheStakes()
    {
        // No PastLogin here: the login panel must stay up for its e-mail field to take the typing.
        using var run = TableRun.Start();
        run.Bet(1, 2);
        run.Host.TapObject("txtUserEmail");
        run.Host.Type("ab");
        run.Host.Key(Keys.Backspace);
        Assert.Equal("a", run.Host.Get<InputField>("txtUserEmail").text);
        Assert.Equal((2, 98), (Scene1.lstBets[1], Scene1.yourScore));
    }
}
