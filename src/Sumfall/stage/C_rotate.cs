using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Turns its object by −2 degrees about its own z axis every frame.</summary>
public sealed class C_rotate : Behaviour
{
    protected internal override void Update() => gameObject.Rotate(Vector3.UnitZ, -2f, Space.Self);
}
