/*
 * Checks how banner, interstitial and rewarded adverts load, show, close and pay while the table
 * runs. Start scripts a ScriptedAdSource before the table starts, because the first loads are
 * requested at start; a test can hold an answer back and release it later. Adverts arrive and pay
 * out through events from other threads that take effect on a frame, so tests step the run until a
 * condition holds instead of checking at once. AdLayer tells what is on screen, Admob takes the
 * requests, and Scene1.yourScore shows what was paid.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ads;

public sealed class AdvertPlacementTests
{
    /// <summary>
    /// The script has to be complete before the table starts. A format that the callback leaves
    /// alone does not become ready, which the flag cases rely on.
    /// </summary>
    private static TableRun Start(Action<ScriptedAdSource> setUp)
    {
        var source = new ScriptedAdSource();
        setUp(source);
        return TableRun.Start(adverts: source);
    }

    [Fact]
    public void EachPlacementShowsAsSoonAsItHasLoadedAtStart()
    {
        using var run = Start(a =>
        {
            a.Fill(AdFormat.Banner);
            a.Fill(AdFormat.Interstitial, title: "Between games");
            a.Fill(AdFormat.Rewarded, reward: 10, title: "Watch and win");
            // Holding the rewarded answer back lets the interstitial have the full screen to
            // itself first.
            a.Hold(AdFormat.Rewarded);
        });

        run.StepUntilAds(() => run.AdLayer.BannerDrawn && run.AdLayer.FullScreen is InterstitialAd, "banner and interstitial on screen");
        Assert.True(AdmobManager.isShowedBanner);
        Assert.Equal("Between games", run.Text("AdTitle"));

        // The interstitial closes; the rewarded advert arrives later and shows the moment it does.
        Assert.True(run.AdLayer.CloseFullScreen());
        run.Ads.Release(AdFormat.Rewarded);
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        Assert.Equal("Watch and win", run.Text("AdTitle"));
        // Release delivers the load requested at start, so no second one is counted.
        Assert.Equal(1, run.Ads.LoadsOf(AdFormat.Rewarded));
    }

    /// <summary>
    /// The values 7 and -1 show that the flag is compared with 1 exactly; other nonzero values act
    /// like 0.
    /// </summary>
    public static TheoryData<string, int, int> FlagCases => new()
    {
        // placement, flag, loads of that placement the request adds when nothing is ready
        { "interstitial", 1, 1 },
        { "interstitial", 0, 0 },
        { "interstitial", 7, 0 },
        { "rewarded", 1, 1 },
        { "rewarded", 0, 0 },
        { "rewarded", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void OnlyFlagOneReloadsAPlacementThatIsNotReady(string placement, int flag, int newLoads)
    {
        using var run = Start(_ => { });
        // Lets the loads from the start finish first, so the difference measured below comes from
        // the request alone.
        run.StepUntilAdsSettle();
        var format = placement == "interstitial" ? AdFormat.Interstitial : AdFormat.Rewarded;
        var before = run.Ads.LoadsOf(format);

        if (format == AdFormat.Interstitial)
        {
            run.Admob.showInterstitial(flag);
        }
        else
        {
            run.Admob.showReward(flag);
        }

        // The load is counted within the call itself, so no frame is needed before this check.
        Assert.Equal(before + newLoads, run.Ads.LoadsOf(format));
    }

    [Fact]
    public void ALoadedPlacementShowsWhateverTheFlag()
    {
        using var run = Start(a => a.Fill(AdFormat.Interstitial));
        run.StepUntilAds(() => run.AdLayer.FullScreen is not null, "the interstitial shown on load");
        run.Host.TapObject("AdClose");
        Assert.Null(run.AdLayer.FullScreen);
        Assert.False(run.Admob.interstitial!.IsLoaded());

        // Shown once, it is no longer loaded: flag 0 does nothing, flag 1 loads a new one, which shows on arrival.
        run.Admob.showInterstitial(0);
        Assert.Equal(1, run.Ads.LoadsOf(AdFormat.Interstitial));
        run.Admob.showInterstitial(1);
        // One load came from the start and the second from flag 1; showing it still takes frames.
        Assert.Equal(2, run.Ads.LoadsOf(AdFormat.Interstitial));
        run.StepUntilAds(() => run.AdLayer.FullScreen is not null, "the new interstitial shown on load");
    }

    [Fact]
    public void ABannerWhoseFirstLoadFailedIsNeverLoadedAgain()
    {
        using var run = Start(a => a.Fail(AdFormat.Banner, "no banner today"));
        run.StepUntilAdsSettle();
        Assert.Contains("B: no banner today", run.Host.Log);
        Assert.False(AdmobManager.isShowedBanner);

        run.Admob.showBanner(1);
        // The flag and Visible record that the banner was asked for, not that it is drawn: with no
        // loaded picture, BannerDrawn stays false to the end.
        Assert.True(AdmobManager.isShowedBanner);
        Assert.True(run.Admob.bannerView!.Visible);
        run.Admob.showBanner(1);
        run.Admob.showBanner(0);
        run.StepUntilAdsSettle();

        Assert.Equal(1, run.Ads.LoadsOf(AdFormat.Banner));
        Assert.False(run.AdLayer.BannerDrawn);
    }

    [Fact]
    public void ABannerAskedForBeforeItLoadedAppearsWhenItArrives()
    {
        using var run = Start(a =>
        {
            a.Fill(AdFormat.Banner);
            a.Hold(AdFormat.Banner);
        });
        // Asking early only marks the banner as wanted. The load already under way is used when it
        // arrives, so the count stays at 1.
        run.Admob.showBanner(1);
        Assert.True(AdmobManager.isShowedBanner);
        Assert.False(run.AdLayer.BannerDrawn);

        run.Ads.Release(AdFormat.Banner);

        run.StepUntilAds(() => run.AdLayer.BannerDrawn, "the banner drawn");
        Assert.Equal(1, run.Ads.LoadsOf(AdFormat.Banner));
    }

    [Fact]
    public void FailedLoadsAreLoggedWithTheirPrefixAndPlayGoesOn()
    {
        using var run = Start(a =>
        {
            a.Fail(AdFormat.Interstitial, "Cannot connect to destination host");
            a.Fail(AdFormat.Banner, "No such ad unit.");
            a.Fail(AdFormat.Rewarded, "no fill");
        });
        run.PastLogin();
        run.StepUntilAdsSettle();
        Assert.Contains("I: Cannot connect to destination host", run.Host.Log);
        Assert.Contains("B: No such ad unit.", run.Host.Log);
        // The rewarded placement is the exception: its failure leaves no line in the log.
        Assert.DoesNotContain(run.Host.Log, l => l.Contains("no fill", StringComparison.Ordinal));

        // A full game after three failures shows that neither an advert nor an open modal is left
        // to block the table.
        run.Bet(7);
        run.PressPlay();
        Assert.Equal(GameState.PLAYING_START, run.Table.gameState);
        run.StepUntilIdle();
        Assert.Equal(1, Scene1.PlayedCount);
        Assert.Null(run.AdLayer.FullScreen);
        Assert.Null(run.Host.Scene.Input.TopModal);
    }

    /// <summary>
    /// The dialog shows the amount as given, while the credit takes whole numbers only: 2.5 is
    /// announced as "2.5" and adds 0.
    /// </summary>
    [Theory]
    [InlineData(10, "10", 10)]
    [InlineData(2.5, "2.5", 0)]
    [InlineData(25, "25", 25)]
    public void AWatchedRewardedAdvertPaysItsAmountAndThanksThePlayer(double amount, string text, int credit)
    {
        using var run = Start(a => a.Fill(AdFormat.Rewarded, reward: amount));
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        var before = Scene1.yourScore;
        // Counted before the countdown ends, so the one extra play can be tied to the reward.
        var bonus = run.Table.sBonus!.PlayCount;

        run.StepSeconds(GameSettings.Current.RewardedSeconds);
        // Ending the countdown does not pay at once; the reward event has to arrive and be handled
        // on a frame first.
        run.StepUntilAds(() => run.DialogShown("Ads Reward " + text + " Golds"), "the thank-you dialog");

        Assert.Equal(before + credit, Scene1.yourScore);
        // The reward credit's own rule: a fraction parses as nothing added, the sound plays all the same.
        Assert.Equal(bonus + 1, run.Table.sBonus!.PlayCount);
        Assert.True(run.DialogShown("Ads Reward " + text + " Golds"));
        Assert.True(run.DialogShown("Thank you for watching ads."));
        Assert.Equal("Reward earned", run.Text("AdCountdown"));
    }

    [Fact]
    public void ARewardedAdvertClosesOnlyAfterItsCountdownAndOneClosedBeforeEarnsNothing()
    {
        using var run = Start(a => a.Fill(AdFormat.Rewarded, reward: 10));
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        var before = Scene1.yourScore;
        run.StepSeconds(1);
        // Four seconds left after one second fits a countdown of five, so the six seconds stepped
        // later run well past its end.
        Assert.Equal("Reward in 4 s", run.Text("AdCountdown"));

        // Before the countdown ends, both the key and a direct call to close are refused, and the
        // same advert stays up.
        run.Host.Key(Keys.Escape);
        Assert.False(run.AdLayer.CloseFullScreen());
        Assert.IsType<RewardedAd>(run.AdLayer.FullScreen);

        // Ended before its countdown (the network takes it down): closed, and no reward follows.
        run.Admob.rewardedAd!.Destroy();
        Assert.Null(run.AdLayer.FullScreen);
        run.StepSeconds(6);
        run.StepUntilAdsSettle();
        Assert.Equal(before, Scene1.yourScore);
        Assert.False(run.DialogShown("Ads Reward 10 Golds"));
    }

    [Fact]
    public void TheRewardReachesTheTableOnlyOnAFrame()
    {
        using var run = Start(a => a.Fill(AdFormat.Rewarded, reward: 10));
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        var before = Scene1.yourScore;
        run.StepSeconds(GameSettings.Current.RewardedSeconds);

        // The network raised the reward on its own thread; it waits in the queue until the next frame.
        var end = DateTime.UtcNow.AddSeconds(20);
        // Waits in real time without stepping, since a frame would empty the queue under test. It
        // goes on while an event is in flight or none is queued yet, which covers the moment
        // before the reward is raised, and gives up after 20 seconds.
        while ((run.Host.World.Ads.EventsInFlight > 0 || run.Admob.PendingEvents == 0) && DateTime.UtcNow < end)
        {
            Thread.Sleep(1);
        }

        Assert.Equal(before, Scene1.yourScore);
        // One frame is enough to take the queued reward and add its 10.
        run.Step();
        Assert.Equal(before + 10, Scene1.yourScore);
    }

    [Fact]
    public void AnOpenAdvertTakesTheKeysAndPressesUntilItCloses()
    {
        using var run = Start(a => a.Fill(AdFormat.Interstitial, link: "https://ads.test/lamps"));
        run.PastLogin();
        run.StepUntilAds(() => run.AdLayer.FullScreen is InterstitialAd, "the interstitial on screen");
        run.Bet(7);
        var credit = Scene1.yourScore;

        // Enter is the key that starts the game once the advert is gone, as the end of this test
        // shows; here the advert keeps it from the table.
        run.Host.Key(Keys.Enter);
        Assert.Equal(GameState.NORMAL, run.Table.gameState);

        // A press where START lies lands on the advert's picture: its link opens, the advert stays.
        run.Host.TapObject("btnPlay");
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        Assert.Equal([new Uri("https://ads.test/lamps")], run.Host.OpenedUrls);
        Assert.NotNull(run.AdLayer.FullScreen);

        run.Host.Key(Keys.Escape);
        Assert.Null(run.AdLayer.FullScreen);
        run.Host.Key(Keys.Enter);
        Assert.Equal(GameState.PLAYING_START, run.Table.gameState);
        Assert.True(Scene1.yourScore <= credit);
    }

    [Fact]
    public void AClickOnTheBannerOpensItsLinkAndTheBannerStays()
    {
        using var run = Start(a => a.Fill(AdFormat.Banner, link: "https://ads.test/bells"));
        run.StepUntilAds(() => run.AdLayer.BannerDrawn, "the banner drawn");
        var (x, y, w, h) = run.Host.Object("AdBanner").transform.WorldRect;
        // y grows downwards, so y + h is the banner's lower edge and must not pass the top of the
        // ring.
        Assert.True(y + h <= TableSceneBuilder.RingTop, "the banner lies above the lamps");

        run.Host.TapObject("AdBanner");

        Assert.Equal([new Uri("https://ads.test/bells")], run.Host.OpenedUrls);
        Assert.True(run.AdLayer.BannerDrawn);
        Assert.True(x >= 0 && x + w <= TableSceneBuilder.Width);
    }

    [Fact]
    public void AnAdvertOpensAboveAnOpenPanelAndTheKeysThenReturnToThePanel()
    {
        // The advert is held so that the share panel opens first and the advert comes to lie above
        // it.
        using var run = Start(a => a.Fill(AdFormat.Interstitial).Hold(AdFormat.Interstitial));
        // Supplies a picture for the screen reader before the share button is clicked; 12 bytes
        // are three for each of its 2 x 2 pixels.
        run.Host.World.ScreenReader = () => new ScreenPixels(2, 2, new byte[12]);
        run.PastLogin();
        run.Host.Click("btnShare");
        run.Step();
        Assert.True(SharePanel.Instance!.isOpen);

        run.Ads.Release(AdFormat.Interstitial);
        run.StepUntilAds(() => run.AdLayer.FullScreen is not null, "the interstitial over the share panel");

        Assert.Equal("AdFullScreen", run.Host.Scene.Input.TopModal!.name);
        // One Escape closes one layer: the first takes the advert and leaves the panel open, the
        // second reaches the panel.
        run.Host.Key(Keys.Escape);
        Assert.Null(run.AdLayer.FullScreen);
        Assert.True(SharePanel.Instance.isOpen);
        run.Host.Key(Keys.Escape);
        Assert.False(SharePanel.Instance.isOpen);
    }

    [Fact]
    public void AnAdvertAtStartOpensOverTheLoginPanelAndTypingThenGoesBackToItsField()
    {
        using var run = Start(a => a.Fill(AdFormat.Interstitial).Hold(AdFormat.Interstitial));
        run.Step();
        var email = run.Host.Get<InputField>("txtUserEmail");
        Assert.True(email.isFocused);

        run.Ads.Release(AdFormat.Interstitial);
        run.StepUntilAds(() => run.AdLayer.FullScreen is not null, "the interstitial over the login panel");
        // Had Enter reached the login, the empty address would have been refused with a message,
        // so the empty label proves that the advert kept the key.
        run.Host.Type("ab");
        run.Host.Key(Keys.Enter);
        Assert.Equal("", email.text);
        Assert.Equal("", run.Text("lblError"));

        run.Host.Key(Keys.Escape);
        // The focus is checked after a frame, by which time the address field has the keyboard
        // back without a tap.
        run.Step();
        Assert.Null(run.AdLayer.FullScreen);
        Assert.True(run.Host.Object("PanelLogin").activeSelf);
        Assert.True(email.isFocused);
        run.Host.Type("cd");
        Assert.Equal("cd", email.text);
    }
}
