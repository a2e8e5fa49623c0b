using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>Animation states shared by the screens.</summary>
public static class Animations
{
    /// <summary>A slow scale pulse: the newest unlocked slot of the map.</summary>
    public static AnimationState Breathe() => new("Breathe", 1.6f, loop: true, (o, t) =>
    {
        if (o.Rect != null) o.Rect.Scale = 1f + 0.07f * MathF.Sin(MathF.Tau * t / 1.6f);
    });

    /// <summary>A short pop: a star or a title appearing.</summary>
    public static AnimationState PopIn() => new("PopIn", 0.35f, loop: false, (o, t) =>
    {
        if (o.Rect == null) return;
        float k = MathF.Min(1f, t / 0.35f);
        o.Rect.Scale = k < 0.7f ? 0.4f + 0.9f * (k / 0.7f) : 1.3f - 0.3f * ((k - 0.7f) / 0.3f);
    });
}

/// <summary>Plays an animation state from its start every time its object is shown.</summary>
public sealed class PlayOnShow : Behaviour
{
    public string state = "PopIn";

    protected internal override void OnEnable() => gameObject.Animator?.Play(state);
}
