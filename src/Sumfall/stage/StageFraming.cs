using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Frames Shape Run's camera for the window, whenever it changes size or shape: the stage (its
/// floor, and the spawn field with a copy's size round it, up to <see cref="Framing.RiseShown"/>
/// above the floor) is seen as large as fits the camera's view, from a little above. The ceiling
/// that takes the copies away goes just above the view's top edge, so a copy rises out of sight
/// (or behind the bar that hides the view's top) before it is taken; and the menus' display
/// models are put where their screens show them, at the places marked by interface elements.
/// </summary>
public sealed class StageFraming : Behaviour
{
    public Camera camera = null!;
    public GameObject? ceiling;
    public Framing framing = new();
    /// <summary>Each model to show on a menu and the element that marks its place: the model shows in its middle, half its height tall.</summary>
    public (GameObject model, GameObject spot)[] showcases = Array.Empty<(GameObject, GameObject)>();

    /// <summary>How tall a display model shows, as a share of its mark's height (its corners turn through the rest).</summary>
    public const float ShowcaseShare = 0.45f;

    private Action? _frame;

    protected internal override void OnEnable()
    {
        _frame ??= Frame;
        Engine.LayoutChanged += _frame;
        Frame();
    }

    protected internal override void OnDisable()
    {
        if (_frame != null) Engine.LayoutChanged -= _frame;
    }

    /// <summary>Places the camera, the ceiling and the display models for the view as it is laid out now.</summary>
    public void Frame()
    {
        var v = camera.Viewport;
        if (!(v.W > 0f) || !(v.H > 0f)) return;
        var shot = framing.Solve(v.W / v.H, camera.fieldOfView);
        gameObject.position = shot.Eye;
        gameObject.rotation = shot.Rotation;
        if (ceiling != null)
        {
            float thickness = ceiling.Collider?.Size.Y ?? 0f;
            ceiling.position = new Vector3(0f, shot.CeilingBottom + thickness * 0.5f, 0f);
        }
        float t = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var (model, spot) in showcases)
        {
            // On the ray through the mark's middle, as far off as makes the model that tall there.
            var mark = Engine.AbsoluteRect(spot);
            var centre = mark.Center;
            float canvasSize = mark.H * ShowcaseShare;
            float u = (centre.X - v.X) / v.W * 2f - 1f;
            float w = 1f - (centre.Y - v.Y) / v.H * 2f;
            float modelSize = model.Mesh?.Size.Y ?? 40f;
            float depth = modelSize / (canvasSize / (v.H * 0.5f) * t);
            var local = new Vector3(u * t * (v.W / v.H), w * t, -1f) * depth;
            model.position = shot.Eye + Vector3.Transform(local, shot.Rotation);
        }
    }
}

/// <summary>What the Shape Run camera must show, and the shot that shows it in a view of a given shape.</summary>
public sealed record Framing
{
    /// <summary>How far the camera looks down at the stage, in degrees.</summary>
    public float PitchDegrees { get; init; } = 14f;
    /// <summary>How much of a copy's rise above the floor the view shows.</summary>
    public float RiseShown { get; init; } = 280f;
    /// <summary>The floor's lowest point, under the stage's pad.</summary>
    public float FloorY { get; init; } = -18f;
    /// <summary>Half the width (and depth) of what lies on the floor: the floor's disc, the field and a copy over its edge.</summary>
    public float Half { get; init; } = 125f;
    /// <summary>The size of a spawned copy.</summary>
    public float CopySize { get; init; } = 40f;
    /// <summary>Room round the stage in the view, as a share of the view's half size.</summary>
    public float Margin { get; init; } = 0.05f;

    /// <summary>Where the camera stands and how it turns, and the lowest height at which a ceiling takes copies unseen.</summary>
    public readonly record struct Shot(Vector3 Eye, Quaternion Rotation, float CeilingBottom);

    /// <summary>The camera's turn: looking along −z, tipped down by the pitch.</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -PitchDegrees * MathF.PI / 180f);

    /// <summary>The shot for a view <paramref name="aspect"/> times as wide as tall, seen through a vertical angle of <paramref name="fieldOfView"/> degrees.</summary>
    public Shot Solve(float aspect, float fieldOfView)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float pitch = PitchDegrees * MathF.PI / 180f;
        var back = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch));
        var rotation = Rotation;
        var toEye = Quaternion.Conjugate(rotation);

        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new Vector3((i & 1) == 0 ? -Half : Half, (i & 2) == 0 ? FloorY : FloorY + RiseShown, (i & 4) == 0 ? -Half : Half);

        // Aim at the box's middle height and step back until it fits; a few rounds centre the aim.
        float aimY = FloorY + RiseShown * 0.5f;
        float distance = 0f;
        float limit = 1f - Margin;
        for (int round = 0; round < 4; round++)
        {
            float lo = 1f, hi = 50000f;
            for (int k = 0; k < 48; k++)
            {
                float d = (lo + hi) * 0.5f;
                var (x0, x1, y0, y1) = Extent(box, new Vector3(0f, aimY, 0f) + back * d, toEye, t, aspect);
                if (x0 >= -limit && x1 <= limit && y0 >= -limit && y1 <= limit) hi = d;
                else lo = d;
            }
            distance = hi;
            var (_, _, b0, b1) = Extent(box, new Vector3(0f, aimY, 0f) + back * distance, toEye, t, aspect);
            aimY += (b0 + b1) * 0.5f * t * distance;
        }
        var eye = new Vector3(0f, aimY, 0f) + back * distance;

        // The view's top edge at the far side of the field is the highest point a copy shows at.
        var up = Vector3.Transform(Vector3.Normalize(new Vector3(0f, t, -1f)), rotation);
        float top = FloorY + RiseShown;
        if (up.Z < -1e-4f) top = MathF.Max(top, eye.Y + up.Y / -up.Z * (eye.Z + Half));
        return new Shot(eye, rotation, top + CopySize + 10f);
    }

    // The box's extent in the view, in shares of the view's half width and half height.
    private static (float x0, float x1, float y0, float y1) Extent(ReadOnlySpan<Vector3> box, Vector3 eye, Quaternion toEye, float t, float aspect)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in box)
        {
            var local = Vector3.Transform(p - eye, toEye);
            float z = MathF.Max(1e-3f, -local.Z);
            float u = local.X / z / (t * aspect), w = local.Y / z / t;
            x0 = MathF.Min(x0, u); x1 = MathF.Max(x1, u);
            y0 = MathF.Min(y0, w); y1 = MathF.Max(y1, w);
        }
        return (x0, x1, y0, y1);
    }
}
