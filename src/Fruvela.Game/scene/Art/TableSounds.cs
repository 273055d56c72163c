using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Every sound of the table, synthesised once on first use of its samples; the same samples on every build.</summary>
public sealed class TableSounds
{
    private static readonly Lazy<TableSounds> SharedSounds = new(() => new TableSounds());

    private readonly Dictionary<string, AudioClip> clips;

    internal TableSounds()
    {
        var recipes = Recipes();
        var built = new AudioClip[recipes.Length];
        Parallel.For(0, recipes.Length, i => built[i] = recipes[i].Make().Build(recipes[i].Name, Peak(recipes[i].Name)));
        clips = built.ToDictionary(c => c.Name);
        Names = [.. recipes.Select(r => r.Name)];
    }

    public static TableSounds Shared => SharedSounds.Value;

    /// <summary>Makes every clip's samples now, side by side, for a host that will play them.</summary>
    public void RenderAll() => Parallel.ForEach(clips.Values, c => _ = c.Samples);

    public IReadOnlyList<string> Names { get; }

    /// <summary>The clip of that name; throws <see cref="KeyNotFoundException"/> for a name the table does not have.</summary>
    public AudioClip Get(string name) =>
        clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>The end clip every game plays is quiet, so a losing game ends quietly; the rest share one level.</summary>
    private static float Peak(string name) => name == "sEnd" ? 0.15f : 0.6f;

    private const int C3 = 48;
    private const int G3 = 55;
    private const int C4 = 60;
    private const int E4 = 64;
    private const int G4 = 67;
    private const int C5 = 72;
    private const int D5 = 74;
    private const int E5 = 76;
    private const int G5 = 79;
    private const int A5 = 81;
    private const int B5 = 83;
    private const int C6 = 84;
    private const int D6 = 86;
    private const int E6 = 88;
    private const int G6 = 91;
    private const int C7 = 96;

    private static (string Name, Func<Synth> Make)[] Recipes() =>
    [
        ("s0", ChaseStart),
        ("s1", FastChase),
        ("s2", SlowDown),
        ("sSpecialRound4", FillRun),
        ("sSpecialBeep1", () => Beeps(1.2f, [A5, E6], 0.2f, Wave.Square)),
        ("sSpecialBeep2", () => Beeps(1.2f, [G5, B5, D6], 0.0667f, Wave.Pulse)),
        ("sSpecialRound3", Sweep),
        ("sSpecial3b", Ding),
        ("sSpecial4a", Bubbles),
        ("sSpecial4b", () => Arpeggio(0.45f, [G5, C6], 0.1f, 0.25f)),
        ("sSpecial5", JumpMusic),
        ("sBetRing", Trill),
        ("sBonus", Coin),
        ("sWinSmall", () => Jingle(0.8f, [C5, E5, G5], 0.09f, [C6, E6])),
        ("sWinBig1", () => Jingle(1.2f, [G4, C5, E5, G5, E5, G5], 0.09f, [C6, E6, G6])),
        ("sWinBig2", Fanfare),
        ("sEnd", EndCadence),
        ("celebrate1", () => Celebration(1)),
        ("celebrate2", () => Celebration(2)),
        ("celebrate3", () => Celebration(3)),
        ("celebrate4", () => Celebration(4)),
        ("celebrate5", () => Celebration(5)),
        ("sBonusFailed", Sad),
        ("sJumpFailed", Fall),
        ("sJump5Big1", () => Arpeggio(0.4f, [C6, E6, G6, C7], 0.055f, 0.18f)),
        ("sJumpShotStart", Tension),
        ("sJumpShotEnd", Impact),
        ("bet", () => Blip(0.12f, 880f, 1320f, Wave.Square)),
        ("play", PlayPress),
        ("transfer", () => Blip(0.1f, 1180f, 1400f, Wave.Pulse)),
        ("transferBack", () => Blip(0.1f, 1000f, 760f, Wave.Pulse)),
        ("transferPress", () => TwoStep(0.3f, E5, A5)),
        ("scorePress", () => TwoStep(0.3f, G5, C6)),
        ("click", Click),
    ];

    /// <summary>
    /// The light starts to move: an opening chord, then one rising note on each of the first ten slow
    /// steps of the chase (0.4 s after the start, then the start table's gaps), over a bass that climbs
    /// until the fast chase sound takes over at about 2 s (later at low frame rates, where every step
    /// waits for a whole frame), so it ends on a fading chord.
    /// </summary>
    private static Synth ChaseStart()
    {
        var s = new Synth(2.4f);
        foreach (var n in new[] { C5, E5, G5 })
        {
            s.Note(0f, 0.3f, n, Wave.Pulse, 0.16f, 8f);
        }

        float[] gaps = [0.24f, 0.28f, 0.23f, 0.19f, 0.16f, 0.135f, 0.115f, 0.105f, 0.095f];
        int[] run = [C5, D5, E5, G5, A5, C6, D6, E6, G6, C7];
        var t = 0.4f;
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(t, 0.09f, run[i], Wave.Pulse, 0.3f, 14f);
            s.Noise(t, 0.015f, 0.06f, 150f, 0.7f);
            t += i < gaps.Length ? gaps[i] : 0.1f;
        }

