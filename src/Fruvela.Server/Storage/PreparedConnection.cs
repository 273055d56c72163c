using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>A connection with its statements, each prepared on first use and kept.</summary>
internal sealed class PreparedConnection(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RawStatement> statements = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    /// <summary>A write statement run straight on SQLite (see <see cref="RawStatement"/>); it runs
    /// inside whatever transaction the connection has.</summary>
    public RawStatement Raw(string sql)
    {
        if (!statements.TryGetValue(sql, out var statement))
        {
            statement = new RawStatement(Connection.Handle!, sql);
            statements[sql] = statement;
        }

        return statement;
    }

    public SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }

        // A cached command must name the connection's current transaction, or none.
        command.Transaction = tx;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        foreach (var statement in statements.Values)
        {
            statement.Dispose();
        }

        Connection.Dispose();
    }
}

internal static class SqliteCommandExtensions
{
    /// <summary>Sets a parameter, creating it on the command's first use.</summary>
    public static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        var v = value ?? DBNull.Value;
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = v;
        }
        else
        {
            command.Parameters.AddWithValue(name, v);
        }

        return command;
    }
}
