using System.Globalization;
using Npgsql;

namespace Fruvela.Server.Load;

/// <summary>
/// CPU time the server spends, and on PostgreSQL also the database's backends serving its database:
/// per request, a figure the machine's load changes far less than the rate.
/// </summary>
internal sealed class CpuMeter(int serverPid, string? postgresAdmin, string? database)
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public async Task<(TimeSpan Server, TimeSpan Database)> ReadAsync()
    {
        var server = ProcessCpu(serverPid);
        var db = TimeSpan.Zero;
        if (postgresAdmin is not null && database is not null)
        {
            await using var admin = new NpgsqlConnection(postgresAdmin);
            await admin.OpenAsync();
            await using var backends = new NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE datname = $1 AND pid <> pg_backend_pid()", admin) { Parameters = { new() { Value = database } } };
            await using var r = await backends.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                db += ProcessCpu(r.GetInt32(0));
            }
        }

        return (server, db);
    }

    /// <summary>User and system time of a process, from /proc; zero when it is gone or not readable.</summary>
    private static TimeSpan ProcessCpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / TicksPerSecond);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }
}