        s.Tone(0f, 2.4f, Synth.Hz(C3), Synth.Hz(C4 + 7), Wave.Triangle, 0.3f, 0f, 0f, 0.02f, 0.45f);
        foreach (var n in new[] { C6, E6, G6 })
        {
            s.Note(1.95f, 0.45f, n, Wave.Pulse, 0.1f, 5f);
        }

        return s;
    }

    /// <summary>Even ticks with a soft whirr; it is replayed back to back while the light runs fast.</summary>
    private static Synth FastChase()
    {
        var s = new Synth(0.35f);
        for (var i = 0; i < 7; i++)
        {
            s.Tone(i * 0.05f, 0.028f, i % 2 == 0 ? 1320f : 990f, i % 2 == 0 ? 1250f : 940f, Wave.Square, 0.3f, 50f);
        }

        s.Tone(0f, 0.35f, 220f, 230f, Wave.Triangle, 0.16f, 0f, 0.03f, 0.02f, 0.05f);
        return s;
    }

    /// <summary>Ticks that slow and fall in pitch as the light comes to rest.</summary>
    private static Synth SlowDown()
    {
        var s = new Synth(1.6f);
        var t = 0f;
        var gap = 0.05f;
        for (var i = 0; t < 1.5f; i++)
        {
            var k = t / 1.5f;
            var f = 1400f * MathF.Pow(600f / 1400f, k);
            s.Tone(t, 0.035f, f, f * 0.95f, Wave.Square, 0.3f, 40f);
            s.Noise(t, 0.012f, 0.08f, 200f, 0.6f);
            t += gap;
            gap *= 1.12f;
        }

        return s;
    }

    /// <summary>A climbing pentatonic run that ends in a bright chord: the feature lamps fill in.</summary>
    private static Synth FillRun()
    {
        var s = new Synth(2.6f);
        int[] scale = [0, 2, 4, 7, 9];
        for (var i = 0; i < 25; i++)
        {
            var j = i * 2 / 3;
            var midi = C4 + (j / 5 * 12) + scale[j % 5];
            s.Note(i * 0.09f, 0.08f, midi, Wave.Pulse, 0.25f, 14f);
            if (i % 4 == 0)
            {
                s.Note(i * 0.09f, 0.16f, C3 + (i / 4 * 2), Wave.Triangle, 0.3f, 8f);
            }
        }

        foreach (var n in new[] { C6, E6, G6 })
        {
            s.Note(2.25f, 0.35f, n, Wave.Square, 0.14f, 6f);
        }

        return s;
    }

    /// <summary>Alternating alarm beeps, one tone per step of <paramref name="step"/> seconds.</summary>
    private static Synth Beeps(float length, int[] tones, float step, Wave wave)
    {
        var s = new Synth(length);
        var n = (int)(length / step);
        for (var i = 0; i < n; i++)
        {
            s.Note(i * step, step * 0.7f, tones[i % tones.Length], wave, 0.3f, 3f);
        }

        return s;
    }

    private static Synth Sweep()
    {
        var s = new Synth(0.8f);
        s.Tone(0f, 0.65f, 300f, 2400f, Wave.Square, 0.25f, 0f, 0.02f, 0.01f, 0.05f);
        s.Tone(0.6f, 0.2f, 2400f, 1200f, Wave.Triangle, 0.3f, 12f);
        return s;
    }

    /// <summary>A bell-like catch: a pure tone with a quieter upper partial, ringing out.</summary>
    private static Synth Ding()
    {
        var s = new Synth(0.4f);
        s.Note(0f, 0.4f, E6, Wave.Sine, 0.5f, 9f);
        s.Tone(0f, 0.4f, Synth.Hz(E6) * 2.76f, Synth.Hz(E6) * 2.76f, Wave.Sine, 0.18f, 16f);
        s.Note(0f, 0.4f, E6, Wave.Triangle, 0.15f, 12f);
        return s;
    }

    private static Synth Bubbles()
    {
        var s = new Synth(1.3f);
        int[] run = [C5, E5, G5, C6, E6, C6, G5, E5, D5, G5, B5, D6, G6, D6, B5, G5];
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(i * 0.08f, 0.07f, run[i], Wave.Triangle, 0.4f, 10f);
            s.Note((i * 0.08f) + 0.04f, 0.05f, run[i] + 12, Wave.Pulse, 0.08f, 20f);
        }

        return s;
    }

    private static Synth Arpeggio(float length, int[] notes, float step, float tail)
    {
        var s = new Synth(length);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            s.Note(i * step, last ? tail : step, notes[i], Wave.Square, 0.28f, last ? 8f : 12f);
        }

        s.Noise(0f, length, 0.05f, 8f, 0.9f);
        return s;
    }

    /// <summary>A bouncy tune over an oom-pah bass for the jump feature.</summary>
    private static Synth JumpMusic()
    {
        var s = new Synth(1.5f);
        int[] tune = [G5, C6, E6, G6, E6, C6, D6, G6, E6, C6, D6, C6];
        for (var i = 0; i < tune.Length; i++)
        {
            var last = i == tune.Length - 1;
            s.Note(i * 0.125f, last ? 0.12f : 0.11f, tune[i], Wave.Pulse, 0.26f, 6f);
            s.Note(i * 0.125f, 0.1f, i % 2 == 0 ? C3 : G3, Wave.Triangle, 0.35f, 10f);
        }

        return s;
    }

    private static Synth Trill()
    {
        var s = new Synth(0.3f);
        for (var i = 0; i < 12; i++)
        {
            var f = i % 2 == 0 ? 1800f : 2200f;
            s.Tone(i * 0.025f, 0.024f, f, f, Wave.Square, 0.3f * (1f - (i / 14f)), 0f, 0f, 0.002f, 0.004f);
        }

        return s;
    }

    /// <summary>The classic two-note coin with a metallic clink.</summary>
    private static Synth Coin()
    {
        var s = new Synth(0.5f);
        s.Note(0f, 0.07f, B5, Wave.Square, 0.3f);
        s.Note(0.07f, 0.43f, E6, Wave.Square, 0.3f, 6f);
        s.Noise(0f, 0.05f, 0.2f, 60f, 0.95f);
        s.Noise(0.07f, 0.05f, 0.12f, 60f, 0.95f);
        return s;
    }

    private static Synth Jingle(float length, int[] run, float step, int[] chord)
    {
        var s = new Synth(length);
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(i * step, step * 0.9f, run[i], Wave.Pulse, 0.28f, 6f);
        }

        var end = run.Length * step;
        foreach (var n in chord)
        {
            s.Note(end, length - end, n, Wave.Square, 0.16f, 3.5f, 0.006f);
        }

        s.Note(end, length - end, chord[0] - 24, Wave.Triangle, 0.35f, 3f);
        return s;
    }

    /// <summary>Ta-ta-ta taaa, then a rising resolution onto a long held chord.</summary>
    private static Synth Fanfare()
    {
        var s = new Synth(1.8f);
        (int Note, float At, float Len)[] tune =
        [
            (G5, 0f, 0.1f), (G5, 0.12f, 0.1f), (G5, 0.24f, 0.1f), (C6, 0.36f, 0.34f),
            (A5, 0.72f, 0.1f), (B5, 0.84f, 0.1f), (C6, 0.96f, 0.84f),
        ];
        foreach (var (n, at, len) in tune)
        {
            s.Note(at, len, n, Wave.Pulse, 0.3f, 2f, len > 0.5f ? 0.008f : 0f);
            s.Note(at, len, n - 5, Wave.Square, 0.12f, 3f);
        }

        s.Note(0f, 0.36f, C3, Wave.Triangle, 0.35f, 3f);
        s.Note(0.36f, 0.36f, G3, Wave.Triangle, 0.35f, 3f);
        s.Note(0.96f, 0.84f, C3, Wave.Triangle, 0.4f, 2f);
        s.Noise(0.96f, 0.3f, 0.1f, 10f, 0.8f);
        return s;
    }

    /// <summary>
    /// Every game ends with it, so it is short and quiet: one soft tick, then silence that lasts past the
    /// end pause (the table plays it again whenever it has ended while the pause runs).
    /// </summary>
    private static Synth EndCadence()
    {
        var s = new Synth(2.6f);
        s.Note(0f, 0.09f, C5, Wave.Triangle, 0.5f, 30f);
        s.Note(0.005f, 0.06f, G5, Wave.Sine, 0.2f, 40f);
        return s;
    }

    /// <summary>Our own win tune on top of the table's sounds, longer for bigger wins (tier 1 a x2, tier 5 a BAR win).</summary>
    private static Synth Celebration(int tier)
    {
        int[][] tunes =
        [
            [C6, E6, G6],
            [G5, C6, E6, G6],
            [C5, E5, G5, C6, E6, G6],
            [C5, E5, G5, C6, G5, C6, E6, G6],
            [C5, E5, G5, C6, E5, G5, C6, E6, G5, C6, E6, G6],
        ];
        float[] lengths = [0.7f, 1.1f, 1.6f, 2.2f, 3.2f];
        var tune = tunes[tier - 1];
        var length = lengths[tier - 1];
        var s = new Synth(length);
        var step = 0.085f;
        for (var i = 0; i < tune.Length; i++)
        {
            s.Note(i * step, step * 0.9f, tune[i], Wave.Square, 0.2f, 7f);
            s.Note(i * step, step * 0.9f, tune[i] - 12, Wave.Triangle, 0.22f, 7f);
        }

        var end = tune.Length * step;
        var hold = length - end;
        foreach (var n in new[] { C6, E6, G6 })
        {
            s.Note(end, hold, n, Wave.Pulse, 0.12f, 2.2f, 0.01f);
        }

        s.Note(end, hold, C3, Wave.Triangle, 0.35f, 2f);
        if (tier >= 3)
        {
            // Sparkles over the held chord.
            for (var t = end; t < length - 0.2f; t += 0.11f)
            {
                s.Note(t, 0.06f, (int)(C7 + (((int)(t * 100) % 3) * 4)), Wave.Sine, 0.08f, 20f);
            }
        }

        return s;
    }

    /// <summary>Wah, wah, wah, waaah.</summary>
    private static Synth Sad()
    {
        var s = new Synth(1.0f);
        int[] steps = [E4, E4 - 1, E4 - 2];
        for (var i = 0; i < steps.Length; i++)
        {
            s.Note(i * 0.22f, 0.2f, steps[i], Wave.Square, 0.28f, 2f);
        }

        s.Tone(0.66f, 0.34f, Synth.Hz(E4 - 3), Synth.Hz(E4 - 4), Wave.Square, 0.28f, 3f, 0.02f);
        s.Tone(0f, 1.0f, Synth.Hz(C3), Synth.Hz(C3 - 2), Wave.Triangle, 0.3f, 1.5f);
        return s;
    }

    private static Synth Fall()
    {
        var s = new Synth(1.0f);
        s.Tone(0f, 0.8f, 800f, 150f, Wave.Triangle, 0.45f, 1f, 0.02f);
        s.Tone(0f, 0.8f, 400f, 75f, Wave.Square, 0.12f, 2f);
        s.Noise(0.78f, 0.22f, 0.4f, 18f, 0.15f);
        return s;
    }

    /// <summary>A rising, wavering tone over accelerating ticks: the jump is about to land.</summary>
    private static Synth Tension()
    {
        var s = new Synth(2.2f);
        s.Tone(0f, 2.2f, 200f, 900f, Wave.Saw, 0.14f, 0f, 0.03f, 0.05f, 0.25f);
        s.Tone(0f, 2.2f, 100f, 450f, Wave.Triangle, 0.25f, 0f, 0f, 0.05f, 0.25f);
        var t = 0f;
        var gap = 0.2f;
        while (t < 2.05f)
        {
            s.Noise(t, 0.02f, 0.25f, 120f, 0.7f);
            t += gap;
            gap = Math.Max(0.05f, gap * 0.88f);
        }

        return s;
    }

    private static Synth Impact()
    {
        var s = new Synth(1.0f);
        s.Noise(0f, 0.5f, 0.6f, 9f, 0.35f);
        s.Tone(0f, 0.3f, 180f, 50f, Wave.Sine, 0.6f, 6f);
        foreach (var n in new[] { C5, E5, G5, C6 })
        {
            s.Note(0.05f, 0.95f, n, Wave.Pulse, 0.12f, 3.5f);
        }

        return s;
    }

    private static Synth Blip(float length, float f0, float f1, Wave wave)
    {
        var s = new Synth(length);
        s.Tone(0f, length, f0, f1, wave, 0.4f, 25f, 0f, 0.002f, 0.02f);
        return s;
    }

    private static Synth PlayPress()
    {
        var s = new Synth(0.3f);
        s.Tone(0f, 0.12f, 400f, 1600f, Wave.Square, 0.3f, 4f);
        s.Note(0.12f, 0.18f, C6, Wave.Triangle, 0.45f, 12f);
        return s;
    }

    private static Synth TwoStep(float length, int first, int second)
    {
        var s = new Synth(length);
        s.Note(0f, 0.08f, first, Wave.Pulse, 0.3f, 10f);
        s.Note(0.08f, length - 0.08f, second, Wave.Pulse, 0.3f, 12f);
        return s;
    }

    private static Synth Click()
    {
        var s = new Synth(0.06f);
        s.Tone(0f, 0.04f, 2000f, 1500f, Wave.Square, 0.3f, 80f, 0f, 0.001f, 0.01f);
        s.Noise(0f, 0.03f, 0.2f, 150f, 0.8f);
        return s;
    }
}
