using Sumfall.Platform;

namespace Sumfall;

/// <summary>Placed on a menu: when the menu is shown, the back key leads from it to <see cref="myBackMenu"/>.</summary>
public sealed class UIEscapeHandler : Behaviour
{
    public GameObject? myBackMenu;

    /// <summary>
    /// What the back key does on this menu instead of hiding it and showing the back menu: the
    /// menu's own close, for a card whose way back depends on what it was opened over.
    /// </summary>
    public Action? back;

    protected internal override void Awake() => UIFinal.instance?.Menus.Add(this);

    protected internal override void OnEnable() => Register();

    // A menu closed by its own button hands the back key to the menu still shown under it, so no
    // press later leads from a menu that is gone.
    protected internal override void OnDisable() => UIFinal.instance?.MenuClosed(gameObject);

    /// <summary>Makes this menu the current one, with its back menu.</summary>
    public void Register()
    {
        var ui = UIFinal.instance;
        if (ui == null) return;
        ui.BackMenu = myBackMenu;
        ui.currentMenu = gameObject;
    }
}
