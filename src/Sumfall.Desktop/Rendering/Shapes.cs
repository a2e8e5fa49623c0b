using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The vector shapes everything on screen is made of, in window pixels: rounded rectangles with
/// vertical gradients, soft edges and strokes, polygons, arcs and capsules. Each shape carries a
/// one-pixel feathered rim, so edges stay smooth with or without multisampling, and the same rim
/// widened makes soft shadows and glows. Nothing here allocates.
/// </summary>
internal static class Shapes
{
    /// <summary>Width of the smoothing rim, in pixels.</summary>
    public const float Rim = 1f;

    private const int MaxCornerSegments = 16;
    private const int MaxPerimeter = 4 * (MaxCornerSegments + 1);
    private const int Triangles = 0x0004; // RL_TRIANGLES

    // The rounded rectangle being drawn: per perimeter point, its corner's centre and direction.
    private static readonly Vector2[] Centres = new Vector2[MaxPerimeter];
    private static Vector2[] Directions = Array.Empty<Vector2>();
    private static int _count;
    private static float _radius;

    // The perimeter's directions for each number of corner segments, worked out once (the same
    // sums as for every shape before), instead of a sine and a cosine per point of every shape.
    private static readonly Vector2[][] CornerDirections = MakeCornerDirections();

    // A filled shape's points on its solid edge and on its faded edge, and their shades, each
    // worked out once per shape although three triangles meet at each.
    private static readonly Vector2[] SolidPoints = new Vector2[MaxPerimeter], FadedPoints = new Vector2[MaxPerimeter];
    private static readonly RColor[] SolidShades = new RColor[MaxPerimeter], FadedShades = new RColor[MaxPerimeter];

    private static readonly Vector2[] PolyInner = new Vector2[256];
    private static readonly Vector2[] PolyOuter = new Vector2[256];

