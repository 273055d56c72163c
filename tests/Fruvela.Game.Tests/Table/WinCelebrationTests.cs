/*
 * Checks that the win celebration and the reduced-flashing setting change what is drawn and heard
 * without changing the game. PlayScript plays the same seeded games under different settings and
 * Snapshot writes each frame as text, so two runs can be compared line by line. Other tests force
 * the light onto a chosen lamp and look at the halos, frames, veils and tune, or record brightness
 * and count its changes with MostChangesInOneSecond. The last class checks that two table sounds
 * overlap.
 */
using System.Text;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class WinCelebrationTests
{
    [Fact]
    public void TheSameSeededGamesWithTheCelebrationOnAndOffGiveTheSameTableFrameByFrame()
    {
        var on = PlayScript(celebrate: true, out var celebrated, out var states);
        var off = PlayScript(celebrate: false, out _, out _);

        // Guards against an empty proof: if nothing were celebrated, the two runs would match
        // whatever the celebration did.
        Assert.True(celebrated > 0, "the script has paying games, so the celebration ran");
        // The first set is the one that must be contained in the second, so the script has to
        // reach each of the five feature states; further states are welcome.
        Assert.Superset(new HashSet<GameState> { GameState.PLAYING_START_SPECIAL2, GameState.PLAYING_START_SPECIAL3, GameState.PLAYING_START_SPECIAL4, GameState.PLAYING_START_SPECIAL5, GameState.PLAYING_START_SPECIAL6 }, states);
        // The length is compared first because a celebration that delayed a game would add frames,
        // and the loop below would then index past the shorter list.
        Assert.Equal(on.Count, off.Count);
        for (var frame = 0; frame < on.Count; frame++)
        {
            Assert.True(on[frame] == off[frame], $"frame {frame}:\n on: {on[frame]}\noff: {off[frame]}");
        }
    }

    [Fact]
    public void TheSameSeededGamesWithReducedFlashingOnAndOffGiveTheSameTableFrameByFrame()
    {
        // The celebration is on in both runs, so the flashing setting is the one thing that
        // differs.
        var reduced = PlayScript(celebrate: true, out _, out _, reducedFlashing: true);
        var plain = PlayScript(celebrate: true, out _, out _);

        Assert.Equal(plain.Count, reduced.Count);
        for (var frame = 0; frame < plain.Count; frame++)
        {
            Assert.True(plain[frame] == reduced[frame], $"frame {frame}:\n  plain: {plain[frame]}\nreduced: {reduced[frame]}");
        }
    }

    [Fact]
    public void AWinGlowsOnThePayingLampAndDisplayAndPlaysATuneByItsSizeWhileALossEndsQuietly()
    {
        using var run = TableRun.Start();
        var celebration = run.Celebration;

        // 14 on symbol 0 and 9 on symbol 1 stop the light on lamp 14, a x2 of symbol 1.
        ForceGoal(run, 14);
        Assert.True(run.Host.StepUntil(() => celebration.Celebrating, 3000));
        Assert.Equal([14], celebration.PaidLamps);
        Assert.True(run.Host.Object("WinLampHalo").activeSelf);
        Assert.Equal(Scene1.lstLights[14].transform.WorldCenter, run.Host.Object("WinLampHalo").transform.WorldCenter);
        Assert.Equal(run.Host.Object("DisplayBet1").transform.WorldCenter, run.Host.Object("WinDisplayFrame").transform.WorldCenter);
        // Lamp 14 belongs to tier 1, and the tier is the number at the end of the clip's name.
        Assert.Same(TableSounds.Shared.Get("celebrate1"), celebration.tune!.clip);
        Assert.True(celebration.tune.isPlaying);
        run.Host.StepUntil(() => celebration.BurstLevel > 0, 10);
        Assert.True(celebration.BurstLevel > 0.8f);

        // The glow stays until the table clears the highlight: the next bet press.
        run.StepUntilIdle();
        // Two more seconds after the table falls idle show that the glow does not run out by
        // itself.
        run.Step(120);
        Assert.True(celebration.Celebrating);
        // The first bet after a game also starts a fresh set of stakes, which leaves symbol 7
        // alone for the losing game below.
        run.Bet(7);
        run.Step();
        Assert.False(celebration.Celebrating);
        Assert.False(run.Host.Object("WinLampHalo").activeSelf);

        // A game on symbol 7 alone that stops on a lamp of another symbol pays nothing.
        var lamp = PlayUntilALoss(run);
        Assert.Empty(celebration.PaidLamps);
        run.Host.StepUntil(() => celebration.BurstLevel > 0, 10);
        // A loss still gives a faint burst, well under the 0.8 that the win had to pass.
        Assert.InRange(celebration.BurstLevel, 0.01f, 0.3f);
        Assert.False(celebration.Celebrating, $"lamp {lamp}");
    }

    [Fact]
    public void AfterABonusEveryPayingLampHasItsHaloAndEveryPayingDisplayItsFrame()
    {
        // The lamp-2 bonus on 2 BAR and 9 on 77, handing out lamp 14 (77 x2), lamp 5 (CHERRY x2) and
        // lamp 8 (MELON x2, no stake on it, so it lights but does not pay).
        using var run = FeatureRun.Enter(2, [14, 5, 8], more: [(7, 1)]);
        var celebration = run.Celebration;
        Assert.True(run.Host.StepUntil(() => celebration.Celebrating, 20_000));

        // The goal lamp comes first, followed by the lamps handed out, in the order they were
        // handed out. Lamp 8 is missing because nothing was staked on its symbol.
        Assert.Equal([2, 14, 5], celebration.PaidLamps);
        var halos = new[] { "WinLampHalo", "WinLampHalo2", "WinLampHalo3" }.Select(run.Host.Object).ToList();
        // Finds each halo's lamp by its centre. Single throws when no lamp or more than one
        // matches, so a halo that is slightly off its lamp fails as well.
        Assert.Equal([2, 14, 5], halos.Select(h => Enumerable.Range(0, 24).Single(l => Scene1.lstLights[l].transform.WorldCenter == h.transform.WorldCenter)));
        Assert.All(halos, h => Assert.True(h.activeSelf));
        Assert.False(run.Host.Object("WinLampHalo4").activeSelf);
        var frames = new[] { "WinDisplayFrame", "WinDisplayFrame2", "WinDisplayFrame3" }.Select(run.Host.Object).ToList();
        // Frames follow the order of the displays, not the order of payment: lamp 5 paid last and
        // its symbol 7 is last here too, but symbol 0 comes from the goal lamp itself.
        Assert.Equal(["DisplayBet0", "DisplayBet1", "DisplayBet7"], frames.Select(f => Enumerable.Range(0, 8).Select(i => "DisplayBet" + i).Single(d => run.Host.Object(d).transform.WorldCenter == f.transform.WorldCenter)));

        // The lamp that lit without paying steps back with the other lit ones.
        Assert.NotEqual(0, Scene1.lstLights[8].ShownIndex);
        Assert.True(run.Host.Object("Light8Veil").activeSelf);
        Assert.False(run.Host.Object("Light14Veil").activeSelf);
    }

    [Theory]
    [InlineData(14, 1)]
    [InlineData(10, 2)]
    [InlineData(13, 3)]
    [InlineData(15, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    [InlineData(4, 1)]
    [InlineData(9, 0)]
    public void BiggerWinsEarnLongerTunes(int lamp, int tier)
    {
        // The tier depends on the lamp and not on the stake: lamp 14 (x2) earns 1 and lamp 13
        // (x10) earns 3, while lamp 9 earns 0.
        Assert.Equal(tier, WinCelebration.Tier(lamp));
    }

    [Theory]
    [InlineData(false, 4, 7)]
    [InlineData(true, 0, 3)]
    public void WithReducedFlashingTheLargeAreasChangeBrightnessAtMostThreeTimesASecond(bool reduced, int fewest, int most)
    {
        using var run = TableRun.Start();
        PlayerSettings.ReducedFlashing = reduced;
        var celebration = run.Celebration;
        var levels = new List<float[]>();

        // A x10 on symbol 4 (lamp 13), followed to the end of the pulsing.
        ForceGoal(run, 13, extra: 4);
        // Twelve seconds at 60 frames a second, 720 samples for each area.
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            run.Step();
            levels.Add([celebration.FlareLevel, celebration.BurstLevel, celebration.HaloLevel]);
        }

        Assert.Equal([13], celebration.PaidLamps);
        for (var area = 0; area < 3; area++)
        {
            var worst = MostChangesInOneSecond(levels.Select(l => l[area]).ToList(), 60);
            // Index 2 is the halo, the one area whose limits depend on the setting: 4 to 7 changes
            // in plain mode and 0 to 3 in reduced mode. Flare and burst must stay within 3 in
            // both.
            Assert.InRange(worst, area == 2 ? fewest : 0, area == 2 ? most : 3);
        }
    }

    [Theory]
    [InlineData(false, 10, 30)]
    [InlineData(true, 1, 3)]
    public void WithReducedFlashingAFlashingRingIsDrawnWithAtMostThreeSoftChangesASecond(bool reduced, int fewest, int most)
    {
        using var run = TableRun.Start();
        PlayerSettings.ReducedFlashing = reduced;
        var softener = run.Host.Get<RingSoftener>("RingSoftener");
        var levels = new List<float>();

        // The whole ring flashes on and off eight times a second, as a feature's flash does.
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            // Four frames lit and four dark make a cycle of 8 frames, so the ring changes about 15
            // times a second, inside the 10 to 30 expected without softening.
            var lit = frame / 4 % 2 == 0;
            foreach (var lamp in Scene1.lstLights)
            {
                lamp.changeSprite(lit ? 5 : 0);
            }

            run.Step();
            levels.Add(softener.DrawnBrightness);
            // The lamp's own index must follow the flash at full speed in both modes, since the
            // softener may alter the drawing but not the state that the game reads.
            Assert.Equal(lit ? 5 : 0, Scene1.lstLights[7].ShownIndex);
        }

        Assert.InRange(MostChangesInOneSecond(levels, 60), fewest, most);

        // Once the ring is calm the glass goes and the lamps are drawn as they are.
        run.Host.StepSeconds(1.5f);
        Assert.False(softener.Engaged);
        Assert.All(Enumerable.Range(0, 24), i => Assert.False(run.Host.Object("Light" + i + "Held").activeSelf));
    }

    [Fact]
    public void WithReducedFlashingTheBlinkingCentreLampIsDrawnAsASlowGlowWhileItsSpriteBlinksAsBefore()
    {
        var (plain, plainSprites) = CentreWhilePlaying(reduced: false);
        var (soft, softSprites) = CentreWhilePlaying(reduced: true);

        // Equal sprite lists prove that both games ran the same course, so the brightness counts
        // below compare like with like.
        Assert.Equal(plainSprites, softSprites);
        Assert.True(MostChangesInOneSecond(plain, 60) > 3, "the blink itself changes more than three times a second");
        // The lower bound of 1 keeps the softened lamp alive: a glow held perfectly still would
        // fail too.
        Assert.InRange(MostChangesInOneSecond(soft, 60), 1, 3);
    }

    private static (List<float> Levels, List<string> Sprites) CentreWhilePlaying(bool reduced)
    {
        using var run = TableRun.Start(seed: 3);
        PlayerSettings.ReducedFlashing = reduced;
        var softener = run.Host.Get<CentreSoftener>("LightCenter");
        var lamp = run.Host.Get<Image>("LightCenter");
        var levels = new List<float>();
        var sprites = new List<string>();
        run.Bet(7);
        run.PressPlay();
        // The limit on frames stops a game that never returns to NORMAL from hanging the test.
        // Samples are taken during play alone, not during the rest that follows.
        for (var frame = 0; frame < 20_000 && run.Table.gameState != GameState.NORMAL; frame++)
        {
            run.Step();
            levels.Add(softener.DrawnLevel);
            sprites.Add(lamp.sprite!.Name);
        }

        // At rest the glass has gone and the lamp is drawn as it is.
        run.Host.StepSeconds(1.5f);
        Assert.False(run.Host.Object("LightCenterCover").activeSelf);
        return (levels, sprites);
    }

    /// <summary>The most brightness changes (rises or falls of at least 0.05) that start within any one second.</summary>
    internal static int MostChangesInOneSecond(List<float> levels, int framesPerSecond)
    {
        var starts = new List<int>();
        var direction = 0;
        // The anchor is the level from which the next change is measured. Until a first change is
        // found it stays at the first level, so a slow drift adds up until it reaches 0.05.
        var anchor = levels[0];
        for (var i = 1; i < levels.Count; i++)
        {
            var delta = levels[i] - anchor;
            var d = Math.Sign(delta);
            // A change counts when it reverses the direction and is large enough. For levels 0, 1,
            // 1, 0 the rise is noted at index 1 and the fall at index 3, while a wobble from 0.50
            // to 0.53 and back is ignored.
            if (d != 0 && d != direction && Math.Abs(delta) >= 0.05f)
            {
                starts.Add(i);
                direction = d;
                anchor = levels[i];
            }
            else if ((direction > 0 && levels[i] > anchor) || (direction < 0 && levels[i] < anchor))
            {
                anchor = levels[i];
            }
        }

        var worst = 0;
        for (var i = 0; i < starts.Count; i++)
        {
            // The window is half open: starts at 0, 20, 40 and 60 with 60 frames a second give 3,
            // since 60 lies outside the window that begins at 0. Trying windows that begin at a
            // change is enough, because sliding any other window forward to its first change loses
            // none.
            worst = Math.Max(worst, starts.Count(s => s >= starts[i] && s < starts[i] + framesPerSecond));
        }

        return worst;
    }

    /// <summary>
    /// Staking the lamp's number on symbol 0 beside 9 on symbol 1 makes the light stop on that
    /// lamp. The credit is raised first so that the bets can be afforded. Where the lamp belongs to
    /// another symbol, extra puts 3 on it so that the stop pays: lamp 13 then gives 3 * 10 = 30.
    /// </summary>
    private static void ForceGoal(TableRun run, int lamp, int extra = -1)
    {
        Scene1.yourScore = 10_000;
        run.Bet(0, lamp);
        run.Bet(1, 9);
        if (extra >= 0)
        {
            run.Bet(extra, 3);
        }

        run.PressPlay();
    }

    /// <summary>
    /// Repeats the stakes already on the table, so a bet must have been placed before. A loss is a
    /// game that reaches its end pause with the win unchanged. It returns inside that pause,
    /// without stepping to idle, so that the caller can still watch the burst; the result is the
    /// lamp that lost.
    /// </summary>
    private static int PlayUntilALoss(TableRun run)
    {
        for (var game = 0; game < 50; game++)
        {
            var before = Scene1.yourWin;
            run.PressPlay();
            if (run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 3000) && Scene1.yourWin == before)
            {
                return run.Table.iRunGoal;
            }

            run.StepUntilIdle();
        }

        throw new InvalidOperationException("no losing game in 50");
    }

    /// <summary>Plays a fixed script of games and writes down what the table shows on every frame.</summary>
    private static List<string> PlayScript(bool celebrate, out int celebrated, out HashSet<GameState> states, bool reducedFlashing = false)
    {
        using var run = TableRun.Start(seed: 7);
        // Switched off before the first frame, so the two kinds of run differ from the very start.
        run.Celebration.enabled = celebrate;
        PlayerSettings.ReducedFlashing = reducedFlashing;
        Scene1.yourScore = 10_000;
        var frames = new List<string>();
        var shown = 0;
        var seen = new HashSet<GameState>();
        void Record(int count)
        {
            for (var i = 0; i < count; i++)
            {
                run.Step();
                frames.Add(Snapshot(run));
                seen.Add(run.Table.gameState);
                shown += run.Celebration.Celebrating ? 1 : 0;
            }
        }

        // Four symbols with three games each, recorded for a fixed 420 frames (7 s) a game: 4 * 3
        // * 420 = 5040 frames, whatever the games do.
        foreach (var symbol in new[] { 7, 4, 1, 6 })
        {
            run.Bet(symbol, 3);
            for (var game = 0; game < 3; game++)
            {
                run.PressPlay();
                Record(420);
            }
        }

        // Then a forced x2 (lamp 14) and each of the five bonus lamps (2, 3, 4, 9 and 21), each played to
        // its end and a second beyond.
        foreach (var onSymbol0 in new[] { 14, 2, 3, 4, 5, 6 })
        {
            run.Bet(0, onSymbol0);
            run.Bet(1, 9);
            run.PressPlay();
            Record(30);
            for (var i = 0; i < 20_000 && run.Table.gameState != GameState.NORMAL; i++)
            {
                Record(1);
            }

            Record(60);
        }

        celebrated = shown;
        states = seen;
        return frames;
    }

    private static string Snapshot(TableRun run)
    {
        var t = run.Table;
        var sb = new StringBuilder();
        // The "R" format writes the timer with its full precision, so even a tiny drift between
        // two runs shows up as a different line.
        sb.Append($"{t.gameState} {Scene1.timer:R} {Scene1.iStep} {Scene1.yourScore} {Scene1.yourWin} {t.iCell} {t.iRunIndex} {t.iLastIndex} {t.iRunGoal} {t.level} {t.txtCentralScore!.text} {t.strWonGoalIndex} |");
        for (var i = 0; i < 24; i++)
        {
            sb.Append(Scene1.lstLights[i].ShownIndex).Append(',').Append(Scene1.lstCellStates[i].ShownIndex).Append(' ');
        }

        for (var i = 0; i < 8; i++)
        {
            sb.Append(run.Host.Get<DisplayBetValue>("DisplayBet" + i).IsHighlighted ? 'H' : '-');
        }

        foreach (var s in run.Host.Scene.TakeStartedSounds())
        {
            // The celebration's tune is the one sound that may differ between the runs. Other
            // sounds are named in the order they started, so a missing or additional one fails the
            // comparison.
            if (s != run.Celebration.tune)
            {
                sb.Append(' ').Append(s.name);
            }
        }

        return sb.ToString();
    }
}

/// <summary>
/// Checks the handover between two sounds at two frame rates, since the table's steps, and with
/// them the moment the second sound starts, depend on frame time.
/// </summary>
public sealed class TableSoundTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void TheStartSoundLastsUntilTheFastChaseSoundBegins(float frameTime)
    {
        using var run = TableRun.Start(frameTime: frameTime);
        var sounds = LibSound.Instance!;
        run.Bet(7);
        run.PressPlay();
        // The first play of s1 marks the moment to measure; the assertions below must run on that
        // very frame.
        Assert.True(run.Host.StepUntil(() => sounds.s1!.PlayCount > 0, 1000));

        // The chase sound's moment is the table's; the start sound is still heard then, so no silent gap.
        Assert.True(sounds.s0!.IsSounding, $"start sound ended {sounds.s0.StartDspTime + sounds.s0.clip!.length - AudioSettings.dspTime:F3} s before the chase sound");
        // Start time plus clip length minus the present audio time is what remains of the start
        // sound. One started at 10.0 with a length of 1.6 has 0.3 s left at 11.3, which passes.
        Assert.True(sounds.s0.StartDspTime + sounds.s0.clip.length - AudioSettings.dspTime < 0.45, "and it ends soon after, so the two overlap briefly");
    }
}
