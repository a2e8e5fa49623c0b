#pragma warning disable CS8981 // the game's own lower-case name
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>One spawned copy's motion: it rises <see cref="speed"/> units and spins <see cref="speed"/> degrees a second.</summary>
public sealed class riser : Behaviour
{
    public float speed;

    protected internal override void Update()
    {
        float d = speed * Engine.Time.DeltaTime;
        gameObject.Rotate(Vector3.UnitY, d, Space.World);
        gameObject.position += new Vector3(0f, d, 0f);
    }
}
