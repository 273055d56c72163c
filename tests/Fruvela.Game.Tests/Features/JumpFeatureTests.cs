/*
 * Plays the lamp-9 and lamp-21 features and checks their three outcomes, which the winning lamps
 * handed to FeatureRun.Enter select. A single lamp gives a jump that hops across the ring and pays
 * where it lands, several lamps give a shot that pays them in turn, and null gives a failure that
 * ends in one step. Where the route matters, ScriptedRandom.Use must come before the first step,
 * since that step draws the sequence.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

public class JumpFeatureTests
{
    /// <summary>
    /// These are the numbers Enter takes to reach the features of lamps 9 and 21, not lamp numbers.
    /// They match the endings of PLAYING_START_SPECIAL5 and PLAYING_START_SPECIAL6.
    /// </summary>
    private const int Lamp9 = 5;
    private const int Lamp21 = 6;

    // Stakes on symbols 2 (lamp 19) and 7 (lamp 5) beside the forcing ones.
    private static readonly (int, int)[] Paying = [(2, 1), (7, 1), (3, 1)];

    [Fact]
    public void ASingleJumpVisitsFourLampsLandsOnItsGoalAndPaysIt()
    {
        using var run = FeatureRun.Enter(Lamp9, [19], Paying);
        Assert.Equal(GameState.PLAYING_START_SPECIAL5, run.Table.gameState);

        // The first step draws sequence 1 of lamp 19; the landing draws the multiplier 40.
        var random = ScriptedRandom.Use(1, 4);
        var steps = run.StepToEnd();
        Assert.Equal([(1, 3), (1, 11)], random.Asked);

        // Max folds a template step below 0 into 0, so the two leading steps both read 0 and seven
        // steps cover the numbers 0 to 5.
        Assert.Equal([0, 0, 1, 2, 3, 4, 5], steps.Select(s => Math.Max(s.TemplateStep, 0)));
        Assert.Equal(["sSpecial5"], steps[0].Sounds);
        Assert.Equal([[9], [9], [9, 20], [9, 15], [7, 9], [9, 14], [9, 19]], steps.Select(s => s.Lit));
        Assert.Equal([19], steps.SelectMany(s => s.PaidLamps));
        // The stake of 1 on symbol 2, the symbol of lamp 19, times the drawn multiplier of 40.
        Assert.Equal(40, steps[^1].Won);
        Assert.Equal(GameState.PLAYING_END, steps[^1].State);
        Assert.All(steps, s => Assert.Equal(0.4f, s.Timer));
        Assert.Equal(19, run.Table.iCell);
        Assert.Equal(19, run.Table.iLastIndex);
    }

    /// <summary>
    /// The marker is expected lit when the own lamp has the higher number: 9 is above 7 but below
    /// 15 and 19, and 21 is above both 2 and 19.
    /// </summary>
    [Theory]
    [InlineData(Lamp9, 7, true)]
    [InlineData(Lamp9, 15, false)]
    [InlineData(Lamp9, 19, false)]
    [InlineData(Lamp21, 2, true)]
    [InlineData(Lamp21, 19, true)]
    public void TheLandedLampsMarkerEndsLitOnlyWhenTheOwnLampComesAfterIt(int stake, int goal, bool lit)
    {
        using var run = FeatureRun.Enter(stake, [goal]);
        run.StepToEnd();
        Assert.Equal(lit, FeatureRun.MarkersLit().Contains(goal));
    }

    [Fact]
    public void TheLamp9JumpWaitsOnItsFirstStepUntilItsMusicPlays()
    {
        using var run = FeatureRun.Enter(Lamp9, [15]);
        // Without a clip the music cannot play, so the feature must repeat step 0 instead of
        // moving on.
        LibSound.Instance!.sSpecial5!.clip = null;
        for (var i = 0; i < 10; i++)
        {
            run.StepFeature();
            Assert.Equal(0, Scene1.iStep);
        }

        Assert.Equal(GameState.PLAYING_START_SPECIAL5, run.Table.gameState);
    }

    [Fact]
    public void TheLamp21JumpBeepsAtEveryStepAndTakesSix()
    {
        using var run = FeatureRun.Enter(Lamp21, [3]);
        Assert.Equal(GameState.PLAYING_START_SPECIAL6, run.Table.gameState);
        ScriptedRandom.Use(1);
        var steps = run.StepToEnd();
        Assert.Equal([0, 1, 2, 3, 4, 5], steps.Select(s => s.TemplateStep));
        Assert.All(steps, s => Assert.Contains("sJump5Big1", s.Sounds));
        Assert.Equal([[21], [7, 21], [19, 21], [15, 21], [2, 21], [3, 21]], steps.Select(s => s.Lit));
        Assert.Equal(3, run.Table.iLastIndex);
    }

    [Theory]
    [InlineData(Lamp9, 9)]
    [InlineData(Lamp21, 21)]
    public void AShotPaysItsLampsOneByOneAndEndsWithALongPause(int stake, int own)
    {
        using var run = FeatureRun.Enter(stake, [15, 5, 8], Paying);
        var steps = run.StepToEnd();
        Assert.Equal(4, steps.Count);
        // The first shot pays nothing, so three lamps take four steps.
        Assert.Equal([[], [15], [5], [8]], steps.Select(s => s.PaidLamps));
        Assert.Equal(2, steps[2].Won);
        Assert.Equal([2.5f, 2.5f, 2.5f, 4f], steps.Select(s => s.Timer));
        Assert.All(steps, s => Assert.Equal(["sJumpShotStart", "sJumpShotEnd"], s.Sounds.Where(n => n.StartsWith("sJumpShot", StringComparison.Ordinal))));
        // The expected lamps are sorted at run time because 9 falls between 8 and 15 while 21
        // comes last.
        Assert.Equal(new[] { own, 5, 8, 15 }.Order(), steps[^1].Lit);
        // After a shot the feature's own lamp is the last index, whereas a jump leaves the lamp it
        // landed on.
        Assert.Equal(own, run.Table.iLastIndex);
    }

    [Theory]
    [InlineData(Lamp9, 9)]
    [InlineData(Lamp21, 21)]
    public void AFailedFeatureEndsAtOnceAndTheNextChaseStartsFromItsLamp(int stake, int own)
    {
        using var run = FeatureRun.Enter(stake, null);
        // Taken after Enter, so that only a win made by the failed feature itself would show.
        var won = Scene1.yourWin;
        var steps = run.StepToEnd();
        var step = Assert.Single(steps);
        Assert.Equal(["sJumpFailed"], step.Sounds);
        Assert.Equal(0.1f, step.Timer);
        Assert.Equal([own], step.Lit);
        Assert.Equal(won, Scene1.yourWin);
        Assert.Equal(own, run.Table.iLastIndex);
    }
}
