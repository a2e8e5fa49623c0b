using Sumfall.Platform;

namespace Sumfall;

/// <summary>Shows a particle effect on request: the sparkle behind a star of the level-complete card.</summary>
public sealed class StarEffect : Behaviour
{
    public GameObject particleEffect = null!;

    /// <summary>Shows the effect; the effect itself decides when it is over.</summary>
    public void ActivateParticle() => particleEffect.SetActive(true);
}
