using Sumfall.Platform;

namespace Sumfall;

/// <summary>A few tiles drifting slowly up behind the title of the main menu.</summary>
public sealed class DriftingTiles : Behaviour
{
    public float speed = 40f;
    /// <summary>The lane of the first child; the children take two lanes in turn from it.</summary>
    public int firstLane;

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        // The band is laid out over the window's whole height; the tiles wrap round within it.
        float height = gameObject.Rect?.H ?? Engine.CanvasHeight;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            // Every tile of a lane moves at the lane's pace, so tiles never run into each other.
            rect.Y -= speed * (0.7f + 0.12f * (firstLane + i % 2)) * dt;
            if (rect.Y < -rect.H) rect.Y += height + rect.H;
        }
    }
}
