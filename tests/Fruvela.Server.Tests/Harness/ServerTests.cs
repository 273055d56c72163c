namespace Fruvela.Server.Tests.Harness;

/// <summary>
/// Base of the tests that run on both stores: each test starts its own server on loopback over
/// a fresh database of the kind the derived class names.
/// </summary>
public abstract class ServerTests : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> owned = [];

    /// <summary>The day the tests' clock starts on; the date window is checked around it.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    protected abstract Task<ITestStore> NewStoreAsync();

    protected TestClock Clock { get; } = new(Start);

    /// <summary>What the test's servers logged.</summary>
    protected TestLog Log { get; } = new();

    protected ITestStore? Store { get; private set; }

    /// <summary>A server over a fresh database, with the tests' clock, and a client for it.</summary>
    protected async Task<(FruvelaServer Server, GameClient Client)> StartAsync(Action<FruvelaServerOptions>? configure = null)
    {
        await EnsureStoreAsync();
        return await StartAnotherAsync(configure);
    }

    /// <summary>The test's database, made on first use.</summary>
    protected async Task<ITestStore> EnsureStoreAsync() => Store ??= Own(await NewStoreAsync());

    /// <summary>One more server instance over the same database.</summary>
    protected async Task<(FruvelaServer Server, GameClient Client)> StartAnotherAsync(Action<FruvelaServerOptions>? configure = null)
    {
        var options = Store!.NewOptions();
        options.LeaderboardCacheMilliseconds = 0;
        options.RequestsPerSecondPerAddress = 0;
        // Many test servers share one PostgreSQL server and its connection slots.
        options.PostgresMaxConnections = 4;
        configure?.Invoke(options);
        var server = await FruvelaServer.StartAsync(options, 0, Clock, Log, CancellationToken.None);
        lock (owned)
        {
            // Instances may start side by side.
            owned.Insert(0, server);
        }

        var client = new GameClient(server.Address, options.PassPhrase, options.AppCode);
        return (server, client);
    }

    private T Own<T>(T item)
        where T : IAsyncDisposable
    {
        owned.Add(item);
        return item;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var item in owned)
        {
            await item.DisposeAsync();
        }
    }
}

public static class Stores
{
    public static async Task<ITestStore> Sqlite() => await Task.FromResult<ITestStore>(new SqliteTestStore());

    public static async Task<ITestStore> Postgres() => await PostgresTestStore.CreateAsync();
}
