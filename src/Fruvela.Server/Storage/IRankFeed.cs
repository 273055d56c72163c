namespace Fruvela.Server.Storage;

/// <summary>An account's credit now, or (Listed false) that it left the players' order.</summary>
public readonly record struct RankChange(long Id, long Score, bool Listed);

/// <summary>Where a reader of the order's changes stands; only the feed that gave it reads it.</summary>
public sealed record RankFeedPosition(string Value);

/// <summary>Changes committed after a position, and the position after them.</summary>
public sealed record RankChanges(IReadOnlyList<RankChange> Changes, RankFeedPosition Next);

/// <summary>
/// The players' order as the store holds it: read whole once, then only what changed. A change that
/// commits after a read of changes began is in a later read, however its transaction began; one may
/// come again in a later read, and applying it again does no harm (it says what the account is now).
/// </summary>
public interface IRankFeed : IAsyncDisposable
{
    /// <summary>Hands every account on the board to add (credit, number), in no order, and answers
    /// where the changes after this read start.</summary>
    Task<RankFeedPosition> ReadAllAsync(Action<long, long> add, CancellationToken ct);

    /// <summary>The changes committed after the position.</summary>
    Task<RankChanges> ReadChangesAsync(RankFeedPosition from, CancellationToken ct);
}
