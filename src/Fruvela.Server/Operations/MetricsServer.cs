/*
 * Runs a second, small web application inside the host, which answers scrapes of the meters and
 * gives 404 for other paths. StartAsync builds and starts it, and keeps it in app only once it is
 * listening; StopAsync and DisposeAsync act on that field and do nothing while it is null. Address
 * is set last in StartAsync, so it stays null when no addresses are configured or the start fails.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;

namespace Fruvela.Server.Operations;

/// <summary>
/// Serves /metrics on the MetricsUrls addresses from a listener of its own, so that the public
/// addresses never answer it and the metrics addresses answer nothing else.
/// </summary>
internal sealed class MetricsServer(MeterProvider meters, FruvelaServerOptions options) : IHostedService, IAsyncDisposable
{
    public const string Path = "/metrics";

    private WebApplication? app;

    /// <summary>The first address it listens on (port 0 resolved), or none.</summary>
    public Uri? Address { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var urls = (options.MetricsUrls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0)
        {
            return;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Nothing of the game's own settings or environment: only the addresses below.
        builder.Configuration.Sources.Clear();
        // Clearing the sources also removed the writable one. UseUrls below stores the addresses
        // as a setting, which throws when no source is registered, so an empty one is added first.
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var metrics = builder.Build();
        // This must come before the Run below, which ends the pipeline and would otherwise answer
        // /metrics with 404 too.
        metrics.UseOpenTelemetryPrometheusScrapingEndpoint(meters, context => context.Request.Path == Path, null, null, null);
        metrics.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        try
        {
            await metrics.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            // The field app is not assigned yet, so DisposeAsync of this class would not reach the
            // half-started application.
            await metrics.DisposeAsync().ConfigureAwait(false);
            throw new StartRefusedException($"Fruvela:MetricsUrls: cannot listen on {string.Join(';', urls)}: {e.Message}");
        }

        app = metrics;
        // The server fills in its bound addresses during the start, so port 0 reads as the real
        // port here but not earlier.
        var first = metrics.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (app is not null)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            // The container holds this instance under two registrations, so disposal may be asked
            // for twice; the null makes the second call do nothing.
            app = null;
        }
    }
}
