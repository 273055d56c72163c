using System.Diagnostics;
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
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-look-");

    [SkippableFact]
    public void AStakedBetDisplayIsLitLikeTheCountersAndAnUnstakedOneShowsADimZero()
    {
        Require();
        var layout = TableLayout.For(540, 960, ["DisplayBet0", "DisplayBet1", "txtScore"]);
        using var game = Start(540, 960);
        WaitForTable(game, layout);

        screen.Xdotool("key", "--window", game.Window, "1", "1", "1");
        var shot = WaitFor(game, s => s.LitRedShare(layout.Inner("DisplayBet0", 0.8f)) > 0.02, "the staked display lights");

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
        screen.Xdotool(["key", "--window", game.Window, .. Enumerable.Repeat("1", 14), .. Enumerable.Repeat("2", 9)]);
        var before = HaloGold(WindowGrab.Take(screen, game.Window), layout, "Light14");
        screen.Xdotool("key", "--window", game.Window, "Return");
        var shot = WaitFor(game, s => HaloGold(s, layout, "Light14") > 0.15, "a gold halo round the paying lamp");
        Save(shot, "win-halo");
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
        var disabled = Green(WindowGrab.Take(screen, game.Window), face);
        screen.Xdotool("key", "--window", game.Window, "1");
        var enabled = Green(WaitFor(game, s => Green(s, face) > disabled + 20, "START lights once a stake is on"), face);

        var (x, y) = layout.Center("btnPlay");
        screen.Xdotool("mousemove", "--window", game.Window, Num(x), Num(y), "mousedown", "1");
        try
        {
            var held = Green(WaitFor(game, s => Green(s, face) < enabled - 3, "START sinks under the held button"), face);
            Assert.True(held > 0.75 * enabled && held - disabled > 0.5 * (enabled - disabled), $"held START green {held:F1}, at rest {enabled:F1}, disabled {disabled:F1}");
        }
        finally
        {
            screen.Xdotool("mouseup", "1");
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
        var closedRail = Rail(WindowGrab.Take(screen, game.Window), layout);

        foreach (var (key, panel) in new[] { ("F1", "PanelHelp"), ("F2", "PanelSettings"), ("F3", "PanelHistory") })
        {
            Assert.True(TitleAmber(WindowGrab.Take(screen, game.Window), layout) < 0.01, "no panel title before " + key);
            screen.Xdotool("key", "--window", game.Window, key);
            var open = WaitFor(game, s => TitleAmber(s, layout) > 0.04 && Rail(s, layout) < 0.6 * closedRail, panel + " opens with " + key);
            Assert.True(open.Share(layout.Inner(panel + "Frame", 0.9f), p => p.R + p.G + p.B > 600) > 0.002, panel + " shows its text");
            screen.Xdotool("key", "--window", game.Window, "Escape");
            WaitFor(game, s => TitleAmber(s, layout) < 0.01 && Rail(s, layout) > 0.85 * closedRail, panel + " closes with Escape");
        }

        // The "?" on the table opens the help under a real mouse click too.
        var (hx, hy) = layout.Center("btnHelp");
        screen.Xdotool("mousemove", "--window", game.Window, Num(hx), Num(hy), "click", "1");
        WaitFor(game, s => TitleAmber(s, layout) > 0.04, "the help opens from its button");
        screen.Xdotool("key", "--window", game.Window, "Escape");
        WaitFor(game, s => TitleAmber(s, layout) < 0.01, "the help closes with Escape");

        // Each panel at a phone's size and at a wide monitor's: inside the window, its text legible.
        foreach (var (w, h) in new[] { (360, 640), (1920, 1080) })
        {
            using var sized = Start(w, h);
            var at = TableLayout.For(w, h, names);
            WaitForTable(sized, at);
            foreach (var (key, panel) in new[] { ("F1", "PanelHelp"), ("F2", "PanelSettings"), ("F3", "PanelHistory") })
            {
                screen.Xdotool("key", "--window", sized.Window, key);
                var (fx, fy, fw, fh) = at[panel + "Frame"];
                Assert.True(fx >= 0 && fy >= 0 && fx + fw <= w && fy + fh <= h, $"{panel} {at[panel + "Frame"]} lies inside {w}x{h}");
                var shot = WaitFor(sized, s => TitleAmber(s, at) > 0.04, $"{panel} at {w}x{h}");
                Assert.Equal((w, h), (shot.Width, shot.Height));
                Save(shot, $"{panel}-{w}x{h}");
                var text = shot.Share(at.Inner(panel + "Frame", 0.9f), p => p.R + p.G + p.B > 480);
                Assert.True(text > 0.004, $"{panel}'s text at {w}x{h}: {text:P2} light pixels");
                screen.Xdotool("key", "--window", sized.Window, "Escape");
                WaitFor(sized, s => TitleAmber(s, at) < 0.01, $"{panel} closes at {w}x{h}");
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

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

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
    private Game Start(int width, int height)
    {
        var data = Path.Combine(_dir.FullName, "data-" + Num(width) + "x" + Num(height));
        if (!Directory.Exists(data))
        {
            StoredAccount.Prepare(data, (1000, 0));
        }

        var state = Path.Combine(_dir.FullName, "state-" + Num(width) + "x" + Num(height) + ".json");
        var program = DesktopProgram.Start(["--width", Num(width), "--height", Num(height), "--frames", "36000", "--data-dir", data, "--state-file", state], screen.ProgramEnvironment);
        var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id)).Split('\n')[0];
        var game = new Game(program, window);
        try
        {
            StateWatch.WaitForLogin(state, program);
        }
        catch
        {
            game.Dispose();
            throw;
        }

        return game;
    }

    /// <summary>Waits until the table is drawn: its lamps stand bright and shaped on the dark cabinet.</summary>
    private void WaitForTable(Game game, TableLayout layout) =>
        WaitFor(game, s => s.Luminance(layout.Box.CanvasToWindow((30f, 226f, 84f, 84f))).Max > 110, "the table is drawn");

    private Shot WaitFor(Game game, Func<Shot, bool> test, string what)
    {
        var clock = Stopwatch.StartNew();
        Shot last;
        do
        {
            Assert.False(game.Program.Process.HasExited, $"the program ended while waiting until {what}: {game.Program.Errors}");
            last = WindowGrab.Take(screen, game.Window);
            if (test(last))
            {
                return last;
            }

            Thread.Sleep(50);
        }
        while (clock.Elapsed < Limit);
        Save(last, "failed");
        Assert.Fail($"still not so after {Limit.TotalSeconds} s: {what} (last window dump in {_dir.FullName})");
        return last;
    }

    private void Save(Shot shot, string name) => shot.SavePng(Path.Combine(Environment.GetEnvironmentVariable("FRUVELA_SHOTS") ?? _dir.FullName, name + ".png"));

    private sealed record Game(DesktopProgram.Started Program, string Window) : IDisposable
    {
        public void Dispose()
        {
            if (!Program.Process.HasExited)
            {
                Program.Process.Kill(entireProcessTree: true);
            }

            Program.Finish();
        }
    }
}
