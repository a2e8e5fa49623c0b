using Sumfall.Platform;

namespace Sumfall;

/// <summary>Shows the coins held, kept up to date by the wallet's notification while shown.</summary>
public sealed class CoinsManagement : Behaviour
{
    public Label? myText;

    protected internal override void OnEnable()
    {
        myText = gameObject.Label;
        UpdateMyText();
        UIFinal.UpdateCoinsText += UpdateMyText;
    }

    protected internal override void OnDisable() => UIFinal.UpdateCoinsText -= UpdateMyText;

    public void UpdateMyText()
    {
        if (myText != null) myText.Text = Engine.Prefs.GetInt(PrefKeys.Coins).ToString();
    }
}