    public static RColor WithAlpha(RColor c, byte a) => new(c.R, c.G, c.B, a);

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor(
            (byte)(a.R + (b.R - a.R) * t + 0.5f),
            (byte)(a.G + (b.G - a.G) * t + 0.5f),
            (byte)(a.B + (b.B - a.B) * t + 0.5f),
            (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    private static int CornerSegments(float radiusPx)
    {
        if (radiusPx <= 1.5f) return 1;
        return Math.Clamp((int)(MathF.Sqrt(radiusPx) * 1.7f), 2, MaxCornerSegments);
    }

    private static Vector2[][] MakeCornerDirections()
    {
        var table = new Vector2[MaxCornerSegments + 1][];
        table[0] = Array.Empty<Vector2>();
        for (int n = 1; n <= MaxCornerSegments; n++)
        {
            var directions = table[n] = new Vector2[4 * (n + 1)];
            int i = 0;
            for (int corner = 0; corner < 4; corner++)
            {
                float start = -MathF.PI * 0.5f + corner * MathF.PI * 0.5f;
                for (int j = 0; j <= n; j++)
                {
                    float a = start + MathF.PI * 0.5f * j / n;
                    directions[i++] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
            }
        }
        return table;
    }

    /// <summary>Lays out the perimeter of a rounded rectangle, clockwise from the top edge's right end.</summary>
    private static void Perimeter(float x, float y, float w, float h, float r)
    {
        r = Math.Clamp(r, 0.5f, MathF.Min(w, h) * 0.5f);
        _radius = r;
        int n = CornerSegments(r);
        Directions = CornerDirections[n];
        _count = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            Vector2 c = corner switch
            {
                0 => new Vector2(x + w - r, y + r),
                1 => new Vector2(x + w - r, y + h - r),
                2 => new Vector2(x + r, y + h - r),
                _ => new Vector2(x + r, y + r),
            };
            for (int j = 0; j <= n; j++) Centres[_count++] = c;
        }
    }

    private static Vector2 At(int i, float offset) => Centres[i] + Directions[i] * MathF.Max(0f, _radius + offset);

    private static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static RColor Shade(RColor top, RColor bottom, float y, float y0, float h, float alphaScale)
    {
        var c = h > 0f ? Lerp(top, bottom, (y - y0) / h) : top;
        if (alphaScale < 1f) c.A = (byte)(c.A * alphaScale);
        return c;
    }

    /// <summary>
    /// A filled rounded rectangle with a vertical gradient. The fill reaches <paramref name="solidTo"/>
    /// pixels out from the edge (negative: inside), then fades to nothing at <paramref name="fadeTo"/>.
    /// The defaults give a crisp shape with a smooth edge; wide values give shadows and glows.
    /// </summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, RColor top, RColor bottom,
        float solidTo = -Rim * 0.5f, float fadeTo = Rim * 0.5f)
    {
        // Under a pixel there is nothing to see, and no room for even the smallest corner.
        if (w < 1f || h < 1f || (top.A == 0 && bottom.A == 0)) return;
        Perimeter(x, y, w, h, radius);
        int n = _count;
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        float gy = y - fadeTo, gh = h + 2f * fadeTo;
        var solid = SolidPoints;
        var faded = FadedPoints;
        var solidShade = SolidShades;
        var fadedShade = FadedShades;
        for (int i = 0; i < n; i++)
        {
            solid[i] = At(i, solidTo);
            faded[i] = At(i, fadeTo);
            solidShade[i] = Shade(top, bottom, solid[i].Y, gy, gh, 1f);
            fadedShade[i] = Shade(top, bottom, faded[i].Y, gy, gh, 0f);
        }
        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(Triangles);
        var cc = Shade(top, bottom, centre.Y, gy, gh, 1f);
        for (int i = 0; i < n; i++)
        {
            int k = i + 1 == n ? 0 : i + 1;
            Vertex(centre, cc);
            Vertex(solid[k], solidShade[k]);
            Vertex(solid[i], solidShade[i]);
        }
        for (int i = 0; i < n; i++)
        {
            int k = i + 1 == n ? 0 : i + 1;
            Vertex(solid[i], solidShade[i]); Vertex(faded[i], fadedShade[i]); Vertex(faded[k], fadedShade[k]);
            Vertex(solid[i], solidShade[i]); Vertex(faded[k], fadedShade[k]); Vertex(solid[k], solidShade[k]);
        }
        Rlgl.End();
    }

    public static void RoundedRect(float x, float y, float w, float h, float radius, RColor color) =>
        RoundedRect(x, y, w, h, radius, color, color);

    /// <summary>A soft shadow of a rounded rectangle: full strength inside, fading over <paramref name="blur"/> pixels.</summary>
    public static void Shadow(float x, float y, float w, float h, float radius, float blur, RColor color)
    {
        if (color.A == 0) return;
        blur = MathF.Max(blur, Rim);
        RoundedRect(x, y, w, h, MathF.Max(radius, blur * 0.5f), color, color, -blur * 0.5f, blur * 0.5f);
    }

    /// <summary>A line of <paramref name="thickness"/> pixels just inside a rounded rectangle's edge.</summary>
    public static void Stroke(float x, float y, float w, float h, float radius, float thickness, RColor color)
    {
        if (w <= 1f || h <= 1f || color.A == 0) return;
        thickness = MathF.Max(thickness, Rim);
        Perimeter(x, y, w, h, radius);
        Rlgl.CheckRenderBatchLimit(_count * 18);
        Rlgl.Begin(Triangles);
        var clear = WithAlpha(color, 0);
        Band(-thickness - Rim * 0.5f, -thickness + Rim * 0.5f, clear, color);
        Band(-thickness + Rim * 0.5f, -Rim * 0.5f, color, color);
        Band(-Rim * 0.5f, Rim * 0.5f, color, clear);
        Rlgl.End();
    }

    private static void Band(float inner, float outer, RColor innerColor, RColor outerColor)
    {
        if (outer <= inner) return;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            int k = i + 1 == n ? 0 : i + 1;
            var ai = At(i, inner);
            var bi = At(k, inner);
            var ao = At(i, outer);
            var bo = At(k, outer);
            Vertex(ai, innerColor); Vertex(ao, outerColor); Vertex(bo, outerColor);
            Vertex(ai, innerColor); Vertex(bo, outerColor); Vertex(bi, innerColor);
        }
    }

    public static void Circle(Vector2 centre, float radius, RColor color)
    {
        if (radius <= 0.05f) return;
        RoundedRect(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f, radius, color, color);
    }

