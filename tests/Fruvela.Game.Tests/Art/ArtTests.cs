/*
 * Checks the drawn pictures and the generated sounds by measuring their bytes and samples, not by
 * comparing them with stored files. BuildTable lists the pictures with their size and the call
 * that fetches each; the name and size, corner and rebuild tests run over that table, while
 * SoundLengths plays the same part for the sounds. Brightness and GlassHue turn a sprite into one
 * number, so that lamps and markers can be compared. The tests read the shared TableArt and
 * TableSounds, except the rebuild test, which makes its own.
 */
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Game.Tests.Art;

public sealed class ArtTests
{
    /// <summary>
    /// The key is the name the sprite itself must carry, and PictureNames hands the keys to xUnit,
    /// so one new entry in BuildTable brings a picture under test.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height, Func<TableArt, Sprite> Get)> Pictures = BuildTable();

    public static TheoryData<string> PictureNames => [.. Pictures.Keys];

    /// <summary>
    /// The names also serve as the full list of sounds, so a sound added to TableSounds needs a row
    /// here or the set test fails. Both limits count as inside.
    /// </summary>
    public static TheoryData<string, float, float> SoundLengths => new()
    {
        { "s0", 2.2f, 2.5f }, { "s1", 0.2f, 0.5f }, { "s2", 1.2f, 2.0f }, { "sSpecialRound4", 2.0f, 3.2f },
        { "sSpecialBeep1", 0.9f, 1.5f }, { "sSpecialBeep2", 0.9f, 1.5f }, { "sSpecialRound3", 0.6f, 1.0f }, { "sSpecial3b", 0.25f, 0.6f },
        { "sSpecial4a", 1.0f, 1.6f }, { "sSpecial4b", 0.3f, 0.6f }, { "sSpecial5", 1.2f, 1.8f }, { "sBetRing", 0.2f, 0.4f },
        { "sBonus", 0.3f, 0.7f }, { "sWinSmall", 0.6f, 1.0f }, { "sWinBig1", 0.9f, 1.5f }, { "sWinBig2", 1.4f, 2.2f },
        { "sEnd", 1.4f, 3.0f }, { "celebrate1", 0.5f, 0.9f }, { "celebrate2", 0.9f, 1.3f }, { "celebrate3", 1.4f, 1.8f }, { "celebrate4", 2.0f, 2.4f }, { "celebrate5", 2.9f, 3.5f }, { "sBonusFailed", 0.8f, 1.3f }, { "sJumpFailed", 0.8f, 1.3f }, { "sJump5Big1", 0.3f, 0.6f },
        { "sJumpShotStart", 1.8f, 2.6f }, { "sJumpShotEnd", 0.8f, 1.3f }, { "bet", 0.05f, 0.2f }, { "play", 0.2f, 0.4f },
        { "transfer", 0.05f, 0.2f }, { "transferBack", 0.05f, 0.2f }, { "transferPress", 0.2f, 0.4f }, { "scorePress", 0.2f, 0.4f },
        { "click", 0.03f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void EveryPictureHasItsNameAndSizeAndSomethingDrawn(string name)
    {
        var (width, height, get) = Pictures[name];
        var sprite = get(TableArt.Shared);

        Assert.Equal(name, sprite.Name);
        Assert.Equal(width, sprite.Width);
        Assert.Equal(height, sprite.Height);
        Assert.Contains(Enumerable.Range(0, width * height), i => sprite.Rgba[(i * 4) + 3] > 200);
        // The white picture may be of a single colour; the others must have a pixel that differs
        // from their first.
        if (name != "white")
        {
            var firstColour = (sprite.Rgba[0], sprite.Rgba[1], sprite.Rgba[2], sprite.Rgba[3]);
            Assert.Contains(Enumerable.Range(0, width * height), i => (sprite.Rgba[i * 4], sprite.Rgba[(i * 4) + 1], sprite.Rgba[(i * 4) + 2], sprite.Rgba[(i * 4) + 3]) != firstColour);
        }
    }

    [Theory]
    [InlineData("light_color_")]
    [InlineData("cell_color_")]
    [InlineData("sprite")]
    [InlineData("bet_symbol_")]
    [InlineData("glow")]
    [InlineData("effect_light_win")]
    public void PicturesDrawnOverTheTableHaveATransparentCorner(string prefix)
    {
        // Selection is by the start of the name, so "sprite" takes in sprite0 to sprite23, and a
        // new picture with such a name falls under this rule too.
        foreach (var sprite in Pictures.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p.Value.Get(TableArt.Shared)))
        {
            Assert.Equal(0, sprite.Rgba[3]);
            Assert.Equal(0, sprite.Rgba[^1]);
        }
    }

    [Fact]
    public void EveryLitLampIsBrighterThanTheOffLampAndEachThemeBrightensTowardsItsFifthShade()
    {
        var off = Brightness(TableArt.Shared.LightColor(0));
        // Index 0 is the unlit lamp; 1 to 23 are lit, and each must be more than half as bright
        // again.
        for (var i = 1; i < 24; i++)
        {
            Assert.True(Brightness(TableArt.Shared.LightColor(i)) > off * 1.5f, $"light_color_{i}");
        }

        // The first shade of each theme; the fifth lies four further on, at 5, 11, 17 and 23, the
        // lamps whose hue is tested below.
        foreach (var first in new[] { 1, 7, 13, 19 })
        {
            Assert.True(Brightness(TableArt.Shared.LightColor(first + 4)) > Brightness(TableArt.Shared.LightColor(first)), $"theme from {first}");
        }
    }

    [Theory]
    [InlineData(11, 15f, 45f)]
    [InlineData(17, 270f, 320f)]
    [InlineData(23, 95f, 150f)]
    [InlineData(5, 35f, 65f)]
    public void FixedColourLampsHaveTheirHue(int lamp, float low, float high)
    {
        var hue = GlassHue(TableArt.Shared.LightColor(lamp));
        Assert.InRange(hue, low, high);
    }

    [Fact]
    public void LitMarkersAreBrighterThanOffMarkers()
    {
        int[] lit = [1, 2, 5, 6, 8, 9, 10];
        int[] off = [0, 3, 7];
        // Comparing the dimmest lit marker with the brightest off one covers each pair from the
        // two lists.
        var dimmestLit = lit.Min(i => Brightness(TableArt.Shared.CellColor(i)));
        var brightestOff = off.Max(i => Brightness(TableArt.Shared.CellColor(i)));
        Assert.True(dimmestLit > brightestOff * 1.5f, $"{dimmestLit} vs {brightestOff}");
    }

    [Theory]
    [MemberData(nameof(SoundLengths))]
    public void EverySoundExistsWithASaneLengthAndCleanEdges(string name, float shortest, float longest)
    {
        var clip = TableSounds.Shared.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.length, shortest, longest);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Every game ends with the end clip, so it is the quiet one.
        var (low, high) = name == "sEnd" ? (0.08f, 0.2f) : (0.3f, 0.8f);
        Assert.InRange(clip.Samples.Max(MathF.Abs), low, high);
        // A clip that starts or ends away from zero can be heard as a click.
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void TheSoundSetIsExactlyTheNamedSoundsAndUnknownNamesThrow()
    {
        // Comparing the sorted names finds both a missing sound and an extra one.
        Assert.Equal(SoundLengths.Select(row => (string)row[0]).Order(), TableSounds.Shared.Names.Order());
        Assert.Throws<KeyNotFoundException>(() => TableSounds.Shared.Get("sNoSuchSound"));
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        // New objects and not Shared, which would compare a picture with itself.
        var a = new TableArt();
        var b = new TableArt();
        foreach (var (name, picture) in Pictures)
        {
            Assert.True(picture.Get(a).Rgba.AsSpan().SequenceEqual(picture.Get(b).Rgba), name);
        }

        var first = new TableSounds();
        var second = new TableSounds();
        foreach (var name in first.Names)
        {
            Assert.True(first.Get(name).Samples.AsSpan().SequenceEqual(second.Get(name).Samples), name);
        }
    }

    private static Dictionary<string, (int, int, Func<TableArt, Sprite>)> BuildTable()
    {
        var table = new Dictionary<string, (int, int, Func<TableArt, Sprite>)>();
        for (var i = 0; i < 24; i++)
        {
            // The lambda runs after the loop has ended, and a for loop has one i for all its
            // rounds, so without the copy each entry would ask for picture 24.
            var k = i;
            table[$"light_color_{k}"] = (96, 96, a => a.LightColor(k));
            table[$"sprite{k}"] = (128, 128, a => a.LampPicture(k));
        }

        for (var i = 0; i < 11; i++)
        {
            var k = i;
            table[$"cell_color_{k}"] = (24, 24, a => a.CellColor(k));
        }

        for (var i = 0; i < 8; i++)
        {
            var k = i;
            table[$"bet_symbol_{k}"] = (128, 128, a => a.BetSymbol(k));
        }

        table["disp_bet_normal"] = (80, 56, a => a.DispBetNormal);
        table["disp_bet_active"] = (80, 56, a => a.DispBetActive);
        table["bet_small_normal"] = (150, 80, a => a.BetSmallNormal);
        table["bet_small_active"] = (150, 80, a => a.BetSmallActive);
        table["bet_big_normal"] = (150, 80, a => a.BetBigNormal);
        table["bet_big_active"] = (150, 80, a => a.BetBigActive);
        table["center_lamp_normal"] = (200, 200, a => a.CenterLampNormal);
        table["center_lamp_active"] = (200, 200, a => a.CenterLampActive);
        table["cabinet"] = (720, 1280, a => a.Cabinet);
        table["led_panel"] = (300, 84, a => a.LedPanel);
        table["button_play"] = (180, 90, a => a.ButtonPlay);
        table["button_round"] = (72, 72, a => a.ButtonRound);
        table["button_menu"] = (160, 56, a => a.ButtonMenu);
        table["button_bet_face"] = (84, 84, a => a.ButtonBetFace);
        table["effect_light_win"] = (520, 520, a => a.WinLight);
        table["glow"] = (128, 128, a => a.Glow);
        table["panel"] = (600, 700, a => a.Panel);
        table["key_cap"] = (40, 24, a => a.KeyCap);
        table["win_halo"] = (128, 128, a => a.WinHalo);
        table["win_frame"] = (110, 92, a => a.WinFrame);
        table["win_flare"] = (304, 94, a => a.WinFlare);
        table["veil"] = (96, 96, a => a.Veil);
        table["white"] = (4, 4, a => a.White);
        return table;
    }

    /// <summary>Mean light of the picture, each pixel weighted by its opacity.</summary>
    private static float Brightness(Sprite s)
    {
        var sum = 0f;
        for (var i = 0; i < s.Width * s.Height; i++)
        {
            var p = i * 4;
            // The weights add up to 1, so an opaque white pixel gives 255 and a white one with
            // opacity 51 gives 51.
            sum += ((0.3f * s.Rgba[p]) + (0.59f * s.Rgba[p + 1]) + (0.11f * s.Rgba[p + 2])) * s.Rgba[p + 3] / 255f;
        }

        // Transparent pixels count in the divisor, so the means are comparable between pictures of
        // one size, which is how the callers use them.
        return sum / (s.Width * s.Height);
    }

    /// <summary>Hue in degrees of the mean colour of the glass ring between the hot centre and the socket.</summary>
    private static float GlassHue(Sprite s)
    {
        float r = 0, g = 0, b = 0;
        var c = s.Width / 2f;
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = 0; x < s.Width; x++)
            {
                // Adding 0.5 measures from the middle of the pixel; at a width of 96 the centre is
                // 48, so pixel (70, 47) lies about 22.5 away and is in the ring.
                var d = MathF.Sqrt(((x + 0.5f - c) * (x + 0.5f - c)) + ((y + 0.5f - c) * (y + 0.5f - c)));
                if (d is > 18f and < 28f)
                {
                    var p = ((y * s.Width) + x) * 4;
                    r += s.Rgba[p];
                    g += s.Rgba[p + 1];
                    b += s.Rgba[p + 2];
                }
            }
        }

        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var delta = max - min;
        // This also guards the division below: with r, g and b equal, delta is 0 and the test
        // fails here.
        Assert.True(delta > max * 0.3f, "the glass is coloured, not grey");
        // Sums of 200, 100 and 0 have red on top and a delta of 200, so the hue is 60 x 0.5 = 30.
        // Green on top starts from 120, blue from 240.
        var hue = max == r ? 60f * ((g - b) / delta) : max == g ? 60f * (2f + ((b - r) / delta)) : 60f * (4f + ((r - g) / delta));
        // With red on top and more blue than green the hue is negative: 200, 0 and 100 give -30,
        // which becomes 330.
        return hue < 0f ? hue + 360f : hue;
    }
}
