using Fruvela.Engine;

namespace Fruvela.Game;

// What every bonus feature shares: one step whenever the countdown runs out, and one way to draw a step.
public sealed partial class Scene1
{
    private const int Lamps = 24;

    /// <summary>Counts the shared countdown down and takes at most one feature step when it runs out.</summary>
    private static void runFeature(Action step)
    {
        timer -= Time.deltaTime;
        if (timer <= 0)
        {
            step();
        }
    }

    /// <summary>
    /// Lights the pattern's lamps, switches off every other lamp but the feature's own lamp
    /// <paramref name="own"/>, and lights the marker under the light for that lamp while clearing the rest.
    /// </summary>
    private void drawFeature(List<SpritePoint> pattern, int own)
    {
        Span<bool> lit = stackalloc bool[Lamps];
        lit[own] = true;
        foreach (var entry in pattern)
        {
            var lamp = TEMPLATES.getCellIndex(entry.iCell, iCell);
            lstLights[lamp].changeSprite(entry.iSpriteLight);
            lit[lamp] = true;
        }

        for (var a = 0; a < Lamps; a++)
        {
            if (!lit[a])
            {
                lstLights[a].clearSprite();
            }

            // The lit marker goes to the lamp under the light, which is the own lamp except after a jump
            // lands; clearing markers in lamp order can then switch it off again.
            if (a == own)
            {
                lstCellStates[iCell].changeSprite(1);
            }
            else
            {
                lstCellStates[a].clearSprite();
            }
        }
    }

    /// <summary>
    /// Pays every lamp the running feature will reveal, in the order it reveals them, without its light
    /// show; the payout report plays games this way.
    /// </summary>
    internal void settleFeature()
    {
        foreach (var lamp in iRunGoalSpecial ?? [])
        {
            iRunGoal = lamp;
            checkWin();
        }

        gameState = GameState.NORMAL;
    }

    private static LibSound sounds => LibSound.Instance!;
}
