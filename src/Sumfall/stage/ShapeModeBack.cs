using Sumfall.Platform;

namespace Sumfall;

/// <summary>The back key in the shape mode: out of the stage, then screen by screen, then out of the mode.</summary>
public sealed class ShapeModeBack : Behaviour
{
    public UI ui = null!;
    public Action leave = null!;

    protected internal override void Update()
    {
        // Only while the mode is in front: a card over it has the key first.
        if (!Engine.BackKeyFor(gameObject)) return;
        if (ui.stagestart is { activeSelf: true }) ui.EndStage();
        else if (ui.levelselection is { activeSelf: true }) ui.Play();
        else if (ui.modelselection is { activeSelf: true }) ui.MSBack();
        else leave();
    }
}
