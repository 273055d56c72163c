using System.Diagnostics;
using Fruvela.Server;
using Fruvela.Server.Load;
using Npgsql;

// Load generator for the game server: seeds accounts straight into a fresh database, starts the
// server program as its own process on loopback, and drives request kinds with N concurrent
// connections for a fixed time, printing requests per second and latency percentiles.
//
//   dotnet run -c Release --project bench/Fruvela.Server.Load -- --store sqlite --accounts 100000
//   dotnet run -c Release --project bench/Fruvela.Server.Load -- --store postgres --pg "Host=...;Username=...;Password=...;Database=postgres"
//   ... --ops ScoreHigh --accounts 1000000 --wrk    (also measure each kind with wrk)
if (args.Length > 0 && args[0] == BareServer.Flag)
{
    return await BareServer.RunAsync();
}

var settings = LoadSettings.Parse(args);
if (settings is null || (settings.Ranks && settings.Store != StorageProvider.Postgres))
{
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}

if (settings.Ranks)
{
    return await RanksBench.RunAsync(settings);
}

var dataDir = Path.Combine(Path.GetTempPath(), "fruvela-load-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(dataDir);
string? pgDatabase = null;
var options = new FruvelaServerOptions { DataDir = dataDir, Storage = settings.Store };
if (settings.Store == StorageProvider.Postgres)
{
    pgDatabase = "fruvela_load_" + Guid.NewGuid().ToString("N")[..8];
    await using (var admin = new NpgsqlConnection(settings.PostgresAdmin))
    {
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {pgDatabase}", admin);
        await create.ExecuteNonQueryAsync();
    }

    options.ConnectionString = new NpgsqlConnectionStringBuilder(settings.PostgresAdmin) { Database = pgDatabase }.ConnectionString;
}

try
{
    var watch = Stopwatch.StartNew();
    var accounts = await Seeder.SeedAsync(options, settings.Accounts, settings.Ties);
    Console.WriteLine($"seeded {settings.Accounts:N0} accounts on {settings.Store} in {watch.Elapsed.TotalSeconds:F1} s{(settings.Ties ? ", half of them tied at no credit" : "")}");

    var serverArgs = new List<string>
    {
        "--Fruvela:RequestsPerSecondPerAddress=0",
        $"--Fruvela:LeaderboardCacheMilliseconds={settings.LeaderboardCacheMs}",
        $"--Fruvela:RankFeedMilliseconds={settings.RankFeedMs}",
        "--Logging:LogLevel:Default=Warning",
        "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
    };
    if (settings.Store == StorageProvider.Postgres)
    {
        serverArgs.Add("--Fruvela:Storage=Postgres");
        serverArgs.Add("--Fruvela:ConnectionString=" + options.ConnectionString);
        serverArgs.Add("--Fruvela:SqliteReadConnections=0");
    }

    serverArgs.AddRange(settings.ServerSettings ?? []);
    await using var server = await ServerProcess.StartAsync(dataDir, serverArgs);
    var endpoint = new Uri(server.Address, "/gdata/api.php");
    Console.WriteLine($"server at {server.Address} (pid {server.Pid}); {settings.Connections} connections, {settings.Seconds} s per kind after {settings.WarmupSeconds} s warm-up");

    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
    using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    var bodies = new RequestBodies(accounts, options.PassPhrase);

    // Sessions for the score saves: one login per account used.
    var sessions = await bodies.LoginAsync(http, endpoint, Math.Min(accounts.Count, settings.Connections * 16));

    if (settings.Ops.Any(op => op.StartsWith("UserInfo", StringComparison.Ordinal)))
    {
        // One question at a time from cold: the first waits for the players' order to be read.
        foreach (var top in new[] { true, false })
        {
            var times = new List<double>();
            var question = bodies.UserInfo(top);
            for (var i = 0; i < 50; i++)
            {
                var one = Stopwatch.StartNew();
                using var content = new StringContent(question, System.Text.Encoding.UTF8, "application/json");
                using var answer = await http.PostAsync(endpoint, content);
                var text = await answer.Content.ReadAsStringAsync();
                times.Add(one.Elapsed.TotalMilliseconds);
                if (i == 0)
                {
                    Console.WriteLine($"UserInfo {(top ? "top" : "bottom")}: {text}");
                }
            }

            var first = times[0];
            times.Sort();
            Console.WriteLine($"UserInfo {(top ? "top" : "bottom"),-6} one at a time: first {first:F2} ms, then median {times[25]:F2} ms, slowest {times[^1]:F2} ms of 50");
        }

        // After a quiet spell a question must still not wait for the order to be read.
        // Then a question every 1.7 s for a while, as a server that is asked now and then sees them:
        // some land while the server reads the order again in the background.
        var quiet = TimeSpan.FromMilliseconds(settings.QuietMs >= 0 ? settings.QuietMs : 1000);
        await Task.Delay(quiet);
        foreach (var top in new[] { true, false })
        {
            var sparse = new List<double>();
            for (var i = 0; i < 12; i++)
            {
                var one = Stopwatch.StartNew();
                using var content = new StringContent(bodies.UserInfo(top), System.Text.Encoding.UTF8, "application/json");
                using var answer = await http.PostAsync(endpoint, content);
                await answer.Content.ReadAsStringAsync();
                sparse.Add(one.Elapsed.TotalMilliseconds);
                await Task.Delay(1700);
            }

            var first = sparse[0];
            sparse.Sort();
            var after = top ? $"after {quiet.TotalSeconds:F0} s without questions" : "first";
            Console.WriteLine($"UserInfo {(top ? "top" : "bottom"),-6} one every 1.7 s: {after} {first:F2} ms, median {sparse[6]:F2} ms, slowest {sparse[^1]:F2} ms of 12");
        }
    }

    Console.WriteLine();
    Console.WriteLine($"{"store",-9} {"accounts",10} {"kind",-12} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"refused",8}");
    foreach (var op in settings.WrkOnly ? [] : settings.Ops)
    {
        Func<int, long, string> body = op switch
        {
            "ScoreSave" => (worker, n) => bodies.ScoreSave(sessions[(int)((worker * 16 + n % 16) % sessions.Count)], n),
            "ScoreHigh" => (_, _) => RequestBodies.ScoreHigh,
            "UserInfoTop" => Fixed(bodies.UserInfo(top: true)),
            "UserInfoBottom" => Fixed(bodies.UserInfo(top: false)),
            // Accounts other than those saving scores: a login ends the account's earlier session.
            "UserLogin" => (worker, n) => bodies.UserLogin(sessions.Count + (int)((worker * 7919 + n * 104729) % (accounts.Count - sessions.Count))),
            _ => throw new ArgumentException($"unknown kind {op}"),
        };
        var result = await Driver.RunAsync(http, endpoint, settings.Connections, TimeSpan.FromSeconds(settings.WarmupSeconds), TimeSpan.FromSeconds(settings.Seconds), body);
        Console.WriteLine($"{settings.Store,-9} {settings.Accounts,10:N0} {op,-12} {result.PerSecond,9:N0} {result.P50Ms,8:F2} {result.P99Ms,8:F2} {result.Refused,8:N0}");
    }

    if (settings.Wrk)
    {
        Console.WriteLine();
        foreach (var op in settings.Ops)
        {
            var file = Path.Combine(dataDir, op + ".bodies");
            var lines = op switch
            {
                "ScoreSave" => Enumerable.Range(0, 20_000).Select(n => bodies.ScoreSave(sessions[n % sessions.Count], n)),
                "ScoreHigh" => [RequestBodies.ScoreHigh],
                "UserLogin" => Enumerable.Range(0, 20_000).Select(n => bodies.UserLogin(sessions.Count + (int)((n * 104729L) % (accounts.Count - sessions.Count)))),
                _ => [],
            };
            await File.WriteAllLinesAsync(file, lines);
            Console.WriteLine($"{op} with wrk:");
            await Wrk.RunAsync(settings, endpoint, file, new CpuMeter(server.Pid, pgDatabase is null ? null : settings.PostgresAdmin, pgDatabase));
        }

        // The same request texts against a bare Kestrel that only parses them.
        await using var bare = await ServerProcess.StartAsync(dataDir, [], bare: true);
        foreach (var op in settings.Ops)
        {
            Console.WriteLine($"{op} texts, bare Kestrel, with wrk:");
            await Wrk.RunAsync(settings, new Uri(bare.Address, "/gdata/api.php"), Path.Combine(dataDir, op + ".bodies"), new CpuMeter(bare.Pid, null, null));
        }
    }

    return 0;

    static Func<int, long, string> Fixed(string text) => (_, _) => text;
}
finally
{
    if (pgDatabase is not null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(settings.PostgresAdmin);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    try
    {
        Directory.Delete(dataDir, recursive: true);
    }
    catch (IOException)
    {
    }
}
