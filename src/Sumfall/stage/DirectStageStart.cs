using Sumfall.Platform;

namespace Sumfall;

/// <summary>Opens Shape Run at a chosen speed in the first frame (the --stage launch).</summary>
public sealed class DirectStageStart : Behaviour
{
    public Action enter = null!;
    public UI ui = null!;
    public int level;
    public Button? button;
    public Action setLevel = null!;

    protected internal override void Start()
    {
        enter();
        ui.Play();
        ui.MSAccept();
        if (button != null) button.Interactable = true;
        setLevel();
        ui.StageStart();
    }
}
