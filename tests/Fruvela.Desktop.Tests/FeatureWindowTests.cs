using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// A bonus feature forced with real keys in the real window: grabs of the window taken while the live
/// state file shows a moment of the light show must show the lamps of that moment lit, and the game must be
/// heard from the null sink.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class FeatureWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-feature-");

    private readonly TableLayout _layout = TableLayout.For(540, 960, [.. Enumerable.Range(0, 24).Select(LampName)]);

    [SkippableTheory]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(9, 5, 5)]
    [InlineData(21, 6, 6)]
    public void AFeatureForcedByKeysLightsItsLampsInTheWindowAndIsHeard(int lamp, int onSymbol0, int special)
    {
        _lamp = lamp;
        screen.Require(xdotool: true);
        if (Tools.Which("xwd") is null)
        {
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "xwd is needed to grab the window (bash .ci/window-deps.sh installs it)");
            Skip.If(true, "xwd is not installed");
        }

        using var sound = SoundRecorder.Start(_dir.FullName);
        var environment = new Dictionary<string, string>(screen.ProgramEnvironment);
        foreach (var (k, v) in sound?.Environment ?? new Dictionary<string, string>())
        {
            environment[k] = v;
        }

        var state = Path.Combine(_dir.FullName, "state.json");
        StoredAccount.Prepare(Path.Combine(_dir.FullName, "data"));
        var program = DesktopProgram.Start(["--width", "540", "--height", "960", "--seed", "5", "--frames", "1000000", "--data-dir", Path.Combine(_dir.FullName, "data"), "--state-file", state], environment);
        try
        {
            var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", program.Process.Id.ToString(CultureInfo.InvariantCulture));
            StateWatch.WaitForLogin(state, program);
            StateWatch.WaitFor(state, s => Text(s, "gameState") == "NORMAL" && Int(s, "credit") == 100, "the table is ready");

            // Presses of key 1 stake on symbol 0, nine presses of key 2 on symbol 1 force the goal lamp, keys 3
            // to 8 put one credit on every other symbol.
            int[] stakes = [onSymbol0, 9, 1, 1, 1, 1, 1, 1];
            var keys = Enumerable.Repeat("1", onSymbol0).Concat(Enumerable.Repeat("2", 9)).Concat(["3", "4", "5", "6", "7", "8"]);
            screen.Xdotool(["key", "--window", window, "--delay", "60", .. keys]);
            StateWatch.WaitFor(state, s => Ints(s, "stakes").SequenceEqual(stakes), "every key placed its stake");
            var unlit = Grab(window, "rest");

            screen.Xdotool("key", "--window", window, "space");
            var feature = StateWatch.WaitFor(state, s => Text(s, "gameState") == "PLAYING_START_SPECIAL" + special.ToString(CultureInfo.InvariantCulture), "the light stops on the feature lamp");
            var winners = Ints(feature, "featureLamps");
            var atTheEnd = (Func<JsonElement, bool>)(s => Text(s, "gameState") is "PLAYING_END" or "NORMAL");
            if (lamp == 2)
            {
                WatchFill(state, window, unlit, s => Int(s, "featureStep") > 50);
                Assert.Equal(2, winners.Length);
                AssertLitAt(state, window, unlit, s => Int(s, "featureStep") == 51, "the pause", [2]);
                AssertLitAt(state, window, unlit, s => Int(s, "featureStep") == 52, "the first winning lamp", [2, winners[0]]);
                AssertLitAt(state, window, unlit, atTheEnd, "the end of the feature", [2, .. winners]);
            }
            else if (lamp == 3)
            {
                WatchFill(state, window, unlit, _ => false);
                Assert.Equal(3, winners.Length);
                var end = AssertLitAt(state, window, unlit, atTheEnd, "the end of the feature", [3, .. winners]);
                var colour = Text(feature, "featureColour");
                foreach (var caught in winners)
                {
                    Assert.True(Hue(end.Shot, unlit, caught) == colour, $"caught lamp {caught} does not glow {colour}: {Describe(end.Shot, unlit)}");
                }

                Assert.NotEqual(colour, Hue(end.Shot, unlit, 3));
            }
            else
            {
                // The lamp-4 ring fills too; a jump or a shot ends with its own lamp and the lamps it won.
                if (lamp == 4)
                {
                    WatchFill(state, window, unlit, s => Int(s, "featureStep") > 50);
                }

                AssertLitAt(state, window, unlit, atTheEnd, "the end of the feature", [lamp, .. winners]);
            }

            var done = StateWatch.WaitFor(state, s => Text(s, "gameState") == "NORMAL" && Int(s, "gamesPlayed") == 1, "the game ends");
            Assert.Equal(100 - stakes.Sum(), Int(done, "credit"));
            var jumped = lamp is 9 or 21 && winners.Length == 1;
            Assert.Equal(jumped ? winners[0] : lamp, Int(done, "lastStop"));

            // Every symbol is staked, so each lamp the feature lights pays on top of the feature lamp's own prize.
            var own = lamp switch { 2 => 50 * onSymbol0, 3 => 100 * onSymbol0, 4 => stakes.Sum(), _ => 0 };
            Assert.True(winners.Length == 0 ? Int(done, "win") == own : Int(done, "win") > own, $"win {Int(done, "win")} for a prize of {own} and lamps {string.Join(',', winners)}");
            if (sound is not null)
            {
                Assert.True(done.GetProperty("desktop").GetProperty("audioDevice").GetBoolean(), "the game found no sound device");
                var amplitude = sound.StopAndMeasure();
                Assert.True(amplitude > 0.05, $"the recording is silent: maximum amplitude {amplitude}");
            }
        }
        finally
        {
            program.Stop();
        }
    }

    public void Dispose()
    {
        Shot.KeepForAPerson(_dir, "*.png");
        _dir.Delete(recursive: true);
    }

    private sealed record Grabbed(string Name, Shot Shot, int[] Lit);

    private int _grabs;
    private int _lamp;

    /// <summary>A grab of the window now, kept as a PNG, with the lamps that glow in it against their unlit look.</summary>
    private Grabbed Grab(string window, string what, Grabbed? unlit = null)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"lamp{_lamp}-{++_grabs:000}-{what}");
        var xwd = Path.Combine(_dir.FullName, name + ".xwd");
        var info = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-id", window, "-silent", "-out", xwd })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = screen.ProgramEnvironment["DISPLAY"];
        using (var p = Process.Start(info)!)
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)) && p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
        }

        var shot = Shot.LoadXwd(xwd);
        File.Delete(xwd);
        shot.SavePng(Path.Combine(_dir.FullName, name + ".png"));
        var lit = unlit is null ? [] : Enumerable.Range(0, 24).Where(i => Glow(shot, unlit, i) > 25).ToArray();
        return new Grabbed(name, shot, lit);
    }

    private double Glow(Shot shot, Grabbed unlit, int lamp)
    {
        var r = _layout.Inner(LampName(lamp), 0.8f);
        return shot.MeanLuminance(r) - unlit.Shot.MeanLuminance(r);
    }

    /// <summary>Which of the three fixed colours (or the theme's own shade) a lamp glows in, by how its mean colour rose.</summary>
    private string Hue(Shot shot, Grabbed unlit, int lamp)
    {
        var r = _layout.Inner(LampName(lamp), 0.8f);
        var (r1, g1, b1) = shot.MeanColour(r);
        var (r0, g0, b0) = unlit.Shot.MeanColour(r);
        var (dr, dg, db) = (r1 - r0, g1 - g0, b1 - b0);
        if (dg > 1.3 * dr && dg > 1.3 * db)
        {
            return nameof(Scene1.LightColor.GREEN);
        }

        if (db > 1.3 * dg && dr > 1.3 * dg)
        {
            return nameof(Scene1.LightColor.PURPLE);
        }

        return dg < 0.7 * dr && db < 0.5 * dr ? nameof(Scene1.LightColor.ORANGE) : "shade";
    }

    private string Describe(Shot shot, Grabbed unlit) => string.Join(", ", Enumerable.Range(0, 24).Select(i =>
    {
        var r = _layout.Inner(LampName(i), 0.8f);
        var (r1, g1, b1) = shot.MeanColour(r);
        var (r0, g0, b0) = unlit.Shot.MeanColour(r);
        return string.Create(CultureInfo.InvariantCulture, $"{i}: {r1 - r0:F0}/{g1 - g0:F0}/{b1 - b0:F0}");
    }));

    /// <summary>Grabs the window over and over while the ring fills, until one grab shows it (nearly) full.</summary>
    private void WatchFill(string state, string window, Grabbed unlit, Func<JsonElement, bool> pastTheFill)
    {
        var end = DateTime.UtcNow + Limit;
        var seen = new List<string>();
        while (DateTime.UtcNow < end)
        {
            var g = Grab(window, "fill", unlit);
            seen.Add($"{g.Name}: {string.Join(',', g.Lit)}");
            if (g.Lit.Length >= 20)
            {
                return;
            }

            var now = StateWatch.Read(state);
            if (now is { } s && (Text(s, "gameState")?.StartsWith("PLAYING_START_SPECIAL", StringComparison.Ordinal) != true || pastTheFill(s)))
            {
                break;
            }
        }

        Assert.Fail("no grab shows the ring filled: " + string.Join("; ", seen));
    }

    /// <summary>Waits for a moment of the light show and grabs the window until a grab taken during it shows exactly these lamps lit.</summary>
    private Grabbed AssertLitAt(string state, string window, Grabbed unlit, Func<JsonElement, bool> moment, string what, int[] lamps)
    {
        StateWatch.WaitFor(state, moment, what);

        // The state file is written when the scene steps; the frame that draws that step can reach the screen a
        // little later on a busy machine, so grab again while the moment lasts.
        var end = DateTime.UtcNow + Limit;
        var seen = new List<string>();
        Grabbed g;
        do
        {
            g = Grab(window, what.Replace(' ', '-'), unlit);
            if (g.Lit.SequenceEqual(lamps.Order()))
            {
                return g;
            }

            seen.Add(string.Join(',', g.Lit));
        }
        while (DateTime.UtcNow < end && (StateWatch.Read(state) is not { } now || moment(now)));

        Assert.Fail($"at {what} the window showed lamps {string.Join("; ", seen)} lit, not {string.Join(',', lamps.Order())}: {Describe(g.Shot, unlit)}");
        return g;
    }

    private static string LampName(int i) => "Light" + i.ToString(CultureInfo.InvariantCulture);

    private static int Int(JsonElement s, string name) => s.GetProperty(name).GetInt32();

    private static string? Text(JsonElement s, string name) => s.GetProperty(name).GetString();

    private static int[] Ints(JsonElement s, string name) =>
        s.GetProperty(name).ValueKind == JsonValueKind.Array ? [.. s.GetProperty(name).EnumerateArray().Select(e => e.GetInt32())] : [];
}
