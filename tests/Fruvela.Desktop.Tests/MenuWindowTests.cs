using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The adverts and the five menu buttons in the real window with real X input: checked from window
/// grabs and the live state file, with the system opener replaced by a script that notes what it is given.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class MenuWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-menu-");

    [SkippableFact]
    public void AdvertsShowAtStartAndEachMenuButtonRunsItsCommandWhenClicked()
    {
        screen.Require(xdotool: true);
        Skip.If(!OnPath("xwd") || OperatingSystem.IsWindows(), "xwd is not installed");
        var data = Path.Combine(_dir.FullName, "data");
        var state = Path.Combine(_dir.FullName, "state.json");
        var opened = Path.Combine(_dir.FullName, "opened.txt");
        var opener = Path.Combine(_dir.FullName, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = screen.Display!,
            ["FRUVELA_OpenerCommand"] = opener,
            ["FRUVELA_Game__RewardedSeconds"] = "6",
        };
        string[] menu = ["btnRank", "btnShare", "btnRate", "btnAppMore", "btnAds"];
        var layout = TableLayout.For(540, 960, menu, ["AdBanner", "AdClose", "AdPicture", "AdCountdown", "btnShareClose", "imgSharePicture", "Light0", "ScreenShotNote"]);
        StoredAccount.Prepare(data);
        var started = DateTime.UtcNow;
        var program = DesktopProgram.Start(["--width", "540", "--height", "960", "--seed", "11", "--frames", "1000000", "--data-dir", data, "--state-file", state], environment);
        try
        {
            var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));

            // At start the placements show as they load, over the login panel too: a full-screen advert, the banner above the table.
            var first = StateWatch.WaitFor(state, s => Str(s, "advert") is not null, "a full-screen advert at start");
            GrabUntil(window, "1-advert-at-start", g => g.Luminance(layout.Inner("AdPicture", 0.6f)).StdDev > 20, "the advert's picture");
            CloseAdverts(window, state);
            StateWatch.WaitForLogin(state, program);
            var table = StateWatch.WaitFor(state, s => s.GetProperty("bannerShown").GetBoolean() && Str(s, "advert") is null, "the banner over the table, no advert");

            // A rewarded advert watched at start thanks the player in a dialog, which covers the menu.
            if (Str(table, "dialog") is not null)
            {
                screen.Xdotool("key", "--window", window, "Return");
                table = StateWatch.WaitFor(state, s => Str(s, "dialog") is null, "OK closes the reward's dialog");
            }

            var (bx, by, bw, bh) = layout["AdBanner"];
            var withBanner = GrabUntil(window, "2-banner", g => g.Brightest((bx, by, bw / 5, bh)) > 200, "the banner's glowing disc at the top");
            Assert.True(by + bh <= layout["Light0"].Y, "the banner ends above the lamps");
            var credit = Int(table, "credit");

            Click(window, layout.Center("btnRank"));
            StateWatch.WaitFor(state, s => Commands(s).SequenceEqual(["RANK"]) && s.GetProperty("leaderboardAsked").GetBoolean() && Open(s, "leaderboard"), "RANK opens the leaderboard");
            screen.Xdotool("key", "--window", window, "Escape");
            StateWatch.WaitFor(state, s => !Open(s, "leaderboard"), "Escape closes the leaderboard");

            Click(window, layout.Center("btnShare"));
            StateWatch.WaitFor(state, s => s.GetProperty("sharePanelOpen").GetBoolean(), "SHARE opens the share panel");
            var close = layout.Inner("btnShareClose", 0.8f);
            var sharing = GrabUntil(window, "3-share-panel", g => Math.Abs(g.MeanLuminance(close) - withBanner.MeanLuminance(close)) > 10, "the share panel's Close button over the table");
            var picture = Path.Combine(data, "cache", "share_game.png");
            var shared = Shot.Load(picture);
            Assert.Equal((540, 960), (shared.Width, shared.Height));
            Assert.True(sharing.Luminance(layout.Inner("imgSharePicture", 0.8f)).StdDev > 15, "the panel shows the picture");
            Click(window, layout.Center("btnShareClose"));
            StateWatch.WaitFor(state, s => !s.GetProperty("sharePanelOpen").GetBoolean(), "Close closes the share panel");

            Click(window, layout.Center("btnRate"));
            StateWatch.WaitFor(state, s => Commands(s).Contains("RATE"), "RATE runs");
            Assert.Equal("https://play.google.com/store/apps/details?id=com.fruvela.game", WaitForLine(opened));

            Click(window, layout.Center("btnAppMore"));
            StateWatch.WaitFor(state, s => Commands(s).Contains("APP_MORE") && Open(s, "apps"), "MORE opens the more-apps panel");
            screen.Xdotool("key", "--window", window, "Escape");
            StateWatch.WaitFor(state, s => !Open(s, "apps"), "Escape closes the more-apps panel");

            // ADS: a rewarded advert with its countdown; it pays once watched and then closes.
            Click(window, layout.Center("btnAds"));
            StateWatch.WaitFor(state, s => Str(s, "advert") == "rewarded" && s.GetProperty("advertCountdown").GetDouble() > 1, "ADS shows a rewarded advert");
            var counting = GrabUntil(window, "4-rewarded-counting", g => g.Brightest(layout["AdCountdown"]) > 200, "the countdown");
            Assert.True(counting.Brightest(layout["AdClose"]) < 120, "no close button during the countdown");
            screen.Xdotool("key", "--window", window, "Escape");
            var paid = StateWatch.WaitFor(state, s => Int(s, "credit") == credit + 10, "the reward of 10 reaches the credit");
            Assert.Equal("rewarded", Str(paid, "advert"));
            GrabUntil(window, "5-rewarded-earned", g => g.Brightest(layout["AdClose"]) > 200, "the close button once the reward is earned");
            screen.Xdotool("key", "--window", window, "Escape");
            StateWatch.WaitFor(state, s => Str(s, "advert") is null, "Escape closes the rewarded advert");
            Grab(window, "6-after-reward");
            Assert.Equal(["RANK", "SHARE", "RATE", "APP_MORE", "ADS"], Commands(StateWatch.Read(state)!.Value));

            // F12: the window as drawn into a screenshot file (a run under --data-dir keeps it there), and a note.
            // A few presses, since raylib's own capture of F12 happens only when its poll is the one that sees the key.
            screen.Xdotool("key", "--window", window, "--delay", "300", "F12", "F12", "F12");
            var shots = Path.Combine(data, "screenshots");
            var file = WaitForFile(shots, "screen_540x960_*.png");
            Assert.Equal((540, 960), (Shot.Load(file).Width, Shot.Load(file).Height));
            GrabUntil(window, "7-screenshot-note", g => g.Brightest(layout.Inner("ScreenShotNote", 0.9f)) > 200, "the screenshot note");
            // raylib's capture goes to the cache folder, never into the folder the game was started from.
            Assert.DoesNotContain(Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png"), f => File.GetLastWriteTimeUtc(f) >= started.AddSeconds(-1));
        }
        finally
        {
            program.Stop();
        }
    }

    public void Dispose()
    {
        Shot.KeepForAPerson(_dir, "menu-*.png");
        _dir.Delete(recursive: true);
    }

    /// <summary>Closes whatever full-screen advert shows, waiting out a rewarded one's countdown.</summary>
    private void CloseAdverts(string window, string state)
    {
        var end = DateTime.UtcNow + Limit;
        while (StateWatch.Read(state) is not { } s || Str(s, "advert") is not null)
        {
            Assert.True(DateTime.UtcNow < end, "the adverts at start never closed");
            if (StateWatch.Read(state) is { } now && Str(now, "advert") is { } kind && (kind == "interstitial" || now.GetProperty("advertCountdown").GetDouble() <= 0))
            {
                screen.Xdotool("key", "--window", window, "Escape");
            }

            Thread.Sleep(100);
        }
    }

    private static bool Open(JsonElement state, string panel) => state.GetProperty(panel).GetProperty("open").GetBoolean();

    private void Click(string window, (float X, float Y) at)
    {
        screen.Xdotool("mousemove", "--window", window, Num(at.X), Num(at.Y), "mousedown", "1");
        Thread.Sleep(40);
        screen.Xdotool("mouseup", "1");
    }

    /// <summary>Grabs the window until a grab shows what the test looks for, within a generous limit; keeps the last.</summary>
    private Shot GrabUntil(string window, string name, Func<Shot, bool> shows, string what)
    {
        var end = DateTime.UtcNow + Limit;
        while (true)
        {
            var shot = Grab(window, name);
            if (shows(shot))
            {
                return shot;
            }

            Assert.True(DateTime.UtcNow < end, $"no grab within {Limit.TotalSeconds:F0} s shows {what} (the last is menu-{name}.png)");
            Thread.Sleep(20);
        }
    }

    private Shot Grab(string window, string name)
    {
        var xwd = Path.Combine(_dir.FullName, name + ".xwd");
        var start = new System.Diagnostics.ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardError = true };
        start.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { "-silent", "-id", window, "-out", xwd })
        {
            start.ArgumentList.Add(a);
        }

        using (var p = System.Diagnostics.Process.Start(start)!)
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
        }

        var shot = Shot.LoadXwd(xwd);
        shot.SavePng(Path.Combine(_dir.FullName, "menu-" + name + ".png"));
        return shot;
    }

    private static string[] Commands(JsonElement s) => [.. s.GetProperty("menuCommands").EnumerateArray().Select(e => e.GetString()!)];

    private static string? Str(JsonElement s, string name) => s.GetProperty(name).ValueKind == JsonValueKind.String ? s.GetProperty(name).GetString() : null;

    private static int Int(JsonElement state, string name) => state.GetProperty(name).GetInt32();

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    private static string WaitForLine(string path)
    {
        var end = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } line)
            {
                return line;
            }

            Thread.Sleep(50);
        }

        Assert.Fail("the opener was never run");
        return "";
    }

    private static string WaitForFile(string dir, string pattern)
    {
        var end = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < end)
        {
            if (Directory.Exists(dir) && Directory.GetFiles(dir, pattern) is [var file, ..])
            {
                try
                {
                    _ = Shot.Load(file);
                    return file;
                }
                catch (Exception e) when (e is IOException or InvalidOperationException)
                {
                }
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"no {pattern} in {dir}");
        return "";
    }
}
