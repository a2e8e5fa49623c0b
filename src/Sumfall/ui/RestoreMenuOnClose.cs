using Sumfall.Platform;

namespace Sumfall;

/// <summary>When a pop-up closes, the menu under it takes the back key again.</summary>
public sealed class RestoreMenuOnClose : Behaviour
{
    public GameObject menu = null!;
    public GameObject? backMenu;
    public UIFinal ui = null!;

    protected internal override void OnDisable()
    {
        if (menu.activeInHierarchy) ui.UpdateMenu(menu, backMenu!);
    }
}
