using System.Numerics;

namespace Sumfall.Platform;

// Cameras, rays and collisions: the 3-D half of the engine.
public sealed partial class Engine
{
    private readonly List<(GameObject cameraObject, Camera camera)> _cameras = new();
    private readonly List<GameObject> _meshes = new();
    private readonly List<GameObject> _colliders = new();
    // Pairs of colliders that touched in the last physics step, and the ones of this step: a new
    // contact is one missing from the last. Two lists swapped, so a step allocates nothing.
    private List<(GameObject a, GameObject b)> _contacts = new();
    private List<(GameObject a, GameObject b)> _nextContacts = new();
    private readonly List<(GameObject o, Vector3 min, Vector3 max)> _liveBounds = new();

    /// <summary>Objects that carry a mesh (present ones; the host checks activity).</summary>
    public IReadOnlyList<GameObject> MeshObjects => _meshes;

    /// <summary>Adds a camera to the scene. Of the active ones, the highest depth is the main camera.</summary>
    public void AddCamera(GameObject cameraObject, Camera camera)
    {
        _pickedCameras = -1;
        cameraObject.MarkCamera();
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].cameraObject != cameraObject) continue;
            _cameras[i] = (cameraObject, camera);
            RefreshViewports();
            return;
        }
        _cameras.Add((cameraObject, camera));
        RefreshViewports();
    }

    /// <summary>Sets the viewport of each camera that follows an interface element to that element's rect.</summary>
    internal void RefreshViewports()
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i].camera;
            if (cam.ViewportSource is not { Rect: not null } source) continue;
            var r = AbsoluteRect(source);
            cam.Viewport.X = r.X; cam.Viewport.Y = r.Y; cam.Viewport.W = r.W; cam.Viewport.H = r.H;
        }
    }

    // The first camera stands in when none is active, so the board's view keeps its meaning
    // whatever is shown (the host still checks that its object is active before drawing).
    // The last pick, good while the cameras' objects stay shown or hidden as they were and the list
    // of cameras and their depths stand as they were (the main camera is asked for several times a
    // frame: each conversion between the window, the canvas and the world).
    private int _pickedCameras = -1, _pickedCount = -1, _pickedDepthMarks = -1;
    private Camera? _pickedCamera;
    private GameObject? _pickedObject;
    // Counts changes of activity of cameras' objects.
    private int _cameraMarks;

    /// <summary>A camera's object was shown, hidden or removed: the main camera is picked again.</summary>
    internal void CamerasChanged() => _cameraMarks++;

    private (Camera? camera, GameObject? cameraObject) PickMainCamera()
    {
        if (_cameras.Count == 0) return (null, null);
        if (_pickedCameras == _cameraMarks && _pickedCount == _cameras.Count && _pickedDepthMarks == Camera.DepthMarks)
            return (_pickedCamera, _pickedObject);
        // Read before the depths: a depth changed meanwhile (on another engine's thread) only makes the next read pick again.
        _pickedDepthMarks = Camera.DepthMarks;
        int best = -1;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var (o, c) = _cameras[i];
            if (!o.activeInHierarchy) continue;
            if (best < 0 || c.depth >= _cameras[best].camera.depth) best = i;
        }
        if (best < 0) best = 0;
        _pickedCameras = _cameraMarks;
        _pickedCount = _cameras.Count;
        (_pickedObject, _pickedCamera) = _cameras[best];
        return (_pickedCamera, _pickedObject);
    }

    internal void RegisterMesh(GameObject o)
    {
        if (!_meshes.Contains(o)) _meshes.Add(o);
    }

    internal void RegisterCollider(GameObject o)
    {
        if (!_colliders.Contains(o)) _colliders.Add(o);
    }

    private void SweepSpatial()
    {
        _meshes.RemoveAll(static o => o.Removed);
        _colliders.RemoveAll(static o => o.Removed);
        _cameras.RemoveAll(static c => c.cameraObject.Removed);
        _pickedCameras = -1;
    }

    // ----- projection ---------------------------------------------------------------------------

    /// <summary>
    /// The ray from the main camera through a window point: from the eye through the point for a
    /// perspective camera, straight along the view for an orthographic one.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var cam = MainCamera;
        var o = MainCameraObject;
        if (cam == null || o == null) return new Ray(new Vector3(screen, 0f), -Vector3.UnitZ);
        var canvas = ScreenToCanvas(screen);
        var v = cam.Viewport;
        float u = v.W > 0 ? (canvas.X - v.X) / v.W * 2f - 1f : 0f;
        float w = v.H > 0 ? 1f - (canvas.Y - v.Y) / v.H * 2f : 0f;
        float aspect = v.H > 0 ? v.W / v.H : 1f;
        var rot = o.rotation;
        if (cam.orthographic)
        {
            var origin = o.position + Vector3.Transform(new Vector3(u * cam.orthographicSize * aspect, w * cam.orthographicSize, 0f), rot);
            return new Ray(origin, Vector3.Transform(-Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3(u * t * aspect, w * t, -1f);
        return new Ray(o.position, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    /// <summary>
    /// Where a world point shows in the window through the main camera; false when it lies behind
    /// a perspective camera (then <paramref name="screen"/> means nothing).
    /// </summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var cam = MainCamera;
        var o = MainCameraObject;
        if (cam == null || o == null || cam.orthographic)
        {
            screen = WorldToScreen(world);
            return true;
        }
        var local = Vector3.Transform(world - o.position, Quaternion.Conjugate(o.rotation));
        if (local.Z >= -cam.nearClipPlane)
        {
            screen = default;
            return false;
        }
        var v = cam.Viewport;
        float t = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = v.H > 0 ? v.W / v.H : 1f;
        float u = local.X / -local.Z / (t * aspect);
        float w = local.Y / -local.Z / t;
        var canvas = new Vector2(v.X + (u + 1f) * 0.5f * v.W, v.Y + (1f - w) * 0.5f * v.H);
        screen = CanvasToScreen(canvas);
        return true;
    }

    // ----- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider of an active object that the ray enters within <paramref name="maxDistance"/>.
    /// A collider that holds the ray's origin is not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(ray.Direction);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var o = _colliders[i];
            var c = o.Collider;
            if (c is not { Enabled: true } || o.RemovalPending || !o.activeInHierarchy) continue;
            if (!Intersect(o, c, ray.Origin, dir, out float d) || d > best) continue;
            best = d;
            found = true;
            hit.collider = c;
            hit.gameObject = o;
            hit.distance = d;
            hit.point = ray.Origin + dir * d;
        }
        return found;
    }

    private static Vector3 HalfSize(GameObject o, Collider c) => c.Size * o.localScale * 0.5f;

    private static Vector3 CentreOf(GameObject o, Collider c) =>
        o.position + Vector3.Transform(c.Center * o.localScale, o.rotation);

    // Works in the shape's own frame, where it is the unit cube, ball or cylinder; the ray's
    // parameter is the same in both frames, so it is the distance along the world ray.
    private static bool Intersect(GameObject o, Collider c, Vector3 origin, Vector3 dir, out float distance)
    {
        distance = 0f;
        var half = HalfSize(o, c);
        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return false;
        var inverse = Quaternion.Conjugate(o.rotation);
        var p = Vector3.Transform(origin - CentreOf(o, c), inverse) / half;
        var d = Vector3.Transform(dir, inverse) / half;
        return c.Shape switch
        {
            Shape3D.Sphere => BallEntry(p, d, out distance),
            Shape3D.Cylinder => CylinderEntry(p, d, out distance),
            _ => BoxEntry(p, d, out distance),
        };
    }

    private static bool BoxEntry(Vector3 p, Vector3 d, out float t)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float pa = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (pa < -1f || pa > 1f) { t = 0; return false; }
                continue;
            }
            float t0 = (-1f - pa) / da, t1 = (1f - pa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
        }
        t = near;
        return near <= far && near >= 0f;
    }

    private static bool BallEntry(Vector3 p, Vector3 d, out float t)
    {
        float a = Vector3.Dot(d, d), b = Vector3.Dot(p, d), c = Vector3.Dot(p, p) - 1f;
        float disc = b * b - a * c;
        t = disc < 0f ? 0f : (-b - MathF.Sqrt(disc)) / a;
        return disc >= 0f && t >= 0f;
    }

    private static bool CylinderEntry(Vector3 p, Vector3 d, out float t)
    {
        t = float.PositiveInfinity;
        float a = d.X * d.X + d.Z * d.Z, b = p.X * d.X + p.Z * d.Z, c = p.X * p.X + p.Z * p.Z - 1f;
        if (c <= 0f && MathF.Abs(p.Y) <= 1f) return false; // the ray starts inside
        // The side: x² + z² = 1 between the caps.
        if (a > 1e-12f)
        {
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float s = (-b - MathF.Sqrt(disc)) / a;
                float y = p.Y + s * d.Y;
                if (s >= 0f && y >= -1f && y <= 1f) t = s;
            }
        }
        // The caps: y = ±1 inside the circle.
        if (MathF.Abs(d.Y) > 1e-9f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float s = (side - p.Y) / d.Y;
                if (s < 0f || s >= t) continue;
                float x = p.X + s * d.X, z = p.Z + s * d.Z;
                if (x * x + z * z <= 1f) t = s;
            }
        }
        return float.IsFinite(t);
    }

    // ----- collisions ---------------------------------------------------------------------------

    // Bounds along the world's axes that hold the turned shape.
    private static void WorldBounds(GameObject o, Collider c, out Vector3 min, out Vector3 max)
    {
        var half = HalfSize(o, c);
        var centre = CentreOf(o, c);
        Vector3 extent;
        if (c.Shape == Shape3D.Sphere)
        {
            extent = new Vector3(MathF.Max(half.X, MathF.Max(half.Y, half.Z)));
        }
        else
        {
            var m = Matrix4x4.CreateFromQuaternion(o.rotation);
            extent = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        }
        min = centre - extent;
        max = centre + extent;
    }

    // The bounds as last worked out while nothing they come from has changed (compared value for
    // value), else worked out again.
    private static void KeptBounds(GameObject o, Collider c, out Vector3 min, out Vector3 max)
    {
        var position = o.position;
        var rotation = o.rotation;
        var scale = o.localScale;
        if (!c.HasBounds || c.BoundsPosition != position || c.BoundsRotation != rotation || c.BoundsScale != scale
            || c.BoundsSize != c.Size || c.BoundsCenter != c.Center || c.BoundsShape != c.Shape)
        {
            WorldBounds(o, c, out c.BoundsMin, out c.BoundsMax);
            c.BoundsPosition = position;
            c.BoundsRotation = rotation;
            c.BoundsScale = scale;
            c.BoundsSize = c.Size;
            c.BoundsCenter = c.Center;
            c.BoundsShape = c.Shape;
            c.HasBounds = true;
        }
        min = c.BoundsMin;
        max = c.BoundsMax;
    }

    private static bool Live(GameObject o) =>
        o.Collider is { Enabled: true } && !o.RemovalPending && o.activeInHierarchy;

    /// <summary>
    /// One physics step's contacts: every pair of active colliders whose bounds along the world's
    /// axes overlap is in contact; for a pair that was not in the last step, each object's
    /// behaviours hear of the other (<see cref="Behaviour.OnCollisionEnter"/>).
    /// </summary>
    private void StepCollisions()
    {
        _nextContacts.Clear();
        // Each live collider's bounds once, then every pair in order (nothing moves in between).
        _liveBounds.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var o = _colliders[i];
            if (!Live(o)) continue;
            KeptBounds(o, o.Collider!, out var min, out var max);
            _liveBounds.Add((o, min, max));
        }
        int n = _liveBounds.Count;
        for (int i = 0; i < n; i++)
        {
            var (a, amin, amax) = _liveBounds[i];
            for (int j = i + 1; j < n; j++)
            {
                var (b, bmin, bmax) = _liveBounds[j];
                if (amin.X > bmax.X || bmin.X > amax.X || amin.Y > bmax.Y || bmin.Y > amax.Y || amin.Z > bmax.Z || bmin.Z > amax.Z) continue;
                _nextContacts.Add((a, b));
            }
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        for (int i = 0; i < _contacts.Count; i++)
        {
            var pair = _contacts[i];
            if (_nextContacts.Contains(pair)) continue; // touching since an earlier step
            Touch(pair.a, pair.b);
            Touch(pair.b, pair.a);
        }
    }

    private static void Touch(GameObject self, GameObject other)
    {
        var list = self.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Started && self.activeInHierarchy) list[i].OnCollisionEnter(other);
        }
    }
}
