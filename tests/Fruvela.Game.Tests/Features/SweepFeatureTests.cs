/*
 * Steps the lamp-3 feature one template step at a time and checks when each winning lamp is
 * caught, what it pays, and which lamps and markers take the chosen colour. FeatureRun puts the
 * table into the feature with given winners; the colour is then set, and the steps are read as a
 * recorded list or one by one. Lamps, markers and flag are static on Scene1, so assertions after
 * the last step see the end state of the run.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

public class SweepFeatureTests
{
    /// <summary>
    /// Sets the colour after entering and before the first step. The caller owns the returned run
    /// and must dispose it.
    /// </summary>
    private static List<FeatureStep> Play(int[] winners, Scene1.LightColor color, out TableRun run)
    {
        run = FeatureRun.Enter(3, winners, [(1, 0), (7, 1), (3, 1)]);
        Assert.Equal(GameState.PLAYING_START_SPECIAL3, run.Table.gameState);
        run.Table.lightColor = color;
        return run.StepToEnd();
    }

    [Fact]
    public void EachSweepCatchesOneWinningLampAndColoursIt()
    {
        var steps = Play([15, 5, 8], Scene1.LightColor.GREEN, out var run);
        using var _ = run;
        var by = steps.ToDictionary(s => s.TemplateStep);
        Assert.Equal(146, steps.Count);

        var catches = steps.Where(s => s.PaidLamps.Length > 0).Select(s => (s.TemplateStep, s.PaidLamps.Single())).ToList();
        // The first emptying ends on lamp 3 at step 25 and moves one lamp on per step, so lamp 15
        // is reached at 25 + 12 = 37. The later emptyings begin at 73 and 121, which gives 73 + 2
        // = 75 for lamp 5 and 121 + 5 = 126 for lamp 8.
        Assert.Equal([(37, 15), (75, 5), (126, 8)], catches);
        Assert.All(new[] { 37, 75, 126 }, s => Assert.Equal(1, by[s].Sounds.Count(n => n == "sSpecial3b")));
        Assert.Equal(3, steps.Sum(s => s.Sounds.Count(n => n == "sSpecial3b")));
        Assert.Equal([0, 24, 48, 72, 96, 120, 144], steps.Where(s => s.Sounds.Contains("sSpecialRound3")).Select(s => s.TemplateStep));
        // Lamp 15 pays 20 to 40 times its stake of 9, so 180 to 360; lamp 5 pays twice a stake of
        // 1.
        Assert.InRange(by[37].Won, 9 * 20, 9 * 40);
        Assert.Equal(2, by[75].Won);

        // The caught lamps stay coloured, lamps and markers alike, through the end of the game.
        Assert.Equal([3, 5, 8, 15], by[145].Lit);
        foreach (var lamp in new[] { 15, 5, 8 })
        {
            Assert.Equal(93, Scene1.lstLights[lamp].ShownIndex);
            Assert.Equal(93, Scene1.lstCellStates[lamp].ShownIndex);
        }

        Assert.Equal(5, Scene1.lstLights[3].ShownIndex);
        Assert.Equal(2f, by[145].Timer);
        Assert.Equal(GameState.PLAYING_END, by[145].State);
        Assert.Contains("sBonus", by[145].Sounds);
        Assert.Equal(-1, Scene1.flagSpecial3);
    }

    [Fact]
    public void OnlyCaughtLampsAreColouredWhileTheSweepsRun()
    {
        var run = FeatureRun.Enter(3, [15, 5, 8]);
        using var _ = run;
        run.Table.lightColor = Scene1.LightColor.ORANGE;
        for (var s = 0; s < 146; s++)
        {
            var step = run.StepFeature();
            var coloured = Enumerable.Range(0, 24).Where(i => Scene1.lstLights[i].ShownIndex == 91).ToArray();
            int[] expected = s switch
            {
                < 37 => [],
                < 75 => [15],
                < 126 => [5, 15],
                _ => [5, 8, 15],
            };

            // In the fill phases a caught lamp is coloured only where the pattern lists it.
            Assert.Subset(expected.ToHashSet(), coloured.ToHashSet());
            Assert.Equal(expected, Enumerable.Range(0, 24).Where(i => Scene1.lstCellStates[i].ShownIndex == 91));
        }
    }

    [Fact]
    public void LampTwoIsCaughtOnTheLastStepOfTheThirdFill()
    {
        var steps = Play([15, 5, 2], Scene1.LightColor.PURPLE, out var run);
        using var _ = run;
        // Lamp 2 is the last entry of the full ring listed at step 120, so it is caught there and
        // not at step 144, where the emptying would reach it.
        Assert.Equal([(37, 15), (75, 5), (120, 2)], steps.Where(s => s.PaidLamps.Length > 0).Select(s => (s.TemplateStep, s.PaidLamps.Single())));
        Assert.Equal(92, Scene1.lstLights[2].ShownIndex);
        Assert.Equal(92, Scene1.lstCellStates[2].ShownIndex);
    }

    [Fact]
    public void AFirstWinningLampOfThreeRingsForEveryEntryOfTwoStepsAndPaysNothingMore()
    {
        var steps = Play([3, 5, 8], Scene1.LightColor.GREEN, out var run);
        using var _ = run;
        var rings = steps.Where(s => s.Sounds.Contains("sSpecial3b")).Select(s => (s.TemplateStep, s.Sounds.Count(n => n == "sSpecial3b"))).ToList();
        // Steps 24 and 25 both list 25 entries ending on lamp 3, the ring plus one extra lamp 3,
        // and the sound plays once per entry.
        Assert.Equal([(24, 25), (25, 25), (75, 1), (126, 1)], rings);
        Assert.Equal([5, 8], steps.SelectMany(s => s.PaidLamps));
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
    }

    [Fact]
    public void ALaterLamp3FeatureStartsWithNothingHighlighted()
    {
        var run = FeatureRun.Enter(3, [15, 5, 8]);
        using var _ = run;
        run.StepToEnd();
        run.StepUntilIdle();
        Scene1.yourScore = 1000;
        run.PressPlay();
        Assert.True(run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_START_SPECIAL3));
        run.Table.iRunGoalSpecial = [15, 5, 8];
        // Stops after step 35, before the first catch at 37, so a picture above 90 would have to
        // be left over from the game before.
        for (var s = 0; s < 36; s++)
        {
            run.StepFeature();
            Assert.DoesNotContain(Enumerable.Range(0, 24), i => Scene1.lstLights[i].ShownIndex > 90 || Scene1.lstCellStates[i].ShownIndex > 90);
        }
    }
}
