namespace Sumfall.Platform;

/// <summary>The local date and time, passed in so tests can set it.</summary>
public interface IClock
{
    /// <summary>Now, as local time with its offset from universal time.</summary>
    DateTimeOffset Now { get; }

    /// <summary>The local time zone: what a date written without an offset is read in.</summary>
    TimeZoneInfo Zone { get; }
}

public sealed class SystemClock : IClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told (the headless host moves it with every frame).</summary>
public sealed class ManualClock : IClock
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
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
