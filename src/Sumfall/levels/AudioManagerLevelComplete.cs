using Sumfall.Platform;

namespace Sumfall;

/// <summary>Plays its sounds one after another, half a second apart, each time its object is shown.</summary>
public sealed class AudioManagerLevelComplete : Behaviour
{
    public SoundSource[] LevelCompleteAudio_S = Array.Empty<SoundSource>();

    protected internal override void OnEnable() => StartRoutine(playAudio());

    public IEnumerator<Wait> playAudio()
    {
        int i = 0;
        while (i < LevelCompleteAudio_S.Length)
        {
            LevelCompleteAudio_S[i].Play();
            yield return Wait.ForSeconds(0.5f);
            i++;
        }
    }
}
