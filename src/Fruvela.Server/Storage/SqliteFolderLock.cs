using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>
/// One server per SQLite database: each server keeps its own login limits in memory, so two over one
/// file would each allow the full count of password checks. The server holds an exclusive lock on a
/// file beside the database while it runs; the operating system frees it when the process ends,
/// however it ends. The operator's ledger command opens the database without it, beside a running server.
/// </summary>
internal sealed class SqliteFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream held;

    private SqliteFolderLock(FileStream held) => this.held = held;

    /// <summary>The database file the settings name, or null for a database in memory.</summary>
    public static string? DatabaseFile(FruvelaServerOptions options)
    {
        var file = options.ConnectionString is { Length: > 0 } cs
            ? new SqliteConnectionStringBuilder(cs).DataSource
            : Path.Combine(options.ResolvedDataDir, "fruvela.db");
        return file is { Length: > 0 } and not ":memory:" ? Path.GetFullPath(file) : null;
    }

    /// <summary>Takes the lock of the database's folder, or refuses the start when another server holds it.</summary>
    public static SqliteFolderLock? Take(FruvelaServerOptions options)
    {
        if (DatabaseFile(options) is not { } database)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(database)!;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var lockOptions = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            lockOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            return new SqliteFolderLock(new FileStream(path, lockOptions));
        }
        catch (IOException)
        {
            throw new StartRefusedException(
                $"Another Fruvela server is running on the data folder {folder} (it holds {path}). " +
                "Stop it first, or give this server its own data folder; to run several servers over one database, use PostgreSQL.");
        }
    }

    public void Dispose() => held.Dispose();
}
