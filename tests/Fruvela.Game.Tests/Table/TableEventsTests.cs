/*
 * Pins down the order and content of the events a table raises during a game. Listen turns each
 * event into a line of text, PlayOnto starts a game whose goal lamp is chosen beforehand, and the
 * tests compare the lines heard with the expected story. The same runs also check the InPlay and
 * InGame flags and what the history keeps.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

/// <summary>What the table tells, in the order its own methods act.</summary>
public class TableEventsTests
{
    /// <summary>
    /// The returned list keeps growing as events arrive, so call this before the game starts;
    /// events raised earlier are not heard.
    /// </summary>
    private static List<string> Listen(TableEvents events)
    {
        var heard = new List<string>();
        events.Started += e => heard.Add($"started {e.Goal} {string.Join(',', e.Stakes)}");
        events.Paid += e => heard.Add($"paid {e.Lamp} x{e.Multiplier} on {e.Stake}: {e.Credits}");
        events.FeatureBegan += e => heard.Add($"feature {e.Lamp}");
        events.Ended += _ => heard.Add("ended");
        events.DoubleUpDone += e => heard.Add($"double-up {e.Choice} {e.Number} {(e.Won ? "won" : "lost")} {e.Win}");
        events.Transferred += e => heard.Add($"moved {e.Amount} {(e.ToCredit ? "to credit" : "to win")}");
        events.Settled += e => heard.Add($"settled {e.Credit} {e.Win}");
        return heard;
    }

    private static void PlayOnto(TableRun run, int lamp, int cherries)
    {
        run.Bet(7, cherries);
        // The goal is set before play is pressed, since the game uses it from its start: the first
        // event already names it.
        run.Random.GoalOn(lamp);
        run.PressPlay();
    }

    // The light stopping (the end pause, or a feature) is told before the goal lamp pays, as the chase does it.
    [Fact]
    public void AGameTellsItsStartItsEndItsPaymentAndSettlementThenTheDoubleUpAndTransfer()
    {
        using var run = TableRun.Start(seed: 3);
        var heard = Listen(run.Table.Events);
        PlayOnto(run, 5, 2);
        run.StepUntilIdle();
        run.Random.DoubleUpNumber(3);
        run.Press("btnBetSmall");
        run.StepUntilDrawSettles();
        run.StepUntilIdle();
        run.Press("btnTransfer");
        run.Release("btnTransfer");

        Assert.Equal(
        [
            "started 5 0,0,0,0,0,0,0,2", "ended", "paid 5 x2 on 2: 4", "settled 98 4",
            "double-up SMALL 3 won 8", "moved 1 to credit",
        ], heard);
        Assert.False(run.Table.InPlay);
    }

    [Fact]
    public void ADoubleUpInTheEndPauseSettlesTheGameOnceAndTheHistoryKeepsItsOutcome()
    {
        using var run = TableRun.Start(seed: 3);
        var heard = Listen(run.Table.Events);
        PlayOnto(run, 5, 2);
        Assert.True(run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 20_000));
        Assert.True(run.Table.InGame);
        run.Random.DoubleUpNumber(8);
        run.Press("btnBetSmall");
        // The bet on SMALL closes the game at once, but the double-up keeps the table in play.
        Assert.True(run.Table.InPlay && !run.Table.InGame);
        run.StepUntilDrawSettles();
        run.StepUntilIdle();

        Assert.Equal(["started 5 0,0,0,0,0,0,0,2", "ended", "paid 5 x2 on 2: 4", "settled 98 4", "double-up SMALL 8 lost 0"], heard);
        var game = Assert.Single(run.History.Games);
        // The history holds the 4 that the game won, although the lost double-up has since brought
        // the win to 0.
        Assert.Equal((5, 4, 4), (game.Goal, game.Paid, game.Win));
    }

    [Fact]
    public void AFeatureLampTellsItsFeatureAsTheLightStopsThenPaysItsOwnLamp()
    {
        using var run = TableRun.Start(seed: 6);
        var heard = Listen(run.Table.Events);
        PlayOnto(run, 4, 1);
        run.StepUntilIdle();

        // A feature lamp has multiplier 0 and yet pays 1 here on a stake of 1. What the feature
        // hands out comes between these three lines and the last two, and is not checked.
        Assert.Equal(["started 4 0,0,0,0,0,0,0,1", "feature 4", "paid 4 x0 on 1: 1"], heard.Take(3));
        Assert.Equal(["ended", $"settled {Scene1.yourScore} {Scene1.yourWin}"], heard.TakeLast(2));
        Assert.Equal(4, run.History.Games[0].Feature);
    }
}
