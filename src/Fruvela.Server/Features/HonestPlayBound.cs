namespace Fruvela.Server.Features;

/// <summary>
/// The most that credit plus win can honestly grow by a score save, set by the game's own rules
/// (docs/server.md, "The honest-play bound", derives each figure). Growth is the natural logarithm
/// of (credit + win + reward allowance) after over before, so that a reward on an empty account is a
/// finite step; every way play grows it multiplies it by a bounded factor and takes a least time: a
/// game by at most <see cref="GameMultiple"/> in <see cref="ShortestGameSeconds"/>, a double-up by 2
/// in <see cref="DrawSeconds"/>, a rewarded advert by 2 in <see cref="RewardSeconds"/>.
/// A save must keep within two limits:
/// <list type="bullet">
/// <item>the allowance, which refills at <see cref="RatePerSecond"/> up to <see cref="Capacity"/> and
/// is spent by growth, so no sequence of saves grows faster than the fastest play;</item>
/// <item>the growth since the account's last save, at most <see cref="QuickAllowance"/>: a game's
/// payment comes at least <see cref="GameAfterSaveSeconds"/> after any save made while it ran, so a
/// save soon after another (a replayed one) can claim little.</item>
/// </list>
/// </summary>
public sealed class HonestPlayBound
{
    /// <summary>From the play press to the game's first payment, at least: the start sound, nine
    /// start steps, the fast laps of the shortest chase (49 steps) and the slowing last steps.</summary>
    public const double ShortestGameSeconds = 4.35;

    /// <summary>The most one game pays per credit staked: a credit on the top symbol is paid by both
    /// of its feature lamps (x50 and x100), and the all-symbols lamp pays the whole stake once more.
    /// A game that stakes S of credit V therefore ends with at most V - S + 151 S, at most 151 V.</summary>
    public const int GameMultiple = 151;

    /// <summary>A double-up doubles the win; its draw shows at least 46 flickers 0.1 s apart.</summary>
    public const double DrawSeconds = 4.6;

    /// <summary>A rewarded advert pays once it has been watched for the advert's countdown.</summary>
    public const double RewardSeconds = 5;

    /// <summary>The shortest end-of-game pause (after a lamp-9 or lamp-21 feature); a game's end is saved after it.</summary>
    public const double ShortestPauseSeconds = 0.4;

    /// <summary>The save made while a game runs is the one three seconds after a transfer, which
    /// comes before the play press.</summary>
    public const double DelayedSaveSeconds = 3;

    /// <summary>Saves reach the server with uneven delays; this much of their spacing may be lost.</summary>
    public const double NetworkSlackSeconds = 0.25;

    /// <summary>Between a save and the next save that carries a payment made after it, at least.</summary>
    public const double GameAfterSaveSeconds = ShortestGameSeconds - DelayedSaveSeconds + ShortestPauseSeconds;

    public HonestPlayBound(double rewardAmount)
    {
        // The smallest whole reward is 1, so the allowance is never 0.
        RewardAllowance = (long)Math.Max(1, Math.Ceiling(Math.Min(rewardAmount, int.MaxValue)));
    }

    public static HonestPlayBound From(FruvelaServerOptions options) => new(options.Adverts.RewardAmount);

    /// <summary>Added to credit + win before growth is measured; the largest reward an advert pays.</summary>
    public long RewardAllowance { get; }

    /// <summary>How fast the allowance refills: the fastest of a game's, a draw's and an advert's growth.</summary>
    public static double RatePerSecond { get; } = Math.Max(Math.Log(GameMultiple) / ShortestGameSeconds,
        Math.Max(Math.Log(2) / DrawSeconds, Math.Log(2) / RewardSeconds));

    /// <summary>The whole allowance: a game, a draw and an advert under way at a save may all end at
    /// once (a game under way at a quit is played on unseen), and the network's slack.</summary>
    public static double Capacity { get; } = Math.Log(GameMultiple) + Math.Log(2) + Math.Log(2) + (RatePerSecond * NetworkSlackSeconds);

    /// <summary>Milliseconds an empty allowance takes to become whole.</summary>
    public static double RefillMilliseconds => Capacity / RatePerSecond * 1000;

    /// <summary>How fast the growth allowed since the last save rises: a game and the draw after it
    /// within <see cref="GameAfterSaveSeconds"/>.</summary>
    public static double QuickRatePerSecond { get; } = (Math.Log(GameMultiple) + Math.Log(2)) / GameAfterSaveSeconds;

    /// <summary>The growth a save may show right after another: an advert under way may pay at once.</summary>
    public static double QuickBase { get; } = Math.Log(2);

    /// <summary>The growth allowed a save made this long after the account's last save.</summary>
    public static double QuickAllowance(double secondsSinceSave) =>
        QuickBase + (QuickRatePerSecond * (Math.Max(secondsSinceSave, 0) + NetworkSlackSeconds));

    /// <summary>Judges a save of newScore and newBonus over the account's stored oldScore and oldBonus
    /// (its last save and the transfers since), given when its allowance is whole again and when it was
    /// last saved (null: never).</summary>
    public SaveVerdict Judge(long oldScore, long oldBonus, long newScore, long newBonus, long? fullAtMs, long? savedAtMs, long nowMs)
    {
        var from = Math.Max(fullAtMs ?? nowMs, nowMs);
        var growth = Math.Log(((double)newScore + newBonus + RewardAllowance) / ((double)oldScore + oldBonus + RewardAllowance));
        var left = Capacity - ((from - nowMs) / 1000.0 * RatePerSecond);
        var beyond = growth > left || (savedAtMs is { } saved && growth > QuickAllowance((nowMs - saved) / 1000.0));
        return beyond
            ? new SaveVerdict(true, nowMs + (long)Math.Round(RefillMilliseconds))
            : new SaveVerdict(false, from + (long)Math.Round(Math.Max(growth, 0) / RatePerSecond * 1000));
    }
}

/// <summary>A save's judgement: whether it grew beyond the bound, and when the account's allowance is whole again.</summary>
public readonly record struct SaveVerdict(bool Beyond, long FullAtMs);
