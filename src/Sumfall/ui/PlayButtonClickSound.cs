using Sumfall.Platform;

namespace Sumfall;

/// <summary>Plays the sound source on its own object on every button click, while its object is shown.</summary>
public sealed class PlayButtonClickSound : Behaviour
{
    protected internal override void OnEnable() => onButtonClick.AddClickListener(playBtnSound);

    protected internal override void OnDisable() => onButtonClick.RemoveClickListener(playBtnSound);

    public void playBtnSound() => gameObject.Sound?.Play();
}
