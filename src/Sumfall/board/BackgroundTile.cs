using Sumfall.Platform;

namespace Sumfall;

/// <summary>A cell's background picture; it has no behaviour of its own.</summary>
public sealed class BackgroundTile : Behaviour
{
    public void Initialize() { }
}