    /// <summary>
    /// A filled polygon whose every corner can be seen from <paramref name="centre"/> (convex shapes,
    /// stars, hearts), with a smooth rim. Points in either winding.
    /// </summary>
    public static void Polygon(Vector2 centre, ReadOnlySpan<Vector2> points, RColor color)
    {
        int n = Math.Min(points.Length, PolyInner.Length);
        if (n < 3 || color.A == 0) return;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[i + 1 == n ? 0 : i + 1];
            area += p.X * q.Y - q.X * p.Y;
        }
        float side = area >= 0f ? 1f : -1f; // flips normals so they point outwards
        for (int i = 0; i < n; i++)
        {
            var prev = points[i == 0 ? n - 1 : i - 1];
            var p = points[i];
            var next = points[i + 1 == n ? 0 : i + 1];
            var n0 = EdgeNormal(prev, p, side);
            var n1 = EdgeNormal(p, next, side);
            var m = n0 + n1;
            float len = m.Length();
            Vector2 normal = len > 1e-4f ? m / len : n1;
            float d = Vector2.Dot(normal, n1);
            float miter = d > 0.5f ? 1f / d : 2f; // caps the spike at sharp tips
            var offset = normal * (Rim * 0.5f * miter);
            PolyInner[i] = p - offset;
            PolyOuter[i] = p + offset;
        }
        var clear = WithAlpha(color, 0);
        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < n; i++)
        {
            int k = i + 1 == n ? 0 : i + 1;
            Vertex(centre, color); Vertex(PolyInner[i], color); Vertex(PolyInner[k], color);
        }
        for (int i = 0; i < n; i++)
        {
            int k = i + 1 == n ? 0 : i + 1;
            Vertex(PolyInner[i], color); Vertex(PolyOuter[i], clear); Vertex(PolyOuter[k], clear);
            Vertex(PolyInner[i], color); Vertex(PolyOuter[k], clear); Vertex(PolyInner[k], color);
        }
        Rlgl.End();
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var e = b - a;
        float len = e.Length();
        if (len < 1e-5f) return Vector2.Zero;
        return new Vector2(e.Y, -e.X) / len * side;
    }

    /// <summary>A thick line with round ends.</summary>
    public static void Capsule(Vector2 a, Vector2 b, float thickness, RColor color)
    {
        float r = thickness * 0.5f;
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-3f)
        {
            Circle(a, r, color);
            return;
        }
        var u = axis / len;
        var v = new Vector2(-u.Y, u.X);
        const int half = 8;
        Span<Vector2> pts = stackalloc Vector2[2 * (half + 1)];
        int count = 0;
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI * (-0.5f + i / (float)half);
            pts[count++] = b + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r;
        }
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI * (0.5f + i / (float)half);
            pts[count++] = a + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r;
        }
        Polygon((a + b) * 0.5f, pts[..count], color);
    }

    /// <summary>An arc of a ring, angles in degrees clockwise from the right (screen y points down).
    /// Opaque arcs get round ends.</summary>
    public static void Arc(Vector2 centre, float radius, float thickness, float startDegrees, float endDegrees, RColor color)
    {
        if (color.A == 0 || thickness <= 0f) return;
        float a0 = startDegrees * MathF.PI / 180f, a1 = endDegrees * MathF.PI / 180f;
        int segments = Math.Clamp((int)(MathF.Abs(a1 - a0) * MathF.Sqrt(radius) * 1.2f), 4, 96);
        float rIn = MathF.Max(0f, radius - thickness * 0.5f), rOut = radius + thickness * 0.5f;
        var clear = WithAlpha(color, 0);
        Rlgl.CheckRenderBatchLimit(segments * 18);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < segments; i++)
        {
            float t0 = a0 + (a1 - a0) * i / segments, t1 = a0 + (a1 - a0) * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            RingQuad(centre, d0, d1, rIn + Rim * 0.5f, rOut - Rim * 0.5f, color, color);
            RingQuad(centre, d0, d1, rOut - Rim * 0.5f, rOut + Rim * 0.5f, color, clear);
            RingQuad(centre, d0, d1, MathF.Max(0f, rIn - Rim * 0.5f), rIn + Rim * 0.5f, clear, color);
        }
        Rlgl.End();
        if (color.A == 255)
        {
            Circle(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, thickness * 0.5f, color);
            Circle(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, thickness * 0.5f, color);
        }
    }

    private static void RingQuad(Vector2 c, Vector2 d0, Vector2 d1, float r0, float r1, RColor c0, RColor c1)
    {
        if (r1 <= r0) return;
        var p00 = c + d0 * r0; var p01 = c + d0 * r1;
        var p10 = c + d1 * r0; var p11 = c + d1 * r1;
        Vertex(p00, c0); Vertex(p01, c1); Vertex(p11, c1);
        Vertex(p00, c0); Vertex(p11, c1); Vertex(p10, c0);
    }
}
