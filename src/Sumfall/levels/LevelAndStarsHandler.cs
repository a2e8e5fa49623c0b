using Sumfall.Platform;

namespace Sumfall;

/// <summary>Owns the level record, the level map and the number of the slot being played.</summary>
public sealed class LevelAndStarsHandler : Behaviour
{
    public static LevelAndStarsHandler? instance;

    /// <summary>The slot being played, from 0.</summary>
    public int SelectedLevel;
    public GameObject? moveHint;
    public bool hintshown;

    protected internal override void Awake() => instance = this;

    /// <summary>Shows the move hint once per run.</summary>
    public void ShowMoveHint()
    {
        if (hintshown) return;
        moveHint?.SetActive(true);
        hintshown = true;
    }
}
