using Fruvela.Server.Storage;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>The SSL mode the server picks when the operator's connection string leaves it open.</summary>
public sealed class PostgresConnectionDefaultsTests
{
    [Theory]
    // On this machine and no mode named: unencrypted.
    [InlineData("Host=127.0.0.1;Username=u", SslMode.Disable)]
    [InlineData("Host=localhost;Port=5432", SslMode.Disable)]
    [InlineData("Host=::1", SslMode.Disable)]
    [InlineData("Host=127.0.0.1:5432,localhost", SslMode.Disable)]
    [InlineData("Host=/var/run/postgresql", SslMode.Disable)]
    // A mode named, in any spelling of the key: it stands, loopback or not.
    [InlineData("Host=127.0.0.1;SSL Mode=Require", SslMode.Require)]
    [InlineData("Host=localhost;sslmode=Prefer", SslMode.Prefer)]
    [InlineData("Host=db.example.com;SslMode=VerifyFull", SslMode.VerifyFull)]
    // Across a network, or any host not this machine: Npgsql's own default.
    [InlineData("Host=db.example.com", SslMode.Prefer)]
    [InlineData("Host=10.0.0.5", SslMode.Prefer)]
    [InlineData("Host=127.0.0.1,db.example.com", SslMode.Prefer)]
    [InlineData("Host=localhost.example.com", SslMode.Prefer)]
    public void TheSslModeIsOffOnlyOnThisMachineAndOnlyWhenNotNamed(string connectionString, SslMode expected)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        PostgresConnectionDefaults.Apply(builder, connectionString);
        Assert.Equal(expected, builder.SslMode);
    }
}
