/*
 * Redraws the stored life count on enabling and at each UIFinal.UpdateLifeText, which it listens
 * to only while enabled.
 */
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Shows the lives held as a number and as a bar of five segments.</summary>
public sealed class LifeManagement : Behaviour
{
    public Label? myText;
    public GameObject[]? barSlices;

    protected internal override void OnEnable()
    {
        myText = gameObject.Label;
        if (myText != null) myText.Text = Engine.Prefs.GetInt(PrefKeys.Life).ToString();
        UIFinal.UpdateLifeText += UpdateMyText;
        UpdateMyText();
    }

    /// <summary>
    /// The event is static, so a handler left on it would keep this object referenced and called.
    /// </summary>
    protected internal override void OnDisable() => UIFinal.UpdateLifeText -= UpdateMyText;

    public void UpdateMyText()
    {
        int lives = Engine.Prefs.GetInt(PrefKeys.Life);
        if (myText != null) myText.Text = lives.ToString();
        if (barSlices == null) return;
        // With 3 lives, slices 0 to 2 show and 3 and 4 hide; a shorter array ends the loop early.
        for (int i = 0; i < 5 && i < barSlices.Length; i++) barSlices[i].SetActive(i < lives);
    }
}
