/*
 * Keeps one integer that SetValue returns to zero, reachable through the static instance.
 */
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Counts the tutorial's moves.</summary>
public sealed class TutorialManager : Behaviour
{
    /// <summary>
    /// Null until an Awake has run; a later one replaces it.
    /// </summary>
    public static TutorialManager? instance;

    public int firstTutorial;

    protected internal override void Awake() => instance = this;

    public void SetValue() => firstTutorial = 0;
}
