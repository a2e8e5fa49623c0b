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

/// <summary>A lock over a level button while it cannot be used.</summary>
public sealed class LockBadge : Behaviour
{
    public Button button = null!;
    public GameObject badge = null!;

    protected internal override void Update()
    {
        if (badge.activeSelf == button.Interactable) badge.SetActive(!button.Interactable);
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
