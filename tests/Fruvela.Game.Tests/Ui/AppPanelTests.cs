/*
 * Tests a more-apps panel of six tiles on a small scene built by hand, with the picture downloads
 * answered in memory. Panel builds the scene and its host, List hands apps to UtilStore and steps
 * until the downloads are done, and the tests then read the tiles' texts and sprites, press them
 * and look at the addresses the host recorded as opened. AppStoreManager and UtilStore are reached
 * through static Instance members, so a test must build its host before it calls List or the
 * manager.
 */
using System.Numerics;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;

namespace Fruvela.Game.Tests.Ui;

public class AppPanelTests
{
    /// <summary>Answers picture downloads: a small PNG for any address, 404 for paths starting "/missing".</summary>
    private sealed class Pictures : IWebTransport
    {
        /// <summary>
        /// The 12 bytes are 2 x 2 pixels at three bytes each. One encoded picture serves every
        /// successful answer, as the tests tell downloads apart by address and not by content.
        /// </summary>
        private static readonly byte[] Png = Engine.Png.Encode(2, 2, new byte[12]);

        public List<string> Asked { get; } = [];

        public Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel)
        {
            // Two downloads can be under way together and List is not made for concurrent adds, so
            // the lock keeps the record whole.
            lock (Asked)
            {
                Asked.Add(method + " " + url.AbsolutePath);
            }

            // A missing picture is answered with a finished 404 and not with an exception, so the
            // failing case exercises the status check and not the handling of a broken connection.
            return Task.FromResult(url.AbsolutePath.StartsWith("/missing", StringComparison.Ordinal)
                ? new WebResponse(404, "no such icon"u8.ToArray(), null)
                : new WebResponse(200, Png, null));
        }
    }

    private static HeadlessHost Panel(Pictures pictures) => new(scene =>
    {
        // Both are static and outlive a host, so whatever an earlier test left there is dropped
        // before the components at the end of this scene are added.
        AppStoreManager.Instance = null;
        UtilStore.Instance = null;
        var panel = scene.CreateObject("PanelApp");
        // Names and APP_INDEX both count from 1, so tile n, its icon and its two labels can be
        // found by the same number. The heights run from 120 to 720, which gives each tile a place
        // of its own to be pressed at.
        for (var n = 1; n <= 6; n++)
        {
            var tile = scene.CreateObject("btnApp" + n, panel);
            tile.transform.localPosition = new Vector2(0, n * 120);
            tile.AddComponent<Button>();
            tile.AddComponent<btnAppLinkItem>().APP_INDEX = n;
            scene.CreateObject("imgAppIcon" + n, tile).AddComponent<Image>();
            scene.CreateObject("lblAppName" + n, tile).AddComponent<Text>();
            scene.CreateObject("lblAppDesc" + n, tile).AddComponent<Text>();
        }

        var close = scene.CreateObject("btnAppClose", panel);
        close.AddComponent<Button>();
        close.AddComponent<AppStoreEvent>();
        scene.CreateObject("AppStoreManager").AddComponent<AppStoreManager>();
        scene.CreateObject("UtilStore").AddComponent<UtilStore>();
    }, new HeadlessOptions { MemoryPreferences = true, Transport = pictures });

    private static void List(HeadlessHost host, params (string Name, string Icon, string Link)[] apps)
    {
        for (var i = 0; i < apps.Length; i++)
        {
            // The array counts from 0 and the tiles from 1, so the first app given lands on tile
            // 1. Tiles beyond the number of apps given are not touched by this call.
            UtilStore.Instance!.SetApp(i + 1, apps[i].Name, apps[i].Icon, apps[i].Link);
        }

        // Failing here when the downloads take more than ten seconds keeps a stuck request from
        // showing up later as a puzzling wrong sprite.
        Assert.True(host.StepUntilRequestsDone(TimeSpan.FromSeconds(10)));
    }

    private static Sprite? Icon(HeadlessHost host, int n) => host.Get<Image>("imgAppIcon" + n).sprite;

    [Fact]
    public void TwoAppsFillTilesOneAndTwoAndTheEmptyTilesDoNothing()
    {
        var pictures = new Pictures();
        using var host = Panel(pictures);
        // The setup never hides the panel, yet it has to start hidden and stay so until show is
        // called.
        Assert.False(host.Object("PanelApp").activeSelf);
        List(host, ("Alpha", "http://server.test/icons/a.png", "https://apps.test/alpha"), ("Beta", "http://server.test/icons/b.png", "https://apps.test/beta"));

        // Sorted, because the order in which the two downloads are asked for is not part of the
        // rule. Comparing the whole list also proves that the four empty tiles asked for nothing.
        Assert.Equal(["GET /icons/a.png", "GET /icons/b.png"], pictures.Asked.Order());
        Assert.Equal("Alpha", host.TextOf("lblAppName1"));
        Assert.Equal("Beta", host.TextOf("lblAppName2"));
        Assert.NotNull(Icon(host, 1));

        // The menu shows the panel; presses on the empty tiles open nothing, one on a filled tile its link.
        AppStoreManager.Instance!.show();
        Assert.True(host.Object("PanelApp").activeSelf);
        for (var n = 3; n <= 6; n++)
        {
            Assert.Equal("", host.TextOf("lblAppName" + n));
            host.Click("btnApp" + n);
        }

        Assert.All(Enumerable.Range(1, 6), n => Assert.Equal("", host.TextOf("lblAppDesc" + n)));
        Assert.Empty(host.OpenedUrls);
        // A press without a release is enough to open the link.
        host.Press("btnApp2");
        Assert.Equal([new Uri("https://apps.test/beta")], host.OpenedUrls);
        host.Click("btnAppClose");
        Assert.False(host.Object("PanelApp").activeSelf);
    }

    [Fact]
    public void AnIconThatFailsKeepsThePictureTheTileShowedAndTheLinkStillOpens()
    {
        using var host = Panel(new Pictures());
        var before = new Sprite("before", 1, 1, new byte[4]);
        host.Get<Image>("imgAppIcon1").sprite = before;
        List(host, ("Gamma", "http://server.test/missing.png", "https://apps.test/gamma"));
        AppStoreManager.Instance!.show();

        // The same object as before is required, so neither an empty sprite nor a copy would pass.
        Assert.Same(before, Icon(host, 1));
        Assert.Equal("Gamma", host.TextOf("lblAppName1"));
        host.Press("btnApp1");
        Assert.Equal([new Uri("https://apps.test/gamma")], host.OpenedUrls);

        // No address to fetch at all: the tile is still filled.
        List(host, ("Delta", "not an address", ""));
        Assert.Equal("Delta", host.TextOf("lblAppName1"));
        // The text that is no address leads to no new picture, so the sprite put there at the
        // start has now outlived two failed icons.
        Assert.Same(before, Icon(host, 1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void OnlyWebLinksAreHandedToTheSystem(string link)
    {
        using var host = Panel(new Pictures());
        List(host, ("Odd", "http://server.test/icons/a.png", link));
        AppStoreManager.Instance!.show();
        host.Press("btnApp1");
        Assert.Empty(host.OpenedUrls);
        // An empty link is passed over silently, while the other two must leave a log line saying
        // they were refused. The expected value is therefore false for "" and true for any text.
        Assert.Equal(link.Length > 0, host.Log.Any(l => l.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnIndexOutsideTheSixTilesIsIgnored()
    {
        using var host = Panel(new Pictures());
        // 7 and 0 lie just outside the range 1 to 6 on either side, so an index check that is off
        // by one at either end is caught.
        AppStoreManager.Instance!.setApp(new AppLinkItem { AppIndex = 7, AppName = "Seventh" });
        AppStoreManager.Instance.setApp(new AppLinkItem { AppIndex = 0, AppName = "None" });
        Assert.All(Enumerable.Range(1, 6), n => Assert.Equal("", host.TextOf("lblAppName" + n)));
    }

    [Fact]
    public void NewPicturesOnTheTilesLeaveTheNumberOfLivePicturesFlat()
    {
        using var host = Panel(new Pictures());
        var ledger = host.World.Textures;
        List(host, ("A", "http://s.test/a.png", "https://a.test"), ("B", "http://s.test/b.png", "https://b.test"));
        var settled = ledger.LiveCount;
        // Two filled tiles hold one live picture each, and that is the level the rounds below must
        // come back to.
        Assert.Equal(2, settled);

        for (var round = 0; round < 200; round++)
        {
            // The round number makes each address new, so no reuse by address can hide a leak.
            // Over 200 rounds 400 pictures are loaded; if replaced ones were kept, the count would
            // end at 402 and not at 2.
            List(host, ("A", $"http://s.test/a{round}.png", "https://a.test"), ("B", $"http://s.test/b{round}.png", "https://b.test"));
        }

        Assert.Equal(settled, ledger.LiveCount);

        // A rebuilt panel lets go of what its tiles showed.
        host.Scene.Destroy(host.Object("PanelApp"));
        Assert.Equal(0, ledger.LiveCount);
    }

    [Fact]
    public void TheSettersStoreAndRedraw()
    {
        using var host = Panel(new Pictures());
        var tile = host.Get<btnAppLinkItem>("btnApp3");
        tile.setAppName("");
        // An empty name that is set explicitly shows this text, unlike a tile that was never set,
        // whose label stays "".
        Assert.Equal("Not available", host.TextOf("lblAppName3"));
        tile.setAppDesc("Puzzles");
        Assert.Equal("Puzzles", host.TextOf("lblAppDesc3"));
        var icon = new Sprite("icon", 1, 1, new byte[4]);
        tile.setAppIcon(icon);
        Assert.Same(icon, Icon(host, 3));
    }
}
