namespace Fruvela.Server;

/// <summary>Which database the server keeps its accounts in.</summary>
public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>How hard SQLite pushes each commit to the disk.</summary>
public enum SqliteSync
{
    /// <summary>WAL without a sync per commit: survives a killed process, not a power cut.</summary>
    Normal,

    /// <summary>A sync per commit: survives a power cut too, at a cost in writes per second.</summary>
    Full,
}

/// <summary>One promoted app of the "AppLink" answer.</summary>
public sealed class PromotedApp
{
    public string Name { get; set; } = "";

    /// <summary>Absolute address, or a path on this server such as "/gdata/icons/cherry.png".</summary>
    public string Icon { get; set; } = "";

    /// <summary>Absolute address, or a path on this server.</summary>
    public string Link { get; set; } = "";
}

/// <summary>
/// Every setting of the game server, with its default. Bound from the configuration
/// section "Fruvela" (appsettings.json, environment variables such as Fruvela__Storage,
/// command-line options such as --Fruvela:Storage=Postgres); --data-dir sets DataDir.
/// </summary>
public sealed partial class FruvelaServerOptions
{
    public const string SectionName = "Fruvela";

    /// <summary>Folder of the SQLite file, the server key file and operator icons.</summary>
    public string DataDir { get; set; } = "data";

    public StorageProvider Storage { get; set; } = StorageProvider.Sqlite;

    /// <summary>Npgsql connection string for Postgres; for Sqlite an optional full connection string
    /// (default: the file fruvela.db in DataDir).</summary>
    public string? ConnectionString { get; set; }

    public SqliteSync SqliteSynchronous { get; set; } = SqliteSync.Normal;

    /// <summary>Read connections kept open for SQLite.</summary>
    public int SqliteReadConnections { get; set; } = 64;

    /// <summary>Pass phrase of the sealed request parameters; the client must use the same.</summary>
    public string PassPhrase { get; set; } = "Drum#Vilok";

    /// <summary>Application code every request must carry in "app".</summary>
    public string AppCode { get; set; } = "VELMORA";

    public long NewAccountCredit { get; set; } = 100;

    /// <summary>Sent to the client with each account record; the client takes values above 1.</summary>
    public int AdsCountdown { get; set; } = 7;

    /// <summary>Goal-table selector given to new accounts ("1", "2", "3", anything else the default table).</summary>
    public string NewAccountRunIndex { get; set; } = "0";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Lifetime of the login token returned as "guser_pass"; each use renews it.</summary>
    public TimeSpan LoginTokenLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Base64 of a 32-byte key that encrypts passwords and login codes at rest. When empty the
    /// key is read from (or first created in) ServerKeyFile.</summary>
    public string? ServerKey { get; set; }

    /// <summary>Default: server.key in DataDir, created readable by its owner only.</summary>
    public string? ServerKeyFile { get; set; }

    public int MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>The whole request body must arrive within this time.</summary>
    public TimeSpan BodyReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Scheme, host and port the players reach this server at, e.g. "https://games.example";
    /// icon and link paths of the app list are made absolute on it. Empty: the listening address.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Most PostgreSQL connections this instance opens; keep the sum over all instances
    /// below the database server's max_connections.</summary>
    public int PostgresMaxConnections { get; set; } = 30;

    /// <summary>How long a request waits for a free PostgreSQL connection before it is answered busy.</summary>
    public int PostgresConnectionWaitSeconds { get; set; } = 5;

    /// <summary>Writes waiting for the SQLite writer at most; past it a write is answered busy.</summary>
    public int SqliteWriteQueueLimit { get; set; } = 8192;

    /// <summary>How long credit ledger rows are kept.</summary>
    public TimeSpan LedgerRetention { get; set; } = TimeSpan.FromDays(365);

    public int LeaderboardMaxRows { get; set; } = 100;

    /// <summary>Rows past this position are not served (deep pages answer an empty list).</summary>
    public int LeaderboardMaxOffset { get; set; } = 10_000;

    /// <summary>How long a leaderboard page may be served from memory; writes through this
    /// instance drop it at once. 0 turns the cache off.</summary>
    public int LeaderboardCacheMilliseconds { get; set; } = 1000;

    /// <summary>How often the changes to the players' order behind "UserInfo"'s rank are read (the
    /// order is read whole only at start): a place lags a write by about this long. 0 reads them
    /// before every answer.</summary>
    public int RankFeedMilliseconds { get; set; } = 250;

    /// <summary>Failed logins allowed per e-mail in FailedLoginWindow.</summary>
    public int FailedLoginsPerEmail { get; set; } = 5;

    /// <summary>Failed logins allowed per client address in FailedLoginWindow.</summary>
    public int FailedLoginsPerAddress { get; set; } = 20;

    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Requests per second allowed per client address (a token bucket of this size,
    /// refilled every second). 0 turns the limit off.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 200;

    /// <summary>The promoted apps; null means the shipped list.</summary>
    public List<PromotedApp>? Apps { get; set; }

    internal static IReadOnlyList<PromotedApp> ShippedApps { get; } =
    [
        new() { Name = "Cherry Drop", Icon = "/gdata/icons/cherry.png", Link = "/gdata/apps/cherry-drop" },
        new() { Name = "Lucky Lamps", Icon = "/gdata/icons/lamp.png", Link = "/gdata/apps/lucky-lamps" },
        new() { Name = "Bell Ringer", Icon = "/gdata/icons/bell.png", Link = "/gdata/apps/bell-ringer" },
    ];

    internal IReadOnlyList<PromotedApp> EffectiveApps => Apps ?? ShippedApps;

    internal string ResolvedDataDir => Path.GetFullPath(DataDir);

    internal string ResolvedKeyFile => ServerKeyFile is { Length: > 0 } f ? Path.GetFullPath(f) : Path.Combine(ResolvedDataDir, "server.key");
}
