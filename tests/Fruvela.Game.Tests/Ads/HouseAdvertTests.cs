using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ads;

/// <summary>The house adverts as the game server serves them, through the table's own ad network.</summary>
public sealed class HouseAdvertTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void TheServersAdvertsLoadAndShowWithTheirPicturesAndTheRewardTheServerSet()
    {
        using var run = TableRun.Start(transport: new HttpWebTransport(), serverAddress: server.Address, houseAds: true);

        run.StepUntilAds(() => run.AdLayer.BannerDrawn && run.AdLayer.FullScreen is not null, "banner and a full-screen advert on screen");
        var banner = run.Admob.bannerView!.Creative!;
        // The width must be more than three times the height, so a square or upright picture in
        // the banner's place fails.
        Assert.True(banner.Picture.Width > banner.Picture.Height * 3, "the banner's picture is a wide strip");
        Assert.StartsWith(server.Address + "/gdata/apps/", banner.Link, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(run.Text("AdTitle")));

        // Whichever full-screen advert came first closes; the rewarded one then shows on request.
        run.StepUntilAdsSettle();
        // The advert on screen may be the rewarded one, so the wait is as long as its countdown
        // before it is closed.
        run.StepSeconds(GameSettings.Current.RewardedSeconds);
        run.AdLayer.CloseFullScreen();
        run.StepUntilAdsSettle();
        run.Admob.showReward(1);
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        Assert.Equal(10, run.Admob.rewardedAd!.Creative!.RewardAmount);
    }

    [Fact]
    public void AUnitTheServerDoesNotServeFailsToLoadWithTheServersMessage()
    {
        using var run = TableRun.Start(transport: new HttpWebTransport(), serverAddress: server.Address, houseAds: true);
        run.StepUntilAdsSettle();
        run.AdLayer.CloseFullScreen();
        // The units are changed after the first load, so they take effect only through the
        // initAdmob call below, which loads again.
        GameSettings.Current.AdInterstitialId = "house-nothing";
        GameSettings.Current.AdBannerId = "house-nothing";

        run.Admob.initAdmob();
        run.StepUntilAdsSettle();

        Assert.Contains("I: No such ad unit.", run.Host.Log);
        Assert.Contains("B: No such ad unit.", run.Host.Log);
    }

    /// <summary>
    /// Four ways to fail: the server refuses the unit, the connection fails, the answer is not
    /// JSON, or the picture's address is a local file. The first two log the message they were
    /// given, the others one made by the client.
    /// </summary>
    [Theory]
    [InlineData("""{"status":-70,"message":"No such ad unit.","data":[]}""", null, "No such ad unit.")]
    [InlineData(null, "Cannot connect to destination host", "Cannot connect to destination host")]
    [InlineData("<html>busy</html>", null, "The ad server's answer is not readable (not a JSON object)")]
    [InlineData("""{"status":1,"message":"","data":[{"title":"x","picture":"file:///etc/passwd","link":"https://a.test"}]}""", null, "The advert has no picture")]
    public void AnAdvertTheServerCannotGiveIsAFailedLoadWithItsMessage(string? answer, string? failure, string logged)
    {
        var double_ = ServerDouble.AnsweringEverything();
        if (answer is not null)
        {
            double_.Answer("AdServe", answer);
        }
        else
        {
            // The theory gives either an answer or a failure, so the failure is not null when the
            // answer is.
            double_.Fail("AdServe", failure!);
        }

        using var run = TableRun.Start(server: double_, houseAds: true);
        run.StepUntilAdsSettle();

        Assert.Contains("I: " + logged, run.Host.Log);
        Assert.Contains("B: " + logged, run.Host.Log);
        Assert.Contains(double_.SentOf("AdServe"), r => r.Body.Contains("\"p1\": \"house-rewarded\"", StringComparison.Ordinal));
        // A whole game is played with no advert loaded, to show that the failures do not stop the
        // table.
        run.Bet(7);
        run.PressPlay();
        run.StepUntilIdle();
    }
}
