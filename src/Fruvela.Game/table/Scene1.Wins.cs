/*
 * Turns the lamp a game stopped on into credits added to yourWin. checkWin picks a method by the
 * lamp's kind, that method chooses a multiplier, and updateBonus works out the amount from the
 * stakes and returns it, so a win sound plays only when something was paid. strWonGoalIndex
 * records the lamps already handled and must be emptied before each game.
 */
using System.Globalization;

namespace Fruvela.Game;

public sealed partial class Scene1
{
    /// <summary>
    /// Amount codes are multiples of 7, which updateBonus checks and divides out: getInt(2) is 14,
    /// and a stake of 5 then pays 10.
    /// </summary>
    public static int getInt(int number) => number * 7;

    /// <summary>Pays the lamp <see cref="iRunGoal"/> by its kind, once per game.</summary>
    public void checkWin()
    {
        if (iRunGoal is < 0 or > 23)
        {
            return;
        }

        switch (LampTable.Kind[iRunGoal])
        {
            case LampKind.Small:
                SmallWin();
                break;
            case LampKind.Big1:
            case LampKind.Big1Low:
                Big1Win();
                break;
            case LampKind.Big2:
                Big2Win();
                break;
            case LampKind.Feature2:
                Special2Win();
                break;
            case LampKind.Feature3:
                Special3Win();
                break;
            case LampKind.Feature4:
                Special4Win();
                break;
            // Code 0 pays nothing here but still records the lamp.
            default:
                updateBonus(0);
                break;
        }
    }

    public void calWinScore() => checkWin();

    public void SmallWin()
    {
        if (updateBonus(getInt(2)) > 0)
        {
            sWinSmall?.Play();
        }
    }

    public void Big1Win()
    {
        var a = Fruvela.Engine.GameRandom.Range(1, 6);
        // Lamps 10, 16 and 22 pay x5 whatever was drawn; the others pay x15 one time in five, else
        // x10.
        var code = iRunGoal is 10 or 16 or 22 ? getInt(5) : a == 2 ? getInt(15) : getInt(10);
        if (updateBonus(code) > 0)
        {
            sWinBig1?.Play();
        }
    }

    public void Big2Win()
    {
        var a = Fruvela.Engine.GameRandom.Range(1, 11);
        // From 1 to 10, one value gives x40, one gives x30 and the other eight give x20.
        var code = a == 4 ? getInt(40) : a == 3 ? getInt(30) : getInt(20);
        if (updateBonus(code) > 0)
        {
            sWinBig2?.Play();
        }
    }

    public void Special2Win() => PayFeatureLamp(getInt(50));

    public void Special3Win() => PayFeatureLamp(getInt(100));

    /// <summary>
    /// The code only sets the text shown; lamp 4 pays the total stake, so 0 still brings a payment.
    /// </summary>
    public void Special4Win() => PayFeatureLamp(0);

    /// <summary>Pays lamp <see cref="iRunGoal"/> with an amount code (multiplier × 7); returns the credits added.</summary>
    public int updateBonus(int x)
    {
        // Two digits keep every key three characters long, so lamp 1 cannot match inside lamp 10,
        // and WinCelebration can read the record in steps of three.
        var key = iRunGoal < 10 ? "|0" + iRunGoal.ToString(CultureInfo.InvariantCulture) : "|" + iRunGoal.ToString(CultureInfo.InvariantCulture);
        if (x % 7 != 0 || strWonGoalIndex.Contains(key, StringComparison.Ordinal))
        {
            return 0;
        }

        var m = x / 7;
        txtCentralScore!.text = "x" + m.ToString(CultureInfo.InvariantCulture);
        strWonGoalIndex += key;
        long c;
        switch (iRunGoal)
        {
            case 9 or 21:
                c = 0;
                break;
            case 2:
                c = 50L * lstBets[0];
                highlightBetInput(0);
                break;
            case 3:
                c = 100L * lstBets[0];
                highlightBetInput(0);
                break;
            case 4:
                c = YourBet;
                highlightBetInput(7);
                break;
            default:
                var symbol = LampTable.Symbol[iRunGoal];
                // Multiplied as long, so a large stake cannot overflow int before it is added.
                c = (long)m * lstBets[symbol];
                highlightBetInput(symbol);
                break;
        }

        if (c >= 1)
        {
            sBonus?.Play();
            yourWin = Counters.Add(yourWin, c);
        }

        return (int)Math.Min(c, int.MaxValue);
    }

    private void PayFeatureLamp(int code)
    {
        if (updateBonus(code) > 0)
        {
            sWinBig2?.Play();
        }
    }
}
