/*
 * Runs the whole experiment in a database and a data directory made for it, both removed at the
 * end. The order of steps matters: the schema is migrated, one server starts over the empty table
 * to give a heap baseline, and only then are accounts seeded and the measured instances started.
 * Each instance's log line supplies its read figures. LoadAsync then runs two drivers side by side
 * over the instances and brackets them with readings of the feed connections' CPU time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fruvela.Server.Storage;
using Npgsql;

namespace Fruvela.Server.Load;

/// <summary>
/// The players' order at scale on PostgreSQL: a few thousand real accounts (sealed secrets, for
/// logins and saves) and the rest written in SQL, several server instances over the one database,
/// and places asked of every instance while saves run on every instance at full rate. Prints each
/// instance's whole read at start (time, managed heap against an instance over no accounts), the
/// places' latency, the saves' rate and the database's CPU spent reading the feed.
/// </summary>
internal static partial class RanksBench
{
    /// <summary>
    /// Accounts with numbers from here up are written by SeedRestAsync, so a run with 4000 accounts
    /// or fewer has only real ones.
    /// </summary>
    private const int RealAccounts = 4000;

    public static async Task<int> RunAsync(LoadSettings settings)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "fruvela-ranks-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        var database = "fruvela_ranks_" + Guid.NewGuid().ToString("N")[..8];
        await ExecAsync(settings.PostgresAdmin, $"CREATE DATABASE {database}");
        var options = new FruvelaServerOptions
        {
            DataDir = dataDir,
            Storage = StorageProvider.Postgres,
            ConnectionString = new NpgsqlConnectionStringBuilder(settings.PostgresAdmin) { Database = database }.ConnectionString,
        };
        // The default level is Warning, so categories whose Information lines are wanted have to
        // be named, PlayerRanks among them for the whole-read line awaited below.
        string[] serverArgs =
        [
            "--Fruvela:RequestsPerSecondPerAddress=0",
            "--Fruvela:Storage=Postgres",
            "--Fruvela:ConnectionString=" + options.ConnectionString,
            $"--Fruvela:RankFeedMilliseconds={settings.RankFeedMs}",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            "--Logging:LogLevel:Fruvela.Server.Features.PlayerRanks=Information",
        ];
        try
        {
            // An instance over no accounts: the heap the order's figure is taken against.
            await using (var store = new PostgresGameStore(options))
            {
                // Creates the tables before anything else touches the database; the baseline
                // instance has to find them, but empty.
                await store.MigrateAsync(CancellationToken.None);
            }

            long emptyHeap;
            await using (var empty = await ServerProcess.StartAsync(dataDir, serverArgs))
            {
                // The block ends this instance before the seeding, so its heap figure covers no
                // accounts and it takes no part in the load.
                emptyHeap = WholeRead.Parse(await empty.WaitForLineAsync(WholeRead.Text, TimeSpan.FromMinutes(1))).Heap;
            }

            var watch = Stopwatch.StartNew();
            var accounts = await Seeder.SeedAsync(options, Math.Min(RealAccounts, settings.Accounts));
            await SeedRestAsync(options.ConnectionString, settings.Accounts);
            Console.WriteLine($"seeded {settings.Accounts:N0} accounts in {watch.Elapsed.TotalSeconds:F1} s ({accounts.Count:N0} through the store, the rest in SQL)");

            var instances = new List<ServerProcess>();
            try
            {
                // Started together, as a deployment restarts them.
                instances.AddRange(await Task.WhenAll(Enumerable.Range(0, settings.Instances).Select(_ => ServerProcess.StartAsync(dataDir, serverArgs))));
                foreach (var (instance, n) in instances.Select((x, n) => (x, n)))
                {
                    // Waiting for the instances in turn does not distort the times, as each line
                    // carries the duration its own server measured. Heap growth per account is the
                    // difference to the baseline: 60,000,000 bytes against 20,000,000 over
                    // 1,000,000 accounts gives 40.0. The Math.Max keeps a count of zero from
                    // dividing by zero.
                    var read = WholeRead.Parse(await instance.WaitForLineAsync(WholeRead.Text, TimeSpan.FromMinutes(10)));
                    Console.WriteLine($"instance {n}: read {read.Count:N0} accounts whole in {read.Ms:N0} ms; order {read.Bytes / (double)Math.Max(1, read.Count):F1} B/account; " +
                        $"managed heap {read.Heap / 1048576.0:N0} MiB, {(read.Heap - emptyHeap) / (double)Math.Max(1, read.Count):F1} B/account over the {emptyHeap / 1048576.0:N0} MiB of an instance over none");
                }

                await LoadAsync(settings, options, accounts, [.. instances.Select(i => new Uri(i.Address, "/gdata/api.php"))], database);
            }
            finally
            {
                foreach (var instance in instances)
                {
                    await instance.DisposeAsync();
                }
            }

            return 0;
        }
        finally
        {
            // PostgreSQL refuses to drop a database that has sessions: this closes this process's
            // idle pooled connections, and FORCE ends those that remain. The drop goes through the
            // admin connection because a session cannot drop its own database.
            NpgsqlConnection.ClearAllPools();
            await ExecAsync(settings.PostgresAdmin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Accounts past the real ones, numbered on from them, with secrets no one opens.</summary>
    private static async Task SeedRestAsync(string connectionString, int total)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        const int Chunk = 1_000_000;
        // Each chunk is a statement of its own. A total of 2,500,000 gives 4,000 to 1,003,999,
        // then 1,004,000 to 2,003,999, then 2,004,000 to 2,499,999.
        for (var from = RealAccounts; from < total; from += Chunk)
        {
            await using var insert = new NpgsqlCommand("""
                INSERT INTO accounts (email, email_key, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index, created)
                SELECT 'bulk' || i || '@load.example', 'bulk' || i || '@load.example', 'Bulk ' || i, '\x00'::bytea, '\x00'::bytea,
                    'B' || lpad(i::text, 9, '0'), (hashint4(i) & 1048575) % 1000000, 0, '0', 0
                FROM generate_series(@from, @to - 1) i
                """, c) { CommandTimeout = 0 };
            insert.Parameters.AddWithValue("from", from);
            insert.Parameters.AddWithValue("to", Math.Min(total, from + Chunk));
            await insert.ExecuteNonQueryAsync();
        }

        // Gives the planner fresh statistics after the bulk insert, before the measured instances
        // read the table.
        await using var vacuum = new NpgsqlCommand("VACUUM ANALYZE accounts", c) { CommandTimeout = 0 };
        await vacuum.ExecuteNonQueryAsync();
    }

    private static async Task LoadAsync(LoadSettings settings, FruvelaServerOptions options, List<SeededAccount> accounts, Uri[] endpoints, string database)
    {
        // The limit holds per endpoint and both drivers share the client. With 64 connections it
        // is 128, room for all 64 savers and 8 askers even on a single instance.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Connections * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var bodies = new RequestBodies(accounts, options.PassPhrase);
        // Logins go to the first instance alone, yet the sessions are used on all of them. Each
        // saving worker cycles through 16: worker 2 takes sessions 32 to 47, shared with no other
        // worker while there are 16 per connection.
        var sessions = await bodies.LoginAsync(http, endpoints[0], Math.Min(accounts.Count, settings.Connections * 16));
        var askers = Math.Max(2, settings.Connections / 8);
        var warmup = TimeSpan.FromSeconds(settings.WarmupSeconds);
        var duration = TimeSpan.FromSeconds(settings.Seconds);

        // Read after the logins, so their time is left out; warm-up is included, both here and in
        // the clock.
        var feedCpuBefore = await FeedCpuAsync(settings.PostgresAdmin, database);
        var clock = Stopwatch.StartNew();
        var saves = Driver.RunAsync(http, endpoints, settings.Connections, warmup, duration,
            (worker, n) => bodies.ScoreSave(sessions[(int)((worker * 16 + n % 16) % sessions.Count)], n));
        // Only real accounts are asked for, since the list holds no others. The strides scatter
        // the questions: with 4,000 accounts worker 0 asks index 0, then 729, while worker 1
        // starts at 3919.
        var places = Driver.RunAsync(http, endpoints, askers, warmup, duration,
            (worker, n) => RequestBodies.UserInfo(accounts[(int)((worker * 7919 + n * 104729) % accounts.Count)].PublicCode));
        await Task.WhenAll(saves, places);
        var seconds = clock.Elapsed.TotalSeconds;
        var feedCpuAfter = await FeedCpuAsync(settings.PostgresAdmin, database);

        var (s, p) = (await saves, await places);
        Console.WriteLine($"{settings.Instances} instances, {settings.Accounts:N0} accounts, {settings.Connections} saving connections and {askers} asking, {settings.Seconds} s after {settings.WarmupSeconds} s warm-up (uptime: {File.ReadAllText("/proc/loadavg").Trim()})");
        Console.WriteLine($"  ScoreSave  {s.PerSecond,9:N0}/s  p50 {s.P50Ms,7:F2} ms  p99 {s.P99Ms,7:F2} ms  refused {s.Refused:N0}");
        Console.WriteLine($"  UserInfo   {p.PerSecond,9:N0}/s  p50 {p.P50Ms,7:F2} ms  p99 {p.P99Ms,7:F2} ms  refused {p.Refused:N0}");
        // Only processes present in both readings can give a difference; a connection opened or
        // closed in between is left out. 1.5 s spent over 12 s prints as 7.50 s per minute.
        var spent = feedCpuAfter.Where(a => feedCpuBefore.ContainsKey(a.Key)).Select(a => a.Value - feedCpuBefore[a.Key]).ToList();
        Console.WriteLine($"  feed reads on the database: {spent.Count} backends, {spent.Sum() * 60.0 / seconds:F2} s of CPU per minute together " +
            $"({string.Join(", ", spent.Select(x => (x * 60.0 / seconds).ToString("F2", CultureInfo.InvariantCulture)))} s each)");
    }

    /// <summary>CPU seconds each feed connection's database process has used, by process id.</summary>
    private static async Task<Dictionary<int, double>> FeedCpuAsync(string admin, string database)
    {
        // Works only where the database's processes show up in this machine's /proc. The
        // application name tells the feed's connections from the servers' other ones.
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var find = new NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE datname = @d AND application_name = @a", c);
        find.Parameters.AddWithValue("d", database);
        find.Parameters.AddWithValue("a", PostgresRankFeed.ApplicationName);
        var cpu = new Dictionary<int, double>();
        await using var r = await find.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var pid = r.GetInt32(0);
            // Fields 14 and 15 (after the name in parentheses): user and system time in clock ticks.
            var stat = await File.ReadAllTextAsync($"/proc/{pid}/stat");
            // The name may itself hold spaces or parentheses, so counting starts after the last
            // one. Index 0 is then field 3, which puts fields 14 and 15 at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            cpu[pid] = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        return cpu;
    }

    /// <summary>
    /// Runs the statement outside a transaction, as CREATE DATABASE and DROP DATABASE require.
    /// </summary>
    private static async Task ExecAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The server's line on its whole read of the order.</summary>
    private sealed partial record WholeRead(long Count, double Ms, long Bytes, long Heap)
    {
        /// <summary>
        /// Picks the line out of the server's output, and Pattern reads its figures; both must
        /// follow the wording the server logs.
        /// </summary>
        public const string Text = "Read the players' order whole: ";

        /// <summary>
        /// Throws on a line that does not fit, so changed wording stops the run instead of giving
        /// zeros.
        /// </summary>
        public static WholeRead Parse(string line)
        {
            var m = Pattern().Match(line);
            if (!m.Success)
            {
                throw new FormatException("not a whole-read line: " + line);
            }

            long L(int g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new WholeRead(L(1), L(2), L(3), L(4));
        }

        /// <summary>
        /// Takes plain digits only: 4000 matches, 4,000 does not.
        /// </summary>
        [GeneratedRegex(@"whole: (\d+) accounts in (\d+) ms; the order holds (\d+) bytes, the managed heap (\d+) bytes")]
        private static partial Regex Pattern();
    }
}
