using System.Diagnostics;

namespace Sumfall.Headless;

/// <summary>
/// What a stretch of frames cost: the frames played per second of wall time and the managed
/// memory this thread allocated per frame. Started just before the frames and read just after;
/// the meter itself allocates nothing, so it does not count itself.
/// </summary>
public readonly struct RunMeter
{
    private readonly long _startedAt;
    private readonly long _allocatedBefore;

    private RunMeter(long startedAt, long allocatedBefore)
    {
        _startedAt = startedAt;
        _allocatedBefore = allocatedBefore;
    }

    public static RunMeter Start()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        return new RunMeter(Stopwatch.GetTimestamp(), allocated);
    }

    /// <summary>The figures of the <paramref name="frames"/> played since <see cref="Start"/>, each to one decimal.</summary>
    public RunFigures Read(long frames)
    {
        var elapsed = Stopwatch.GetElapsedTime(_startedAt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        return new RunFigures(
            Math.Round(frames / Math.Max(elapsed.TotalSeconds, 1e-9), 1),
            Math.Round(allocated / (double)Math.Max(1, frames), 1));
    }
}

/// <summary>What a run of frames cost, as <see cref="RunMeter"/> read it.</summary>
public readonly record struct RunFigures(double FramesPerSecond, double BytesPerFrame);
