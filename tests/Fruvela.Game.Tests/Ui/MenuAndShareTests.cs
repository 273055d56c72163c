/*
 * Tests the menu commands and what they lead to: the leaderboard request, the share picture and
 * its panel, the store page, rewarded adverts and screenshots. Each test scripts the outside world
 * first, with a server double, a ScriptedAdSource, a fixed clock or the pixels from DrawnScreen,
 * then clicks and steps the host. Results are read from recorded requests, loads and opened
 * addresses, and from files on disk. Counts are taken before the click, because starting the table
 * can produce requests and loads of its own.
 */
using System.Text.RegularExpressions;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

public sealed partial class MenuAndShareTests
{
    /// <summary>A 4 x 2 screen whose first pixel carries a marker, so each share can be told apart.</summary>
    private static void DrawnScreen(TableRun run, byte marker) =>
        run.Host.World.ScreenReader = () => new ScreenPixels(4, 2, [marker, 2, 3, .. new byte[21]]);

    [Fact]
    public void AMenuButtonWithNoTypeSetBehavesAsRank()
    {
        // A new component already holds RANK, so a button whose type the scene leaves alone opens
        // the leaderboard.
        Assert.Equal("RANK", new Scene1ButtonEvent().type);
        using var run = TableRun.Start();
        Assert.Equal("RANK", run.Host.Get<Scene1ButtonEvent>("btnRank").type);
        var before = run.Server.SentOf("ScoreHigh").Count;

        run.Host.Click("btnRank");
        run.StepUntilAnswered();

        Assert.Equal(before + 1, run.Server.SentOf("ScoreHigh").Count);
        Assert.True(RankManager.Instance!.isDisplay);
    }

    [Theory]
    [InlineData("btnRank")]
    [InlineData("btnShare")]
    [InlineData("btnRate")]
    [InlineData("btnAppMore")]
    [InlineData("btnAds")]
    public void EachMenuCommandRunsOnReleaseNotOnPress(string button)
    {
        // The rewarded load is held back, so no advert is ready and btnAds has to ask for another,
        // which shows up as one more load.
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Hold(AdFormat.Rewarded));
        DrawnScreen(run, 7);
        // The other adverts must settle before the counts are taken, or a late load from the start
        // would be mistaken for the button's work.
        run.StepUntilAdsSettleExceptHeld();
        var requests = run.Server.Sent.Count;
        var loads = run.Ads.Loads.Count;
        var store = AppStoreManager.Instance!;
        // A panel is made only if none is assigned, and then closed, so that finding it active
        // later is the result of btnAppMore.
        store.PanelApp ??= run.Host.Scene.CreateObject("PanelApp");
        store.close();

        run.Press(button);
        run.StepSeconds(1);
        // After a full second of holding the button nothing may have changed: no request, load,
        // opened address or panel.
        Assert.Equal((requests, loads, 0, false, false), (run.Server.Sent.Count, run.Ads.Loads.Count, run.Host.OpenedUrls.Count, SharePanel.Instance!.isOpen, store.PanelApp.activeSelf));

