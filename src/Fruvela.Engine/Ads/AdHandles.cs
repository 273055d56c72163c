/*
 * Carries an advert from request to screen: AdHandle holds the load and the state, and each format
 * adds its events and its way of showing. LoadAd starts Run, which asks the network's source for a
 * creative, stores the outcome and raises loaded or failed. A full-screen advert must be Loaded
 * when Show is called; it then goes to the overlay, which calls back Closed and, for a rewarded
 * one, Earned. A banner stays Loaded while drawn. Events leave through Raise, so handlers run
 * where the network's RaiseEvent puts them, by default on a pool thread.
 */
namespace Fruvela.Engine;

/// <summary>Where a placement is in its life.</summary>
public enum AdState
{
    /// <summary>
    /// The default value, so a new handle starts here without being set.
    /// </summary>
    Empty,
    Loading,
    Loaded,
    FailedToLoad,
    Showing,
    /// <summary>
    /// Set by the overlay when a full-screen advert closes; showing again needs a new LoadAd.
    /// </summary>
    Shown,
    Destroyed,
}

/// <summary>One placement of an ad unit: its load, its creative and its state.</summary>
public abstract class AdHandle
{
    /// <summary>
    /// Guards the state, the creative and the generation, which loading threads and callers both
    /// touch.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Number of the newest load. LoadAd and Destroy raise it, which makes the result of a load
    /// still running stale.
    /// </summary>
    private int _generation;

    protected AdHandle(AdFormat format, string unitId)
    {
        Format = format;
        UnitId = unitId;
        // Taken once, so the handle stays with the network of the world that was current when it
        // was made.
        Network = World.Current.Ads;
    }

    public AdFormat Format { get; }

    public string UnitId { get; }

    public AdState State
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    /// <summary>The advert that loaded, or none.</summary>
    public AdCreative? Creative
    {
        get
        {
            lock (_gate)
            {
                return _creative;
            }
        }
    }

    internal AdNetwork Network { get; }

    private AdState _state;
    private AdCreative? _creative;

    /// <summary>Starts loading; the outcome is raised as loaded or failed-to-load on another thread.</summary>
    public void LoadAd(AdRequest request)
    {
        int generation;
        lock (_gate)
        {
            if (_state == AdState.Destroyed)
            {
                return;
            }

            _state = AdState.Loading;
            _creative = null;
            generation = ++_generation;
        }

        // Counted before Run starts, because Run can finish before it returns when there is no
        // source to await.
        Interlocked.Increment(ref Network._loadsInFlight);
        _ = Run(request, generation);
    }

    /// <summary>
    /// Only a snapshot: the state can change before the caller acts on it, so a full-screen Show
    /// checks again through Move.
    /// </summary>
    public bool IsLoaded() => State == AdState.Loaded;

    public virtual void Destroy()
    {
        lock (_gate)
        {
            // Final: LoadAd returns early from here on. The source's work is not cancelled, but
            // the new generation makes Run drop its result without an event.
            _state = AdState.Destroyed;
            _generation++;
        }
    }

    protected abstract void RaiseLoaded();

    protected abstract void RaiseFailedToLoad(string message);

    internal abstract void RaiseLeavingApplication();

    internal void Raise(Action raise)
    {
        // Counted before the hand-over, so an event still waiting in the queue is included; the
        // finally below keeps the count right when a handler throws.
        Interlocked.Increment(ref Network._eventsInFlight);
        Network.RaiseEvent(() =>
        {
            try
            {
                raise();
            }
            finally
            {
                Interlocked.Decrement(ref Network._eventsInFlight);
            }
        });
    }

    /// <summary>Moves to <paramref name="to"/> when the handle is in <paramref name="from"/>.</summary>
    internal bool Move(AdState from, AdState to)
    {
        // Test and change happen under one lock, so of two threads calling Show on a loaded advert
        // only one gets true.
        lock (_gate)
        {
            if (_state != from)
            {
                return false;
            }

            _state = to;
            return true;
        }
    }

