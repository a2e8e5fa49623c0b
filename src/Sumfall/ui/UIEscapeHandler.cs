using Sumfall.Platform;

namespace Sumfall;

/// <summary>Placed on a menu: when the menu is shown, the back key leads from it to <see cref="myBackMenu"/>.</summary>
public sealed class UIEscapeHandler : Behaviour
{
    public GameObject? myBackMenu;

    protected internal override void OnEnable()
    {
        var ui = UIFinal.instance;
        if (ui == null) return;
        ui.BackMenu = myBackMenu;
        ui.currentMenu = gameObject;
    }
}
