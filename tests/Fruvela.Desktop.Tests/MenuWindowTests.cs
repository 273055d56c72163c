using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The adverts and the five menu buttons in the real window with real X input: checked from window
/// grabs and the live state file, with the system opener replaced by a script that notes what it is given.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class MenuWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-menu-");

    [SkippableFact]
    public void AdvertsShowAtStartAndEachMenuButtonRunsItsCommandWhenClicked()
    {
        screen.Require(xdotool: true, xwd: true);
        var data = Path.Combine(_dir.FullName, "data");
        var opened = Path.Combine(_dir.FullName, "opened.txt");
        var opener = Path.Combine(_dir.FullName, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var environment = new Dictionary<string, string>
        {
            ["FRUVELA_OpenerCommand"] = opener,
            ["FRUVELA_Game__RewardedSeconds"] = "6",
        };
        string[] menu = ["btnRank", "btnShare", "btnRate", "btnAppMore", "btnAds"];
        var layout = TableLayout.For(540, 960, menu, ["AdBanner", "AdClose", "AdPicture", "AdCountdown", "btnShareClose", "imgSharePicture", "Light0", "ScreenShotNote"]);
        StoredAccount.Prepare(data);
        var started = DateTime.UtcNow;
        using var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "11", "--frames", "1000000", "--data-dir", data], environment, adverts: true);

        // At start the placements show as they load, over the login panel too: a full-screen advert, the banner above the table.
        game.WaitUntil(s => s.Advert is not null, "a full-screen advert at start");
        game.GrabUntil("menu-1-advert-at-start", g => g.Luminance(layout.Inner("AdPicture", 0.6f)).StdDev > 20, "the advert's picture");
        CloseAdverts(game);
        game.WaitUntilLoggedIn();
        var table = game.WaitUntil(s => s.BannerShown && s.Advert is null, "the banner over the table, no advert");

        // A rewarded advert watched at start thanks the player in a dialog, which covers the menu.
        if (table.Dialog is not null)
        {
            game.Press("Return");
            table = game.WaitUntil(s => s.Dialog is null, "OK closes the reward's dialog");
        }

        var (bx, by, bw, bh) = layout["AdBanner"];
        var withBanner = game.GrabUntil("menu-2-banner", g => g.Brightest((bx, by, bw / 5, bh)) > 200, "the banner's glowing disc at the top");
        Assert.True(by + bh <= layout["Light0"].Y, "the banner ends above the lamps");
        var credit = table.Credit;

        ClickAndLetGo(game, layout.Center("btnRank"));
        game.WaitUntil(s => s.LeaderboardAsked == true && s.Leaderboard is { Open: true }, "RANK opens the leaderboard");
        game.Press("Escape");
        game.WaitUntil(s => s.Leaderboard is { Open: false }, "Escape closes the leaderboard");

        ClickAndLetGo(game, layout.Center("btnShare"));
        game.WaitUntil(s => s.SharePanelOpen == true, "SHARE opens the share panel");
        var close = layout.Inner("btnShareClose", 0.8f);
        var sharing = game.GrabUntil("menu-3-share-panel", g => Math.Abs(g.MeanLuminance(close) - withBanner.MeanLuminance(close)) > 10, "the share panel's Close button over the table");
        var picture = Path.Combine(data, "cache", "share_game.png");
        var shared = Shot.Load(picture);
        Assert.Equal((540, 960), (shared.Width, shared.Height));
        Assert.True(sharing.Luminance(layout.Inner("imgSharePicture", 0.8f)).StdDev > 15, "the panel shows the picture");
        ClickAndLetGo(game, layout.Center("btnShareClose"));
        game.WaitUntil(s => s.SharePanelOpen == false, "Close closes the share panel");

        ClickAndLetGo(game, layout.Center("btnRate"));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.fruvela.game", GameWindow.WaitForLine(opened, "RATE to open the store's page"));

        ClickAndLetGo(game, layout.Center("btnAppMore"));
        game.WaitUntil(s => s.Apps is { Open: true }, "MORE opens the more-apps panel");
        game.Press("Escape");
        game.WaitUntil(s => s.Apps is { Open: false }, "Escape closes the more-apps panel");

        // ADS: a rewarded advert with its countdown; it pays once watched and then closes.
        ClickAndLetGo(game, layout.Center("btnAds"));
        game.WaitUntil(s => s.Advert == "rewarded" && s.AdvertCountdown > 1, "ADS shows a rewarded advert");
        var counting = game.GrabUntil("menu-4-rewarded-counting", g => g.Brightest(layout["AdCountdown"]) > 200, "the countdown");
        Assert.True(counting.Brightest(layout["AdClose"]) < 120, "no close button during the countdown");
        game.Press("Escape");
        var paid = game.WaitUntil(s => s.Credit == credit + 10, "the reward of 10 reaches the credit");
        Assert.Equal("rewarded", paid.Advert);
        game.GrabUntil("menu-5-rewarded-earned", g => g.Brightest(layout["AdClose"]) > 200, "the close button once the reward is earned");
        game.Press("Escape");
        game.WaitUntil(s => s.Advert is null, "Escape closes the rewarded advert");
        game.Grab("menu-6-after-reward");

        // Each button ran its own command once: the store's page was opened once, and the other panels are closed.
        Assert.Single(File.ReadAllLines(opened));
        Assert.True(game.Now is { SharePanelOpen: false, Leaderboard.Open: false, Apps.Open: false }, "a panel opened by another button");

        // F12: the window as drawn into a screenshot file (a run under --data-dir keeps it there), and a note.
        // A few presses, since raylib's own capture of F12 happens only when its poll is the one that sees the key.
        game.PressSlowly(300, "F12", "F12", "F12");
        var shots = Path.Combine(data, "screenshots");
        var file = GameWindow.WaitForPicture(shots, "screen_540x960_*.png");
        Assert.Equal((540, 960), (Shot.Load(file).Width, Shot.Load(file).Height));
        game.GrabUntil("menu-7-screenshot-note", g => g.Brightest(layout.Inner("ScreenShotNote", 0.9f)) > 200, "the screenshot note");
        // raylib's capture goes to the cache folder, never into the folder the game was started from.
        Assert.DoesNotContain(Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png"), f => File.GetLastWriteTimeUtc(f) >= started.AddSeconds(-1));
    }

    public void Dispose()
    {
        Shot.KeepForAPerson(_dir, "menu-*.png");
        _dir.Delete(recursive: true);
    }

    /// <summary>Closes whatever full-screen advert shows, waiting out a rewarded one's countdown.</summary>
    private static void CloseAdverts(GameWindow game)
    {
        var end = DateTime.UtcNow + GameWindow.Limit;
        while (game.Now is not { } s || s.Advert is not null)
        {
            Assert.True(DateTime.UtcNow < end, "the adverts at start never closed");
            if (game.Now is { Advert: { } kind } now && (kind == "interstitial" || now.AdvertCountdown <= 0))
            {
                game.Press("Escape");
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>A click whose press lasts a moment, as a hand's does.</summary>
    private static void ClickAndLetGo(GameWindow game, (float X, float Y) at)
    {
        game.Hold(at);
        Thread.Sleep(40);
        game.Release();
    }
}
