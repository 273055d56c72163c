using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// What the server holds of the player's progress, as far as this run knows it: the counters of the
/// last login or registration and of the latest save it acknowledged. A save or transfer refused for
/// its session (the player logged in on another device) says what was not saved since then, shows the
/// login panel, and no further save goes out with that session.
/// </summary>
public sealed partial class RestAPI
{
    /// <summary>The server's status for a request whose session is no longer the account's.</summary>
    public const int SessionRefusedStatus = -30;

    /// <summary>The server's status when it is too busy to answer now (with HTTP 503).</summary>
    public const int BusyStatus = -98;

    public const string LoggedInElsewhereLine = "You logged in somewhere else: log in again to keep playing";

    private long _savesSent;
    private long _latestAcknowledged;
    private (int Score, int Win)? _serverHolds;
    private string _refusedSession = "";

    /// <summary>The counters a save carried, with its place in the order the saves went out.</summary>
    private readonly record struct SentSave(long Sequence, int Score, int Win);

    /// <summary>What the server held at the last login or acknowledged save of this run; none before either.</summary>
    public (int Score, int Win)? ServerHolds() => _serverHolds;

    /// <summary>The line under <see cref="LoggedInElsewhereLine"/>: what the table shows and the server did not take.</summary>
    public static string NotSavedLine((int Score, int Win)? saved, int score, int win)
    {
        if (saved is not { } then)
        {
            return string.Format(CultureInfo.CurrentCulture, "Not saved: credit {0}, win {1}", RankItemScript.ShownScore(score), RankItemScript.ShownScore(win));
        }

        if (then == (score, win))
        {
            return "Nothing was played since your last save";
        }

        return string.Format(
            CultureInfo.CurrentCulture,
            "Not saved since your last save: credit {0} to {1}, win {2} to {3}",
            RankItemScript.ShownScore(then.Score),
            RankItemScript.ShownScore(score),
            RankItemScript.ShownScore(then.Win),
            RankItemScript.ShownScore(win));
    }

    private bool IsRefused(string session) => session.Length > 0 && session == _refusedSession;

    private SentSave SaveSent(string score, string bonus) => new(++_savesSent, Count(score), Count(bonus));

    private void SaveAcknowledged(SentSave sent)
    {
        // Answers may come out of order: only a later save than the one known moves the mark.
        if (sent.Sequence > _latestAcknowledged)
        {
            _latestAcknowledged = sent.Sequence;
            _serverHolds = (sent.Score, sent.Win);
        }
    }

    /// <summary>A login or registration installed the server's record: its counters are what the server holds.</summary>
    private void ServerHolds(Player record)
    {
        _serverHolds = (record.Score, record.Win);
        _latestAcknowledged = _savesSent;
        _refusedSession = "";
    }

    /// <summary>
    /// Told once, for the session in use only: a save with no session (no login yet) is no login
    /// elsewhere, and a late answer for a session a new login has replaced is no news.
    /// </summary>
    private void SessionRefused(string session)
    {
        if (session.Length == 0 || session != StorageManager.player.Session || IsRefused(session))
        {
            return;
        }

        _refusedSession = session;
        var notSaved = NotSavedLine(_serverHolds, Scene1.yourScore, Scene1.yourWin);
        GameLog.Write("server: the session was refused (a login elsewhere); " + notSaved + "; the login panel is shown");
        LoginManager.Instance?.SessionEnded(LoggedInElsewhereLine, notSaved);
    }

    private static int Count(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