        run.Release(button);
        run.Step(2);
        switch (button)
        {
            case "btnRank":
                Assert.Single(run.Server.Sent.Skip(requests), r => r.Api == "ScoreHigh");
                break;
            case "btnShare":
                Assert.True(SharePanel.Instance!.isOpen);
                break;
            case "btnRate":
                Assert.Single(run.Host.OpenedUrls);
                break;
            case "btnAppMore":
                Assert.True(store.PanelApp.activeSelf);
                break;
            case "btnAds":
                Assert.Equal(loads + 1, run.Ads.Loads.Count);
                Assert.Equal(AdFormat.Rewarded, run.Ads.Loads[^1].Format);
                break;
        }
    }

    [Theory]
    [InlineData("rank")]
    [InlineData("SHARE ")]
    [InlineData("")]
    [InlineData("MORE")]
    public void AnyOtherTypeDoesNothing(string type)
    {
        using var run = TableRun.Start();
        DrawnScreen(run, 1);
        run.Step();
        var requests = run.Server.Sent.Count;
        var loads = run.Ads.Loads.Count;
        // Matching is exact, so another case or a trailing space is enough to leave the button
        // without a command. The screen is drawn beforehand, so a share that did run would have
        // pixels to save and would open its panel.
        run.Host.Get<Scene1ButtonEvent>("btnShare").type = type;

        run.Host.Click("btnShare");
        run.Step(2);

        Assert.Equal((requests, loads, false), (run.Server.Sent.Count, run.Ads.Loads.Count, SharePanel.Instance!.isOpen));
        Assert.Empty(run.Host.OpenedUrls);
    }

    [Fact]
    public void AdsLoadsARewardedAdvertWhenNoneIsReadyAndShowsItWhenItArrives()
    {
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Fill(AdFormat.Rewarded, reward: 10).Hold(AdFormat.Rewarded));

        run.Host.Click("btnAds");

        // One load was made at the start and is still held; the click adds the second because
        // nothing is ready to show.
        Assert.Equal(2, run.Ads.LoadsOf(AdFormat.Rewarded));
        run.Ads.Release(AdFormat.Rewarded);
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
    }

    [Fact]
    public void AdsShowsARewardedAdvertThatIsLoadedAtOnce()
    {
        // The rewarded advert arrives while the interstitial shows, so it waits loaded.
        var source = new ScriptedAdSource().Fill(AdFormat.Interstitial).Fill(AdFormat.Rewarded, reward: 10).Hold(AdFormat.Rewarded);
        using var run = TableRun.Start(adverts: source);
        run.StepUntilAds(() => run.AdLayer.FullScreen is InterstitialAd, "the interstitial on screen");
        source.Release(AdFormat.Rewarded);
        run.StepUntilAdsSettle();
        Assert.True(run.Admob.rewardedAd!.IsLoaded());
        // Escape dismisses the interstitial, so the full screen is free for the rewarded advert.
        run.Host.Key(Keys.Escape);

        run.Host.Click("btnAds");

        Assert.IsType<RewardedAd>(run.AdLayer.FullScreen);
        // The count stays at the single load from the start: a loaded advert is shown without
        // asking for a new one.
        Assert.Equal(1, run.Ads.LoadsOf(AdFormat.Rewarded));
    }

    [Fact]
    public void EachShareOverwritesThePictureInTheCacheAndOpensTheSharePanel()
    {
        using var run = TableRun.Start();
        var file = Path.Combine(run.Host.World.Paths.TemporaryCachePath, "share_game.png");
        // The markers differ between the rounds, so a file or texture left over from the first
        // would read 10 where the second expects 20.
        foreach (var marker in new byte[] { 10, 20 })
        {
            DrawnScreen(run, marker);
            run.Host.Click("btnShare");
            run.Step();

            var sprite = Png.Decode("shared", File.ReadAllBytes(file));
            Assert.Equal((4, 2, marker), (sprite.Width, sprite.Height, sprite.Rgba[0]));
            Assert.True(SharePanel.Instance!.isOpen);
            Assert.Equal(marker, run.Host.Get<RawImage>("imgSharePicture").texture!.Rgba[0]);
            // Closing here makes isOpen in the next round the result of that round's own click.
            SharePanel.Instance.close();
        }

        Assert.Equal(["Fruvela Invite", "Playing with me", file], new[] { run.Text("txtShareSubject"), run.Text("txtShareText"), run.Text("txtSharePath") });
    }

    [Fact]
    public void TheSharePanelCopiesThePathOpensItsFolderAndClosesWithEscape()
    {
        using var run = TableRun.Start();
        run.PastLogin();
        DrawnScreen(run, 5);
        run.Host.Click("btnShare");
        run.Step();
        var file = SharePanel.Instance!.picturePath;

        run.Host.TapObject("btnShareCopy");
        run.Host.TapObject("btnShareFolder");
        // Enter is sent while the share panel is open and must not start a game, hence the NORMAL
        // state checked below.
        run.Host.Key(Keys.Enter);

        Assert.Equal(file, run.Host.World.Clipboard.GetText());
        Assert.Equal([run.Host.World.Paths.TemporaryCachePath], run.Host.OpenedFolders);
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        run.Host.Key(Keys.Escape);
        Assert.False(SharePanel.Instance.isOpen);
    }

    [Fact]
    public void AShareWithNothingDrawnShowsNothing()
    {
        using var run = TableRun.Start();
        // DrawnScreen was not called, so there are no pixels to share; neither the panel nor the
        // picture file may appear.
        run.Host.Click("btnShare");
        run.Step(2);
        Assert.False(SharePanel.Instance!.isOpen);
        Assert.False(File.Exists(Path.Combine(run.Host.World.Paths.TemporaryCachePath, "share_game.png")));
    }

    [Fact]
    public void RateOpensTheStorePageOfTheRunningAppsOwnIdentifier()
    {
        using var run = TableRun.Start();
        run.Host.Click("btnRate");
        Assert.Equal([new Uri("https://play.google.com/store/apps/details?id=" + run.Host.World.AppIdentifier)], run.Host.OpenedUrls);
    }

    [Fact]
    public void RateBeforeTheStartOnlyFillsTheAddressFromTheBuildsStoreId()
    {
        // The store object is made directly, outside any run, so the identifier has to come from
        // GameSettings and the address is only kept in myAppUrl.
        var store = new UtilStore();
        GameSettings.Current = new GameSettings { StoreId = "org.example.build" };
        try
        {
            store.Rating();
            Assert.Equal("https://play.google.com/store/apps/details?id=org.example.build", store.myAppUrl);
        }
        finally
        {
            // The settings are static, so without this reset the test identifier would leak into
            // later tests.
            GameSettings.Current = new GameSettings();
        }
    }

    /// <summary>
    /// The stamp accepts only zero-padded parts, so a time of 9:05:04 has to appear as 09-05-04;
    /// dir takes everything before the screenshots folder.
    /// </summary>
    [GeneratedRegex(@"^(?<dir>.+)/screenshots/screen_720x1280_(?<stamp>\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2})\.png$")]
    private static partial Regex ShotForm();

    [Fact]
    public void ScreenShotNameIsTheDataFolderTheSizeAndTheLocalTime()
    {
        using var run = TableRun.Start();
        run.Host.World.LocalNow = () => new DateTime(2026, 3, 7, 9, 5, 4);

        var name = UtilScreenShot.ScreenShotName(720, 1280);

        var m = ShotForm().Match(name);
        Assert.True(m.Success, name);
        // The pattern leaves the slash before the screenshots folder out of dir, so any trailing
        // separator on the data path is trimmed before comparing.
        Assert.Equal(Path.TrimEndingDirectorySeparator(run.Host.World.Paths.DataPath), m.Groups["dir"].Value);
        Assert.Equal("2026-03-07_09-05-04", m.Groups["stamp"].Value);
    }

    [Fact]
    public void TheHighResolutionRequestIsClearedAfterEveryFrame()
    {
        using var run = TableRun.Start();
        var shot = UtilScreenShot.Instance!;
        Assert.Equal((720, 1280), (shot.resWidth, shot.resHeight));
        shot.TakeHiResShot();
        // The request is only a flag: it stays set until the next frame, and that one step must
        // clear it.
        Assert.True(shot.takeHiResShot);
        run.Step();
        Assert.False(shot.takeHiResShot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F12SavesTheDrawnWindowIntoThePicturesFolderElseTheDataFolderOverAnOpenPanel(bool hasPictures)
    {
        using var run = TableRun.Start();
        var pictures = Path.Combine(run.Root, "Pictures");
        // A null pictures path is the case in which the screenshot must fall back to the data
        // folder.
        run.Host.World.PicturesPath = hasPictures ? pictures : null;
        run.Host.World.LocalNow = () => new DateTime(2026, 3, 7, 9, 5, 4);
        DrawnScreen(run, 9);
        run.Host.Click("btnShare");
        run.Step();
        Assert.True(SharePanel.Instance!.isOpen);

        run.Host.Key("F12");

        var dir = hasPictures ? pictures : run.Host.World.Paths.DataPath;
        // The size in the name comes from the pixels drawn, 4 by 2, and not from the 720 by 1280
        // of the high-resolution request.
        var file = Path.Combine(dir, "screenshots", "screen_4x2_2026-03-07_09-05-04.png");
        Assert.True(File.Exists(file), file);
        Assert.True(run.Host.Object("ScreenShotNote").activeInHierarchy);
        Assert.Contains(file, run.Text("txtScreenShotNote"), StringComparison.Ordinal);
        // The note is still up just after the key; stepping 0.1 s beyond its display time must
        // take it down.
        run.StepSeconds(UtilScreenShot.NoteSeconds + 0.1f);
        Assert.False(run.Host.Object("ScreenShotNote").activeInHierarchy);
    }
}
