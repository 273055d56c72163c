using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fruvela.Desktop;

/// <summary>
/// What the frame loop costs the main thread: bytes allocated and CPU time per frame, kept apart for
/// frames at rest and frames of a game under way. The first frames (start-up, first compilation) are left out.
/// </summary>
public sealed partial class FrameStats
{
    private const int WarmUpFrames = 120;

    private long _frames;
    private long _lastBytes;
    private long _lastCpu;
    private long _lastTicks;
    private long _uncounted;

    public Bucket AtRest { get; } = new();

    public Bucket InPlay { get; } = new();

    /// <summary>Leaves bytes allocated by the frame's diagnostics out of its figure.</summary>
    public void Uncounted(long bytes) => _uncounted += bytes;

    public void FrameEnded(bool inPlay)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _uncounted;
        var cpu = ThreadCpuNanoseconds();
        var ticks = Stopwatch.GetTimestamp();
        if (++_frames > WarmUpFrames)
        {
            (inPlay ? InPlay : AtRest).Add(bytes - _lastBytes, cpu - _lastCpu, ticks - _lastTicks);
        }

        _lastBytes = bytes;
        _lastCpu = cpu;
        _lastTicks = ticks;
    }

    /// <summary>CPU time of the calling thread, or 0 where it cannot be read.</summary>
    private static unsafe long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        Timespec t;
        return clock_gettime(ClockThreadCpuTime, &t) == 0 ? (t.Seconds * 1_000_000_000L) + t.Nanoseconds : 0;
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static unsafe partial int clock_gettime(int clock, Timespec* time);

    public sealed class Bucket
    {
        private long _frames;
        private long _bytes;
        private long _cpu;
        private long _ticks;

        public long Frames => _frames;

        /// <summary>Mean bytes allocated on the main thread per frame, or none before any frame counted.</summary>
        public double? BytesPerFrame => _frames == 0 ? null : Math.Round((double)_bytes / _frames, 1);

        /// <summary>Main thread CPU milliseconds per second of running, or none.</summary>
        public double? CpuMsPerSecond => _ticks == 0 || _cpu == 0 ? null : Math.Round(_cpu / 1e6 / (_ticks / (double)Stopwatch.Frequency), 1);

        internal void Add(long bytes, long cpu, long ticks)
        {
            _frames++;
            _bytes += bytes;
            _cpu += cpu;
            _ticks += ticks;
        }
    }
}
