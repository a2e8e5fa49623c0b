using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>The sounds the scene hands out; every clip is made by the game itself.</summary>
public sealed class SceneAssets
{
    public SoundClip? Click;
    public SoundClip? Swap;
}
