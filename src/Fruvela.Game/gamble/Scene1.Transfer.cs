using System.Collections;
using Fruvela.Engine;

namespace Fruvela.Game;

public sealed partial class Scene1
{
    public const float DelayedSaveSeconds = 3f;

    /// <summary>Moves up to <paramref name="score"/> from the win to the credit; saves locally, and to the server once the win is empty.</summary>
    public static bool transferWinScore(int score)
    {
        if (yourWin < 0)
        {
            yourWin = 0;
        }

        if (score < 0 || yourWin < 1)
        {
            return false;
        }

        // What the credit counter cannot take stays in the win; a full credit counter takes nothing.
        if (Counters.Room(yourScore) == 0)
        {
            return false;
        }

        // Asked for nothing, nothing moves, and the record is saved as for any move.
        score = Math.Min(score, Math.Min(yourWin, Counters.Room(yourScore)));
        yourScore += score;
        yourWin -= score;
        yourTransfer = Counters.Add(yourTransfer, score);
        return Saved(score, toCredit: true, yourWin);
    }

    /// <summary>Moves up to <paramref name="score"/> of what was moved in since the last play back from the credit to the win.</summary>
    public static bool transferBackScoreWin(int score)
    {
        if (yourTransfer < 0)
        {
            yourTransfer = 0;
        }

        if (score < 0 || yourTransfer < 1)
        {
            return false;
        }

        // Credit moved in may since have been staked: never take the credit below zero.
        var asked = score;
        score = Math.Min(score, Math.Min(yourTransfer, Math.Min(Math.Max(yourScore, 0), Counters.Room(yourWin))));
        if (score == 0 && asked > 0)
        {
            return false;
        }

        yourScore -= score;
        yourTransfer -= score;
        yourWin += score;
        return Saved(score, toCredit: false, yourTransfer);
    }

    /// <summary>After a move (of nothing too): saved locally, to the server when the source is empty, and once more after the delay.</summary>
    private static bool Saved(int moved, bool toCredit, int left)
    {
        StorageManager.SaveAll(left);
        if (moved > 0)
        {
            Instance?.Events.RaiseTransferred(new TransferMoved(moved, toCredit, yourScore, yourWin));
        }

        Instance?.StartCoroutine(Instance.ExecuteAfterTime(DelayedSaveSeconds));
        return true;
    }

    public void autoSaveScore() => StartCoroutine(ExecuteAfterTime(DelayedSaveSeconds));

    /// <summary>One delayed save with the counters as they are then; while one waits, others do nothing.</summary>
    public IEnumerator ExecuteAfterTime(float time)
    {
        if (isSaveScheduled)
        {
            yield break;
        }

        isSaveScheduled = true;
        yield return new WaitForSeconds(time);
        StorageManager.SaveAll(0);
        isSaveScheduled = false;
    }

    /// <summary>
    /// A reward is saved at once: with a login of this run, locally and on the server; before one, locally
    /// and kept aside until the login answer has installed the server's counters.
    /// </summary>
    private static void SaveReward(int value)
    {
        if (LoginManager.Instance?.isLoginSuccess() == true)
        {
            StorageManager.SaveAll(0);
            return;
        }

        KeptReward.Add(value);
        StorageManager.SaveAll(1);
    }

    /// <summary>Adds reward credit passed as scrambled text; false, with the credit unchanged, when it cannot be read.</summary>
    public static bool setScore(string scoreEncryptS2)
    {
        int value;
        try
        {
            value = UtilConverter.getInt(Encryption.DecryptS2(scoreEncryptS2), 0);
        }
        catch (ArgumentException)
        {
            return false;
        }

        // A reward never takes credit away.
        if (value < 0)
        {
            return false;
        }

        yourScore = Counters.Add(yourScore, value);
        Instance?.sBonus?.Play();
        SaveReward(value);
        return true;
    }
}
