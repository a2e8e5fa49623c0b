using Sumfall.Platform;

namespace Sumfall;

/// <summary>The name of what is played, over the play screen: "Level 7", or a fixed text such as a practice board's.</summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>Shown instead of the level number when set (a board that is not a slot of the map).</summary>
    public string? fixedText;
    /// <summary>Where the slot played is kept.</summary>
    public LevelAndStarsHandler stars = null!;
    private int _shownSlot = -1;
    private string? _shownFixed;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var label = gameObject.Label;
        if (label == null) return;
        if (fixedText != null)
        {
            if (!ReferenceEquals(fixedText, _shownFixed)) label.Text = fixedText;
            _shownFixed = fixedText;
            _shownSlot = -1;
            return;
        }
        _shownFixed = null;
        int slot = stars.SelectedLevel;
        if (slot == _shownSlot) return;
        _shownSlot = slot;
        label.Text = "Level " + (slot + 1);
    }
}
