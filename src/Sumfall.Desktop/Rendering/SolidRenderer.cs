using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Sumfall.Platform;
using Color = Sumfall.Platform.Color;
using Mesh = Sumfall.Platform.Mesh;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// Draws the meshes of the 3-D world through a perspective camera, into the camera's viewport:
/// smooth-lit solids with a dark rim round each silhouette (the inside of a slightly larger copy),
/// and on the shape mode's copies a white mark that tells their colour by shape as well (a tick on
/// green, a cross on red, a ring on blue). The solids are convex, so drawing them farthest first
/// with their back faces left out needs no depth buffer. The vertices are projected to window
/// pixels here, with the same projection the engine's rays use, and go into the ordinary 2-D
/// batch with everything else: no matrix, viewport or depth state changes, and no extra flush of
/// the batch, which under a software rasteriser waits for it to finish. The unit solids are built
/// once; a frame allocates nothing.
/// </summary>
internal sealed class SolidRenderer
{
    private const int Triangles = 0x0004; // RL_TRIANGLES
    /// <summary>Rim width as a share of the distance from the eye: about two pixels at any depth.</summary>
    private const float RimPerDistance = 0.0055f;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.85f, 0.55f));
    private static readonly RColor Rim = new(11, 16, 38, 255);
    private static readonly RColor Mark = new(255, 255, 255, 255);

    private readonly Solid _cube = Solid.Cube();
    private readonly Solid _cylinder = Solid.Cylinder(32);
    private readonly Solid _sphere = Solid.Sphere(14, 24);
    private readonly Vector2[] _ring = RingPoints(28);

    private Vector3 _eye, _camRight, _camUp;
    // The projection of this frame: the eye's frame, the view's slope, and the viewport in pixels.
    private Matrix4x4 _toEye;
    private float _near, _slopeX, _slopeY, _px, _py, _pw, _ph;

    private struct Drawn
    {
        public GameObject Object;
        public int Order, Sequence;
        public float Distance;
    }

    // Order first, then the farther first; the place in the scene breaks ties, so the sort is total.
    private static readonly Comparison<Drawn> Painter = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private Drawn[] _order = new Drawn[64];
    private int _count;

    // Per entry of the painter's order, a hash of it and everything before it (with the view),
    // this frame and the last: where they agree, that much of the picture is what it was.
    private int[] _prefix = new int[64], _lastPrefix = new int[64];
    private int _lastCount;

    /// <summary>Meshes to draw this frame, in the order they are drawn (after <see cref="Prepare"/>).</summary>
    public int Count => _count;

    /// <summary>
    /// How many of the first meshes in drawing order look exactly as they did last frame, in the
    /// same view: those can be drawn once into a layer under the rest, and that layer copied.
    /// </summary>
    public int StillCount { get; private set; }

    /// <summary>A hash of the first <paramref name="count"/> meshes as they are drawn this frame, with the view.</summary>
    public int SignatureOf(int count) => count <= 0 ? _viewHash : _prefix[count - 1];

    private int _viewHash;

    /// <summary>Draws every active mesh; the caller has drawn the background and draws the interface after.</summary>
    public void Draw(Engine engine, Camera camera, GameObject cameraObject, float scale, Vector2 offset)
    {
        if (!Prepare(engine, camera, cameraObject, scale, offset)) return;
        DrawRange(0, _count);
        Release();
    }

    /// <summary>Works out the frame's view and drawing order; false when the camera shows nothing.</summary>
    public bool Prepare(Engine engine, Camera camera, GameObject cameraObject, float scale, Vector2 offset)
    {
        _count = 0;
        StillCount = 0;
        var meshes = engine.MeshObjects;
        var v = camera.Viewport;
        if (!(v.W > 0f) || !(v.H > 0f))
        {
            _lastCount = 0;
            return false;
        }
        _px = offset.X + v.X * scale;
        _py = offset.Y + v.Y * scale;
        _pw = v.W * scale;
        _ph = v.H * scale;
        _eye = cameraObject.position;
        _camRight = cameraObject.right;
        _camUp = cameraObject.up;
        _toEye = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(cameraObject.rotation));
        _near = MathF.Max(0.01f, camera.nearClipPlane);
        _slopeY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 170f) * 0.5f * MathF.PI / 180f);
        _slopeX = _slopeY * v.W / v.H;

        for (int i = 0; i < meshes.Count; i++)
        {
            var o = meshes[i];
            if (!Shown(o)) continue;
            if (_count == _order.Length) Array.Resize(ref _order, _order.Length * 2);
            _order[_count++] = new Drawn { Object = o, Order = o.Mesh!.Order, Distance = Vector3.DistanceSquared(o.position, _eye), Sequence = i };
        }
        _order.AsSpan(0, _count).Sort(Painter);

        (_prefix, _lastPrefix) = (_lastPrefix, _prefix);
        if (_prefix.Length < _count) _prefix = new int[Math.Max(_count, _prefix.Length * 2)];
        var view = new HashCode();
        view.Add(_eye); view.Add(cameraObject.rotation); view.Add(_near); view.Add(_slopeX); view.Add(_slopeY);
        view.Add(_px); view.Add(_py); view.Add(_pw); view.Add(_ph);
        _viewHash = view.ToHashCode();
        int running = _viewHash;
        bool still = true;
        for (int i = 0; i < _count; i++)
        {
            running = HashCode.Combine(running, Look(_order[i].Object));
            _prefix[i] = running;
            still = still && i < _lastCount && _lastPrefix[i] == running;
            if (still) StillCount = i + 1;
        }
        _lastCount = _count;
        return true;
    }

    // Everything a mesh's pixels depend on besides the view.
    private static int Look(GameObject o)
    {
        var mesh = o.Mesh!;
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(o));
        h.Add(o.position); h.Add(o.rotation); h.Add(o.localScale);
        h.Add(mesh.Shape); h.Add(mesh.Size); h.Add(mesh.material.color); h.Add(mesh.Outline); h.Add(mesh.Emblem); h.Add(mesh.Order);
        return h.ToHashCode();
    }

    /// <summary>Draws the meshes from <paramref name="from"/> up to before <paramref name="to"/> in the frame's order.</summary>
    public void DrawRange(int from, int to)
    {
        to = Math.Min(to, _count);
        for (int i = Math.Max(0, from); i < to; i++)
        {
            var o = _order[i].Object;
            var mesh = o.Mesh!;
            if (mesh.Outline) DrawSolid(o, mesh, rim: true);
            DrawSolid(o, mesh, rim: false);
            if (mesh.Emblem) DrawEmblem(o, mesh);
        }
    }

    /// <summary>Lets go of the frame's objects, so removed ones are not kept alive by the order.</summary>
    public void Release()
    {
        for (int i = 0; i < _count; i++) _order[i].Object = null!;
    }

    /// <summary>A point in the eye's frame (x right, y up, looking along −z) to window pixels.</summary>
    private Vector2 ToPixels(Vector3 e) =>
        new(_px + (e.X / -e.Z / _slopeX + 1f) * 0.5f * _pw, _py + (1f - e.Y / -e.Z / _slopeY) * 0.5f * _ph);

    private Vector3 ToEye(Vector3 world) => Vector3.Transform(world - _eye, _toEye);

    private static bool Shown(GameObject o) => o.Mesh != null && !o.Removed && o.activeInHierarchy;

    /// <summary>The colour a material is drawn in: the game's three signal colours in the game's own shades.</summary>
    public static Color Shade(Color c)
    {
        if (c == new Color(1, 0, 0, 1)) return Color.Hex("#EF476F");
        if (c == new Color(0, 1, 0, 1)) return Color.Hex("#06D6A0");
        if (c == new Color(0, 0, 1, 1)) return Color.Hex("#3A86FF");
        return c;
    }

    private Solid SolidOf(Shape3D shape) => shape switch
    {
        Shape3D.Cylinder => _cylinder,
        Shape3D.Sphere => _sphere,
        _ => _cube,
    };

    private void DrawSolid(GameObject o, Mesh mesh, bool rim)
    {
        var solid = SolidOf(mesh.Shape);
        var size = mesh.Size * o.localScale;
        if (MathF.Abs(size.X) < 1e-4f || MathF.Abs(size.Y) < 1e-4f || MathF.Abs(size.Z) < 1e-4f) return;
        var centre = o.position;
        if (rim)
        {
            float grow = 2f * RimPerDistance * Vector3.Distance(centre, _eye);
            size = new Vector3(size.X + MathF.Sign(size.X) * grow, size.Y + MathF.Sign(size.Y) * grow, size.Z + MathF.Sign(size.Z) * grow);
        }
        var turn = Matrix4x4.CreateFromQuaternion(o.rotation);
        // Solid to eye in one step: turned and placed in the world, then seen from the eye.
        var toEye = turn * Matrix4x4.CreateTranslation(centre - _eye) * _toEye;
        var baseColor = Renderer.ToRay(Shade(mesh.material.color), 1f);
        var inverseSize = new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z);

        var positions = solid.Positions;
        int n = positions.Length;
        Rlgl.CheckRenderBatchLimit(n);
        Rlgl.Begin(Triangles);
        if (rim) Rlgl.Color4ub(Rim.R, Rim.G, Rim.B, 255);
        for (int t = 0; t + 2 < n; t += 3)
        {
            var a = Vector3.Transform(positions[t] * size, toEye);
            var b = Vector3.Transform(positions[t + 1] * size, toEye);
            var c = Vector3.Transform(positions[t + 2] * size, toEye);
            // Nothing of the world lies behind the eye's near plane; a triangle reaching there is left out.
            if (a.Z > -_near || b.Z > -_near || c.Z > -_near) continue;
            // The solid's own faces that face the eye; the rim keeps those that face away, which
            // show only round the silhouette of the solid drawn over it.
            bool facing = Vector3.Dot(Vector3.Cross(b - a, c - a), a) < 0f;
            if (facing == rim) continue;
            var pa = ToPixels(a);
            var pb = ToPixels(b);
            var pc = ToPixels(c);
            if (rim)
            {
                Rlgl.Vertex2f(pa.X, pa.Y); Rlgl.Vertex2f(pb.X, pb.Y); Rlgl.Vertex2f(pc.X, pc.Y);
                continue;
            }
            Lit(solid.Normals[t], inverseSize, turn, baseColor); Rlgl.Vertex2f(pa.X, pa.Y);
            Lit(solid.Normals[t + 1], inverseSize, turn, baseColor); Rlgl.Vertex2f(pb.X, pb.Y);
            Lit(solid.Normals[t + 2], inverseSize, turn, baseColor); Rlgl.Vertex2f(pc.X, pc.Y);
        }
        Rlgl.End();
    }

    private static void Lit(Vector3 localNormal, Vector3 inverseSize, Matrix4x4 turn, RColor baseColor)
    {
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal * inverseSize, turn));
        float lit = 0.46f + 0.54f * MathF.Max(0f, Vector3.Dot(normal, Light));
        // A touch of sky from above keeps the shadow side from going flat.
        lit += 0.08f * MathF.Max(0f, normal.Y);
        Rlgl.Color4ub(Channel(baseColor.R, lit), Channel(baseColor.G, lit), Channel(baseColor.B, lit), 255);
    }

    private static byte Channel(byte c, float lit) => (byte)Math.Clamp(c * lit + 0.5f, 0f, 255f);

    // The mark faces the eye from just outside the solid; anything nearer is drawn after it.
    private void DrawEmblem(GameObject o, Mesh mesh)
    {
        var c = mesh.material.color;
        var size = mesh.Size * o.localScale;
        float extent = MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z)));
        float reach = mesh.Shape == Shape3D.Sphere ? extent * 0.5f : extent * 0.5f * 1.42f;
        var toEye = _eye - o.position;
        float distance = toEye.Length();
        if (distance <= reach) return;
        var centre = o.position + toEye / distance * (reach * 1.02f);
        float s = extent * 0.62f;
        float thick = s * 0.16f;
        if (c.g >= c.r && c.g >= c.b)
        {
            Segment(centre, new Vector2(-0.34f, -0.04f) * s, new Vector2(-0.08f, -0.28f) * s, thick);
            Segment(centre, new Vector2(-0.08f, -0.28f) * s, new Vector2(0.36f, 0.24f) * s, thick);
        }
        else if (c.r >= c.b)
        {
            Segment(centre, new Vector2(-0.3f, -0.3f) * s, new Vector2(0.3f, 0.3f) * s, thick);
            Segment(centre, new Vector2(-0.3f, 0.3f) * s, new Vector2(0.3f, -0.3f) * s, thick);
        }
        else
        {
            Ring(centre, s * 0.34f, thick);
        }
    }

    private Vector3 OnMark(Vector3 centre, Vector2 p) => centre + _camRight * p.X + _camUp * p.Y;

    // A thick stroke with square ends a little past its points, so the two strokes of a mark join.
    private void Segment(Vector3 centre, Vector2 a, Vector2 b, float thick)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        d /= len;
        var side = new Vector2(-d.Y, d.X) * (thick * 0.5f);
        a -= d * (thick * 0.5f);
        b += d * (thick * 0.5f);
        var p0 = OnMark(centre, a - side);
        var p1 = OnMark(centre, b - side);
        var p2 = OnMark(centre, b + side);
        var p3 = OnMark(centre, a + side);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(Mark.R, Mark.G, Mark.B, Mark.A);
        V(p0); V(p1); V(p2);
        V(p0); V(p2); V(p3);
        Rlgl.End();
    }

    private void Ring(Vector3 centre, float radius, float thick)
    {
        float inner = radius - thick * 0.5f, outer = radius + thick * 0.5f;
        int n = _ring.Length;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(Mark.R, Mark.G, Mark.B, Mark.A);
        for (int i = 0; i < n; i++)
        {
            var a = _ring[i];
            var b = _ring[(i + 1) % n];
            var ai = OnMark(centre, a * inner);
            var ao = OnMark(centre, a * outer);
            var bi = OnMark(centre, b * inner);
            var bo = OnMark(centre, b * outer);
            V(ai); V(ao); V(bo);
            V(ai); V(bo); V(bi);
        }
        Rlgl.End();
    }

    private void V(Vector3 world)
    {
        var e = ToEye(world);
        if (e.Z > -_near) e.Z = -_near; // the marks sit on solids in front of the eye
        var p = ToPixels(e);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2[] RingPoints(int n)
    {
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A unit solid as a list of triangles, wound anticlockwise seen from outside, with vertex normals.</summary>
    private sealed class Solid
    {
        public readonly Vector3[] Positions;
        public readonly Vector3[] Normals;

        private Solid(List<Vector3> positions, List<Vector3> normals)
        {
            // Wind every triangle anticlockwise seen from outside, whatever order it was made in.
            for (int i = 0; i + 2 < positions.Count; i += 3)
            {
                var face = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
                var outward = normals[i] + normals[i + 1] + normals[i + 2];
                if (Vector3.Dot(face, outward) >= 0f) continue;
                (positions[i + 1], positions[i + 2]) = (positions[i + 2], positions[i + 1]);
                (normals[i + 1], normals[i + 2]) = (normals[i + 2], normals[i + 1]);
            }
            Positions = positions.ToArray();
            Normals = normals.ToArray();
        }

        public static Solid Cube()
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            Vector3[] axes = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
            for (int a = 0; a < 3; a++)
            {
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var normal = axes[a] * sign;
                    var u = axes[(a + 1) % 3] * 0.5f;
                    var w = axes[(a + 2) % 3] * 0.5f;
                    var c = normal * 0.5f;
                    Quad(p, n, c - u - w, c + u - w, c + u + w, c - u + w, normal, normal, normal, normal);
                }
            }
            return new Solid(p, n);
        }

        public static Solid Cylinder(int segments)
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                var top = new Vector3(0f, 0.5f, 0f);
                Quad(p, n, d0 * 0.5f - top, d1 * 0.5f - top, d1 * 0.5f + top, d0 * 0.5f + top, d0, d1, d1, d0);
                Tri(p, n, top, d0 * 0.5f + top, d1 * 0.5f + top, Vector3.UnitY);
                Tri(p, n, -top, d1 * 0.5f - top, d0 * 0.5f - top, -Vector3.UnitY);
            }
            return new Solid(p, n);
        }

        public static Solid Sphere(int rings, int segments)
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            Vector3 At(int ring, int seg)
            {
                float theta = ring * MathF.PI / rings, phi = seg * MathF.Tau / segments;
                return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            }
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    var a = At(r, s); var b = At(r, s + 1); var c = At(r + 1, s + 1); var d = At(r + 1, s);
                    if (r > 0) { p.Add(a * 0.5f); p.Add(b * 0.5f); p.Add(c * 0.5f); n.Add(a); n.Add(b); n.Add(c); }
                    if (r < rings - 1) { p.Add(a * 0.5f); p.Add(c * 0.5f); p.Add(d * 0.5f); n.Add(a); n.Add(c); n.Add(d); }
                }
            }
            return new Solid(p, n);
        }

        private static void Tri(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            p.Add(a); p.Add(b); p.Add(c);
            n.Add(normal); n.Add(normal); n.Add(normal);
        }

        private static void Quad(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
            Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            p.Add(a); p.Add(b); p.Add(c); n.Add(na); n.Add(nb); n.Add(nc);
            p.Add(a); p.Add(c); p.Add(d); n.Add(na); n.Add(nc); n.Add(nd);
        }
    }
}
