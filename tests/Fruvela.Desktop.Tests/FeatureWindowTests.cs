using System.Globalization;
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
        screen.Require(xdotool: true, xwd: true);
        using var sound = SoundRecorder.Start(_dir.FullName);
        StoredAccount.Prepare(Path.Combine(_dir.FullName, "data"));
        using var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "5", "--frames", "1000000", "--data-dir", Path.Combine(_dir.FullName, "data")], sound?.Environment);
        {
            game.WaitUntilLoggedIn();
            game.WaitUntil(s => s.InState(GameState.NORMAL) && s.Credit == 100, "the table is ready");

            // Presses of key 1 stake on symbol 0, nine presses of key 2 on symbol 1 force the goal lamp, keys 3
            // to 8 put one credit on every other symbol.
            int[] stakes = [onSymbol0, 9, 1, 1, 1, 1, 1, 1];
            var keys = Enumerable.Repeat("1", onSymbol0).Concat(Enumerable.Repeat("2", 9)).Concat(["3", "4", "5", "6", "7", "8"]);
            game.PressSlowly(60, [.. keys]);
            game.WaitUntil(s => s.Stakes.SequenceEqual(stakes), "every key placed its stake");
            var unlit = Grab(game, "rest");

            game.Press("space");
            var feature = game.WaitUntil(s => s.GameState == "PLAYING_START_SPECIAL" + special.ToString(CultureInfo.InvariantCulture), "the light stops on the feature lamp");
            var winners = feature.FeatureLamps ?? [];
            var atTheEnd = (Func<StateSnapshot, bool>)(s => s.InState(GameState.PLAYING_END) || s.InState(GameState.NORMAL));
            if (lamp == 2)
            {
                WatchFill(game, unlit, s => s.FeatureStep > 50);
                Assert.Equal(2, winners.Length);
                AssertLitAt(game, unlit, s => s.FeatureStep == 51, "the pause", [2]);
                AssertLitAt(game, unlit, s => s.FeatureStep == 52, "the first winning lamp", [2, winners[0]]);
                AssertLitAt(game, unlit, atTheEnd, "the end of the feature", [2, .. winners]);
            }
            else if (lamp == 3)
            {
                WatchFill(game, unlit, _ => false);
                Assert.Equal(3, winners.Length);
                var end = AssertLitAt(game, unlit, atTheEnd, "the end of the feature", [3, .. winners]);
                var colour = feature.FeatureColour;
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
                    WatchFill(game, unlit, s => s.FeatureStep > 50);
                }

                AssertLitAt(game, unlit, atTheEnd, "the end of the feature", [lamp, .. winners]);
            }

            var done = game.WaitUntil(s => s.InState(GameState.NORMAL) && s.GamesPlayed == 1, "the game ends");
            Assert.Equal(100 - stakes.Sum(), done.Credit);
            var jumped = lamp is 9 or 21 && winners.Length == 1;
            Assert.Equal(jumped ? winners[0] : lamp, done.LastStop);

            // Every symbol is staked, so each lamp the feature lights pays on top of the feature lamp's own prize.
            var own = lamp switch { 2 => 50 * onSymbol0, 3 => 100 * onSymbol0, 4 => stakes.Sum(), _ => 0 };
            Assert.True(winners.Length == 0 ? done.Win == own : done.Win > own, $"win {done.Win} for a prize of {own} and lamps {string.Join(',', winners)}");
            if (sound is not null)
            {
                Assert.True(done.Desktop.AudioDevice, "the game found no sound device");
                var amplitude = sound.StopAndMeasure();
                Assert.True(amplitude > 0.05, $"the recording is silent: maximum amplitude {amplitude}");
            }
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
    private Grabbed Grab(GameWindow game, string what, Grabbed? unlit = null)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"lamp{_lamp}-{++_grabs:000}-{what}");
        var shot = game.Grab(name);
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
    private void WatchFill(GameWindow game, Grabbed unlit, Func<StateSnapshot, bool> pastTheFill)
    {
        var end = DateTime.UtcNow + GameWindow.Limit;
        var seen = new List<string>();
        while (DateTime.UtcNow < end)
        {
            var g = Grab(game, "fill", unlit);
            seen.Add($"{g.Name}: {string.Join(',', g.Lit)}");
            if (g.Lit.Length >= 20)
            {
                return;
            }

            if (game.Now is { } s && (s.GameState?.StartsWith("PLAYING_START_SPECIAL", StringComparison.Ordinal) != true || pastTheFill(s)))
            {
                break;
            }
        }

        Assert.Fail("no grab shows the ring filled: " + string.Join("; ", seen));
    }

    /// <summary>Waits for a moment of the light show and grabs the window until a grab taken during it shows exactly these lamps lit.</summary>
    private Grabbed AssertLitAt(GameWindow game, Grabbed unlit, Func<StateSnapshot, bool> moment, string what, int[] lamps)
    {
        game.WaitUntil(moment, what);

        // The state file is written when the scene steps; the frame that draws that step can reach the screen a
        // little later on a busy machine, so grab again while the moment lasts.
        var end = DateTime.UtcNow + GameWindow.Limit;
        var seen = new List<string>();
        Grabbed g;
        do
        {
            g = Grab(game, what.Replace(' ', '-'), unlit);
            if (g.Lit.SequenceEqual(lamps.Order()))
            {
                return g;
            }

            seen.Add(string.Join(',', g.Lit));
        }
        while (DateTime.UtcNow < end && (game.Now is not { } now || moment(now)));

        Assert.Fail($"at {what} the window showed lamps {string.Join("; ", seen)} lit, not {string.Join(',', lamps.Order())}: {Describe(g.Shot, unlit)}");
        return g;
    }

    private static string LampName(int i) => "Light" + i.ToString(CultureInfo.InvariantCulture);
}
