/*
 * Runs the three advert placements of the game from loading to showing and payout. Start copies
 * the identifiers from the settings, prepares the network and begins loading all three. Network
 * events arrive on other threads, so each is wrapped as an action and queued, and Update runs the
 * queued actions on the frame loop. A loaded event leads to the matching show method with flag 0,
 * while game code passes 1 to have a missing advert loaded again.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Advert placement: sets the ad network up, keeps the banner, the interstitial and the rewarded
/// advert, shows each as soon as it has loaded, and pays a watched rewarded advert into the credit.
/// The network raises its events on its own threads; each is queued here and handled on the next frame.
/// </summary>
public sealed class AdmobManager : Component
{
    public static AdmobManager? Instance;

    /// <summary>The banner has been shown; never cleared in a run.</summary>
    public static bool isShowedBanner;

    public string appID = "";
    public string bannerID = "";
    public string interstitialID = "";
    public string reward1ID = "";

    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;

    /// <summary>
    /// Filled from the network's threads and emptied by Update; being first in, first out, it keeps
    /// events in the order they were queued.
    /// </summary>
    private readonly ConcurrentQueue<Action> _events = new();

    /// <summary>Network events received and not yet handled.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>
    /// Overwrites the four identifiers with the settings' values, so anything put in those fields
    /// earlier is lost. The order counts: the source and the initialization must be in place before
    /// the three init calls, because each starts a load at once.
    /// </summary>
    public void initAdmob()
    {
        var settings = GameSettings.Current;
        appID = settings.AdAppId;
        bannerID = settings.AdBannerId;
        interstitialID = settings.AdInterstitialId;
        reward1ID = settings.AdRewardedId;
        var ads = World.Current.Ads;
        // A source that is already set is kept. The server address is passed as a function, so
        // each load reads the current setting, while the application identifier is fixed at this
        // moment.
        ads.Source ??= new HouseAdSource(World.Current.Web.Transport, () => GameSettings.Current.ApiUrl, appID);
        ads.RewardedSeconds = settings.RewardedSeconds;
        MobileAds.Initialize(appID);
        MobileAds.SetiOSAppPauseOnBackground(true);
        initInterstitial();
        initBanner();
        initRewarded();
    }

    /// <summary>
    /// Destroys the previous interstitial and starts loading a new one. The handlers are attached
    /// before LoadAd, so an event raised straight away is not missed.
    /// </summary>
    public void initInterstitial()
    {
        interstitial?.Destroy();
        var ad = new InterstitialAd(interstitialID);
        interstitial = ad;
        ad.OnAdLoaded += (s, e) => Post(() => InterstitialAdLoaded(s, e));
        ad.OnAdFailedToLoad += (s, e) => Post(() => InterstitialAdFailedToLoad(s, e));
        ad.OnAdOpening += (s, e) => Post(() => InterstitialAdOpened(s, e));
        ad.OnAdClosed += (s, e) => Post(() => InterstitialAdClosed(s, e));
        ad.OnAdLeavingApplication += (s, e) => Post(() => InterstitialAdLeavingApplication(s, e));
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Works as initInterstitial does, for a banner at the top of the screen.
    /// </summary>
    public void initBanner()
    {
        bannerView?.Destroy();
        var ad = new BannerView(bannerID, AdSize.Banner, AdPosition.Top);
        bannerView = ad;
        ad.OnAdLoaded += (s, e) => Post(() => BannerAdLoaded(s, e));
        ad.OnAdFailedToLoad += (s, e) => Post(() => BannerAdFailedToLoad(s, e));
        ad.OnAdOpening += (s, e) => Post(() => BannerAdOpened(s, e));
        ad.OnAdClosed += (s, e) => Post(() => BannerAdClosed(s, e));
        ad.OnAdLeavingApplication += (s, e) => Post(() => BannerAdLeavingApplication(s, e));
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>The previous rewarded advert is replaced, not destroyed.</summary>
    public void initRewarded()
    {
        var ad = new RewardedAd(reward1ID);
        rewardedAd = ad;
        ad.OnAdLoaded += (s, e) => Post(() => RewardedAdLoaded(s, e));
        ad.OnAdFailedToLoad += (s, e) => Post(() => RewardedAdFailedToLoad(s, e));
        ad.OnAdOpening += (s, e) => Post(() => RewardedAdOpening(s, e));
        ad.OnAdFailedToShow += (s, e) => Post(() => RewardedAdFailedToShow(s, e));
        // Handlers stay attached to a replaced advert, so a reward it still raises is paid as
        // well.
        ad.OnUserEarnedReward += (s, e) => Post(() => RewardedEarned(s, e));
        ad.OnAdClosed += (s, e) => Post(() => RewardedAdClosed(s, e));
        ad.LoadAd(CreateAdRequest());
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    /// <summary>
    /// Shows the advert if it is ready. Otherwise flag 1 starts a fresh load, whose loaded event
    /// comes back here with 0, and 0 does nothing, so a loaded event cannot set off another load.
    /// </summary>
    public void showInterstitial(int flag)
    {
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else if (flag == 1)
        {
            initInterstitial();
        }
    }

    /// <summary>
    /// The static flag closes both branches after the first Show, whatever the argument. The
    /// loading branch is reached only while there is no banner view at all.
    /// </summary>
    public void showBanner(int flag)
    {
        if (bannerView is not null && !isShowedBanner)
        {
            bannerView.Show();
            isShowedBanner = true;
        }
        else if (flag == 1 && !isShowedBanner)
        {
            initBanner();
        }
    }

    /// <summary>
    /// Follows the same flag rule as showInterstitial.
    /// </summary>
    public void showReward(int flag)
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else if (flag == 1)
        {
            initRewarded();
        }
    }

    /// <summary>
    /// Checks the advert now in the field, not the sender, so a late event from a replaced advert
    /// shows nothing unless the current one is ready.
    /// </summary>
    public void InterstitialAdLoaded(object? sender, EventArgs args) => showInterstitial(0);

    /// <summary>
    /// Only logs; the next attempt comes when showInterstitial is called with 1.
    /// </summary>
    public void InterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => GameLog.Write("I: " + args.Message);

    public void InterstitialAdOpened(object? sender, EventArgs args)
    {
    }

    public void InterstitialAdClosed(object? sender, EventArgs args)
    {
    }

    public void InterstitialAdLeavingApplication(object? sender, EventArgs args)
    {
    }

    public void BannerAdLoaded(object? sender, EventArgs args) => showBanner(0);

    public void BannerAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => GameLog.Write("B: " + args.Message);

    public void BannerAdOpened(object? sender, EventArgs args)
    {
    }

    public void BannerAdClosed(object? sender, EventArgs args)
    {
    }

    public void BannerAdLeavingApplication(object? sender, EventArgs args)
    {
    }

    public void RewardedAdLoaded(object? sender, EventArgs args) => showReward(0);

    public void RewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
    }

    public void RewardedAdOpening(object? sender, EventArgs args)
    {
    }

    public void RewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
    }

    public void RewardedAdClosed(object? sender, EventArgs args)
    {
    }

    /// <summary>Adds the reward to the credit through the reward-credit scramble and thanks the player.</summary>
    public void RewardedEarned(object? sender, Reward args)
    {
        // Invariant formatting keeps the digits and the decimal point the same in every locale,
        // since this text is also what gets scrambled for the credit.
        var amount = args.Amount.ToString(CultureInfo.InvariantCulture);
        // The credit is passed in scrambled form: EncryptS2 appends the settings' suffix and XORs
        // each character with the mask, so a plain number must not be passed here.
        Scene1.setScore(Encryption.EncryptS2(amount));
        DialogX.MessageBox("Ads Reward " + amount + " Golds", "Thank you for watching ads.", DialogX.DialogButton.OK, null);
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start() => initAdmob();

    protected override void Update()
    {
        // Only the events already queued: one raised while handling waits for the next frame.
        for (var n = _events.Count; n > 0 && _events.TryDequeue(out var handle); n--)
        {
            // Runs on the frame loop, where a handler may show an advert, start a load or open a
            // dialog.
            handle();
        }
    }

    /// <summary>
    /// Called on the network's threads, so it must do no more than enqueue; game state is touched
    /// only when Update runs the action.
    /// </summary>
    private void Post(Action handle) => _events.Enqueue(handle);
}
