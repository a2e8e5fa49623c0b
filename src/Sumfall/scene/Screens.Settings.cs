using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// The settings card over everything, with its gears on the main menu (second of the row of
    /// round buttons) and on the pause card.
    /// </summary>
    private static void BuildSettings(Engine e, GameObject canvas, GameSettings settings, GameObject mainMenu, GameObject pauseMenu, OnGameStart play)
    {
        const float cw = 840f;
        var modal = ModalCard.Build(e, canvas, "SettingsPanel", "Settings", 120, 330, cw, 1140, 0.8f);
        var panel = modal.Root;
        var card = modal.Card;
        modal.Title("Settings", 50);
        modal.CloseHides();

        // Sound volume: a caption with the value, the slider under it.
        UiKit.Label(e, card, "VolumeCaption", 70, 200, 460, 90, "Sound volume", Theme.LabelSize, Theme.CardText, TextAlign.Left);
        var volumeText = UiKit.Label(e, card, "VolumeText", cw - 270, 200, 200, 90, "", Theme.LabelSize, Theme.Accent, TextAlign.Right).Label!;
        // The slider takes the pointer over a band taller than its track, so it is easy to grab.
        Slider? slider = null;
        var band = UiKit.Button(e, card, "VolumeSlider", 90, 290, cw - 180, 84, "", () => slider!.TakePointer(), Color.Hex("#0E1430", 0f));
        band.Button!.CornerRadius = 42f;
        var track = UiKit.Panel(e, band, "VolumeTrack", 0, 28, cw - 180, 28, Color.Hex("#0E1430", 0.9f), 14f, blocksPointer: false);
        var fill = UiKit.Image(e, track, "VolumeFill", 0, 0, cw - 180, 28, Picture.RoundedRect, Theme.Accent);
        fill.Image!.CornerRadius = 14f;
        var knob = UiKit.Panel(e, band, "VolumeKnob", 0, 6, 72, 72, Theme.CardText, 36f, blocksPointer: false, shadow: true);
        slider = band.AddBehaviour(new Slider
        {
            fill = fill.Image,
            knob = knob,
            read = () => settings.Volume,
            write = settings.SetVolume,
        });
        var muteNote = UiKit.Label(e, card, "VolumeNote", 0, 380, cw, 50, "", Theme.SmallSize, Theme.Muted).Label!;

        var toggles = new (Button, Label, Func<bool>)[3];
        toggles[0] = Toggle(e, card, "HintsToggle", "Hints", "A swap lights up after ten quiet seconds", 470, () => settings.Hints, () => settings.SetHints(!settings.Hints));
        toggles[1] = Toggle(e, card, "FullScreenToggle", "Full screen", "F11 switches it too", 630, () => settings.FullScreen, () => settings.SetFullScreen(!settings.FullScreen));
        toggles[2] = Toggle(e, card, "ReducedMotionToggle", "Reduced motion", "No flashes, fewer sparks, quicker slides", 800, () => settings.ReducedMotion, () => settings.SetReducedMotion(!settings.ReducedMotion));

        var done = UiKit.Button(e, card, "SettingsDone", (cw - 420) / 2, 990, 420, 120, "Done", () => panel.SetActive(false));
        done.Button!.Primary = true;

        var behaviour = panel.AddBehaviour(new SettingsPanel { settings = settings, volumeText = volumeText, muteNote = muteNote, toggles = toggles });
        // The back key on the menus closes the card, back to the main menu under it.
        panel.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu, back = () => panel.SetActive(false) });
        panel.SetActive(false);

        var gear = MenuRowButton(e, mainMenu, "SettingsButton", Picture.Gear, () => panel.SetActive(true), "Settings", "Settings");
        play.BackKeyTakers.Add(behaviour.TakeBackKey);
        play.ScreensOverPlay.Add(panel);
        var pauseCard = pauseMenu.FindDescendant("PauseCard")!;
        Widgets.RoundButton(e, pauseCard, "PauseSettingsButton", pauseCard.Rect!.BuiltWidth - 124, 28, 96, Picture.Gear, () => panel.SetActive(true), Color.Hex("#3A4680"), tip: "Settings");
        _ = gear;
    }

    private static (Button, Label, Func<bool>) Toggle(Engine e, GameObject card, string name, string caption, string note, float y,
        Func<bool> read, Action flip)
    {
        float cw = card.Rect!.BuiltWidth;
        // The switch sits beside the caption and clear above the note, which may run the card's width.
        UiKit.Label(e, card, name + " Caption", 70, y, 480, 76, caption, Theme.LabelSize, Theme.CardText, TextAlign.Left);
        UiKit.Label(e, card, name + " Note", 70, y + 86, cw - 140, 44, note, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var button = UiKit.Button(e, card, name, cw - 260, y - 8, 190, 80, "", flip, textSize: Theme.LabelSize);
        var label = UiKit.Label(e, button, name + " State", 0, 0, 190, 80, "", Theme.LabelSize, Theme.Ink);
        return (button.Button!, label.Label!, read);
    }
}
