using System.Net;
using Fruvela.Server.Tests.Harness;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>Readiness follows the database: it fails while the test's own database refuses
/// connections, and comes back when it takes them again; liveness does not follow it.</summary>
public sealed class ReadinessTests : ServerTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();

    [SkippableFact]
    public async Task ReadinessFailsWhileTheDatabaseIsUnreachableAndRecovers()
    {
        var (server, _) = await StartAsync();
        var database = new NpgsqlConnectionStringBuilder(((PostgresTestStore)Store!).ConnectionString).Database!;
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server, "/health/ready"));

        // Only this test's database: no new connections, and the server's open ones ended.
        await AdminAsync($"ALTER DATABASE {database} ALLOW_CONNECTIONS false");
        await AdminAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}' AND pid <> pg_backend_pid()");
        try
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusUntilAsync(server, "/health/ready", HttpStatusCode.ServiceUnavailable));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server, "/health"));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server, "/health/live"));
        }
        finally
        {
            await AdminAsync($"ALTER DATABASE {database} ALLOW_CONNECTIONS true");
        }

        Assert.Equal(HttpStatusCode.OK, await StatusUntilAsync(server, "/health/ready", HttpStatusCode.OK));
    }

    private static async Task<HttpStatusCode> StatusAsync(FruvelaServer server, string path)
    {
        using var answer = await Http.GetAsync(new Uri(server.Address, path));
        return answer.StatusCode;
    }

    /// <summary>The status once it is the wanted one, or the last seen after a bounded number of tries.</summary>
    private static async Task<HttpStatusCode> StatusUntilAsync(FruvelaServer server, string path, HttpStatusCode wanted)
    {
        var status = await StatusAsync(server, path);
        for (var tries = 0; status != wanted && tries < 100; tries++)
        {
            await Task.Delay(100);
            status = await StatusAsync(server, path);
        }

        return status;
    }

    private static async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresTestStore.Variable));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
