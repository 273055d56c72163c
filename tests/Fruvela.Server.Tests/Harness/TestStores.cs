using Npgsql;

namespace Fruvela.Server.Tests.Harness;

/// <summary>A fresh, empty database for one test, and the settings that point a server at it.</summary>
public interface ITestStore : IAsyncDisposable
{
    string Kind { get; }

    /// <summary>Settings for a server over this database; call again for a second instance.</summary>
    FruvelaServerOptions NewOptions();
}

public sealed class SqliteTestStore : ITestStore
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fruvela-test-" + Guid.NewGuid().ToString("N"));

    public string Kind => "sqlite";

    public string DataDir => dir;

    public FruvelaServerOptions NewOptions() => new() { DataDir = dir, Storage = StorageProvider.Sqlite };

    public ValueTask DisposeAsync()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A new database on the PostgreSQL server named by FRUVELA_TEST_PG (a connection string whose
/// role may create databases). Without it the test is skipped, except in CI, where it fails.
/// </summary>
public sealed class PostgresTestStore : ITestStore
{
    public const string Variable = "FRUVELA_TEST_PG";

    private readonly string admin;
    private readonly string database = "fruvela_t_" + Guid.NewGuid().ToString("N")[..16];
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fruvela-test-" + Guid.NewGuid().ToString("N"));

    private PostgresTestStore(string admin)
    {
        this.admin = admin;
    }

    public string Kind => "postgres";

    public string ConnectionString => new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;

    public static async Task<PostgresTestStore> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            var message = $"{Variable} is not set, so the PostgreSQL tests cannot run. Run `source .ci/server-deps.sh` (as root) first; it installs and starts PostgreSQL and sets {Variable}.";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(message);
            }

            Skip.If(true, message);
        }

        var store = new PostgresTestStore(admin!);
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {store.database}", connection);
        await create.ExecuteNonQueryAsync();
        return store;
    }

    public FruvelaServerOptions NewOptions() => new() { DataDir = dir, Storage = StorageProvider.Postgres, ConnectionString = ConnectionString };

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        for (var attempt = 1; ; attempt++)
        {
            // FORCE may not end an autovacuum worker without pg_signal_backend; a plain drop
            // stops the worker itself, and fails only while another session is still connected.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database}" + (attempt == 1 ? " WITH (FORCE)" : ""), connection);
            try
            {
                await drop.ExecuteNonQueryAsync();
                break;
            }
            catch (PostgresException e) when (attempt < 20 && e.SqlState is PostgresErrorCodes.InsufficientPrivilege or PostgresErrorCodes.ObjectInUse)
            {
                await Task.Delay(100);
            }
        }

        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
