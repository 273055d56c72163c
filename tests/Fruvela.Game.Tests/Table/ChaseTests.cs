/*
 * Checks the light that runs round the 24 lamps to a goal, the choice of that goal and what
 * follows on arrival. Most tests fix the goal with Stake, press play, follow the light with
 * RunChase and let StepUntilIdle finish the game. Tests of drawn goals instead keep a second
 * RandomSource with the same seed and repeat the expected draws on it, so both sources must be
 * asked in the same order. Scene1's counters are static and are set by hand where a test needs a
 * certain credit or game number.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class ChaseTests
{
    /// <summary>Steps the chase frame by frame, noting the running time at which each step lit.</summary>
    private static List<(int Step, int Lamp, double Time)> RunChase(TableRun run)
    {
        // Call it after the press on play: if the table is not in PLAYING_START the list comes
        // back empty. It returns on the very frame the state changes, so callers can read the
        // clock and timer as they are at that moment. Two steps lit within one frame would be
        // noted as one, so a frame must be shorter than the fastest gap.
        var steps = new List<(int, int, double)>();
        var last = run.Table.iRunIndex;
        while (run.Table.gameState == GameState.PLAYING_START)
        {
            run.Step();
            if (run.Table.iRunIndex != last && run.Table.iRunIndex > 0)
            {
                last = run.Table.iRunIndex;
                steps.Add((last, run.Table.iCell, World.Current.Clock.Time));
            }
        }

        return steps;
    }

    /// <summary>
    /// The two stakes together choose the goal: 9 on symbol 1 forces the lamp whose number is
    /// staked on symbol 0, except that 5 gives lamp 9 and 6 gives lamp 21.
    /// </summary>
    private static void Stake(TableRun run, int onSymbol0, int onSymbol1)
    {
        run.Bet(0, onSymbol0);
        run.Bet(1, onSymbol1);
    }

    [Fact]
    public void TheFirstGameToLamp14TakesEightyThreeStepsPassingItTwice()
    {
        using var run = TableRun.Start();
        Stake(run, 14, 9);
        run.PressPlay();
        Assert.Equal(14, run.Table.iRunGoal);
        Assert.Equal(83, run.Table.ChaseLength);
        var steps = RunChase(run);
        Assert.Equal(83, steps[^1].Step);
        // One lap is 24 steps, so lamp 14 lights at step 11 and again at 35, 59 and finally 83,
        // which is 11 + 3 × 24.
        Assert.Equal([11, 35, 59, 83], steps.Where(s => s.Lamp == 14).Select(s => s.Step));
        Assert.Equal(14, run.Table.iCell);
        run.StepUntilIdle();
        Assert.Equal(14, run.Table.iLastIndex);
    }

    [Fact]
    public void TheNextChaseStartsWhereTheLastStopped()
    {
        using var run = TableRun.Start();
        Stake(run, 20, 9);
        run.PressPlay();
        RunChase(run);
        run.StepUntilIdle();
        Assert.Equal(20, run.Table.iLastIndex);

        // Credit and stakes are set back by hand, so the second game does not depend on what the
        // first one paid.
        Scene1.yourScore = 100;
        Scene1.resetYourBet();
        Stake(run, 4, 9);
        run.PressPlay();
        var steps = RunChase(run);
        // From lamp 20 to lamp 4 is 8 steps ahead, and two full laps add 48, which makes 56. The
        // first step lights lamp 21, the one after the last stop.
        Assert.Equal(56, steps[^1].Step);
        Assert.Equal(21, steps[0].Lamp);
    }

    [Fact]
    public void TheChaseKeepsItsTimeline()
    {
        // Times are noted only at frame ends, so frames of half a millisecond keep the error
        // small. The tolerance below is one frame plus a little for rounding.
        using var run = TableRun.Start(frameTime: 0.0005f);
        Stake(run, 14, 9);
        var pressed = World.Current.Clock.Time;
        run.PressPlay();
        var steps = RunChase(run);
        var n = steps.Count;
        var paidAt = World.Current.Clock.Time;
        const double frame = 0.0005 + 1e-6;

        Assert.InRange(steps[0].Time - pressed, 0.4, 0.4 + frame);
        double[] startGaps = [0.24, 0.28, 0.23, 0.19, 0.16, 0.135, 0.115, 0.105, 0.095];
        for (var i = 0; i < startGaps.Length; i++)
        {
            Assert.InRange(steps[i + 1].Time - steps[i].Time, startGaps[i] - frame, startGaps[i] + frame);
        }

        // With 83 steps this covers the gaps ending at entries 10 to 75, the even fast stretch.
        for (var i = 10; i < n - 7; i++)
        {
            Assert.InRange(steps[i].Time - steps[i - 1].Time, 0.0273 - frame, 0.0273 + frame);
        }

        double[] endGaps = [0.155, 0.165, 0.18, 0.2, 0.226, 0.26];
        for (var i = 0; i < endGaps.Length; i++)
        {
            // With 83 steps this runs from entry 77 to 82, so the longest gap, 0.26 s, ends on the
            // goal lamp.
            var at = n - 6 + i;
            Assert.InRange(steps[at].Time - steps[at - 1].Time, endGaps[i] - frame, endGaps[i] + frame);
        }

        // paidAt is the clock when RunChase saw the state change, 0.32 s after the last lamp lit.
        // The 1.3 s end pause has only just been set, so the timer still holds all of it.
        Assert.InRange(paidAt - steps[^1].Time, 0.32 - frame, 0.32 + frame);
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
        Assert.Equal(1.3f, Scene1.timer, 3);
    }

    [Fact]
    public void TheChaseSoundsStartSlowDownAndRunFast()
    {
        using var run = TableRun.Start();
        var sound = LibSound.Instance!;
        Stake(run, 14, 9);
        run.PressPlay();
        // Counted before any frame is stepped, so this sound has to start with the press itself.
        Assert.Equal(1, sound.s0!.PlayCount);
        RunChase(run);
        Assert.Equal(1, sound.s2!.PlayCount);
        Assert.True(sound.s1!.PlayCount >= 2, "the fast-chase sound is replayed whenever it ends");
    }

    [Fact]
    public void TheRingShowsFourSpokesThenClosesIntoATail()
    {
        using var run = TableRun.Start();
        Stake(run, 14, 9);
        run.PressPlay();
        Assert.True(run.Host.StepUntil(() => run.Table.iRunIndex == 20));
        var lit = Enumerable.Range(0, 24).Where(i => run.Lamp(i).ShownIndex > 0).ToHashSet();
        var c = run.Table.iCell;
        // The lamps sit a quarter of the ring apart, and the remainder by 24 wraps them round.
        // With the light on lamp 23 the set is 23, 17, 11 and 5. Sets are compared because the
        // order does not matter.
        Assert.Equal(new[] { c, (c + 18) % 24, (c + 12) % 24, (c + 6) % 24 }.ToHashSet(), lit);
        RunChase(run);
        Assert.Equal([14], Enumerable.Range(0, 24).Where(i => run.Lamp(i).ShownIndex > 0));
        Assert.All(Scene1.lstCellStates, m => Assert.Equal(0, m.ShownIndex));
    }

    public static TheoryData<int, int, int> ForcedGoals => new()
    {
        { 3, 9, 3 },
        { 5, 9, 9 },
        { 6, 9, 21 },
        { 1, 9, 1 },
        { 23, 9, 23 },
    };

    [Theory]
    [MemberData(nameof(ForcedGoals))]
    public void NineOnSymbolOneForcesTheGoal(int onSymbol0, int onSymbol1, int goal)
    {
        using var run = TableRun.Start();
        Stake(run, onSymbol0, onSymbol1);
        run.PressPlay();
        Assert.Equal(goal, run.Table.iRunGoal);
        RunChase(run);
        Assert.Equal(goal, run.Table.iCell);
        run.StepUntilIdle();
    }

    /// <summary>
    /// Each row just misses the forcing rule: 8 instead of 9 on symbol 1, or a number above the
    /// last lamp, 23, on symbol 0.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(24, 9)]
    [InlineData(40, 9)]
    public void OtherStakesLeaveTheDrawnGoalAndTheGameEnds(int onSymbol0, int onSymbol1)
    {
        using var run = TableRun.Start(seed: 5, record: TableRun.Record(credit: 200));
        Stake(run, onSymbol0, onSymbol1);
        var replay = new RandomSource(5);
        run.PressPlay();
        // The draw covers 121 values but the table has positions 0 to 119. A 57 takes position 57,
        // while 120 means a second draw over the 120 real positions.
        Assert.Equal(GoalTables.Default[replay.Range(0, 121) is var p and < 120 ? p : replay.Range(0, 120)], run.Table.iRunGoal);
        run.StepUntilIdle();
        Assert.InRange(run.Table.iLastIndex, 0, 23);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void TheRecordsSelectorPicksItsGoalTableAndNoBoost(string selector)
    {
        using var run = TableRun.Start(seed: 3);
        StorageManager.player.iRunIndex = selector;
        // Credit 10 on game 89 would allow the boost for lamp 2 with the default table. Here each
        // call must use one table draw only; an extra one would put the two sources out of step.
        Scene1.yourScore = 10;
        Scene1.PlayedCount = 89;
        var replay = new RandomSource(99);
        World.Current.Random.Reseed(99);
        var table = GoalTables.ForSelector(selector);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(table[replay.Range(0, 120)], run.Table.getRunGoal(1005));
        }
    }

    [Fact]
    public void LowCreditBoostsTheFeatureLampsOnTheirGames()
    {
        using var run = TableRun.Start();
        World.Current.Random.Reseed(42);
        var replay = new RandomSource(42);
        foreach (var (credit, game, lamp) in new[] { (29, 89, 2), (29, 189, 2), (29, 130, 3), (29, 230, 3), (29, 88, -1) })
        {
            Scene1.yourScore = credit;
            Scene1.PlayedCount = game;
            for (var i = 0; i < 60; i++)
            {
                // The upper bound is excluded, so this gives 1, 2 or 3. On game 89 a 2 gives lamp
                // 2, while 1 and 3 fall back to position 0, lamp 5. Game 88 is no boost game, so
                // it falls back whatever is drawn.
                var a = replay.Range(1, 4);
                var expected = a == 2 && lamp == 2 ? 2 : a == 3 && lamp == 3 ? 3 : GoalTables.Default[0];
                Assert.Equal(expected, run.Table.getRunGoal(1000));
            }
        }

        // At 30 credits nothing is drawn for the boost.
        Scene1.yourScore = 30;
        // Game 89 again, now one credit above the boost limit. The argument 1120 lies past the
        // fixed positions, which start at 1000, so each call draws a table position.
        Scene1.PlayedCount = 89;
        World.Current.Random.Reseed(8);
        replay = new RandomSource(8);
        for (var i = 0; i < 60; i++)
        {
            Assert.Equal(GoalTables.Default[replay.Range(0, 120)], run.Table.getRunGoal(1120));
        }

        Assert.Equal(5, run.Table.getRunGoal(1000));
        Assert.Equal(20, run.Table.getRunGoal(1119));
    }

    [Fact]
    public void TheGoalTablesHaveTheirWeights()
    {
        int Count(int[] t, int lamp) => t.Count(l => l == lamp);
        Assert.All(GoalTables.Default.Concat(GoalTables.Table1).Concat(GoalTables.Table2).Concat(GoalTables.Table3), l => Assert.InRange(l, 0, 23));
        // A lamp's weight is the number of positions that hold it: 12 of 120 is one chance in ten.
        Assert.All(new[] { 5, 8, 11, 14, 17, 20, 23 }, l => Assert.Equal(12, Count(GoalTables.Default, l)));
        Assert.Equal((6, 5, 4), (Count(GoalTables.Default, 9), Count(GoalTables.Default, 21), Count(GoalTables.Default, 4)));
        Assert.All(new[] { 2, 3, 12, 13, 16, 18, 22 }, l => Assert.Equal(1, Count(GoalTables.Default, l)));
        // Tables are compared position by position, so moving entries around fails here even when
        // each lamp keeps its weight.
        Assert.Equal(8, GoalTables.Default.Zip(GoalTables.Table1).Count(p => p.First != p.Second));
        Assert.Equal(10, GoalTables.Default.Zip(GoalTables.Table2).Count(p => p.First != p.Second));
        Assert.Equal(15, GoalTables.Default.Zip(GoalTables.Table3).Count(p => p.First != p.Second));
    }

    /// <summary>
    /// A null timer means the length of a sound clip. It is looked up inside the test, because the
    /// sounds are reached through LibSound.Instance once a run has started.
    /// </summary>
    public static TheoryData<int, GameState, float?> FeatureArrivals => new()
    {
        { 3, GameState.PLAYING_START_SPECIAL3, 0.41f },
        { 4, GameState.PLAYING_START_SPECIAL4, 0f },
        { 2, GameState.PLAYING_START_SPECIAL2, null },
        { 9, GameState.PLAYING_START_SPECIAL5, null },
        { 21, GameState.PLAYING_START_SPECIAL6, null },
    };

    [Theory]
    [MemberData(nameof(FeatureArrivals))]
    public void AFeatureLampHandsTheTableToItsFeatureAfterPayingIt(int lamp, GameState state, float? timer)
    {
        using var run = TableRun.Start();
        var stakes = lamp switch { 9 => 5, 21 => 6, _ => lamp };
        Stake(run, stakes, 9);
        run.PressPlay();
        RunChase(run);
        Assert.Equal(state, run.Table.gameState);
        Assert.Equal(0, Scene1.iStep);
        var expectedTimer = timer ?? lamp switch
        {
            2 => LibSound.Instance!.sSpecialRound4!.clip!.length,
            9 => LibSound.Instance!.sSpecialBeep1!.clip!.length,
            _ => LibSound.Instance!.sSpecialBeep2!.clip!.length,
        };
        Assert.Equal(expectedTimer, Scene1.timer, 3);
        // Won lamps are listed with two digits, so lamp 3 appears as "|03".
        Assert.Contains("|" + lamp.ToString("00", System.Globalization.CultureInfo.InvariantCulture), run.Table.strWonGoalIndex, StringComparison.Ordinal);
        if (lamp == 3)
        {
            // The colour may be any of the three, so the test accepts each.
            Assert.Contains(run.Table.lightColor, new[] { Scene1.LightColor.PURPLE, Scene1.LightColor.ORANGE, Scene1.LightColor.GREEN });
        }

        // Playing on to idle shows that the feature also comes to an end.
        run.StepUntilIdle();
    }

    [Fact]
    public void TheFirstGameAsksForAnAdvertAtItsStart()
    {
        using var run = TableRun.Start();
        Assert.Equal(1, run.Ads.LoadsOf(Fruvela.Engine.AdFormat.Interstitial));
        run.Bet(7);
        run.PressPlay();
        Assert.Equal(1, Scene1.PlayedCount);
        // Nothing had loaded, so the interstitial is loaded anew and the banner is asked to show.
        Assert.Equal(2, run.Ads.LoadsOf(Fruvela.Engine.AdFormat.Interstitial));
        Assert.True(AdmobManager.isShowedBanner);
        Assert.True(run.Admob.bannerView!.Visible);
    }

    [Fact]
    public void TheSimulationRunsTheGoalChoiceAndPaymentWithoutAChase()
    {
        using var run = TableRun.Start();
        run.Table.testRun();
        // 250 games use up the 100000 credits; the one that takes the credit below zero is the last.
        Assert.Equal(251, Scene1.PlayedCount);
        // 100000 credits over 250 games is 400 a game, so game 251 leaves -400. Wins therefore
        // stay in yourWin and are not added to the credit.
        Assert.Equal(-400, Scene1.yourScore);
        Assert.True(Scene1.yourWin > 0);
    }
}
