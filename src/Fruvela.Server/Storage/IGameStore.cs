namespace Fruvela.Server.Storage;

/// <summary>A new account, its secrets already in their stored form.</summary>
public sealed record NewAccount(
    string Email,
    string EmailKey,
    string Name,
    byte[] PasswordSealed,
    byte[] LoginCodeSealed,
    string PublicCode,
    long Score,
    long Bonus,
    string RunIndex,
    long CreatedMs);

/// <summary>What a login check needs of an account.</summary>
public sealed record LoginAccount(
    long Id,
    string Email,
    string Name,
    byte[] PasswordSealed,
    byte[] LoginCodeSealed,
    string PublicCode,
    long Score,
    long Bonus,
    string RunIndex,
    bool TokenValid,
    bool TokensToPrune,
    byte[]? OldestTokenToReplace = null);

/// <summary>A login's new session and the login token it stores (a new one, to store beside the
/// account's others, pruning them when Prune is set or taking ReplaceToken's place when given) or renews.</summary>
public sealed record SessionStart(
    long AccountId,
    byte[] SessionHash,
    long SessionExpiresMs,
    byte[] TokenHash,
    bool TokenIsNew,
    bool Prune,
    byte[]? ReplaceToken,
    long TokenExpiresMs,
    long NowMs);

/// <summary>What anyone may see of a player.</summary>
public sealed record PublicPlayer(string Name, string Email, long Score, long Bonus, string PublicCode);

/// <summary>A player found by public code, with the account number that orders equal credits.</summary>
public sealed record FoundPlayer(PublicPlayer Player, long Id);

/// <summary>A value sealed with the server key and what it is bound to, to check the key opens it.</summary>
public sealed record SealedSample(byte[] Sealed, string BoundTo);

/// <summary>What moved a player's credit in the ledger.</summary>
public enum LedgerKind
{
    Save = 1,
    TransferOut = 2,
    TransferIn = 3,
}

/// <summary>One row of the credit ledger: a player's credit and win before and after an accepted
/// save or transfer; Unusual for a save beyond the honest-play bound.</summary>
public sealed record LedgerEntry(long Id, string Email, long AtMs, LedgerKind Kind, long OldScore, long OldBonus, long NewScore, long NewBonus, byte[]? SessionHash, bool Unusual);

/// <summary>What clearing an account's mark found.</summary>
public enum MarkClearing
{
    Cleared,
    NotMarked,
    NoSuchAccount,
}

public enum CreateOutcome
{
    Created,
    EmailTaken,
    PublicCodeTaken,
}

/// <summary>What a score save did: stored, stored with its ledger row unusual and the account
/// marked (beyond the honest-play bound), or nothing (the session is not the e-mail's live one).</summary>
public enum SaveOutcome
{
    Stored,
    StoredUnusual,
    SessionRefused,
}

public enum TransferOutcome
{
    Moved,
    SessionRefused,
    NotEnoughCredit,
    NoSuchReceiver,
    SameAccount,
    ReceiverFull,
}

