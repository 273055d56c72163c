namespace Fruvela.Engine;

/// <summary>A mono sound in 32-bit float samples; its length is what the audio clock uses.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, int sampleRate, float[] samples)
        : this(name, sampleRate, samples.Length)
    {
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip of a known length whose samples are made when they are first read: a table played without sound never makes them.</summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> render)
        : this(name, sampleRate, sampleCount)
    {
        _samples = new Lazy<float[]>(
            () => render() is { } s && s.Length == sampleCount ? s : throw new InvalidOperationException($"the clip {name} made a different number of samples than its {sampleCount}"),
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int sampleRate, int sampleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (sampleCount == 0)
        {
            throw new ArgumentException("a clip needs at least one sample", nameof(sampleCount));
        }

        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _samples = null!;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount { get; }

    public float[] Samples => _samples.Value;

    /// <summary>Length in seconds.</summary>
    public float length => (float)SampleCount / SampleRate;

    public override string ToString() => Name;
}
