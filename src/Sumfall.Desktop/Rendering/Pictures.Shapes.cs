/*
 * Draws the last group of icons, to which Draw turns when its own switch has no case for a
 * picture. ShapeModeIcon picks the drawing, while Tick and Cross can also be called directly with
 * a stroke width of the caller's choice. Positions are shares of the side s, so the marks scale
 * with their square.
 */
using System.Numerics;
using Sumfall.Platform;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

// The shape mode's marks and icon, in a square of side s at (x, y).
internal static partial class Pictures
{
    private static void ShapeModeIcon(Picture picture, float x, float y, float s, RColor color)
    {
        // A picture without a case here draws nothing, as no other switch follows this one.
        switch (picture)
        {
            case Picture.Tick: Tick(new Vector2(x, y), s, s * 0.16f, color); break;
            case Picture.Cross: Cross(new Vector2(x, y), s, s * 0.16f, color); break;
            case Picture.Ring: Shapes.Arc(new Vector2(x + s * 0.5f, y + s * 0.5f), s * 0.34f, s * 0.15f, 0f, 360f, color); break;
            case Picture.Cube: CubeIcon(x, y, s, color); break;
        }
    }

    /// <summary>A tick in the square at <paramref name="at"/> of side s (also drawn on the 3-D copies).</summary>
    public static void Tick(Vector2 at, float s, float thick, RColor color)
    {
        var a = at + new Vector2(0.16f, 0.54f) * s;
        var b = at + new Vector2(0.42f, 0.78f) * s;
        var c = at + new Vector2(0.86f, 0.26f) * s;
        Shapes.Capsule(a, b, thick, color);
        Shapes.Capsule(b, c, thick, color);
    }

    public static void Cross(Vector2 at, float s, float thick, RColor color)
    {
        Shapes.Capsule(at + new Vector2(0.2f, 0.2f) * s, at + new Vector2(0.8f, 0.8f) * s, thick, color);
        Shapes.Capsule(at + new Vector2(0.2f, 0.8f) * s, at + new Vector2(0.8f, 0.2f) * s, thick, color);
    }

    // A cube seen from above a corner: three faces, lit from the top left.
    private static void CubeIcon(float x, float y, float s, RColor color)
    {
        var c = new Vector2(x + s * 0.5f, y + s * 0.5f);
        float r = s * 0.46f;
        // A corner of the hexagon round c. As y grows downward, -90 degrees is the top corner and
        // the angles run clockwise.
        Vector2 P(float degrees, float k = 1f) => c + new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * r * k;
        Span<Vector2> top = stackalloc Vector2[] { P(-150), P(-90), P(-30), c };
        // Neighbouring faces reuse the same corners and c, so their edges meet exactly.
        Span<Vector2> leftFace = stackalloc Vector2[] { P(150), P(-150), c, P(90) };
        Span<Vector2> rightFace = stackalloc Vector2[] { c, P(-30), P(30), P(90) };
        Shapes.Polygon(Centre(top), top, Lighter(color, 0.1f));
        Shapes.Polygon(Centre(leftFace), leftFace, Darker(color, 0.22f));
        Shapes.Polygon(Centre(rightFace), rightFace, Darker(color, 0.42f));
    }

    /// <summary>
    /// The mean of the corners, which lies inside a convex face. It needs at least one point, as
    /// zero divided by zero gives NaN.
    /// </summary>
    private static Vector2 Centre(ReadOnlySpan<Vector2> points)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < points.Length; i++) sum += points[i];
        return sum / points.Length;
    }
}