/// <summary>
/// The server's storage. Every write is one statement or one transaction in the database;
/// amounts are computed there, never read into the server and written back.
/// Times are Unix milliseconds.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<CreateOutcome> CreateAccountAsync(NewAccount account, byte[] sessionHash, long sessionExpiresMs, byte[] tokenHash, long tokenExpiresMs, CancellationToken ct);

    /// <summary>Bulk load for seeding benchmarks; accounts get no session.</summary>
    Task ImportAccountsAsync(IReadOnlyList<NewAccount> accounts, CancellationToken ct);

    /// <summary>The account of the e-mail; TokenValid tells whether the token (when given) belongs to
    /// it and has not expired, TokensToPrune whether a new token must make room or clear expired ones,
    /// OldestTokenToReplace the oldest token when taking its place alone does that.</summary>
    Task<LoginAccount?> FindForLoginAsync(string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct);

    /// <summary>Replaces the account's session (one session per player) and, in the same transaction,
    /// stores the login token (a new one, when pruning also dropping the account's expired ones and all
    /// but its newest <see cref="LoginTokenLimits.KeepPerAccount"/>; given the token to replace, the new
    /// one may take its place instead) or renews the one used.</summary>
    Task StartSessionAsync(SessionStart session, CancellationToken ct);

    /// <summary>Stores credit and win when the session is the e-mail's live session, with its ledger row
    /// in the same transaction; refused otherwise. The save is judged by the honest-play bound
    /// (<see cref="Features.HonestPlayBound.Judge"/>) against the stored values in the same statement: one
    /// beyond it is stored all the same, its ledger row unusual and the account marked, and answered
    /// <see cref="SaveOutcome.StoredUnusual"/> by that statement itself.</summary>
    Task<SaveOutcome> SaveScoreAsync(string emailKey, byte[] sessionHash, long nowMs, long score, long bonus, CancellationToken ct);

    /// <summary>Moves the amount from the session's account to the receiver in one transaction, with
    /// both ledger rows.</summary>
    Task<TransferOutcome> TransferAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct);

    /// <summary>Players by credit, highest first, ties in order of registration; marked accounts left out.</summary>
    Task<IReadOnlyList<PublicPlayer>> LeaderboardAsync(int offset, int count, CancellationToken ct);

    /// <summary>The player of the public code; null for none or a marked one.</summary>
    Task<FoundPlayer?> FindPlayerAsync(string publicCode, CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>The stored check value of the server key, or null when none is stored yet.</summary>
    Task<byte[]?> ReadKeyCheckAsync(CancellationToken ct);

    /// <summary>Stores the check value unless one is stored already; answers the one stored.</summary>
    Task<byte[]> PutKeyCheckAsync(byte[] check, CancellationToken ct);

    /// <summary>One account's sealed login code, or null when there are no accounts.</summary>
    Task<SealedSample?> SampleSealedAsync(CancellationToken ct);

    /// <summary>Ledger rows, newest first: of one account (by e-mail key), or of every account when
    /// emailKey is null; only the unusual ones when asked.</summary>
    Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string? emailKey, bool unusualOnly, int limit, CancellationToken ct);

    /// <summary>The marked accounts, highest credit first.</summary>
    Task<IReadOnlyList<PublicPlayer>> MarkedAccountsAsync(int limit, CancellationToken ct);

    /// <summary>Puts a marked account back on the leaderboard, its honest-play allowance whole again.</summary>
    Task<MarkClearing> ClearMarkAsync(string emailKey, CancellationToken ct);

    /// <summary>Hides the account from the leaderboard, the places and the look-up by public code (or
    /// brings it back), with a row of the moderation log, in one transaction.</summary>
    Task<ModerationOutcome> SetHiddenAsync(string emailKey, bool hidden, ModerationBy by, CancellationToken ct);

    /// <summary>Removes the account and its login tokens, with a row of the moderation log; its credit
    /// ledger rows stay (they carry no address) until their retention ends.</summary>
    Task<ModerationOutcome> RemoveAccountAsync(string emailKey, ModerationBy by, CancellationToken ct);

    /// <summary>The hidden accounts, highest credit first.</summary>
    Task<IReadOnlyList<PublicPlayer>> HiddenAccountsAsync(int limit, CancellationToken ct);

    /// <summary>The moderation log, newest first.</summary>
    Task<IReadOnlyList<ModerationEntry>> ModerationLogAsync(int limit, CancellationToken ct);

    /// <summary>Drops ledger rows older than the time; answers how many.</summary>
    Task<long> PruneLedgerAsync(long beforeMs, CancellationToken ct);

    /// <summary>The database's plan for the leaderboard query, for checking it uses the index.</summary>
    Task<string> ExplainLeaderboardAsync(CancellationToken ct);
}

public static class LoginTokenLimits
{
    /// <summary>Login tokens kept per account (one per device it logs in from); a new password login
    /// past this drops the oldest.</summary>
    public const int KeepPerAccount = 10;
}
