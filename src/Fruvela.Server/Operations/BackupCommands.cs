/*
 * Copies the SQLite store to a file, and checks such a copy without putting it in place.
 * BackupAsync and RestoreAsync are separate entry points that validate their own option, leave the
 * database work to SqliteBackup and report through the writer. Both return 2 for a refused
 * command, 1 for a failed copy or check, and 0 for success.
 */
using System.Globalization;

namespace Fruvela.Server.Operations;

/// <summary>
/// The operator's backups of the embedded SQLite store:
/// <code>
/// Fruvela.Server backup --data-dir DIR --to FILE    a consistent copy while the server runs
/// Fruvela.Server restore --check FILE [--data-dir DIR]   opens a copy and checks it against the server key
/// </code>
/// PostgreSQL is backed up with its own tools (pg_dump, pg_basebackup).
/// </summary>
internal static class BackupCommands
{
    public const string BackupName = "backup";
    public const string RestoreName = "restore";

    public const string BackupUsage = "usage: Fruvela.Server backup --to FILE [--data-dir DIR]";
    public const string RestoreUsage = "usage: Fruvela.Server restore --check FILE [--data-dir DIR | --Fruvela:ServerKeyFile=FILE]";

    public static async Task<int> BackupAsync(FruvelaServerOptions options, IConfiguration arguments, TextWriter output)
    {
        if (arguments["to"] is not { Length: > 0 } target)
        {
            await output.WriteLineAsync(BackupUsage).ConfigureAwait(false);
            return 2;
        }

        // PostgreSQL settings are turned away before a database file is looked up, because
        // SqliteBackup works on a file and there is none to copy then.
        if (options.Storage != StorageProvider.Sqlite)
        {
            await output.WriteLineAsync("backup copies the embedded SQLite store; back PostgreSQL up with pg_dump or pg_basebackup (see docs/server.md).").ConfigureAwait(false);
            return 2;
        }

        var database = SqliteBackup.DatabaseFile(options);
        try
        {
            var bytes = SqliteBackup.Copy(database, target);
            // The message names the path of the key file, not the key, so the operator can store
            // the two separately.
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"backed up {database} to {Path.GetFullPath(target)} ({bytes} bytes). Keep the server key ({options.ResolvedKeyFile}) apart from it: the copy cannot be opened without it.")).ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // File, permission and SQLite errors become one line and exit code 1; other exceptions
            // pass through to the caller.
            await output.WriteLineAsync($"backup failed: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    public static async Task<int> RestoreAsync(FruvelaServerOptions options, IConfiguration arguments, TextWriter output)
    {
        if (arguments["check"] is not { Length: > 0 } file)
        {
            await output.WriteLineAsync(RestoreUsage).ConfigureAwait(false);
            return 2;
        }

        // The options go along with the file because the copy is checked against the server key
        // they lead to.
        var check = await SqliteBackup.CheckAsync(file, options, CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync(check.Report).ConfigureAwait(false);
        if (check.Good)
        {
            // The move is left to the operator, as this command replaces nothing. A -wal file left
            // from the old database belongs to other contents, and SQLite could try to apply it to
            // the copy.
            await output.WriteLineAsync($"To restore: stop the server, move the copy to {SqliteBackup.DatabaseFile(options)} (no -wal or -shm file beside it), start the server.").ConfigureAwait(false);
        }

        return check.Good ? 0 : 1;
    }
}
