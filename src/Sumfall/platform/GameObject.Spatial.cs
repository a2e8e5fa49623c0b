using System.Numerics;

namespace Sumfall.Platform;

/// <summary>Which axes a turn is about: the world's, or the object's own.</summary>
public enum Space { World, Self }

// The 3-D side of a scene object: its own rotation and scale, and the mesh and collider the
// shape mode is made of. Rotation and scale belong to the object alone: a child follows only its
// parent's position (see position), which keeps the board's flat world as simple as it was.
public sealed partial class GameObject
{
    // Kept with the object's other rare parts (see Parts): the board's objects never turn or scale.
    private Quaternion _rotation => _parts?.Rotation ?? Quaternion.Identity;

    /// <summary>The object's orientation; identity for a copy made from a template.</summary>
    public Quaternion rotation
    {
        get => _rotation;
        set
        {
            var q = Normalised(value);
            PartsFor(q != Quaternion.Identity)?.Rotation = q;
        }
    }

    /// <summary>Scale along the object's own axes; multiplies the sizes of its mesh and collider.</summary>
    public Vector3 localScale
    {
        get => _parts?.Scale ?? Vector3.One;
        set
        {
            var s = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.One;
            PartsFor(s != Vector3.One)?.Scale = s;
        }
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about an axis of the world or of its own.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (!float.IsFinite(degrees) || axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        // A turn about an own axis comes first (right of the product); a world one after.
        rotation = relativeTo == Space.Self ? _rotation * turn : turn * _rotation;
    }

    /// <summary>The object's own axes in the world: x right, y up, and forward along its −z.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, _rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, _rotation);
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, _rotation);

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>, its up as near the world's as it can.</summary>
    public void LookAt(Vector3 target)
    {
        var f = target - position;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        var worldUp = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(f, worldUp));
        var u = Vector3.Cross(r, f);
        // Rows, as System.Numerics maps row vectors: x → r, y → u, z → −f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, -f.X, -f.Y, -f.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>A shape drawn in 3-D at the object (desktop host only); null where there is none.</summary>
    public Mesh? Mesh
    {
        get => _parts?.Mesh;
        set
        {
            PartsFor(value != null)?.Mesh = value;
            if (value != null) Engine.RegisterMesh(this);
        }
    }

    /// <summary>The shape rays and other colliders meet; null where there is none.</summary>
    public Collider? Collider
    {
        get => _parts?.Collider;
        set
        {
            PartsFor(value != null)?.Collider = value;
            if (value != null) Engine.RegisterCollider(this);
        }
    }

    private static Quaternion Normalised(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
