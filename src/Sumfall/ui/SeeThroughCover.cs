using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The loading cover's look for the panel being opened behind it. A level's end card opens over
/// the board it ends, so there the cover is not seen (a full-window flash between the winning
/// move and the card would only hide the board the card is about); it still takes the pointer
/// and the keys for its second, as a cover does. Elsewhere it hides the change of screens.
/// </summary>
public sealed class SeeThroughCover : Behaviour
{
    public UIFinal ui = null!;
    /// <summary>The panels a level's end opens: the lost and the won card.</summary>
    public int[] seeThrough = { 3, 4 };

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        float alpha = Array.IndexOf(seeThrough, ui.ChosenPanel) >= 0 ? 0f : 1f;
        var r = gameObject.Rect!;
        if (r.Alpha != alpha) r.Alpha = alpha;
    }
}
