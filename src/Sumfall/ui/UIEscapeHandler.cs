using Sumfall.Platform;

namespace Sumfall;

/// <summary>Placed on a menu: when the menu is shown, the back key leads from it to <see cref="myBackMenu"/>.</summary>
public sealed class UIEscapeHandler : Behaviour
{
    public GameObject? myBackMenu;

    protected internal override void Awake() => UIFinal.instance?.Menus.Add(this);

    protected internal override void OnEnable() => Register();

    /// <summary>Makes this menu the current one, with its back menu.</summary>
    public void Register()
    {
        var ui = UIFinal.instance;
        if (ui == null) return;
        ui.BackMenu = myBackMenu;
        ui.currentMenu = gameObject;
    }
}
