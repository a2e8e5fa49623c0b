using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>Turns the loading cover's dots, so a wait never looks like a freeze.</summary>
public sealed class Spinner : Behaviour
{
    private float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            float phase = _t * 3f - i * 0.6f;
            rect.Scale = 0.7f + 0.3f * MathF.Max(0f, MathF.Sin(phase));
        }
    }
}
