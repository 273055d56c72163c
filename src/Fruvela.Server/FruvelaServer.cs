using System.Net;
using System.Threading.RateLimiting;
using Fruvela.Server.Adverts;
using Fruvela.Server.Api;
using Fruvela.Server.Features;
using Fruvela.Server.Icons;
using Fruvela.Server.Operations;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Fruvela.Server;

/// <summary>
/// The game server. Run it as a program (<see cref="RunAsync"/>), or host it inside another program:
/// <code>
/// await using var server = await FruvelaServer.StartAsync(dataDir, port: 0);
/// var endpoint = new Uri(server.Address, "/gdata/api.php");
/// ...
/// await server.StopAsync();
/// </code>
/// </summary>
public sealed class FruvelaServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    private FruvelaServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>Where the server listens, e.g. http://127.0.0.1:40123/.</summary>
    public Uri Address { get; }

    internal IServiceProvider Services => app.Services;

    /// <summary>Where /metrics is served (Fruvela:MetricsUrls), or none.</summary>
    public Uri? MetricsAddress => app.Services.GetService<MetricsServer>()?.Address;

    /// <summary>Starts the server on loopback with the embedded SQLite store in dataDir.
    /// Port 0 takes any free port.</summary>
    public static Task<FruvelaServer> StartAsync(string dataDir, int port = 0, CancellationToken ct = default) =>
        StartAsync(new FruvelaServerOptions { DataDir = dataDir }, port, null, ct);

    /// <summary>Starts the server on loopback with the given settings (which are used as they are,
    /// without reading configuration). Port 0 takes any free port.</summary>
    public static Task<FruvelaServer> StartAsync(FruvelaServerOptions options, int port = 0, TimeProvider? time = null, CancellationToken ct = default) =>
        StartAsync(options, port, time, null, ct);

    /// <summary>As above; logging may add a provider that sees every level from information up.</summary>
    internal static async Task<FruvelaServer> StartAsync(FruvelaServerOptions options, int port, TimeProvider? time, ILoggerProvider? logging, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(FruvelaServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        // Hosted, the settings are the given ones: no settings file or environment beside the host's own.
        builder.Configuration.Sources.Clear();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (logging is not null)
        {
            builder.Logging.AddProvider(logging);
            builder.Logging.AddFilter((provider, category, level) => provider == logging.GetType().FullName ? level >= LogLevel.Information : level >= LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = await BuildAsync(builder, options, time ?? TimeProvider.System, ct).ConfigureAwait(false);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FruvelaServer(app, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
    }

    public async Task StopAsync(CancellationToken ct = default) => await app.StopAsync(ct).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The program: settings from appsettings.json, environment variables and the command
    /// line (--urls for the listen address, --data-dir for the data folder). "ledger ...", "backup ...",
    /// "restore ..." and "moderate ..." run the operator's commands instead. Answers the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var command = OperatorCommands.Find(args);
        var commandArgs = command is null ? null : OperatorCommands.WithSwitchValues(args[1..], command.Switches);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = commandArgs ?? args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(commandArgs ?? args, new Dictionary<string, string>
        {
            ["--data-dir"] = $"{FruvelaServerOptions.SectionName}:{nameof(FruvelaServerOptions.DataDir)}",
        });
        var options = builder.Configuration.GetSection(FruvelaServerOptions.SectionName).Get<FruvelaServerOptions>() ?? new FruvelaServerOptions();
        try
        {
            if (command is not null)
            {
                return await command.RunAsync(options, builder.Configuration, Console.Out).ConfigureAwait(false);
            }

            if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            {
                builder.WebHost.UseUrls("http://127.0.0.1:5080");
            }

            await using var app = await BuildAsync(builder, options, TimeProvider.System, CancellationToken.None).ConfigureAwait(false);
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
            {
                // A listen address taken or malformed, a certificate or key file missing or unreadable.
                await Console.Error.WriteLineAsync($"Fruvela server not started: cannot listen: {e.GetType().Name}: {e.Message}").ConfigureAwait(false);
                return 1;
            }

            await app.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        }
        catch (StartRefusedException e)
        {
            await Console.Error.WriteLineAsync("Fruvela server not started: " + e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, FruvelaServerOptions options, TimeProvider time, CancellationToken ct)
    {
        if (options.PublicBaseAddress is { Length: > 0 } publicBase
            && (!Uri.TryCreate(publicBase, UriKind.Absolute, out var publicUri) || publicUri.Scheme is not ("http" or "https")))
        {
            throw new StartRefusedException($"Fruvela:PublicBaseAddress must be an absolute http or https address, not \"{publicBase}\".");
        }

        var forwarded = OperatorSetup.ForwardedClient(options);
        Directory.CreateDirectory(options.ResolvedDataDir);
        var folderLock = options.Storage == StorageProvider.Sqlite ? SqliteFolderLock.Take(options) : null;
        IGameStore store;
        byte[] key;
        try
        {
            store = OpenStore(options);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }

        try
        {
            await store.MigrateAsync(ct).ConfigureAwait(false);
            key = await ServerKeyGuard.LoadAsync(options, store, ct).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            folderLock?.Dispose();
            throw;
        }

        var services = builder.Services;
        // The slim builder leaves out the HTTPS settings (Kestrel:Certificates:Default and the endpoints' own).
        builder.WebHost.UseKestrelHttpsConfiguration();
        OperatorSetup.AddOperations(builder, options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The dispatcher enforces the exact cap with a JSON answer; this is the backstop.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, 1024) * 4L;
        });

        services.AddSingleton(options);
        if (folderLock is not null)
        {
            // Freed when the server stops (a stopped server checks no password), or when it is disposed unstarted.
            services.AddSingleton(_ => folderLock);
        }

        services.AddSingleton(time);
        services.AddSingleton(new SealedText(options.PassPhrase));
        services.AddSingleton(new SecretBox(key));
        services.AddSingleton(new LoginTokens(key));
        // A factory, so that the container disposes the store when the server stops.
        services.AddSingleton<IGameStore>(_ => store);
        // The store is resolved first, so that it is disposed after the limiter, which gives its slots back.
        services.AddSingleton<ILoginLimiter>(sp => sp.GetRequiredService<IGameStore>() is PostgresGameStore pg
            ? new PostgresLoginLimiter(pg, options, sp.GetRequiredService<ILogger<PostgresLoginLimiter>>())
            : new MemoryLoginLimiter(options));
        services.AddSingleton<LeaderboardCache>();
        services.AddSingleton<IRankFeed>(_ => store switch
        {
            PostgresGameStore => new PostgresRankFeed(options),
            SqliteGameStore sqlite => sqlite.RankFeed,
            _ => throw new InvalidOperationException($"No feed of the players' order for {store.GetType().Name}."),
        });
        services.AddSingleton<PlayerRanks>();
        services.AddHostedService(sp => sp.GetRequiredService<PlayerRanks>());
        services.AddSingleton<PublicAddress>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());
        services.AddSingleton<IApiHandler, UserRegister>();
        services.AddSingleton<IApiHandler, UserLogin>();
        services.AddSingleton<IApiHandler, ScoreSave>();
        services.AddSingleton<IApiHandler, ScoreHigh>();
        services.AddSingleton<IApiHandler, ScoreTransfer>();
        services.AddSingleton<IApiHandler, AppLink>();
        services.AddSingleton<IApiHandler, UserInfo>();
        services.AddSingleton<IApiHandler, AdServe>();
        services.AddSingleton<ApiDispatcher>();
        if (options.RequestsPerSecondPerAddress > 0)
        {
            services.AddRateLimiter(limiter =>
            {
                limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.RequestsPerSecondPerAddress,
                        TokensPerPeriod = options.RequestsPerSecondPerAddress,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
                limiter.OnRejected = (rejected, token) => new ValueTask(ApiDispatcher.WriteAsync(rejected.HttpContext,
                    ApiAnswer.Refuse(ApiStatus.TooManyRequests, "Too many requests. Please slow down.", StatusCodes.Status429TooManyRequests)));
            });
        }

        var app = builder.Build();
        if (forwarded is not null)
        {
            // First, so that every limit and log line after it sees the player's address.
            app.UseForwardedHeaders(forwarded);
        }

        if (folderLock is not null)
        {
            // Resolved now, so that the container owns it and frees it when disposed.
            app.Services.GetRequiredService<SqliteFolderLock>();
            app.Lifetime.ApplicationStopped.Register(folderLock.Dispose);
        }

        if (SecretBox.KeyFileExposure(options) is { } exposure)
        {
            app.Services.GetRequiredService<ILogger<FruvelaServer>>().LogWarning("{Warning}", exposure);
        }

        OperatorSetup.AddGauges(app.Services);
        if (options.RequestsPerSecondPerAddress > 0)
        {
            app.UseRateLimiter();
        }

        var dispatcher = app.Services.GetRequiredService<ApiDispatcher>();
        // Every method, so that a GET or PUT gets the JSON refusal rather than a bare 405.
        app.Map(ApiDispatcher.Path, dispatcher.HandleAsync);
        OperatorSetup.MapHealth(app);
        IconEndpoints.Map(app, options);
        AdEndpoints.Map(app, options);
        return app;
    }

    internal static IGameStore OpenStore(FruvelaServerOptions options) => options.Storage == StorageProvider.Postgres
        ? new PostgresGameStore(options)
        : new SqliteGameStore(options);
}
