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
    string RunIndex);

/// <summary>What anyone may see of a player.</summary>
public sealed record PublicPlayer(string Name, string Email, long Score, long Bonus, string PublicCode);

/// <summary>A player found by public code, with the account number that orders equal credits.</summary>
public sealed record FoundPlayer(PublicPlayer Player, long Id);

/// <summary>Every account's credit and number in leaderboard order (highest credit first, equal credit by number).</summary>
public sealed record RankOrder(long[] Scores, long[] Ids);

public enum CreateOutcome
{
    Created,
    EmailTaken,
    PublicCodeTaken,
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

    Task<LoginAccount?> FindForLoginAsync(string emailKey, CancellationToken ct);

    /// <summary>True when the token belongs to the account and has not expired.</summary>
    Task<bool> IsLoginTokenValidAsync(long accountId, byte[] tokenHash, long nowMs, CancellationToken ct);

    /// <summary>Replaces the account's session (one session per player) and, in the same transaction,
    /// stores the login token (a new one, dropping the account's expired ones and all but its newest
    /// <see cref="LoginTokenLimits.KeepPerAccount"/>) or renews the one used.</summary>
    Task StartSessionAsync(long accountId, byte[] sessionHash, long sessionExpiresMs, byte[] tokenHash, bool tokenIsNew, long tokenExpiresMs, long nowMs, CancellationToken ct);

    /// <summary>Stores credit and win when the session is the e-mail's live session; false otherwise.</summary>
    Task<bool> SaveScoreAsync(string emailKey, byte[] sessionHash, long nowMs, long score, long bonus, CancellationToken ct);

    /// <summary>Moves the amount from the session's account to the receiver in one transaction.</summary>
    Task<TransferOutcome> TransferAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct);

    /// <summary>Players by credit, highest first, ties in order of registration.</summary>
    Task<IReadOnlyList<PublicPlayer>> LeaderboardAsync(int offset, int count, CancellationToken ct);

    Task<FoundPlayer?> FindPlayerAsync(string publicCode, CancellationToken ct);

    /// <summary>All accounts in leaderboard order, read along the leaderboard index.</summary>
    Task<RankOrder> ReadRankOrderAsync(CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>The database's plan for the leaderboard query, for checking it uses the index.</summary>
    Task<string> ExplainLeaderboardAsync(CancellationToken ct);
}

public static class LoginTokenLimits
{
    /// <summary>Login tokens kept per account (one per device it logs in from); a new password login
    /// past this drops the oldest.</summary>
    public const int KeepPerAccount = 10;
}
