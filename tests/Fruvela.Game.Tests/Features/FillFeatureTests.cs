/*
 * Plays the lamp-2 and lamp-4 features from entry to end and checks what each step pays, sounds,
 * lights and waits. FeatureRun.Enter brings the table to the feature with a chosen list of winning
 * lamps, and StepToEnd then returns one record per step, up to the one that reaches PLAYING_END.
 * Both features fill the ring, flash it and pay the lamps one per step in list order, but lamp 4
 * also empties the ring before its beat, in steps that lamp 2 skips.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

public class FillFeatureTests
{
    // Stakes on the symbols of lamps 15 (1), 5 (7) and 8 (3), so each winning lamp pays.
    private static readonly (int, int)[] PayingStakes = [(7, 1), (3, 2)];

    [Fact]
    public void TheLamp2FeaturePaysItsLampsOneByOneAndEndsWithAPause()
    {
        using var run = FeatureRun.Enter(2, [15, 5, 8], PayingStakes);
        Assert.Equal(GameState.PLAYING_START_SPECIAL2, run.Table.gameState);
        var steps = run.StepToEnd();
        // Building the dictionary throws if a template step is reported twice, so this also checks
        // that each occurs once.
        var by = steps.ToDictionary(s => s.TemplateStep);

        // The jump from 25 to 49 leaves out the steps in which the lamp-4 feature empties the
        // ring.
        Assert.Equal([.. Enumerable.Range(0, 26), .. Enumerable.Range(49, 7)], steps.Select(s => s.TemplateStep));
        Assert.Equal([15], by[51].PaidLamps);
        Assert.Equal([5], by[52].PaidLamps);
        Assert.Equal([8], by[53].PaidLamps);
        // Lamp 8 has a stake of 2 and lamp 5 a stake of 1, and both pay double: 4 and 2. Lamp 15
        // is checked against a range, 180 to 360, instead of one amount.
        Assert.Equal(2 * 2, by[53].Won);
        Assert.Equal(2, by[52].Won);
        Assert.InRange(by[51].Won, 9 * 20, 9 * 40);
        Assert.Empty(steps.Where(s => s.TemplateStep is not (51 or 52 or 53)).SelectMany(s => s.PaidLamps));
        Assert.Equal([51, 52], steps.Where(s => s.Sounds.Contains("sSpecial4b")).Select(s => s.TemplateStep));

        // The delay after each step, and the sounds of the beats.
        Assert.Equal(0.0639f, by[0].Timer);
        Assert.Equal(0.106f, by[25].Timer);
        Assert.Equal(0.3f, by[49].Timer);
        Assert.Equal(1.9f, by[50].Timer);
        Assert.Equal(0.458f + 1.345f, by[51].Timer);
        Assert.Equal(0.0639f, by[53].Timer);
        Assert.Equal(2f, by[55].Timer);
        Assert.Equal(GameState.PLAYING_END, by[55].State);
        Assert.Contains("sSpecialRound4", by[0].Sounds);
        Assert.Equal(["sSpecialBeep1", "sSpecial4a"], by[25].Sounds);
        Assert.Contains("sBonus", by[55].Sounds);

        // What the ring shows: lamp 2 alone at the beat and the pause, all at the flash, the lamps as won.
        Assert.Equal([2], by[25].Lit);
        Assert.Equal(24, by[24].Lit.Length);
        Assert.Equal(24, by[49].Lit.Length);
        Assert.Equal([2], by[50].Lit);
        Assert.Equal([2, 15], by[51].Lit);
        // Lit is in ascending lamp order, so 15 comes last although it was won first.
        Assert.Equal([2, 5, 8, 15], by[55].Lit);
        run.StepUntilIdle();
        // The feature's own lamp is remembered as the last one, not lamp 8, which was paid last.
        Assert.Equal(2, run.Table.iLastIndex);
    }

    [Fact]
    public void TheStepBeforeTheFirstLampPaysNothing()
    {
        using var run = FeatureRun.Enter(2, [15, 5, 8], PayingStakes);
        FeatureStep step;
        do
        {
            step = run.StepFeature();
        }
        while (step.TemplateStep < 50);
        // Step 50 comes right after 49, so the loop stops on it. The goal of -24 lies outside
        // lamps 0 to 23.
        Assert.Equal(-24, run.Table.iRunGoal);
        Assert.Equal(0, step.Won);
        Assert.Empty(step.PaidLamps);
    }

    [Theory]
    [InlineData(new[] { 15, 5 }, 54)]
    [InlineData(new[] { 15, 5, 8, 11, 0, 22 }, 58)]
    [InlineData(new int[0], 52)]
    public void TheLamp2FeatureLastsAsLongAsItHasLamps(int[] winners, int lastStep)
    {
        using var run = FeatureRun.Enter(2, winners);
        var steps = run.StepToEnd();
        // The last step is 52 plus the number of lamps: two give 54, six give 58, and none gives
        // 52 with nothing paid.
        Assert.Equal(lastStep, steps[^1].TemplateStep);
        Assert.Equal(winners, steps.SelectMany(s => s.PaidLamps));
    }

    [Fact]
    public void TheLamp4FeatureEmptiesTheRingBeforeItsBeat()
    {
        using var run = FeatureRun.Enter(4, [15, 5, 8], PayingStakes);
        Assert.Equal(GameState.PLAYING_START_SPECIAL4, run.Table.gameState);
        // Read after Enter, because the chase has already paid lamp 4 by then.
        var wonAtEntry = Scene1.yourWin;
        var steps = run.StepToEnd();
        var by = steps.ToDictionary(s => s.TemplateStep);

        // Its first step asks for lamp 4 again, which the chase already paid.
        Assert.Empty(by[0].PaidLamps);
        Assert.Equal(0, by[0].Won);
        Assert.Equal(Enumerable.Range(0, 56), steps.Select(s => s.TemplateStep));
        Assert.Equal(24, by[25].Lit.Length);
        // From 24 lit lamps at step 25 down to lamp 4 alone at step 48 is 23 lamps in 23 steps,
        // one going out per step.
        Assert.Equal(23, by[26].Lit.Length);
        Assert.Equal([4], by[48].Lit);
        Assert.Equal(["sSpecialBeep1", "sSpecial4a"], by[48].Sounds);
        Assert.Equal(0.106f, by[48].Timer);
        Assert.Equal([15, 5, 8], steps.SelectMany(s => s.PaidLamps));
        Assert.Equal([4, 5, 8, 15], by[55].Lit);
        Assert.Equal(2f, by[55].Timer);
        Assert.True(Scene1.yourWin > wonAtEntry);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void OnlyTheOwnLampsMarkerIsLitDuringAFillFeature(int lamp)
    {
        using var run = FeatureRun.Enter(lamp, [15, 5, 8]);
        while (run.Table.gameState != GameState.PLAYING_END)
        {
            run.StepFeature();
            Assert.Equal([lamp], FeatureRun.MarkersLit());
        }
    }

    [Fact]
    public void AtThirtyFramesASecondEachFillStepLastsTwoFrames()
    {
        // A fill wait of 0.0639 outlasts one frame of 0.0333 but not two, which make 0.0667.
        using var run = FeatureRun.Enter(4, [15, 5, 8], frameTime: 1f / 30f);
        var frames = new List<int>();
        var last = Scene1.iStep;
        for (var f = 0; f < 60; f++)
        {
            run.Step();
            if (Scene1.iStep != last)
            {
                frames.Add(f);
                last = Scene1.iStep;
            }
        }

        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.Equal(2, gap));
        // At two frames a step, 60 frames hold about 30 changes. The minimum keeps the gap check
        // above from passing on an empty list.
        Assert.True(frames.Count >= 25);
    }
}
