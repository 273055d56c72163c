/*
 * Drives interstitial, rewarded and banner handles against a headless host whose ad source is a
 * stub. Host builds the world, sets the source and only then initialises the network; a test then
 * creates a handle, subscribes and loads. Events arrive from another thread, so tests poll with
 * Until, or wait for the in-flight counters to reach zero, before they assert.
 */
using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

public class AdNetworkTests
{
    /// <summary>
    /// Each load gets the same task: a completed one answers at once, an unfinished one holds the
    /// load open until the test completes it.
    /// </summary>
    private sealed class OneCreative(Task<AdCreative> answer) : IAdSource
    {
        public Task<AdCreative> LoadAsync(AdFormat format, string unitId, AdRequest request, CancellationToken cancel) => answer;
    }

    /// <summary>
    /// The picture is 2 x 2 pixels at four bytes each, hence 16 bytes.
    /// </summary>
    private static AdCreative Creative(double reward = 0) => new("t", new Sprite("p", 2, 2, new byte[16]), "https://ads.test/", reward, "Golds");

    private static HeadlessHost Host(IAdSource source)
    {
        var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        host.World.Ads.Source = source;
        MobileAds.Initialize("app");
        return host;
    }

    private static void Until(Func<bool> condition)
    {
        // The deadline turns an event that never comes into a failed test instead of a hang.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "never happened");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void EventsAreRaisedOnAnotherThreadThanTheOneThatLoads()
    {
        using var host = Host(new OneCreative(Task.FromResult(Creative())));
        var ad = new InterstitialAd("unit");
        int? raisedOn = null;
        ad.OnAdLoaded += (_, _) => raisedOn = Environment.CurrentManagedThreadId;

        ad.LoadAd(new AdRequest.Builder().Build());

        Until(() => raisedOn is not null);
        Assert.NotEqual(Environment.CurrentManagedThreadId, raisedOn);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void AHandleDestroyedWhileLoadingRaisesNothing()
    {
        // The unfinished task keeps the load pending, so Destroy lands while it is in flight.
        var gate = new TaskCompletionSource<AdCreative>();
        using var host = Host(new OneCreative(gate.Task));
        var ad = new RewardedAd("unit");
        var events = 0;
        ad.OnAdLoaded += (_, _) => events++;
        ad.OnAdFailedToLoad += (_, _) => events++;
        ad.LoadAd(new AdRequest.Builder().Build());

        ad.Destroy();
        gate.SetResult(Creative(10));

        // Waiting for both counters gives a wrongly raised event time to show up; asserting
        // straight after SetResult could pass too early.
        Until(() => host.World.Ads.LoadsInFlight == 0 && host.World.Ads.EventsInFlight == 0);
        Assert.Equal((0, AdState.Destroyed), (events, ad.State));
    }

    [Theory]
    [InlineData(false, "The ad network is not initialised")]
    [InlineData(true, "No ad source")]
    public void ALoadWithoutSetUpFailsWithAMessage(bool initialise, string message)
    {
        // Built without the Host helper because no source may be set. In the first case both the
        // source and the initialisation are missing, and the message shows that initialisation is
        // checked first.
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        if (initialise)
        {
            MobileAds.Initialize("app");
        }

        var ad = new BannerView("unit", AdSize.Banner, AdPosition.Top);
        string? failed = null;
        ad.OnAdFailedToLoad += (_, e) => failed = e.Message;

        ad.LoadAd(new AdRequest.Builder().Build());

        Until(() => failed is not null);
        Assert.Equal(message, failed);
        Assert.Equal(AdState.FailedToLoad, ad.State);
    }

    [Fact]
    public void ARewardedAdvertShownTwiceFailsTheSecondTime()
    {
        using var host = Host(new OneCreative(Task.FromResult(Creative(5))));
        var ad = new RewardedAd("unit");
        var failures = new List<string>();
        // The handler runs on another thread, so the list is guarded by a lock.
        ad.OnAdFailedToShow += (_, e) => { lock (failures) { failures.Add(e.Message); } };
        ad.LoadAd(new AdRequest.Builder().Build());
        Until(ad.IsLoaded);

        ad.Show();
        // The first Show still holds the overlay, so this call yields the single expected failure
        // and leaves the advert in place.
        ad.Show();

        Until(() => host.World.Ads.EventsInFlight == 0);
        Assert.Equal(["Another advert is showing"], failures);
        Assert.Same(ad, host.World.Ads.Overlay!.FullScreen);
    }

    [Fact]
    public void AShownAdvertsPictureIsReleasedWhenItClosesAndABannersWhenAnotherReplacesIt()
    {
        var full = Creative();
        using var host = Host(new OneCreative(Task.FromResult(full)));
        var ad = new InterstitialAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        Until(ad.IsLoaded);
        ad.Show();
        Until(() => host.World.Ads.EventsInFlight == 0);
        host.Step();
        // While the advert is up its picture must stay unreleased, even after a frame has run.
        Assert.False(host.World.Textures.TryTakeReleased(out _));

        Assert.True(host.World.Ads.Overlay!.CloseFullScreen());
        Assert.True(host.World.Textures.TryTakeReleased(out var released));
        Assert.Same(full.Picture, released);

        // Two separate creatives let the reference check tell which banner picture was released.
        var first = Creative();
        var second = Creative();
        var source = new Queue<AdCreative>([first, second]);
        host.World.Ads.Source = new Answers(source);
        var banner = new BannerView("banner", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        Until(banner.IsLoaded);
        banner.Show();
        host.Step();
        banner.LoadAd(new AdRequest.Builder().Build());
        Until(banner.IsLoaded);
        host.Step();
        Assert.True(host.World.Textures.TryTakeReleased(out released));
        Assert.Same(first.Picture, released);
        // TryTakeReleased removes what it returns, so false here means the second picture, still
        // on show, was not released.
        Assert.False(host.World.Textures.TryTakeReleased(out _));
    }

    private sealed class Answers(Queue<AdCreative> creatives) : IAdSource
    {
        /// <summary>
        /// Creatives go out in queue order, one for each load; a third load would make Dequeue
        /// throw.
        /// </summary>
        public Task<AdCreative> LoadAsync(AdFormat format, string unitId, AdRequest request, CancellationToken cancel)
        {
            lock (creatives)
            {
                return Task.FromResult(creatives.Dequeue());
            }
        }
    }
}
