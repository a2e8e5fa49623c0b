#pragma warning disable CS8981 // the game's own lower-case name
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Spins a display model: a degree about the world's vertical axis, then one about its own, every frame.</summary>
public sealed class rot : Behaviour
{
    protected internal override void Update()
    {
        gameObject.Rotate(Vector3.UnitY, 1f, Space.World);
        gameObject.Rotate(Vector3.UnitY, 1f, Space.Self);
    }
}
