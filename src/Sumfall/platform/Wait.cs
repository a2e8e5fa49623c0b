namespace Sumfall.Platform;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    /// <summary>Seconds of scaled game time; 0 means the next frame.</summary>
    public readonly float Seconds;

    private Wait(float seconds) => Seconds = seconds;

    /// <summary>Waits this many seconds of scaled game time (stands still while paused).</summary>
    public static Wait ForSeconds(float seconds) => new(seconds);

    /// <summary>Resumes in the next frame's routine step.</summary>
    public static Wait NextFrame => new(0f);
}
