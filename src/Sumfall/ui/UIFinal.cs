using Sumfall.Platform;

namespace Sumfall;

/// <summary>The one screen controller: the wallet (UIFinal.Wallet.cs) and the menus.</summary>
public sealed partial class UIFinal : Behaviour
{
    public static UIFinal? instance;

    protected internal override void Awake() => instance = this;
}
