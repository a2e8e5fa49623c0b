using System.Globalization;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Collects the figures of a smoke run. A frame is timed from one buffer swap (the return of
/// <c>EndDrawing</c>) to the next, which is what the player waits for, the graphics driver's work
/// included; the work before the swap (input, the engine step, drawing and handing the batch over)
/// is reported beside it. The first <see cref="WarmupFrames"/> frames, while the JIT, the caches and
/// the picture atlas settle, are left out of every per-frame figure and reported as one time. A run
/// measured from a point the host chooses (a board come to rest) warms up until <see cref="Ready"/>
/// and then measures <see cref="Frames"/> frames.
/// </summary>
public sealed class SmokeReport
{
    /// <summary>Frames left out of the per-frame figures; shorter runs leave out only the first frame.</summary>
    public const int WarmupFrames = 60;

    private readonly double[] _frameMs;
    private readonly double[] _workMs;
    private readonly bool _fromReady;
    private int _warmup;
    private int _frames;
    private int _measured;
    private double _firstFrameStart = double.NaN;
    private double _lastSwap = double.NaN;
    private double _warmupEnd = double.NaN;
    private long _allocatedAtWarm = -1;
    private long _allocatedAtEnd;
    private int _worldMeasured;
    private int _paintsAtWarm = -1;
    private int _lastPaints;

    /// <param name="frames">Frames in all, the warm-up included; with <paramref name="fromReady"/>, frames measured after it.</param>
    public SmokeReport(int frames, bool fromReady = false)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Frames = frames;
        _fromReady = fromReady;
        _warmup = fromReady ? int.MaxValue : frames > WarmupFrames ? WarmupFrames : Math.Min(1, frames);
        _frameMs = new double[frames];
        _workMs = new double[frames];
    }

    public int Frames { get; }
    public int Recorded => _frames;
    public bool Done => _fromReady ? _measured >= Frames : _frames >= Frames;

    /// <summary>The warm-up is over and frames are being measured.</summary>
    public bool Measuring => _frames >= _warmup;

    /// <summary>Ends the warm-up of a run measured from a point the host chooses: the next frame is the first measured.</summary>
    public void Ready()
    {
        if (!_fromReady || _warmup != int.MaxValue || _frames == 0) return;
        _warmup = _frames;
        _warmupEnd = _lastSwap;
        _allocatedAtWarm = _allocatedAtEnd;
    }

    /// <summary>The process's peak resident memory so far, in megabytes (0 where the system does not tell).</summary>
    public double PeakRssMb { get; set; }

    /// <summary>This process's peak resident memory so far, in megabytes; 0 where the system does not tell.</summary>
    public static double ProcessPeakRssMb()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>What a simulated player did in the measured frames, for a run that played: its way of play, swipes and equations solved.</summary>
    public (string Play, int Swipes, int Solved)? Played { get; set; }
    public double MsToFirstFrame { get; set; }

    /// <summary>Where the board's tiles were drawn in the last frame, in window pixels: x, y, w, h.</summary>
    public (int X, int Y, int W, int H) BoardPixels { get; set; }

    /// <summary>The buttons seen in the last frame, each with its rect in window pixels: x, y, w, h.</summary>
    public IReadOnlyList<(string Name, int X, int Y, int W, int H)> Buttons { get; set; } = Array.Empty<(string, int, int, int, int)>();

    /// <summary>Interface labels whose text ran out of their box in the last frame.</summary>
    public int LabelsOutOfBox { get; set; }

    /// <summary>Frames left out of the per-frame figures in this run.</summary>
    public int Warmup => Math.Min(_warmup, _frames);

    /// <summary>
    /// Records one finished frame. <paramref name="startMs"/> is when its work began and
    /// <paramref name="swapMs"/> when its swap returned, both on one running clock;
    /// <paramref name="workMs"/> is its work before the swap and
    /// <paramref name="allocatedBytesSoFar"/> the game thread's allocation counter after it.
    /// </summary>
    public void Frame(double startMs, double workMs, double swapMs, long allocatedBytesSoFar)
    {
        if (Done) return;
        if (_frames == 0) _firstFrameStart = startMs;
        _frames++;
        if (_frames > _warmup)
        {
            _frameMs[_measured] = swapMs - _lastSwap;
            _workMs[_measured] = workMs;
            _measured++;
        }
        if (_frames == _warmup && !_fromReady)
        {
            _warmupEnd = swapMs;
            _allocatedAtWarm = allocatedBytesSoFar;
        }
        _lastSwap = swapMs;
        _allocatedAtEnd = allocatedBytesSoFar;
    }

    /// <summary>
    /// Records how the frame just recorded drew its world: copied from the still layer or not, and
    /// how many times that layer had been painted so far (the renderer's count).
    /// </summary>
    public void World(bool fromStill, int stillPaintsSoFar)
    {
        if (_measured > _worldMeasured)
        {
            _worldMeasured = _measured;
            if (fromStill) StillFrames++;
            if (_paintsAtWarm < 0) _paintsAtWarm = _lastPaints;
            StillPaints = stillPaintsSoFar - _paintsAtWarm;
        }
        _lastPaints = stillPaintsSoFar;
    }

    /// <summary>Measured frames whose world was copied from the still layer.</summary>
    public int StillFrames { get; private set; }

    /// <summary>Times the still layer was painted during the measured frames.</summary>
    public int StillPaints { get; private set; }

    /// <summary>Wall time of the warm-up frames, from the start of the first to the swap of the last.</summary>
    public double WarmupMs => double.IsNaN(_warmupEnd) ? 0 : _warmupEnd - _firstFrameStart;

    /// <summary>Managed bytes the game thread allocated per frame after the warm-up.</summary>
    public double BytesPerFrame
    {
        get
        {
            if (_allocatedAtWarm < 0 || _measured <= 0) return 0;
            return (_allocatedAtEnd - _allocatedAtWarm) / (double)_measured;
        }
    }

    /// <summary>Swap-to-swap frame time after the warm-up.</summary>
    public double Percentile(double p) => Percentile(_frameMs.AsSpan(0, _measured), p);

    /// <summary>Work before the swap after the warm-up.</summary>
    public double WorkPercentile(double p) => Percentile(_workMs.AsSpan(0, _measured), p);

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
            $"\"workMsP50\":{WorkPercentile(50):0.###},\"warmupMs\":{WarmupMs:0.#}," +
            $"\"bytesPerFrame\":{BytesPerFrame:0.#},\"msToFirstFrame\":{MsToFirstFrame:0.#},\"warmupFrames\":{Warmup},\"peakRssMb\":{PeakRssMb:0.#}," +
            $"{PlayedJson()}" +
            $"\"boardPixels\":[{BoardPixels.X},{BoardPixels.Y},{BoardPixels.W},{BoardPixels.H}],\"labelsOutOfBox\":{LabelsOutOfBox}," +
            $"\"stillFrames\":{StillFrames},\"stillPaints\":{StillPaints}," +
            $"\"buttons\":[{ButtonsJson()}]}}");
    }

    private string PlayedJson() =>
        Played is { } p ? string.Create(CultureInfo.InvariantCulture, $"\"play\":\"{p.Play}\",\"swipes\":{p.Swipes},\"solved\":{p.Solved},") : "";

    private string ButtonsJson()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Buttons.Count; i++)
        {
            var (name, x, y, w, h) = Buttons[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"{System.Text.Json.JsonEncodedText.Encode(name)}\",\"rect\":[{x},{y},{w},{h}]}}");
        }
        return sb.ToString();
    }
}
