namespace Fruvela.Game;

// Lamp 3: three sweeps fill the ring and empty it; each emptying catches one winning lamp, which turns
// to the feature's colour, is paid, and stays lit in colour through the later sweeps.
public sealed partial class Scene1
{
    public const float Special3StepDelay = 0.0325f;
    private const int Special3Steps = 146;

    // Each catch window: its first and last step (after the rise), and which winning lamp it catches.
    private static readonly (int From, int To)[] catchWindows = [(25, 48), (73, 96), (121, 144)];

    public void runGameSpecial3() => runFeature(changeState3);

    public void changeState3()
    {
        timer = Special3StepDelay;
        var s = iStep;
        var k = ++iStep;
        var winners = iRunGoalSpecial ?? [];
        var pattern = TEMPLATES.getTemplateSpecial3(2, s, winners);
        if (k % Lamps == 1)
        {
            sounds.sSpecialRound3!.Play();
        }

        Span<bool> lit = stackalloc bool[Lamps];
        Span<bool> kept = stackalloc bool[Lamps];
        lit[3] = kept[3] = true;
        var window = Array.FindIndex(catchWindows, w => k >= w.From && k <= w.To);
        var last = pattern.Count > 0 ? TEMPLATES.getCellIndex(pattern[^1].iCell, iCell) : -1;
        foreach (var entry in pattern)
        {
            var lamp = TEMPLATES.getCellIndex(entry.iCell, iCell);
            lstLights[lamp].changeSprite(entry.iSpriteLight);
            lit[lamp] = true;

            // The dark part has reached the next winning lamp, and the one before it is caught already.
            if (window >= 0 && window < winners.Length && last == winners[window]
                && iRunGoal == (window == 0 ? 3 : winners[window - 1]))
            {
                sounds.sSpecial3b!.Play();
                iRunGoal = winners[window];
                checkWin();
                flagSpecial3 = window;
            }

            if (isCaught(lamp, winners))
            {
                kept[lamp] = true;
                lstCellStates[lamp].changeSprite((int)lightColor);
                lstLights[lamp].changeSprite((int)lightColor);
            }
        }

        for (var a = 0; a < Lamps; a++)
        {
            if (!lit[a])
            {
                lstLights[a].clearSprite();
            }

            // Kept markers are left as drawn above; lamp 3's own marker keeps what it showed.
            if (!kept[a])
            {
                lstCellStates[a].clearSprite();
            }
        }

        if (k >= Special3Steps)
        {
            sBonus?.Play();
            setEndGame();
            timer = FeatureEndPause;
            flagSpecial3 = -1;
        }
    }

    private static bool isCaught(int lamp, int[] winners)
    {
        for (var i = 0; i <= flagSpecial3 && i < winners.Length; i++)
        {
            if (winners[i] == lamp)
            {
                return true;
            }
        }

        return false;
    }
}
