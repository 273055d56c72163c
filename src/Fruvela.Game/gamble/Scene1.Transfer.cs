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

        // What the credit counter cannot take stays in the win.
        score = Math.Min(score, Math.Min(yourWin, Counters.Room(yourScore)));
        if (score == 0)
        {
            return false;
        }

        yourScore += score;
        yourWin -= score;
        yourTransfer = Counters.Add(yourTransfer, score);
        StorageManager.SaveAll(yourWin);
        Instance?.Events.RaiseTransferred(new TransferMoved(score, true, yourScore, yourWin));
        Instance?.StartCoroutine(Instance.ExecuteAfterTime(DelayedSaveSeconds));
        return true;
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
        score = Math.Min(score, Math.Min(yourTransfer, Math.Min(Math.Max(yourScore, 0), Counters.Room(yourWin))));
        if (score == 0)
        {
            return false;
        }

        yourScore -= score;
        yourTransfer -= score;
        yourWin += score;
        StorageManager.SaveAll(yourTransfer);
        Instance?.Events.RaiseTransferred(new TransferMoved(score, false, yourScore, yourWin));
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
        return true;
    }
}
