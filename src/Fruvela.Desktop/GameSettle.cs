using System.Diagnostics;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>
/// The steps of a quit that need no window: a game under way is played on to its end unseen, and a
/// score save in flight gets a short wait for its answer.
/// </summary>
public static class GameSettle
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Game time a quit may spend finishing a game (far more than the longest game takes).</summary>
    private const float LongestSettle = 600f;

    /// <summary>
    /// How long the exit waits for a request in flight (a score save) to be answered, counted from the
    /// close: a save reaches a server that answers in time, and a close ends the program within half a
    /// second whatever a server does.
    /// </summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(0.35);

    /// <summary>Steps the scene until no game or draw is under way; returns the frames it took.</summary>
    public static int PlayOut(Scene scene, long asked, Action<string> log)
    {
        var settled = 0;
        for (var played = 0f; FruvelaGame.InPlay && played < LongestSettle; played += FrameTime)
        {
            scene.Frame(FrameTime);
            settled++;
        }

        if (settled > 0)
        {
            log(FormattableString.Invariant($"exit: the game under way was played to its end ({settled} frames, {Stopwatch.GetElapsedTime(asked).TotalMilliseconds:F0} ms)"));
        }

        return settled;
    }

    /// <summary>Waits for the saves in flight, the wait counted from the close so the whole exit stays short.</summary>
    public static void AwaitSaves(World world, long asked, Action<string> log)
    {
        var left = AnswerWait - Stopwatch.GetElapsedTime(asked);
        if (world.Web.UnansweredAwaited > 0 && !world.Web.WaitForAnswers(left > TimeSpan.Zero ? left : TimeSpan.Zero))
        {
            log($"exit: {world.Web.UnansweredAwaited} save(s) still unanswered; leaving without their answer");
        }
        else if (world.Web.Unanswered > 0)
        {
            log($"exit: leaving {world.Web.Unanswered} request(s) that need no answer now");
        }
    }
}
