/*
 * Turns the lamp in iRunGoal into credits on yourWin. checkWin picks a win method by the lamp's
 * kind; that method passes a multiplier, coded as itself times 7, to updateBonus, which applies
 * the lamp's payout rule to the stakes and tells the listeners. The returned credits decide
 * whether a win sound plays. _won blocks a second payment of a lamp, so initRunGoal must reset it
 * before each game.
 */
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

public sealed partial class Scene1
{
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
            default:
                // Code 0 is a valid code, so the lamp still shows x0, is recorded in _won and is
                // reported to listeners.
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

    public void Big1Win() => PayDrawn(sWinBig1);

    public void Big2Win() => PayDrawn(sWinBig2);

    public void Special2Win() => PayFeatureLamp(getInt(50));

    public void Special3Win() => PayFeatureLamp(getInt(100));

    public void Special4Win() => PayFeatureLamp(0);

    /// <summary>Pays lamp <see cref="iRunGoal"/> with an amount code (multiplier × 7); returns the credits added.</summary>
    public int updateBonus(int x)
    {
        // Only multiples of 7 are amount codes: 14 means x2, while 15 leaves a remainder of 1 and
        // is refused before anything is shown or recorded.
        if (x % 7 != 0 || _won.Has(iRunGoal))
        {
            return 0;
        }

        var m = x / 7;
        txtCentralScore!.text = MultiplierText(m);
        _won.Add(iRunGoal);
        var rule = LampPayout.Of(iRunGoal);
        var c = rule.Pays(m, lstBets);
        if (rule.Display >= 0)
        {
            highlightBetInput(rule.Display);
        }

        if (c >= 1)
        {
            sBonus?.Play();
            yourWin = Counters.Add(yourWin, c);
        }

        // Raised even when c is 0, and only after yourWin has grown, so listeners receive the new
        // total.
        Events.RaisePaid(new LampPaid(iRunGoal, m, rule.StakeOf(lstBets), c, yourWin));

        // c is a long: 3,000,000,000 would come back as 2,147,483,647, though yourWin was already
        // given the full amount.
        return (int)Math.Min(c, int.MaxValue);
    }

    private readonly string?[] _multiplierTexts = new string?[1024];

    /// <summary>"x" and the multiplier; the texts of the usual multipliers are made once per table.</summary>
    private string MultiplierText(int m)
    {
        if (m < 0 || m >= _multiplierTexts.Length)
        {
            return "x" + m.ToString(CultureInfo.InvariantCulture);
        }

        return _multiplierTexts[m] ??= "x" + m.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Draws the lamp's multiplier by its rule and pays it; the draw is taken here, in the game's order.</summary>
    private void PayDrawn(AudioSource? sound)
    {
        var rule = LampPayout.Of(iRunGoal);
        // Drawn before updateBonus checks _won, so a lamp refused as already paid still uses up a
        // random number.
        var a = GameRandom.Range(rule.DrawFrom, rule.DrawTo);
        if (updateBonus(getInt(rule.MultiplierFor(a))) > 0)
        {
            sound?.Play();
        }
    }

    private void PayFeatureLamp(int code)
    {
        if (updateBonus(code) > 0)
        {
            sWinBig2?.Play();
        }
    }
}
