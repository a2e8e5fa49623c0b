using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall;

public sealed partial class UIFinal
{
    /// <summary>The sound button: switches all of the game's sound off or on, and remembers it.</summary>
    public void Sound()
    {
        switch (Prefs.GetInt(PrefKeys.sound))
        {
            case 0:
                if (soundBtn != null) soundBtn.Picture = soundoff;
                Engine.Audio.MasterVolume = 0f;
                Prefs.SetInt(PrefKeys.sound, 1);
                break;
            case 1:
                if (soundBtn != null) soundBtn.Picture = soundon;
                Engine.Audio.MasterVolume = GameSettings.StoredVolume(Prefs, Engine.Log) / 100f;
                Prefs.SetInt(PrefKeys.sound, 0);
                break;
        }
    }
}
