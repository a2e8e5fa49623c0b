using Sumfall.Platform;

namespace Sumfall;

/// <summary>An unlocked slot's button on the level map, with its three star images.</summary>
public sealed class LevelData : Behaviour
{
    public GameObject[] MyStars = Array.Empty<GameObject>();
}
