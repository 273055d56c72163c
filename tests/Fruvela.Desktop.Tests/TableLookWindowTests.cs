using System.Globalization;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// How the table reads in the real program, from what its window shows (xwd dumps) while real keys
/// arrive: stakes lit against dim zeros, and each panel opened and closed from the keyboard at a small
/// and a large window size. Each check waits for what it looks for, with a generous limit.
/// </summary>
public sealed class TableLookWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-look-");

    [SkippableFact]
    public void AStakedBetDisplayIsLitLikeTheCountersAndAnUnstakedOneShowsADimZero()
    {
        Require();
        var layout = TableLayout.For(540, 960, ["DisplayBet0", "DisplayBet1", "txtScore"]);
        using var game = Start(540, 960);
        WaitForTable(game, layout);

        game.Press("1", "1", "1");
        var shot = game.GrabUntil("look-01", s => s.LitRedShare(layout.Inner("DisplayBet0", 0.8f)) > 0.02, "the staked display lights");

        var staked = (Lit: shot.LitRedShare(layout.Inner("DisplayBet0", 0.8f)), Brightest: shot.Brightest(layout.Inner("DisplayBet0", 0.8f)));
        var unstaked = (Lit: shot.LitRedShare(layout.Inner("DisplayBet1", 0.8f)), Brightest: shot.Brightest(layout.Inner("DisplayBet1", 0.8f)));
        var counter = shot.Brightest(layout["txtScore"]);
        Assert.True(staked.Brightest >= 230 && staked.Brightest >= counter - 25, $"staked display brightest {staked.Brightest}, credit counter {counter}");
        Assert.True(unstaked.Brightest <= 150 && unstaked.Lit < 0.002, $"unstaked display brightest {unstaked.Brightest}, lit share {unstaked.Lit:P2}");
        Assert.True(staked.Lit > 10 * Math.Max(unstaked.Lit, 0.001), $"lit share staked {staked.Lit:P2} against unstaked {unstaked.Lit:P2}");
    }

    [SkippableFact]
    public void AfterAWinThePayingLampStandsInAGoldHaloThatNoOtherLampHas()
    {
        Require();
        var lamps = Enumerable.Range(0, 24).Select(i => "Light" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var layout = TableLayout.For(540, 960, lamps);
        using var game = Start(540, 960);
        WaitForTable(game, layout);

        // 14 on BAR and 9 on 77 stop the light on lamp 14, a x2 of 77.
        game.Press([.. Enumerable.Repeat("1", 14), .. Enumerable.Repeat("2", 9)]);
        var before = HaloGold(game.Grab("look-before"), layout, "Light14");
        game.Press("Return");
        var shot = game.GrabUntil("win-halo", s => HaloGold(s, layout, "Light14") > 0.15, "a gold halo round the paying lamp");
                Assert.True(before < 0.02, $"no halo before the game: {before:P1}");
        var paying = HaloGold(shot, layout, "Light14");
        foreach (var other in lamps.Where(l => l != "Light14"))
        {
            var gold = HaloGold(shot, layout, other);
            Assert.True(gold < 0.5 * paying, $"{other} shows {gold:P1} gold round it, the paying lamp {paying:P1}");
        }
    }

    [SkippableFact]
    public void StartHeldUnderTheMouseSinksAndKeepsItsColourWhileADisabledStartIsGreyed()
    {
        Require();
        var layout = TableLayout.For(540, 960, ["btnPlay"]);
        using var game = Start(540, 960);
        WaitForTable(game, layout);
        var face = layout.Inner("btnPlay", 0.7f);

        // No stakes yet, so START cannot be pressed.
        var disabled = Green(game.Grab("look-before"), face);
        game.Press("1");
        var enabled = Green(game.GrabUntil("look-03", s => Green(s, face) > disabled + 20, "START lights once a stake is on"), face);

        game.Hold(layout.Center("btnPlay"));
        try
        {
            var held = Green(game.GrabUntil("look-04", s => Green(s, face) < enabled - 3, "START sinks under the held button"), face);
            Assert.True(held > 0.75 * enabled && held - disabled > 0.5 * (enabled - disabled), $"held START green {held:F1}, at rest {enabled:F1}, disabled {disabled:F1}");
        }
        finally
        {
            game.Release();
        }
    }

    [SkippableFact]
    public void EachPanelOpensFromItsKeyOrButtonReadsAt360x640And1920x1080AndEscapeClosesIt()
    {
        Require();
        string[] names = ["PanelHelpFrame", "PanelHelpBody", "PanelSettingsFrame", "PanelHistoryFrame", "PanelHistoryBody", "btnHelp"];
        var layout = TableLayout.For(540, 960, names);
        using var game = Start(540, 960);
        WaitForTable(game, layout);
        var closedRail = Rail(game.Grab("look-before"), layout);

        foreach (var (key, panel) in new[] { ("F1", "PanelHelp"), ("F2", "PanelSettings"), ("F3", "PanelHistory") })
        {
            Assert.True(TitleAmber(game.Grab("look-before"), layout) < 0.01, "no panel title before " + key);
            game.Press(key);
            var open = game.GrabUntil("look-05", s => TitleAmber(s, layout) > 0.04 && Rail(s, layout) < 0.6 * closedRail, panel + " opens with " + key);
            Assert.True(open.Share(layout.Inner(panel + "Frame", 0.9f), p => p.R + p.G + p.B > 600) > 0.002, panel + " shows its text");
            game.Press("Escape");
            game.GrabUntil("look-06", s => TitleAmber(s, layout) < 0.01 && Rail(s, layout) > 0.85 * closedRail, panel + " closes with Escape");
        }

        // The "?" on the table opens the help under a real mouse click too.
        game.Click(layout.Center("btnHelp"));
        game.GrabUntil("look-07", s => TitleAmber(s, layout) > 0.04, "the help opens from its button");
        game.Press("Escape");
        game.GrabUntil("look-08", s => TitleAmber(s, layout) < 0.01, "the help closes with Escape");

        // Each panel at a phone's size and at a wide monitor's: inside the window, its text legible.
        foreach (var (w, h) in new[] { (360, 640), (1920, 1080) })
        {
            using var sized = Start(w, h);
            var at = TableLayout.For(w, h, names);
            WaitForTable(sized, at);
            foreach (var (key, panel) in new[] { ("F1", "PanelHelp"), ("F2", "PanelSettings"), ("F3", "PanelHistory") })
            {
                sized.Press(key);
                var (fx, fy, fw, fh) = at[panel + "Frame"];
                Assert.True(fx >= 0 && fy >= 0 && fx + fw <= w && fy + fh <= h, $"{panel} {at[panel + "Frame"]} lies inside {w}x{h}");
                var shot = sized.GrabUntil($"{panel}-{w}x{h}", s => TitleAmber(s, at) > 0.04, $"{panel} at {w}x{h}");
                Assert.Equal((w, h), (shot.Width, shot.Height));
                                var text = shot.Share(at.Inner(panel + "Frame", 0.9f), p => p.R + p.G + p.B > 480);
                Assert.True(text > 0.004, $"{panel}'s text at {w}x{h}: {text:P2} light pixels");
                sized.Press("Escape");
                sized.GrabUntil("look-10", s => TitleAmber(s, at) < 0.01, $"{panel} closes at {w}x{h}");
            }
        }
    }

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Share of gold pixels in the ring just outside a lamp's picture, where only the win halo draws.</summary>
    private static double HaloGold(Shot s, TableLayout layout, string lamp)
    {
        var (cx, cy) = layout.Center(lamp);
        var scale = layout.Box.Scale;
        int gold = 0, all = 0;
        for (var y = (int)(cy - (62 * scale)); y <= cy + (62 * scale); y++)
        {
            for (var x = (int)(cx - (62 * scale)); x <= cx + (62 * scale); x++)
            {
                var d = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / scale;
                if (d < 50 || d > 60 || x < 0 || y < 0 || x >= s.Width || y >= s.Height)
                {
                    continue;
                }

                var (r, g, b) = s.At(x, y);
                all++;
                gold += r > 180 && g > 130 && b < 110 ? 1 : 0;
            }
        }

        return (double)gold / Math.Max(all, 1);
    }

    /// <summary>How much greener than grey a rectangle is on average: START's face colour.</summary>
    private static double Green(Shot s, (float X, float Y, float W, float H) r) =>
        s.MeanOf(r, p => p.G - ((p.R + p.B) / 2.0));

    /// <summary>Amber lettering where a panel's title stands (the counter strip's dark middle when none is open).</summary>
    private static double TitleAmber(Shot s, TableLayout layout) =>
        s.Share(layout.Box.CanvasToWindow((300f, 108f, 120f, 26f)), p => p.R > 200 && p.G > 140 && p.B < 120);

    /// <summary>Brightness of the chrome rail at the table's left edge, which a panel's backdrop dims.</summary>
    private static double Rail(Shot s, TableLayout layout) => s.MeanLuminance(layout.Box.CanvasToWindow((1f, 300f, 6f, 600f)));

    private void Require()
    {
        screen.Require(xdotool: true);
        if (!WindowGrab.Available(screen))
        {
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "xwd is needed (run .ci/window-deps.sh)");
            Skip.If(true, "xwd is not installed (run .ci/window-deps.sh)");
        }
    }

    /// <summary>Starts the program for a player who registered before, and waits until the login has closed its panel.</summary>
    private GameWindow Start(int width, int height)
    {
        var size = XArgs.Num(width) + "x" + XArgs.Num(height);
        var data = Path.Combine(_dir.FullName, "data-" + size);
        if (!Directory.Exists(data))
        {
            StoredAccount.Prepare(data, (1000, 0));
        }

        var game = GameWindow.Start(screen, _dir.FullName, ["--width", XArgs.Num(width), "--height", XArgs.Num(height), "--frames", "36000", "--data-dir", data, "--state-file", Path.Combine(_dir.FullName, "state-" + size + ".json")]);
        try
        {
            game.WaitUntilLoggedIn();
        }
        catch
        {
            game.Dispose();
            throw;
        }

        return game;
    }

    /// <summary>Waits until the table is drawn: its lamps stand bright and shaped on the dark cabinet.</summary>
    private static void WaitForTable(GameWindow game, TableLayout layout) =>
        game.GrabUntil("look-table", s => s.Luminance(layout.Box.CanvasToWindow((30f, 226f, 84f, 84f))).Max > 110, "the table is drawn");
}
