namespace Fruvela.Game;

public sealed partial class Scene1
{
    /// <summary>Stakes up to <paramref name="bet"/> credits on one symbol; returns what was staked.</summary>
    public static int betScore(int bet, int index)
    {
        if (isPrevBet)
        {
            resetYourBet();
        }

        if (bet <= 0 || yourScore <= 0)
        {
            return 0;
        }

        if (yourScore < bet)
        {
            bet = yourScore;
        }

        lstBets[index] += bet;
        yourScore -= bet;
        return bet;
    }

    /// <summary>Charges the previous game's stakes again; clears them when the credit is too small.</summary>
    public static bool betScorePrev()
    {
        if (yourScore < YourBet)
        {
            resetYourBet();
            btnBetScript.resetBetValue();
            return false;
        }

        yourScore -= YourBet;
        return true;
    }

    /// <summary>
    /// Takes the stakes off before START: fresh stakes go back to the credit; the last game's stakes,
    /// spent already, are only cleared, as a failed replay clears them. Ignored while anything plays.
    /// </summary>
    public static bool clearStakes()
    {
        if (Instance is not { gameState: GameState.NORMAL } || YourBet < 1)
        {
            return false;
        }

        if (!isPrevBet)
        {
            yourScore += YourBet;
        }

        resetYourBet();
        btnBetScript.resetBetValue();
        return true;
    }

    public static bool isReadyPlay() => YourBet > 0 && (!isPrevBet || yourScore >= YourBet);

    public static void resetYourBet()
    {
        Array.Clear(lstBets);
        isPrevBet = false;
    }

    public void resetGame()
    {
        gameState = GameState.NORMAL;
        iRunIndex = 0;
        timer = 0;
        yourTransfer = 0;
    }

    public void highlightBetInput(int i) => DisplayBetValue.highlight(i);
}
