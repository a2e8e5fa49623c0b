using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Keeps the newest unlocked slot of the level map in view. The map's record sets its scroll
/// position in steps of twelve slots; after that, whenever the map opens, its record changes or
/// the window changes shape, the view moves the least it must for the newest slot's button and
/// stars to stand whole inside it, below the header, with a margin. A scroll the player makes is
/// left alone until one of those happens again.
/// </summary>
public sealed class NewestSlotInView : Behaviour
{
    public const float Margin = 40f;

    public LevelAndStarsHandler stars = null!;
    /// <summary>The scroll view (its rect is the part of the map below the header).</summary>
    public GameObject view = null!;

    private int _refreshSeen = -1;
    private float _heightSeen = -1f;

    protected internal override void OnEnable() => Keep();

    protected internal override void Update()
    {
        if (stars.Refreshes != _refreshSeen || view.Rect!.H != _heightSeen) Keep();
    }

    /// <summary>Moves the view, if it must, so the newest slot is whole in it.</summary>
    public void Keep()
    {
        _refreshSeen = stars.Refreshes;
        _heightSeen = view.Rect!.H;
        var scroll = view.Scroll;
        var content = scroll?.Content;
        int newest = Math.Min(stars.CharArray.Length, stars.LevelUnlockBtns.Length) - 1;
        if (scroll == null || content?.Rect == null || newest < 0) return;
        var slot = stars.LevelUnlockBtns[newest].gameObject;
        // The slot's group (button, number and stars) in the content's own units.
        var group = slot.Parent ?? slot;
        var g = group.Rect!;
        float top = g.Y, bottom = g.Y + g.H;
        float viewHeight = view.Rect.H;
        float range = content.Rect.H - viewHeight;
        if (range <= 0f) return;
        // The content's part in view runs from (1 - position) × range down by the view's height.
        float shownTop = (1f - scroll.VerticalPosition) * range;
        float wantedTop = shownTop;
        if (bottom + Margin > shownTop + viewHeight) wantedTop = bottom + Margin - viewHeight;
        if (top - Margin < wantedTop) wantedTop = top - Margin;
        if (wantedTop == shownTop) return;
        scroll.VerticalPosition = 1f - wantedTop / range;
    }
}
