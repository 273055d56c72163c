using System.Data.Common;
using System.Net;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// Settings the server picks when the operator's connection string leaves them open. On loopback
/// (or a Unix socket) the traffic never leaves the machine, so it goes unencrypted unless the
/// string asks for an SSL mode: Npgsql's default (Prefer) encrypts whenever the database has SSL
/// on, and the encryption costs every round trip. Anywhere else the string's own choice, or
/// Npgsql's default, stands.
/// </summary>
internal static class PostgresConnectionDefaults
{
    public static void Apply(NpgsqlConnectionStringBuilder builder, string operatorConnectionString)
    {
        if (!NamesSslMode(operatorConnectionString) && IsLocal(builder.Host))
        {
            builder.SslMode = SslMode.Disable;
        }
    }

    /// <summary>True when the connection string sets the SSL mode itself (any spelling of the key).</summary>
    internal static bool NamesSslMode(string connectionString)
    {
        var parsed = new DbConnectionStringBuilder { ConnectionString = connectionString };
        foreach (string key in parsed.Keys)
        {
            if (key.Replace(" ", "", StringComparison.Ordinal).Equals("sslmode", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when every host named is this machine: a loopback address, "localhost" or a
    /// Unix socket directory.</summary>
    internal static bool IsLocal(string? hosts)
    {
        if (string.IsNullOrWhiteSpace(hosts))
        {
            return false;
        }

        foreach (var part in hosts.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IsLocalHost(part))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsLocalHost(string host)
    {
        if (host.StartsWith('/') || host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        var name = host.Trim('[', ']');
        if (!IPAddress.TryParse(name, out var address))
        {
            // A host with its port ("127.0.0.1:5432", "[::1]:5432", "localhost:5432").
            var colon = host.LastIndexOf(':');
            if (colon <= 0 || !host[(colon + 1)..].All(char.IsAsciiDigit))
            {
                return false;
            }

            return IsLocalHost(host[..colon]);
        }

        return IPAddress.IsLoopback(address);
    }
}
