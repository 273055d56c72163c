namespace Fruvela.Engine;

/// <summary>
/// The ad network of a world: where adverts come from, how its events are raised and the layer it
/// shows them on. Like a real network it loads on other threads and raises its events there, so a
/// game brings each event onto the frame loop itself before it touches game state.
/// </summary>
public sealed class AdNetwork
{
    private AdOverlay? _overlay;

    internal AdNetwork(World world) => World = world;

    internal World World { get; }

    public IAdSource? Source { get; set; }

    public string? ApplicationId { get; private set; }

    public bool PauseOnBackground { get; set; }

    /// <summary>How long a rewarded advert must be watched before its reward and its close.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Runs an event's raise; by default on a pool thread, never on the caller's.</summary>
    public Action<Action> RaiseEvent { get; set; } = raise => ThreadPool.QueueUserWorkItem(_ => raise());

    /// <summary>Loads started and not yet finished; tests wait on it.</summary>
    public int LoadsInFlight => Volatile.Read(ref _loadsInFlight);

    /// <summary>Events handed to <see cref="RaiseEvent"/> whose raise has not finished.</summary>
    public int EventsInFlight => Volatile.Read(ref _eventsInFlight);

    internal int _loadsInFlight;
    internal int _eventsInFlight;

    /// <summary>The layer the adverts are drawn on, made when the network is initialised.</summary>
    public AdOverlay? Overlay => _overlay;

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId;
        if (_overlay is null && World.Scene is { } scene)
        {
            _overlay = AdOverlay.Create(scene, this);
        }
    }

    internal AdOverlay RequireOverlay() =>
        _overlay ?? (World.Scene is { } scene ? _overlay = AdOverlay.Create(scene, this) : throw new InvalidOperationException("no scene to show adverts in"));
}

/// <summary>The network's start-up, as games call it.</summary>
public static class MobileAds
{
    public static void Initialize(string applicationId) => World.Current.Ads.Initialize(applicationId);

    /// <summary>Pauses the app while a full-screen advert shows on iOS; nothing on the desktop.</summary>
    public static void SetiOSAppPauseOnBackground(bool pause) => World.Current.Ads.PauseOnBackground = pause;
}
