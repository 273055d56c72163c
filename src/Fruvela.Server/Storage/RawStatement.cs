using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Fruvela.Server.Storage;

/// <summary>
/// A write statement prepared once and run straight on SQLite, its parameters bound by number
/// (?1, ?2, ...). The writer thread runs every write of the server one after another, and the ADO.NET
/// layer's work around each statement (parameters found by name, handles counted, the reader it
/// builds) is a good part of that thread's time for the small statements of logins and saves.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt statement;

    public RawStatement(sqlite3 db, string sql)
    {
        this.db = db;
        SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(db, sql, out statement), db);
    }

    public RawStatement Bind(int index, long value)
    {
        SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_int64(statement, index, value), db);
        return this;
    }

    public RawStatement Bind(int index, ReadOnlySpan<byte> value)
    {
        SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_blob(statement, index, value), db);
        return this;
    }

    public RawStatement Bind(int index, string value)
    {
        SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(statement, index, value), db);
        return this;
    }

    /// <summary>Runs the statement to its end and answers how many rows it changed.</summary>
    public int Run()
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc == raw.SQLITE_ROW ? raw.SQLITE_MISUSE : rc, db);
            }

            return raw.sqlite3_changes(db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    public void Dispose() => statement.Dispose();
}
