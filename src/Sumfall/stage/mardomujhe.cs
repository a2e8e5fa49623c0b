#pragma warning disable CS8981 // the game's own lower-case name
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Removes its parent object, with everything under it, when asked.</summary>
public sealed class mardomujhe : Behaviour
{
    public void remover() => Engine.Remove(gameObject.Parent);
}
