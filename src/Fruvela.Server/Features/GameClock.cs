/*
 * Gives the time as Unix milliseconds and adds spans, dropping fractions of a millisecond.
 */
namespace Fruvela.Server.Features;

internal static class GameClock
{
    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static long Plus(this long ms, TimeSpan span) => ms + (long)span.TotalMilliseconds;
}
