using Sumfall.Platform;

namespace Sumfall;

/// <summary>The scene's sound effects, addressed by index, and the source shared by swaps and tile clicks.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public SoundSource[] Sounds = Array.Empty<SoundSource>();
    public SoundSource? SwapSoundSource;

    protected internal override void Start() => instance = this;

    public void SoundsPlayer(int a)
    {
        if ((uint)a < (uint)Sounds.Length) Sounds[a].Play();
    }

    public void SoundStop(int b)
    {
        if ((uint)b < (uint)Sounds.Length) Sounds[b].Stop();
    }

    public void PlaySwapSound() => SwapSoundSource?.Play();
}
