namespace Fruvela.Game;

// The lamp-2 and lamp-4 features are twins: the ring fills, flashes and pauses, then the winning lamps
// light up one by one, each paid as it lights.
public sealed partial class Scene1
{
    public const float FillStepDelay = 0.0639f;
    public const float FillBeepDelay = 0.106f;
    public const float FillFlashDelay = 0.3f;
    public const float FillPause = 1.9f;
    public const float RevealSoundGap = 0.458f;
    public const float RevealRest = 1.345f;
    public const float FeatureEndPause = 2f;
    private const float BeepToBubbles = 0.961f;

    // The step counter after its rise: the beep beat, the flash, the pause before the reveal.
    private const int BeepStep = 49;
    private const int FlashStep = 50;
    private const int PauseStep = 51;

    /// <summary>One step of a fill feature; the lamp-2 feature skips the template's emptying phase.</summary>
    private void fillStep(int own, Func<int, int, int[]?, List<SpritePoint>> template, bool skipEmptying)
    {
        timer = FillStepDelay;
        var s = iStep;
        var k = ++iStep;
        var pattern = template(2, s, iRunGoalSpecial);
        if (k == 1)
        {
            sounds.sSpecialRound4!.Play();
            if (!skipEmptying)
            {
                // The lamp-4 feature asks for its own lamp again; it was paid when the chase stopped.
                checkWin();
            }
        }

        if (skipEmptying && k == 26)
        {
            iStep = k = BeepStep;
        }

        if (k == BeepStep)
        {
            sounds.sSpecialBeep1!.Play();
            sounds.sSpecial4a!.PlayDelayed(BeepToBubbles);
            timer = FillBeepDelay;
        }

        if (k == FlashStep)
        {
            timer = FillFlashDelay;
        }

        if (k == PauseStep)
        {
            timer = FillPause;
        }

        var winners = iRunGoalSpecial ?? [];
        var n = winners.Length;
        if (k > FlashStep && n > 0)
        {
            for (var i = 0; i < Math.Min(n, k - PauseStep); i++)
            {
                pattern.Add(new SpritePoint(winners[i], 5, 0));
            }

            if (k > PauseStep && k < n + PauseStep)
            {
                sounds.sSpecial4b!.Play();
                timer = RevealSoundGap;
                sounds.sSpecial4a!.PlayDelayed(RevealSoundGap);
                timer += RevealRest;
            }

            // Before the first lamp this is the lamp under the light (-24), which pays nothing; once all
            // are lit it is the last lamp again, already paid.
            iRunGoal = pattern[^1].iCell;
            checkWin();
        }

        drawFeature(pattern, own);
        if (k > n + PauseStep + 1)
        {
            sBonus?.Play();
            setEndGame();
            timer = FeatureEndPause;
        }
    }
}
