#pragma warning disable CS8981 // the game's own lower-case name
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Removes whatever collides with its object (the ceiling above the stage, out of sight).</summary>
public sealed class dest : Behaviour
{
    protected internal override void OnCollisionEnter(GameObject other)
    {
        Engine.Log.Write("lol");
        Engine.Remove(other);
    }
}
