using System.Globalization;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Operations;

/// <summary>What a check of a database copy found.</summary>
internal sealed record BackupCheck(bool Good, string Report);

/// <summary>
/// A consistent copy of the SQLite database while the server runs (SQLite's online backup: the copy is
/// the database as of one moment, whatever the writer does meanwhile), and the check that a copy opens,
/// is whole, has a schema this server knows and was sealed with the server key in use.
/// </summary>
internal static class SqliteBackup
{
    /// <summary>The database file of the settings (the default fruvela.db in DataDir, or the connection string's).</summary>
    public static string DatabaseFile(FruvelaServerOptions options) => options.ConnectionString is { Length: > 0 } cs
        ? Path.GetFullPath(new SqliteConnectionStringBuilder(cs).DataSource)
        : Path.Combine(options.ResolvedDataDir, "fruvela.db");

    /// <summary>Copies the database into target (replaced only once the copy is whole); answers the copy's size in bytes.</summary>
    public static long Copy(string databaseFile, string target)
    {
        if (!File.Exists(databaseFile))
        {
            throw new FileNotFoundException($"There is no database at {databaseFile}.", databaseFile);
        }

        var full = Path.GetFullPath(target);
        var partial = full + ".partial";
        File.Delete(partial);
        // Made owner-only before SQLite writes to it: the copy holds sealed secrets and e-mail addresses.
        using (new FileStream(partial, SecretBox.OwnerOnly(FileMode.CreateNew)))
        {
        }

        try
        {
            using (var source = Open(databaseFile, SqliteOpenMode.ReadOnly))
            using (var copy = Open(partial, SqliteOpenMode.ReadWrite))
            {
                source.BackupDatabase(copy);
                // One self-contained file: no write-ahead log beside it.
                using var journal = copy.CreateCommand();
                journal.CommandText = "PRAGMA journal_mode=DELETE";
                journal.ExecuteNonQuery();
            }

            using (var flush = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
            {
                flush.Flush(flushToDisk: true);
            }

            File.Move(partial, full, overwrite: true);
            return new FileInfo(full).Length;
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }

    /// <summary>Checks a copy without changing it: it is read from a scratch copy of its own.</summary>
    public static async Task<BackupCheck> CheckAsync(string file, FruvelaServerOptions settings, CancellationToken ct)
    {
        if (!File.Exists(file))
        {
            return new BackupCheck(false, $"{file}: no such file.");
        }

        var scratch = Path.Combine(Path.GetTempPath(), "fruvela-restore-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var copy = Path.Combine(scratch, "fruvela.db");
            File.Copy(file, copy);
            return await CheckCopyAsync(file, copy, settings, ct).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            return new BackupCheck(false, $"{file}: not a readable SQLite database: {e.Message}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static async Task<BackupCheck> CheckCopyAsync(string file, string copy, FruvelaServerOptions settings, CancellationToken ct)
    {
        long version;
        long accounts;
        using (var connection = Open(copy, SqliteOpenMode.ReadOnly))
        {
            var integrity = Scalar(connection, "PRAGMA integrity_check");
            if (!string.Equals(integrity as string, "ok", StringComparison.Ordinal))
            {
                return new BackupCheck(false, $"{file}: the database is damaged: {integrity}");
            }

            if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'schema_version'") is not 1L)
            {
                return new BackupCheck(false, $"{file}: not a Fruvela database (no schema version).");
            }

            version = (long)Scalar(connection, "SELECT coalesce(max(version), 0) FROM schema_version")!;
            if (version > Schema.Sqlite.Length)
            {
                return new BackupCheck(false, $"{file}: schema step {version} is newer than this server knows ({Schema.Sqlite.Length}); restore it with the server that made it.");
            }

            accounts = (long)Scalar(connection, "SELECT count(*) FROM accounts")!;
        }

        // The store over the scratch copy, brought to this server's schema as a start would: the key
        // check then reads the copy as the server would after a restore.
        var options = new FruvelaServerOptions
        {
            Storage = StorageProvider.Sqlite,
            ConnectionString = new SqliteConnectionStringBuilder { DataSource = copy }.ToString(),
            ServerKey = settings.ServerKey,
            ServerKeyFile = settings.ResolvedKeyFile,
            DataDir = Path.GetDirectoryName(copy)!,
        };
        if (SecretBox.ReadKey(options) is null)
        {
            return new BackupCheck(false, $"{file}: no server key to check it with: {options.ResolvedKeyFile} is missing (or set Fruvela:ServerKey). Keep the key file with the backups.");
        }

        await using var store = new SqliteGameStore(options);
        await store.MigrateAsync(ct).ConfigureAwait(false);
        try
        {
            await ServerKeyGuard.LoadAsync(options, store, ct).ConfigureAwait(false);
        }
        catch (StartRefusedException e)
        {
            return new BackupCheck(false, $"{file}: {e.Message}");
        }

        return new BackupCheck(true, string.Create(CultureInfo.InvariantCulture,
            $"{file}: good: the database is whole, schema step {version} of {Schema.Sqlite.Length}, {accounts} accounts, sealed with the server key in use."));
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        using var wait = connection.CreateCommand();
        wait.CommandText = "PRAGMA busy_timeout=10000";
        wait.ExecuteNonQuery();
        return connection;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
