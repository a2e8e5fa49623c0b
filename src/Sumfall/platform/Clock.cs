namespace Sumfall.Platform;

/// <summary>The local date and time, passed in so tests can set it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>Frame time as the game reads it.</summary>
public sealed class EngineTime
{
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }

    private float _timeScale = 1f;
    /// <summary>Global time scale: 1 in play, 1e-7 while paused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Seconds of one physics step, in scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;
}