    private async Task Run(AdRequest request, int generation)
    {
        AdCreative? creative = null;
        string? failure = null;
        try
        {
            if (Network.ApplicationId is null)
            {
                failure = "The ad network is not initialised";
            }
            else if (Network.Source is not { } source)
            {
                failure = "No ad source";
            }
            else
            {
                creative = await source.LoadAsync(Format, UnitId, request, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // A source's failure can carry a server's words: only a short quote goes on.
            failure = e.Message.Length > 0 ? LogText.Quote(e.Message) : e.GetType().Name;
        }

        bool current;
        lock (_gate)
        {
            // With two LoadAd calls in a row, the first runs as generation 1 while the field is
            // already 2; its result is ignored and only the second raises an event.
            current = generation == _generation && _state == AdState.Loading;
            if (current)
            {
                _creative = creative;
                _state = creative is null ? AdState.FailedToLoad : AdState.Loaded;
            }
        }

        // Raised after the lock is released, so no handler runs while it is held. A source that
        // returns null without throwing ends here as "No advert".
        if (current && creative is null)
        {
            RaiseFailedToLoad(failure ?? "No advert");
        }
        else if (current)
        {
            RaiseLoaded();
        }

        // Comes after the raise, which has already counted its event, so the two counters are not
        // both zero between a load's end and its event.
        Interlocked.Decrement(ref Network._loadsInFlight);
    }
}

/// <summary>A full-screen advert between moments of play.</summary>
public sealed class InterstitialAd(string unitId) : AdHandle(AdFormat.Interstitial, unitId)
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Shows the loaded advert over everything; nothing when it is not loaded or another one shows.</summary>
    public void Show()
    {
        var overlay = Network.RequireOverlay();
        // The busy test comes first, so an advert refused because another one shows stays Loaded
        // and can be shown later.
        if (overlay.FullScreenBusy || !Move(AdState.Loaded, AdState.Showing))
        {
            return;
        }

        overlay.ShowFullScreen(this);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Destroy()
    {
        // If this advert is on screen, dismissing it also raises OnAdClosed; otherwise nothing
        // happens.
        Network.Overlay?.Dismiss(this);
        base.Destroy();
    }

    internal void Closed() => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected override void RaiseLoaded() => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected override void RaiseFailedToLoad(string message) => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    internal override void RaiseLeavingApplication() => Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

/// <summary>A banner strip at the top or bottom of the screen; visible once shown and loaded.</summary>
public sealed class BannerView(string unitId, AdSize size, AdPosition position) : AdHandle(AdFormat.Banner, unitId)
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    /// <summary>Whether the banner was asked to show; it is drawn while this holds and it has an advert.</summary>
    public bool Visible { get; private set; }

    public void Show()
    {
        // Set before the call below, because the overlay reads it at once to decide whether to
        // draw. A banner not yet loaded appears in a later frame, when the overlay's Update finds
        // it Loaded.
        Visible = true;
        Network.RequireOverlay().ShowBanner(this);
    }

    public void Hide()
    {
        Visible = false;
        // Does nothing when the overlay is not made yet or holds another banner.
        Network.Overlay?.HideBanner(this);
    }

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }

    /// <summary>A click opens the banner's advert outside the app: opening, leaving the app, closed.</summary>
    internal override void RaiseLeavingApplication() => Raise(() =>
    {
        // All three go in one raise to keep their order; separate raises would be separate pool
        // items, which may overlap.
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    });

    protected override void RaiseLoaded() => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected override void RaiseFailedToLoad(string message) => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
}

/// <summary>A full-screen advert that pays its reward once it has been watched for the network's countdown.</summary>
public sealed class RewardedAd(string unitId) : AdHandle(AdFormat.Rewarded, unitId)
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void Show()
    {
        var overlay = Network.RequireOverlay();
        if (overlay.FullScreenBusy)
        {
            // Unlike an interstitial, a refused show is reported, and the advert keeps its state.
            Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("Another advert is showing")));
            return;
        }

        if (!Move(AdState.Loaded, AdState.Showing))
        {
            Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The advert is not loaded")));
            return;
        }

        overlay.ShowFullScreen(this);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Ends the advert; one still showing closes at once and earns nothing.</summary>
    public override void Destroy()
    {
        Network.Overlay?.Dismiss(this);
        base.Destroy();
    }

    /// <summary>
    /// Called by the overlay when the countdown reaches zero, while the advert is still open; type
    /// and amount come from the creative.
    /// </summary>
    internal void Earned(AdCreative creative) => Raise(() => OnUserEarnedReward?.Invoke(this, new Reward(creative.RewardType, creative.RewardAmount)));

    internal void Closed() => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected override void RaiseLoaded() => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected override void RaiseFailedToLoad(string message) => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));

    internal override void RaiseLeavingApplication() => Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
