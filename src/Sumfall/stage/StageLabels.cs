using Sumfall.Platform;

namespace Sumfall;

/// <summary>Shows the stored best score of the shape mode whenever its screen opens.</summary>
public sealed class StoredBestLabel : Behaviour
{
    public Label label = null!;
    public string caption = "";

    protected internal override void OnEnable() =>
        label.Text = caption + Engine.Prefs.GetInt(PrefKeys.HighScore, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The score of the run just ended, on the game-over card.</summary>
public sealed class FinalScoreLabel : Behaviour
{
    public stage stage = null!;
    public Label label = null!;

    protected internal override void OnEnable() =>
        label.Text = "Score " + stage.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// What the run just ended did, on the game-over card: "New best!" when it beat the best held
/// when it began, "Speed N unlocked" when it opened a speed; nothing when it did neither.
/// </summary>
public sealed class RunNews : Behaviour
{
    public const string NewBestText = "New best!";

    public stage stage = null!;
    public Label label = null!;

    public static string Unlocked(int speed) => "Speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " unlocked";

    protected internal override void OnEnable()
    {
        string best = stage.NewBest ? NewBestText : "";
        string speed = stage.SpeedUnlocked > 0 ? Unlocked(stage.SpeedUnlocked) : "";
        label.Text = best.Length > 0 && speed.Length > 0 ? best + "  \u00B7  " + speed : best + speed;
    }
}

/// <summary>
/// A lock over a level button while it cannot be used. The lock covers the whole button and takes
/// its clicks: one says what opens the speed.
/// </summary>
public sealed class LockBadge : Behaviour
{
    public Button button = null!;
    public GameObject badge = null!;
    /// <summary>Over the button while it is locked: a click on it tells what opens it.</summary>
    public GameObject? cover;

    protected internal override void Update()
    {
        if (badge.activeSelf == button.Interactable) badge.SetActive(!button.Interactable);
        if (cover != null && cover.activeSelf == button.Interactable) cover.SetActive(!button.Interactable);
    }
}

/// <summary>The level selection's hint line: what opens a speed, and for a while after a click on a locked one, what opens that one.</summary>
public sealed class LockedSpeedNote : Behaviour
{
    public const float ShownSeconds = 3f;

    public Label label = null!;
    public string hint = "";
    public Color hintColor = Color.White, noteColor = Color.White;
    private float _left;

    public static string WhatOpens(int speed) =>
        "Score over 100 at speed " + (speed - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void OnEnable() => Reset();

    /// <summary>A click on the locked speed <paramref name="speed"/>.</summary>
    public void Show(int speed)
    {
        label.Text = WhatOpens(speed);
        label.Color = noteColor;
        _left = ShownSeconds;
    }

    protected internal override void Update()
    {
        if (_left <= 0f) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f) Reset();
    }

    private void Reset()
    {
        _left = 0f;
        label.Text = hint;
        label.Color = hintColor;
    }
}

/// <summary>The stage's speed and its name, under the score.</summary>
public sealed class SpeedCaption : Behaviour
{
    public levelManager levels = null!;
    public Label label = null!;
    public string[] names = Array.Empty<string>();

    protected internal override void Update()
    {
        int level = Math.Clamp(levels.level, 1, names.Length);
        if (level != _shown) label.Text = $"Speed {level} \u00B7 {names[level - 1]}";
        _shown = level;
    }

    private int _shown;
}
