/*
 * Checks how presses on the bet buttons turn credit into stakes and when play may start a game.
 * The tests drive a headless TableRun, then read Scene1's static counters, which a press changes
 * at once, and the labels and button states, which are read only after a stepped frame. Several
 * tests write credit, state or flags straight into those statics to set up a case, so the order of
 * writes, presses and steps matters.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class BetTests
{
    /// <summary>
    /// The first press spends the only credit, so the second must change nothing: the stake stays 1
    /// and credit does not go below zero.
    /// </summary>
    [Fact]
    public void APressStakesOneAndStopsAtZeroCredit()
    {
        using var run = TableRun.Start(record: TableRun.Record(credit: 1));
        run.Bet(2);
        Assert.Equal((0, 1, 1), (Scene1.yourScore, Scene1.lstBets[2], Scene1.YourBet));
        run.Bet(2);
        run.Step();
        Assert.Equal(1, Scene1.lstBets[2]);
        Assert.Equal("1", run.Text("DisplayBet2Text"));
        Assert.Equal(1, run.Host.Get<btnBetScript>("btnBet2").BetValue);
    }

    /// <summary>
    /// The rows sit close around each change: the amount becomes 2 between 1.36 s and 1.40 s, and 3
    /// between 2.27 s and 2.30 s. RepeatAmount is asked only for times past RepeatDelay; for a
    /// shorter hold the row itself has to say 0.
    /// </summary>
    [Theory]
    [InlineData(0.70f, 0)]
    [InlineData(0.71f, 1)]
    [InlineData(1.36f, 1)]
    [InlineData(1.40f, 2)]
    [InlineData(2.27f, 2)]
    [InlineData(2.30f, 3)]
    [InlineData(3.20f, 4)]
    public void TheRepeatAmountGrowsWithTheHoldTime(float held, int amount)
    {
        if (held > btnBetScript.RepeatDelay)
        {
            Assert.Equal(amount, btnBetScript.RepeatAmount(held));
        }
        else
        {
            Assert.Equal(0, amount);
        }
    }

    [Fact]
    public void HoldingNoLongerThanTheDelayStakesOnlyThePress()
    {
        // Two frames of 0.35 s make a hold of 0.70 s, so no repeat is due and 100 credits drop
        // only to 99.
        using var run = TableRun.Start(frameTime: 0.35f);
        run.PressBet(0);
        run.Step(2);
        run.ReleaseBet(0);
        Assert.Equal(1, Scene1.lstBets[0]);
        Assert.Equal(99, Scene1.yourScore);
    }

    [Fact]
    public void TheRepeatUsesUpTheLastCreditsAndTheCountShowsTheWholeStake()
    {
        using var run = TableRun.Start(frameTime: 0.25f, record: TableRun.Record(credit: 6));
        run.PressBet(5);                        // 1 staked, 5 left
        run.Step(3);                             // 0.75 s: amount 1
        Assert.Equal(2, Scene1.lstBets[5]);
        run.Step(3);                             // 1.0 s and 1.25 s stake 1 each, 1.5 s stakes the last 2
        Assert.Equal(0, Scene1.yourScore);
        Assert.Equal(6, Scene1.lstBets[5]);
        run.Step(4);
        run.ReleaseBet(5);
        run.Step();
        Assert.Equal("6", run.Text("DisplayBet5Text"));
    }

    [Fact]
    public void TheRepeatStakesTwoThenOneThenNothingWhenThreeAreLeft()
    {
        using var run = TableRun.Start(frameTime: 0.05f);
        run.PressBet(1);
        run.Step(27);                            // 1.35 s held: still 1 a frame
        // Credit is cut to 3 in the middle of the hold, just before the amount rises to 2. The
        // next frame stakes 2 and leaves 1, the one after can stake only that 1, and the last two
        // find nothing.
        Scene1.yourScore = 3;
        var before = Scene1.lstBets[1];
        var staked = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            run.Step();                          // from 1.4 s the amount is 2
            staked.Add(Scene1.lstBets[1] - before);
            before = Scene1.lstBets[1];
        }

        Assert.Equal([2, 1, 0, 0], staked);
        run.ReleaseBet(1);
        run.Step();
        Assert.Equal(Scene1.lstBets[1].ToString(System.Globalization.CultureInfo.InvariantCulture), run.Text("DisplayBet1Text"));
    }

    [Fact]
    public void PlayReplaysThePreviousStakesWhenTheCreditCoversThem()
    {
        using var run = TableRun.Start();
        run.Bet(0, 5);
        run.Bet(3, 2);
        PlayOneGame(run);
        // The game may have changed the credit, so it is set to exactly the old stakes, 5 + 2 = 7.
        // The replay must accept an exact match and leave 0.
        Scene1.yourScore = 7;
        run.PressPlay();
        Assert.Equal(GameState.PLAYING_START, run.Table.gameState);
        Assert.Equal((0, 5, 2), (Scene1.yourScore, Scene1.lstBets[0], Scene1.lstBets[3]));
    }

    [Fact]
    public void AReplayTheCreditCannotCoverClearsTheStakesAndStartsNothing()
    {
        using var run = TableRun.Start();
        run.Bet(0, 5);
        run.Bet(3, 2);
        PlayOneGame(run);
        // One credit short of the 7 needed. The refused replay takes nothing, but it also forgets
        // the old stakes, so play stays disabled until there is a new bet.
        Scene1.yourScore = 6;
        run.PressPlay();
        run.Step();
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        Assert.Equal((6, 0, false), (Scene1.yourScore, Scene1.YourBet, Scene1.isPrevBet));
        Assert.Equal("0", run.Text("DisplayBet0Text"));
        Assert.Equal("0", run.Text("DisplayBet3Text"));
        Assert.False(run.Host.Get<Fruvela.Engine.Button>("btnPlay").interactable);
    }

    [Fact]
    public void ABetAfterAGameStartsAFreshSetOfStakes()
    {
        using var run = TableRun.Start();
        run.Bet(0, 5);
        run.Bet(3, 2);
        PlayOneGame(run);
        // Read after the game, because the goal is drawn and may have paid. The first new bet
        // wipes the old 5 and 2 without giving them back, so credit falls by exactly 1.
        var credit = Scene1.yourScore;
        run.Bet(4);
        run.Step();
        Assert.Equal([0, 0, 0, 0, 1, 0, 0, 0], Scene1.lstBets);
        Assert.Equal(credit - 1, Scene1.yourScore);
        Assert.Equal("0", run.Text("DisplayBet0Text"));
        Assert.Equal("1", run.Text("DisplayBet4Text"));
    }

    [Fact]
    public void BetsAreTakenDuringTheEndPauseButPlayIsNot()
    {
        using var run = TableRun.Start();
        run.Bet(7, 3);
        run.PressPlay();
        // Stops in the pause after the payment, before the table is idle; a bet here already
        // counts for the next game.
        Assert.True(run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 20_000));
        run.Bet(6, 2);
        Assert.Equal(2, Scene1.lstBets[6]);
        run.PressPlay();
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
        run.StepUntilIdle();
    }

    [Theory]
    [InlineData(GameState.PLAYING_START)]
    [InlineData(GameState.PLAYING_START_SPECIAL4)]
    [InlineData(GameState.PLAYING_BET_SMALL_BIG)]
    public void BetsAndPlayAreIgnoredWhileAGameOrDoubleUpRuns(GameState state)
    {
        using var run = TableRun.Start();
        run.Bet(1);
        // The state is written directly, so each case is reached without playing to it. Credit
        // stays at the 99 left by the first bet.
        run.Table.gameState = state;
        run.Bet(2);
        run.PressPlay();
        Assert.Equal((0, 99), (Scene1.lstBets[2], Scene1.yourScore));
        Assert.Equal(state, run.Table.gameState);
    }

    [Fact]
    public void ThePlayButtonIsEnabledExactlyWhenAGameMayStart()
    {
        using var run = TableRun.Start();
        var play = run.Host.Get<Fruvela.Engine.Button>("btnPlay");
        run.Step();
        Assert.False(play.interactable);
        run.Bet(1);
        run.Step();
        Assert.True(play.interactable);
        // With isPrevBet set, the stake of 1 has to be paid again, and no credit is left for it.
        // Play must therefore turn off although a stake is still on the table.
        Scene1.isPrevBet = true;
        Scene1.yourScore = 0;
        run.Step();
        Assert.False(play.interactable);
    }

    [Fact]
    public void EveryBetButtonAndPlayCanBeReachedFromTheKeyboard()
    {
        using var run = TableRun.Start();
        // Buttons count from 0 and keys from 1, so btnBet0 answers to "1" and btnBet7 to "8".
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Host.Get<Fruvela.Engine.Button>("btnBet" + i).shortcut));
        Assert.Contains("Enter", run.Host.Get<Fruvela.Engine.Button>("btnPlay").shortcut!.Split('|'));
        Assert.Contains("Space", run.Host.Get<Fruvela.Engine.Button>("btnPlay").shortcut!.Split('|'));
    }

    /// <summary>
    /// Needs stakes on the table first. The state check guards the wait: if the press started
    /// nothing, the table would still be idle and StepUntilIdle would return at once.
    /// </summary>
    private static void PlayOneGame(TableRun run)
    {
        run.PressPlay();
        Assert.Equal(GameState.PLAYING_START, run.Table.gameState);
        run.StepUntilIdle();
    }
}
