namespace Fruvela.Engine;

/// <summary>The engine's own audio clock: it runs with the frame clock, sound device or not.</summary>
public sealed class AudioClock
{
    public double DspTime { get; internal set; }

    internal void Advance(float deltaTime) => DspTime += deltaTime;
}

/// <summary>The audio clock of the running world.</summary>
public static class AudioSettings
{
    public static double dspTime => World.Current.Audio.DspTime;
}
