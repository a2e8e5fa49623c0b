using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// A few tiles drifting slowly up beside the title of the main menu. They wrap round within
/// their band, fading in at its foot and out at its top, so none is ever seen crossing the
/// buttons above or below the band.
/// </summary>
public sealed class DriftingTiles : Behaviour
{
    public float speed = 40f;
    /// <summary>The lane of the first child; the children take two lanes in turn from it.</summary>
    public int firstLane;
    /// <summary>The share of the band at either end over which a tile fades.</summary>
    public float fadeShare = 0.22f;

    protected internal override void OnEnable() => Fade();

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        float height = gameObject.Rect?.H ?? Engine.CanvasHeight;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            // Every tile of a lane moves at the lane's pace, so tiles never run into each other.
            rect.Y -= speed * (0.7f + 0.12f * (firstLane + i % 2)) * dt;
            if (rect.Y < -rect.H) rect.Y += height + rect.H;
        }
        Fade();
    }

    private void Fade()
    {
        float height = gameObject.Rect?.H ?? Engine.CanvasHeight;
        float band = MathF.Max(1f, height * fadeShare);
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            // Wholly inside the band in its middle, gone before it leaves at either end.
            float top = rect.Y, bottom = height - (rect.Y + rect.H);
            float k = Math.Clamp(MathF.Min(top, bottom) / band, 0f, 1f);
            rect.Alpha = k * k * (3f - 2f * k);
        }
    }
}
