/*
 * Turns the command line into one immutable record that the rest of the run reads. Parsing starts
 * from a full set of defaults and copies the record for each option, so a repeated option normally
 * overrides the earlier one. An unknown option gives null, on which the caller prints the usage
 * text; a missing or malformed number throws instead.
 */
using System.Globalization;

namespace Fruvela.Server.Load;

/// <summary>
/// A negative QuietMs means the option was not given, and the caller then pauses 1000 ms.
/// </summary>
internal sealed record LoadSettings(
    StorageProvider Store,
    string PostgresAdmin,
    int Accounts,
    int Connections,
    int Seconds,
    int WarmupSeconds,
    string[] Ops,
    int LeaderboardCacheMs,
    bool Wrk,
    int WrkThreads,
    bool WrkOnly,
    bool Ties = false,
    int RankFeedMs = 250,
    int QuietMs = -1,
    bool Ranks = false,
    int Instances = 3,
    string[]? ServerSettings = null)
{
    public const string Usage = """
        usage: Fruvela.Server.Load [--store sqlite|postgres] [--pg ADMIN_CONNECTION_STRING] [--accounts N]
                                   [--connections N] [--seconds N] [--warmup N] [--ops ScoreSave,ScoreHigh,UserLogin]
                                   [--leaderboard-cache-ms N] [--rank-feed-ms N] [--quiet-ms N] [--wrk] [--wrk-only] [--wrk-threads N] [--ties]
                                   [--server-setting KEY=VALUE ...]
          kinds also: UserInfoTop, UserInfoBottom (the first and the last player's rank).
          --ties gives every other account no credit: half the players tie at the bottom.
          --quiet-ms: the pause before the sparse UserInfo questions (default 1 s).
          --server-setting passes a setting to the server program, e.g. Fruvela:MetricsUrls=http://127.0.0.1:0.
        usage: Fruvela.Server.Load --ranks --store postgres [--accounts N] [--instances N] [--connections N] [--seconds N]
          the players' order at scale: accounts seeded in SQL, N instances over one database, places
          asked while saves run on every instance (see bench/RESULTS.md).
          --pg defaults to the environment variable FRUVELA_TEST_PG; its role must be able to create databases.
        """;

    public static LoadSettings? Parse(string[] args)
    {
        // By position: 100,000 accounts, 64 connections, 10 s measured after 2 s of warm-up, then
        // a 1000 ms leaderboard cache and 4 wrk threads.
        var s = new LoadSettings(StorageProvider.Sqlite, Environment.GetEnvironmentVariable("FRUVELA_TEST_PG") ?? "", 100_000, 64, 10, 2,
            ["ScoreSave", "ScoreHigh", "UserLogin"], 1000, false, 4, false);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step lands on the next option: for
            // "--seconds 20 --ties" i goes 0, 1, 2. With no value left i stays put, and the
            // message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--store": s = s with { Store = Next().ToLowerInvariant() == "postgres" ? StorageProvider.Postgres : StorageProvider.Sqlite }; break;
                case "--pg": s = s with { PostgresAdmin = Next() }; break;
                case "--accounts": s = s with { Accounts = Int() }; break;
                case "--connections": s = s with { Connections = Int() }; break;
                case "--seconds": s = s with { Seconds = Int() }; break;
                case "--warmup": s = s with { WarmupSeconds = Int() }; break;
                case "--ops": s = s with { Ops = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) }; break;
                case "--leaderboard-cache-ms": s = s with { LeaderboardCacheMs = Int() }; break;
                case "--wrk": s = s with { Wrk = true }; break;
                // Sets Wrk as well, because the wrk passes run only under that flag.
                case "--wrk-only": s = s with { Wrk = true, WrkOnly = true }; break;
                case "--wrk-threads": s = s with { WrkThreads = Int() }; break;
                case "--ties": s = s with { Ties = true }; break;
                case "--rank-feed-ms": s = s with { RankFeedMs = Int() }; break;
                case "--ranks": s = s with { Ranks = true }; break;
                case "--instances": s = s with { Instances = Int() }; break;
                case "--quiet-ms": s = s with { QuietMs = Int() }; break;
                // Adds to the list, so the option may be repeated; KEY=VALUE becomes --KEY=VALUE,
                // the form of the server's other arguments.
                case "--server-setting": s = s with { ServerSettings = [.. s.ServerSettings ?? [], "--" + Next()] }; break;
                default: return null;
            }
        }

        // Checked after the loop, since --store and --pg may come in either order and the
        // environment variable may already have filled the string.
        return s.Store == StorageProvider.Postgres && string.IsNullOrWhiteSpace(s.PostgresAdmin) ? null : s;
    }
}
