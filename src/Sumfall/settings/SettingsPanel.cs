using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Settings;

/// <summary>
/// The settings card: its texts follow the settings while it is shown. Opened from the main menu's
/// gear and from the pause menu's; Done, the close mark and the back key close it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameSettings settings = null!;
    public Label volumeText = null!;
    public Label muteNote = null!;
    public (Button button, Label caption, Func<bool> read)[] toggles = Array.Empty<(Button, Label, Func<bool>)>();

    public bool IsOpen => gameObject.activeInHierarchy;

    public void Open() => gameObject.SetActive(true);

    public void Close() => gameObject.SetActive(false);

    /// <summary>The back key while play is paused: closes the card if it is open.</summary>
    public bool TakeBackKey()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    protected internal override void OnEnable()
    {
        settings.Changed += Refresh;
        Refresh();
    }

    protected internal override void OnDisable() => settings.Changed -= Refresh;

    private void Refresh()
    {
        volumeText.Text = settings.Volume + " %";
        muteNote.Text = Engine.Prefs.GetInt(PrefKeys.sound) == 1 ? "The sound switch is off: nothing plays" : "";
        foreach (var (button, caption, read) in toggles)
        {
            bool on = read();
            caption.Text = on ? "On" : "Off";
            button.Color = on ? Theme.Accent : Color.Hex("#3A4680");
            caption.Color = on ? Theme.Ink : Theme.CardText;
        }
    }
}
