namespace Fruvela.Game;

// Lamps 9 and 21 are twins. Their winning lamps decide the show: none fails at once, one is reached by a
// second light jumping over four lamps, several are shot out one by one.
public sealed partial class Scene1
{
    public const float JumpStepDelay = 0.4f;
    public const float ShotStepDelay = 2.5f;
    public const float ShotEndPause = 4f;
    public const float FailedEndPause = 0.1f;
    private const float ShotSoundGap = 2.256f;
    private const int JumpLength = 5;

    /// <summary>How a jump sounds: lamp 9 waits for its music before the first step, lamp 21 beeps at every step.</summary>
    private enum JumpSound
    {
        WaitForMusic,
        EveryStep,
    }

    private void jumpStep(int own, Func<int, int[]?, List<SpritePoint>> template, JumpSound jumpSound)
    {
        var s = iStep;
        var k = ++iStep;
        var winners = iRunGoalSpecial;
        var pattern = template(s, winners);
        if (winners is null || winners.Length == 0)
        {
            sJumpFailed?.Play();
            setEndGame();
            timer = FailedEndPause;
        }
        else if (winners.Length == 1)
        {
            singleJump(winners[0], pattern, k, jumpSound);
        }
        else
        {
            shot(winners, pattern, k);
        }

        drawFeature(pattern, own);
    }

    private void singleJump(int goal, List<SpritePoint> pattern, int k, JumpSound jumpSound)
    {
        if (jumpSound == JumpSound.EveryStep)
        {
            sJump5Big1?.Play();
        }
        else if (k <= 1 && !sounds.sSpecial5!.isPlaying)
        {
            // The jump stays on its first step until the music is under way.
            sounds.sSpecial5.Play();
            iStep = k = 0;
        }

        if (pattern[^1].iCell == goal || k > JumpLength)
        {
            // The landing: the winning lamp becomes the lamp under the light, and the next chase starts there.
            iRunGoal = iCell = goal;
            checkWin();
            setEndGame();
        }

        timer = JumpStepDelay;
    }

    private void shot(int[] winners, List<SpritePoint> pattern, int k)
    {
        sJumpShotStart?.Play();
        sJumpShotEnd?.PlayDelayed(ShotSoundGap);
        timer = ShotStepDelay;
        var newest = pattern[^1].iCell;
        if (winners[^1] == newest || winners.Length < k)
        {
            setEndGame();
            timer = ShotEndPause;
        }

        // At the first step this is the lamp under the light (-24), which pays nothing.
        iRunGoal = newest;
        checkWin();
    }
}
