/*
 * Wires logging, metrics, health checks and forwarded client addresses into the web host.
 * AddOperations runs on the builder and registers the services; MapHealth and AddGauges run after
 * the application is built and rely on those registrations. ForwardedClient stands apart: it turns
 * settings into options or refuses the start. The two private checks supply the answers behind the
 * health paths.
 */
using System.Net;
using Fruvela.Server.Features;
using Fruvela.Server.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Fruvela.Server.Operations;

/// <summary>What the operator watches and fronts the server with: log format, metrics, health and
/// readiness, and the reverse proxies whose forwarded client address is trusted.</summary>
internal static class OperatorSetup
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    private const string ReadyTag = "ready";

    public static void AddOperations(WebApplicationBuilder builder, FruvelaServerOptions options)
    {
        if (options.LogFormat == LogFormat.Json)
        {
            // The console provider's formatter only: a host's own providers stay.
            builder.Logging.AddJsonConsole(json =>
            {
                // The format ends in a literal Z, which is true only for UTC; without this flag
                // local times would carry the same Z.
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
            });
        }

        var services = builder.Services;
        services.AddMetrics();
        services.AddSingleton<ServerMetrics>();
        // The name "store" is matched again in MapHealth, so renaming it here alone would leave
        // /health with no check to run. The tag is what brings a check into the readiness path.
        services.AddHealthChecks()
            .AddCheck<StoreHealthCheck>("store", tags: [ReadyTag])
            .AddCheck<OrderReadCheck>("order", tags: [ReadyTag]);
        // ServerMetrics is registered before this return because AddGauges requires it even when
        // nothing is exported.
        if (string.IsNullOrWhiteSpace(options.MetricsUrls))
        {
            return;
        }

        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("fruvela-server"))
            .WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddPrometheusExporter());
        services.AddSingleton<MetricsServer>();
        // The factory hands the host the singleton registered above. Registering the type directly
        // would create a second instance, and code resolving MetricsServer would see one that was
        // never started, with a null Address.
        services.AddHostedService(sp => sp.GetRequiredService<MetricsServer>());
    }

    /// <summary>The reverse proxies whose forwarded client address is trusted, read from the settings
    /// before anything is opened; none when no proxy is named.</summary>
    public static ForwardedHeadersOptions? ForwardedClient(FruvelaServerOptions options)
    {
        if (options.ForwardedProxies is not { Count: > 0 } proxies)
        {
            return null;
        }

        // The scheme is taken over along with the address, so a request that reached the proxy by
        // https is seen as https here.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        // The framework trusts loopback by default; only the configured proxies are trusted here.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var entry in proxies.Select(p => p.Trim()))
        {
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out var network))
            {
                forwarded.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address))
            {
                forwarded.KnownProxies.Add(address);
            }
            else
            {
                // A blank entry lands here as well. Stopping the start keeps a typing error from
                // silently making the per-address limits count the proxy instead of the players.
                throw new StartRefusedException($"Fruvela:ForwardedProxies: \"{entry}\" is neither an address nor a network such as 10.0.0.0/24.");
            }
        }

        return forwarded;
    }

    public static void MapHealth(WebApplication app)
    {
        // As it always was: the database answers.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = check => check.Name == "store" });
        // No check is selected, and an empty report counts as healthy, so this path answers 200 as
        // long as the process serves requests, even with the database down.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        // Both tagged checks must pass, so a server whose database answers is still not ready
        // until the players' order has been read.
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
    }

    /// <summary>Gauges whose readings live in other parts of the server.</summary>
    public static void AddGauges(IServiceProvider services)
    {
        // The gauges get callbacks, not values, so the numbers are read when the metrics are
        // collected. A null Lag is passed on as null rather than as 0.
        var metrics = services.GetRequiredService<ServerMetrics>();
        var ranks = services.GetRequiredService<PlayerRanks>();
        metrics.AddGauge("fruvela.places.lag", "s", "How far the players' order behind the places lags the writes (its age).", () => ranks.Lag?.TotalSeconds);
        // The queue belongs to the SQLite store's writer, so with another store the gauge is
        // absent instead of showing a constant 0.
        if (services.GetRequiredService<IGameStore>() is SqliteGameStore sqlite)
        {
            metrics.AddGauge("fruvela.sqlite.write_queue.depth", "{write}", "Writes waiting for the SQLite writer.", () => sqlite.Writer.Queued);
        }
    }

    /// <summary>
    /// Healthy means that one ping came back; a cancelled ping is rethrown, since an abandoned
    /// probe says nothing about the database.
    /// </summary>
    private sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.PingAsync(cancellationToken).ConfigureAwait(false);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy("The database does not answer.");
            }
        }
    }

    /// <summary>
    /// Reads the flag PlayerRanks holds and sends no ping, so a database failure shows up in the
    /// "store" check instead.
    /// </summary>
    private sealed class OrderReadCheck(PlayerRanks ranks) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            Task.FromResult(ranks.OrderRead ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("The players' order is not read yet."));
    }
}
