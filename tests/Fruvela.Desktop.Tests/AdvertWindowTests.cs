using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The adverts as a player meets them in the real program: the first game waits under the interstitial,
/// a watched reward is kept through the login and a restart, and the banner covers none of the table.
/// </summary>
public sealed class AdvertWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-adverts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheFirstGameWaitsUnderTheInterstitialWhereItIsAndEndsAfterItCloses()
    {
        screen.Require(xdotool: true);
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        using var game = Start("first", adverts: true, "--seed", "3");
        game.WaitUntilLoggedIn();
        CloseEveryAdvert(game);

        game.Press("8", "space");
        var shown = game.WaitUntil(s => s.Advert == "interstitial", "the interstitial asked for by the first game");
        Assert.Equal("PLAYING_START", shown.GameState);
        game.Grab("first-game-under-the-advert");

        // Time passes under the advert; the light stays where it was.
        Thread.Sleep(2500);
        var before = game.WaitUntil(s => s.Advert == "interstitial", "the interstitial still up");
        Assert.Equal(("PLAYING_START", shown.UnderLight), (before.GameState, before.UnderLight));
        Assert.DoesNotContain("game: ended", game.Program.ErrorsSoFar, StringComparison.Ordinal);

        game.Press("Escape");
        game.WaitUntil(s => s.Advert is null, "the interstitial closed");
        game.WaitForLog("game: ended");
        game.WaitUntil(s => s.InState(GameState.NORMAL), "the first game played to its end after the advert");
        Assert.True(game.Close().ExitCode == 0);
    }

    [SkippableFact]
    public void ARewardWatchedBeforeTheLoginIsStillInTheCreditAfterIt()
    {
        screen.Require(xdotool: true);
        var data = Path.Combine(_dir, "data");
        var player = StoredAccount.Prepare(data);

        // The account is the server's; this folder keeps no record of it, so the player logs in by hand.
        File.Delete(Path.Combine(data, "data", "lib.bin"));
        using var game = Start("reward", adverts: true, rewardedOnly: true);
        WatchTheStartUpReward(game);
        Assert.Equal(110, game.Now!.Credit);

        // The advert had the keyboard; a click gives it to the e-mail field.
        game.Click(TableLayout.For(540, 960, ["txtUserEmail"]).Center("txtUserEmail"));
        game.WaitUntil(s => s.Login?.Focused == "txtUserEmail", "the keyboard on the e-mail");
        game.Type(player.Email);
        game.WaitUntil(s => s.Login?.Email == player.Email, "the address");
        game.PressAtKeyboard("Tab");
        game.WaitUntil(s => s.Login?.Focused == "txtUserPass", "Tab to move to the password");
        game.Type(StoredAccount.Password);
        game.WaitUntil(s => s.Login?.PasswordLength == StoredAccount.Password.Length, "the password");
        game.PressAtKeyboard("Return");
        var state = game.WaitUntilLoggedIn();
        Assert.Equal(110, game.WaitUntil(s => s.Credit == 110, "the reward added to the server's credit").Credit);
        Assert.Equal(player.Email, state.Login?.RecordEmail);
        Assert.True(game.Close().ExitCode == 0);
        Assert.Equal((110, 0), StoredAccount.ServerCounters(data, player));
    }

    [SkippableFact]
    public void ARewardWatchedAndThenQuitIsThereAfterARestart()
    {
        screen.Require(xdotool: true);
        using (var game = Start("watch", adverts: true, rewardedOnly: true))
        {
            WatchTheStartUpReward(game);
            Assert.True(game.Close().ExitCode == 0);
        }

        using var again = Start("again", adverts: false);
        Assert.Equal(110, again.WaitUntil(s => s.Login is not null, "the table after the restart").Credit);
        Assert.True(again.Close().ExitCode == 0);
    }

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 900, 640 }, { 300, 900 } };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheBannerCoversNoButtonAndNoTextAndHistoryTakesItsOwnClick(int width, int height)
    {
        screen.Require(xdotool: true);
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        var layout = TableLayout.ForTable(width, height, ["AdBanner"]);
        using var game = GameWindow.Start(screen, _dir, ["--width", XArgs.Num(width), "--height", XArgs.Num(height), "--data-dir", Path.Combine(_dir, "data")]);
        game.WaitUntilLoggedIn();
        game.WaitUntil(s => s.BannerShown, "the banner drawn");
        game.Grab(XArgs.Num(width) + "x" + XArgs.Num(height) + "-banner");

        var banner = layout["AdBanner"];
        var covered = layout.Controls.Where(n => Overlap(layout[n], banner)).ToList();
        Assert.Empty(covered);
        Assert.Contains("btnHistory", layout.Controls);

        game.Click(layout.Center("btnHistory"));
        Assert.Equal("PanelHistory", game.WaitUntil(s => s.OpenPanel is not null, "a panel opened by the click").OpenPanel);
        Assert.True(game.Close().ExitCode == 0);
    }

    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The program on the test's data folder; with <paramref name="rewardedOnly"/> the interstitial stays off, so it cannot keep the rewarded advert from showing at start.</summary>
    private GameWindow Start(string name, bool adverts, params string[] args) => Start(name, adverts, false, args);

    private GameWindow Start(string name, bool adverts, bool rewardedOnly, params string[] args)
    {
        var env = new Dictionary<string, string> { ["FRUVELA_TraceGame"] = "true" };
        if (rewardedOnly)
        {
            env["FRUVELA_Game__AdInterstitialId"] = "none";
        }

        return GameWindow.Start(screen, _dir, [.. args, "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "data"), "--state-file", Path.Combine(_dir, name + ".json")], env, adverts);
    }

    /// <summary>Waits out the rewarded advert the program shows at start, closing the interstitial that may come first.</summary>
    private static void WatchTheStartUpReward(GameWindow game)
    {
        game.WaitUntil(s => s.Advert == "rewarded" ? s.AdvertCountdown == 0 : Close(game, s), "the start-up reward earned");
        game.Press("Escape");
        game.WaitUntil(s => s.Advert is null || (s.Advert == "interstitial" && Close(game, s)), "the adverts closed");

        // The thanks for watching, closed with its OK.
        game.WaitUntil(s => s.Dialog is not null, "the reward's thanks");
        game.Press("Return");
        game.WaitUntil(s => s.Dialog is null, "the thanks closed");
    }

    /// <summary>Closes every full-screen advert that shows at start, a rewarded one once it has paid.</summary>
    private static void CloseEveryAdvert(GameWindow game)
    {
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        game.WaitUntil(
            s =>
            {
                if (s.Advert is not null)
                {
                    quiet.Restart();
                    if (s.Advert == "interstitial" || s.AdvertCountdown == 0)
                    {
                        game.Press("Escape");
                    }
                }

                return s.Advert is null && s.BannerShown && quiet.Elapsed > TimeSpan.FromSeconds(2);
            },
            "the start-up adverts closed");
    }

    private static bool Close(GameWindow game, StateSnapshot s)
    {
        if (s.Advert == "interstitial")
        {
            game.Press("Escape");
        }

        return false;
    }
}
