using System.Numerics;

namespace Sumfall.Platform;

/// <summary>The solid shapes a mesh or a collider can have, each one unit across at scale 1.</summary>
public enum Shape3D
{
    /// <summary>A cube with sides of one unit.</summary>
    Cube,
    /// <summary>An upright cylinder (along its own y), one unit across and one unit tall.</summary>
    Cylinder,
    /// <summary>A ball one unit across.</summary>
    Sphere,
}

/// <summary>What a mesh's surface looks like; the game reads and sets its colour.</summary>
public sealed class Material
{
    public Color color = Color.White;
}

/// <summary>
/// A solid drawn in 3-D by the desktop host, through a perspective camera, at its object's
/// position, rotation and scale. Headless hosts never draw it.
/// </summary>
public sealed class Mesh
{
    public Shape3D Shape = Shape3D.Cube;
    /// <summary>Size along the object's axes, before the object's scale.</summary>
    public Vector3 Size = Vector3.One;
    public Material material = new();
    /// <summary>Draws a mark over the mesh that tells its colour by shape as well (see the host).</summary>
    public bool Emblem;
    /// <summary>A dark rim round the silhouette, so shapes read well against each other.</summary>
    public bool Outline = true;
    /// <summary>Lower orders are drawn first (the ground under everything); within one order, the farther first.</summary>
    public int Order;
}

/// <summary>
/// A solid that rays hit and that meets other colliders in the physics step. Its shape is one
/// unit across, times <see cref="Size"/>, times its object's scale, turned with its object.
/// </summary>
public sealed class Collider
{
    public Shape3D Shape = Shape3D.Cube;
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape's centre from its object, along the object's axes.</summary>
    public Vector3 Center;
    public bool Enabled = true;

    // The bounds the physics step last worked out, and what they were worked out from: the same
    // place, turn, scale and shape give the same bounds without the arithmetic (most colliders
    // stand still in most steps).
    internal bool HasBounds;
    internal Vector3 BoundsPosition, BoundsScale, BoundsSize, BoundsCenter, BoundsMin, BoundsMax;
    internal Quaternion BoundsRotation;
    internal Shape3D BoundsShape;
}

/// <summary>A half-line in the world: from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a ray met first: the collider, its object, the point and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider? collider;
    public GameObject? gameObject;
    public Vector3 point;
    public float distance;
}
