using Fruvela.Engine;

namespace Fruvela.Game;

internal enum Wave
{
    Square,
    Pulse,
    Triangle,
    Saw,
    Sine,
}

/// <summary>
/// A tiny chiptune mixer: enveloped oscillators and noise summed into one buffer, then levelled. The
/// parts are noted as they are added and mixed when the clip's samples are first read.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private readonly int length;
    private readonly List<Action<float[]>> parts = [];
    private uint seed;

    public Synth(float seconds) => length = (int)MathF.Round(seconds * Rate);

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880.
    /// </summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A tone gliding from f0 to f1, with attack, exponential decay and a release at its end.</summary>
    public void Tone(float start, float length, float f0, float f1, Wave wave, float volume, float decay = 0f, float vibrato = 0f, float attack = 0.004f, float release = 0.02f) =>
        parts.Add(mix => Tone(mix, start, length, f0, f1, wave, volume, decay, vibrato, attack, release));

    private static void Tone(float[] mix, float start, float length, float f0, float f1, Wave wave, float volume, float decay, float vibrato, float attack, float release)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            var t = (float)i / Rate;
            var k = t / length;
            var f = f0 * MathF.Pow(f1 / f0, k) * (1f + (vibrato * MathF.Sin(2f * MathF.PI * 6f * t)));
            phase += f / Rate;
            var p = (float)(phase - Math.Floor(phase));
            var s = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Pulse => p < 0.25f ? 1f : -0.33f,
                Wave.Triangle => (4f * MathF.Abs(p - 0.5f)) - 1f,
                Wave.Saw => (2f * p) - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            mix[first + i] += s * volume * Envelope(t, length, attack, release, decay);
        }
    }

    public void Note(float start, float length, int midi, Wave wave, float volume, float decay = 0f, float vibrato = 0f) =>
        Tone(start, length, Hz(midi), Hz(midi), wave, volume, decay, vibrato);

    /// <summary>A noise burst; <paramref name="brightness"/> 0..1 from dull thud to bright hiss.</summary>
    public void Noise(float start, float length, float volume, float decay, float brightness) =>
        parts.Add(mix => Noise(mix, start, length, volume, decay, brightness));

    private void Noise(float[] mix, float start, float length, float volume, float decay, float brightness)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var low = 0f;
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            seed = (seed * 1664525u) + 1013904223u;
            var white = ((seed >> 8) / 8388608f) - 1f;
            low += (white - low) * brightness;
            var t = (float)i / Rate;
            mix[first + i] += low * volume * Envelope(t, length, 0.001f, 0.01f, decay);
        }
    }

    /// <summary>The clip, scaled to the given peak, with short fades so it neither starts nor ends with a click.</summary>
    public AudioClip Build(string name, float peak = 0.6f) => new(name, Rate, length, () => Render(peak));

    private float[] Render(float peak)
    {
        var mix = new float[length];
        seed = 0x9E3779B9u;
        foreach (var part in parts)
        {
            part(mix);
        }

        var max = mix.Max(MathF.Abs);
        var gain = max > 1e-6f ? peak / max : 0f;
        var fadeIn = (int)(0.003f * Rate);
        var fadeOut = (int)(0.015f * Rate);
        var output = new float[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            var edge = Math.Min(1f, Math.Min((float)i / fadeIn, (float)(mix.Length - 1 - i) / fadeOut));
            output[i] = Math.Clamp(mix[i] * gain * edge, -1f, 1f);
        }

        return output;
    }

    /// <summary>
    /// The release ends exactly at length: with length 0.1 and release 0.02 the level starts to
    /// fall at 0.08 and is halved at 0.09. Attack and release must be above zero; a decay of 0
    /// holds the level.
    /// </summary>
    private static float Envelope(float t, float length, float attack, float release, float decay)
    {
        var a = Math.Min(1f, t / attack);
        var r = Math.Clamp((length - t) / release, 0f, 1f);
        return a * r * (decay > 0f ? MathF.Exp(-decay * t) : 1f);
    }
}
