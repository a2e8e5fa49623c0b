using Sumfall.Platform;

namespace Sumfall;

/// <summary>Shows its target only while a tutorial board is in play, and keeps the level's name
/// out of the top bar meanwhile (the target stands in its place).</summary>
public sealed class ShowWhileTutorial : Behaviour
{
    public GameObject target = null!;
    public Board board = null!;
    public LevelTitle? title;
    private string? _titleBefore;

    protected internal override void OnEnable() => Update();

    protected internal override void Update()
    {
        bool on = board.Tutorial;
        if (target.activeSelf == on) return;
        target.SetActive(on);
        if (title == null) return;
        if (on)
        {
            _titleBefore = title.fixedText;
            title.fixedText = "";
        }
        else
        {
            title.fixedText = _titleBefore;
        }
    }
}
