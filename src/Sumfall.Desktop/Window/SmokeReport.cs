using System.Globalization;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Collects the figures of a smoke run: how long our own work took per frame, how much it
/// allocated once warmed up, and how long the game took to show its first frame.
/// </summary>
public sealed class SmokeReport
{
    /// <summary>Frames left out of the allocation figure while caches and the JIT settle.</summary>
    public const int WarmupFrames = 30;

    private readonly double[] _frameMs;
    private int _frames;
    private long _allocatedAtWarm = -1;
    private long _allocatedAtEnd;
    private int _warmFrame;

    public SmokeReport(int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        _frameMs = new double[frames];
        Frames = frames;
        // Short runs measure everything after the first frame.
        _warmFrame = frames > WarmupFrames ? WarmupFrames : Math.Min(1, frames);
    }

    public int Frames { get; }
    public int Recorded => _frames;
    public bool Done => _frames >= Frames;
    public double MsToFirstFrame { get; set; }

    /// <summary>Where the board's tiles were drawn in the last frame, in window pixels: x, y, w, h.</summary>
    public (int X, int Y, int W, int H) BoardPixels { get; set; }

    /// <summary>Records one finished frame: its work time and the thread's allocation counter after it.</summary>
    public void Frame(double workMs, long allocatedBytesSoFar)
    {
        if (_frames >= Frames) return;
        _frameMs[_frames++] = workMs;
        if (_frames == _warmFrame) _allocatedAtWarm = allocatedBytesSoFar;
        _allocatedAtEnd = allocatedBytesSoFar;
    }

    public double BytesPerFrame
    {
        get
        {
            int measured = _frames - _warmFrame;
            if (_allocatedAtWarm < 0 || measured <= 0) return 0;
            return (_allocatedAtEnd - _allocatedAtWarm) / (double)measured;
        }
    }

    public double Percentile(double p) => Percentile(_frameMs.AsSpan(0, _frames), p);

    /// <summary>Nearest-rank percentile (p in 0..100) of the values; 0 for none.</summary>
    public static double Percentile(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The one-line report printed at the end of a smoke run.</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{{\"frames\":{_frames},\"frameMsP50\":{Percentile(50):0.###},\"frameMsP99\":{Percentile(99):0.###}," +
            $"\"bytesPerFrame\":{BytesPerFrame:0.#},\"msToFirstFrame\":{MsToFirstFrame:0.#}," +
            $"\"boardPixels\":[{BoardPixels.X},{BoardPixels.Y},{BoardPixels.W},{BoardPixels.H}]}}");
    }
}
