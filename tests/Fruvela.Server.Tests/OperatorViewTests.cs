/*
 * Checks what the server shows its operator by starting it with the options in question, sending a
 * few requests and reading the metrics text, the health answers or the log. Most tests run the
 * server inside the test process and use the shared Http client for addresses and headers outside
 * the game protocol. The JSON log test starts a child process instead and reads its output. The
 * class belongs to a collection that runs in parallel with no other, because the exact metric
 * counts would otherwise include requests of other tests.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>What an operator watches: metrics on an address of their own, liveness and readiness,
/// JSON log lines, and the client address a trusted proxy passes on.</summary>
[Collection(Alone)]
public sealed class OperatorViewTests : ServerTests
{
    /// <summary>Servers in one process count into each other's series: run with no other test, a
    /// count is the test's own.</summary>
    public const string Alone = "Metrics counted alone";

    /// <summary>
    /// Shared by the tests, which pass full addresses since each server has its own. The timeout
    /// makes a server that never answers fail the test.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    [Fact]
    public async Task MetricsHoldTheNamedSeriesAfterAFewRequestsOnTheirOwnAddressOnly()
    {
        var (server, client) = await StartAsync(o =>
        {
            // Port 0 lets the system pick a free port, so the real address has to be read from
            // server.MetricsAddress after the start.
            o.MetricsUrls = "http://127.0.0.1:0";
            // With a limit of 1, guess1 below is an ordinary failure and guess2 is already refused
            // by the limit.
            o.FailedLoginsPerEmail = 1;
        });
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 120, 0)).Status);
        Assert.Equal(1, (await client.SaveAsync(joe.Session, joe.Email, 1_000_000, 0)).Status); // at once: beyond honest play
        // Jane's session with Joe's e-mail is refused before anything is stored, so this large
        // credit must not count as an unusual save. That keeps the expected total at 1.
        Assert.Equal(ApiStatus.SessionRefused, (await client.SaveAsync(jane.Session, joe.Email, 2_000_000, 0)).Status);
        Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync("jane@example.com", "guess1", "", Start)).Status);
        Assert.Equal(ApiStatus.TooManyFailedLogins, (await client.LoginAsync("jane@example.com", "guess2", "", Start)).Status);
        Assert.Equal(1, (await client.InfoAsync(jane.PublicCode)).Status);
        await client.PostAsync(client.Text("NoSuchKind"));

        Assert.NotNull(server.MetricsAddress);
        var text = await Http.GetStringAsync(new Uri(server.MetricsAddress, "/metrics"));

        // The two registrations above give the 2. The whitespace after the number keeps the
        // pattern from matching 20 or 21.
        Assert.Matches("fruvela_api_requests_total\\{otel_scope_name=\"Fruvela.Server\",operation=\"UserRegister\",outcome=\"ok\"\\} 2\\s", text);
        // Only the save the store marked.
        Assert.Matches("fruvela_saves_unusual_total\\{otel_scope_name=\"Fruvela.Server\"\\} 1\\s", text);
        Assert.Contains("operation=\"UserLogin\",outcome=\"too_many_failed_logins\"", text, StringComparison.Ordinal);
        // A request kind the server does not know is counted without its name.
        Assert.Contains("operation=\"none\",outcome=\"unknown_api\"", text, StringComparison.Ordinal);
        // A label holding the name the client sent would let callers create a new series with
        // every made-up name.
        Assert.DoesNotContain("NoSuchKind", text, StringComparison.Ordinal);
        // Only the presence of these series is checked, as their values depend on timing or do not
        // matter here.
        foreach (var series in new[]
        {
            "fruvela_api_request_duration_seconds_bucket{", "fruvela_logins_limited_total", "fruvela_places_lag_seconds", "fruvela_sqlite_write_queue_depth",
            "http_server_request_duration_seconds_bucket{",
        })
        {
            Assert.Contains(series, text, StringComparison.Ordinal);
        }

        // The public address does not serve the metrics, and the metrics address serves nothing else.
        using (var onPublic = await Http.GetAsync(new Uri(server.Address, "/metrics")))
        {
            Assert.Equal(HttpStatusCode.NotFound, onPublic.StatusCode);
        }

        // The body is a real API request, so the 404 comes from the address it was sent to and not
        // from its content.
        using var api = await Http.PostAsync(new Uri(server.MetricsAddress, "/gdata/api.php"), new StringContent(client.Text("AppLink")));
        Assert.Equal(HttpStatusCode.NotFound, api.StatusCode);
    }

    [Fact]
    public async Task WithoutMetricsUrlsNoMetricsAreServed()
    {
        var (server, _) = await StartAsync();
        Assert.Null(server.MetricsAddress);
        using var answer = await Http.GetAsync(new Uri(server.Address, "/metrics"));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task LivenessReadinessAndHealthAnswerOnAServerThatIsUp()
    {
        var (server, _) = await StartAsync();
        // The three paths must answer alike on a server that is up, down to the plain text of the
        // body.
        foreach (var path in new[] { "/health", "/health/live", "/health/ready" })
        {
            using var answer = await Http.GetAsync(new Uri(server.Address, path));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("Healthy", await answer.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("127.0.0.1", "203.0.113.7")]
    [InlineData("127.0.0.0/8", "203.0.113.7")]
    [InlineData("192.0.2.1", "127.0.0.1")]
    public async Task TheLoginLogNamesTheForwardedAddressOnlyWhenTheProxyIsTrusted(string? proxy, string logged)
    {
        var (server, client) = await StartAsync(o => o.ForwardedProxies = proxy is null ? null : [proxy]);
        // Built by hand because the test has to add its own header; the password therefore needs
        // its MD5 digest made here.
        using var request = new HttpRequestMessage(HttpMethod.Post, client.Endpoint)
        {
            Content = new StringContent(client.Text("UserLogin", "nobody@example.com", GameClient.Md5("guess"), "")),
        };
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        using var answer = await Http.SendAsync(request);
        // A refused login still answers HTTP 200, so the failure has to be looked for in the log.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        var line = Assert.Single(Log.Lines, l => l.Contains("Login failed", StringComparison.Ordinal));
        Assert.EndsWith("address " + logged, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AProxyEntryThatIsNoAddressRefusesTheStart()
    {
        // The first entry is a valid network and the second a host name. The message must name the
        // entry at fault.
        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => StartAsync(o => o.ForwardedProxies = ["10.0.0.0/24", "proxy.internal"]));
        Assert.Contains("\"proxy.internal\" is neither an address nor a network", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task JsonLogLinesCarryTheEmailHashAndAddressFields()
    {
        // Creates only the store, with no server in this process, because the child needs its data
        // directory.
        await EnsureStoreAsync();
        var log = new StringBuilder();
        await using var child = await ChildServer.StartAsync(((SqliteTestStore)Store!).DataDir, ["--Fruvela:LogFormat=Json"], log);
        using var client = new GameClient(child.Address);
        // The child runs on the real clock, which the test's Clock cannot move, so the device date
        // must be the real time.
        Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync("nobody@example.com", "guess", "", DateTimeOffset.UtcNow)).Status);

        JsonElement? failed = null;
        // The child's output arrives some time after its answer, so the log is read again up to
        // 100 times, 100 ms apart, which is about ten seconds.
        for (var tries = 0; failed is null && tries < 100; tries++)
        {
            string[] lines;
            // Output can be added while the test reads, and a StringBuilder does not support that.
            // The text is copied under the lock and parsed outside it.
            lock (log)
            {
                lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }

            // Every line is one JSON object.
            var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            // JsonElement is a struct, so FirstOrDefault gives an element of kind Undefined, not
            // null, when no line matches. The pattern turns that into null so that the loop goes
            // on.
            failed = parsed.FirstOrDefault(e => e.GetProperty("Message").GetString()!.StartsWith("Login failed", StringComparison.Ordinal)) is { ValueKind: JsonValueKind.Object } found ? found : null;
            if (failed is null)
            {
                await Task.Delay(100);
            }
        }

        Assert.NotNull(failed);
        var state = failed.Value.GetProperty("State");
        Assert.Matches("^[0-9a-f]{16}$", state.GetProperty("EmailHash").GetString()!);
        Assert.Equal("127.0.0.1", state.GetProperty("Address").GetString());
        // The hash field stands in for the address, which must not appear anywhere in the output.
        Assert.DoesNotContain("nobody@example.com", log.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>
/// An empty marker class: xUnit links it to the tests through the shared name and reads the
/// parallel setting from the attribute.
/// </summary>
[CollectionDefinition(OperatorViewTests.Alone, DisableParallelization = true)]
public sealed class MetricsCountedAlone;
