using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Fruvela.Server.Storage;

/// <summary>
/// A statement prepared once and run straight on SQLite, its parameters bound by number
/// (?1, ?2, ...). The writer thread runs every write of the server one after another, and the ADO.NET
/// layer's work around each statement (parameters found by name, handles counted, the reader it
/// builds, each value checked for null before it is read) is a good part of that thread's time for
/// the small statements of logins and saves, and of a request's time for the hot reads.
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

    /// <summary>Runs a statement that answers at most one row (a write's RETURNING) to its end and
    /// answers that row's first column as a whole number; null when it answers no row.</summary>
    public long? RunForOne()
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            long? value = null;
            if (rc == raw.SQLITE_ROW)
            {
                value = raw.sqlite3_column_int64(statement, 0);
                rc = raw.sqlite3_step(statement);
            }

            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc == raw.SQLITE_ROW ? raw.SQLITE_MISUSE : rc, db);
            }

            return value;
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>Runs the query to its end, reading each row with read.</summary>
    public List<T> Query<T>(Func<RawStatement, T> read, int expectedRows = 1)
    {
        try
        {
            var rows = new List<T>(expectedRows);
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                rows.Add(read(this));
            }

            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, db);
            }

            return rows;
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>The current row's column as a whole number (0 for null).</summary>
    public long Int64(int column) => raw.sqlite3_column_int64(statement, column);

    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    /// <summary>The current row's text column; a null one is a fault of the data.</summary>
    public string Text(int column) =>
        IsNull(column) ? throw new InvalidOperationException($"Column {column} is null.") : raw.sqlite3_column_text(statement, column).utf8_to_string();

    /// <summary>The current row's blob column; a null one is a fault of the data.</summary>
    public byte[] Blob(int column) =>
        IsNull(column) ? throw new InvalidOperationException($"Column {column} is null.") : raw.sqlite3_column_blob(statement, column).ToArray();

    /// <summary>Clears the bindings: a parameter bound last time and not this time is null.</summary>
    public RawStatement Unbound()
    {
        raw.sqlite3_clear_bindings(statement);
        return this;
    }

    public void Dispose() => statement.Dispose();
}
