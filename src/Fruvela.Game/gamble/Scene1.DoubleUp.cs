using Fruvela.Engine;

namespace Fruvela.Game;

public sealed partial class Scene1
{
    /// <summary>Starts a draw on the whole win; the number is decided here, the display only shows it.</summary>
    public void betSmallBig(GameBetType betType)
    {
        if (yourWin < 1)
        {
            return;
        }

        if (gameState is not (GameState.PLAYING_END or GameState.NORMAL))
        {
            return;
        }

        // A double-up in the end pause settles the game that won what it gambles.
        if (gameState == GameState.PLAYING_END)
        {
            Events.RaiseSettledOnce(new GameSettled(yourScore, yourWin));
        }

        dispSBScript.isReset = true;
        yourBetNumber = getBetNumber(27);
        yourBetType = betType;
        gameState = GameState.PLAYING_BET_SMALL_BIG;
    }

    /// <summary>The first draw's values that lead to a small number.</summary>
    public static readonly int[] SmallDraws = [2, 5, 8];

    /// <summary>The first draw is uniform over 1 up to, not including, this bound.</summary>
    public static int DrawBound(int percent) => (int)(300f / percent);

    /// <summary>A small number (1..4) about <paramref name="percent"/> in a hundred times, else a big one (6..9).</summary>
    public int getBetNumber(int percent)
    {
        var a = GameRandom.Range(1, DrawBound(percent));
        return Array.IndexOf(SmallDraws, a) >= 0 ? GameRandom.Range(1, 5) : GameRandom.Range(6, 10);
    }

    /// <summary>Settles the draw against the choice and saves; a number outside 1..10 changes nothing.</summary>
    public void calBetSBScore()
    {
        if (settleBetSB())
        {
            StorageManager.SaveAll(0);
        }
    }

    /// <summary>Doubles or empties the win by the drawn number and the choice; false for a number outside 1..10.</summary>
    public bool settleBetSB()
    {
        if (yourBetNumber is < 1 or > 10)
        {
            return false;
        }

        var won = (yourBetNumber <= 5 && yourBetType == GameBetType.SMALL) || (yourBetNumber >= 6 && yourBetType == GameBetType.BIG);
        if (won)
        {
            betWin();
        }
        else
        {
            betFail();
        }

        Events.RaiseDoubleUpDone(new DoubleUpSettled(yourBetType, yourBetNumber, won, yourWin));
        return true;
    }

    public void betWin()
    {
        yourWin = Counters.Add(yourWin, yourWin);
        sBonus?.Play();
    }

    public void betFail()
    {
        yourWin = 0;
        sBonusFailed?.Play();
    }
}
