namespace Fruvela.Engine;

/// <summary>Frame clock, owned and advanced by the host.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds the current frame stands for.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the world began, at the start of this frame.</summary>
    public double Time { get; internal set; }

    public long FrameCount { get; internal set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}

/// <summary>The running world's frame time and running time.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Clock.DeltaTime;

    public static float time => (float)World.Current.Clock.Time;

    public static long frameCount => World.Current.Clock.FrameCount;

    /// <summary>The device's local date and time, through the world so tests can fix it.</summary>
    public static DateTime localNow => World.Current.LocalNow();
}
