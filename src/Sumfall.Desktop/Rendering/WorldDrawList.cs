using Sumfall.Platform;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The world objects of one frame in drawing order: every shown object outside the interface
/// canvas that has a sprite, a label or a particle burst, once each, sorted by draw order and then
/// by place in the hierarchy. Rebuilt every frame into the same array, so a steady frame allocates
/// nothing.
/// </summary>
public sealed class WorldDrawList
{
    public struct Entry
    {
        public GameObject Object;
        public int Order;
        public int Sequence;
    }

    // Order first, then place in the hierarchy: a total order, so the sort's result is stable.
    // Kept as one delegate: sorting through an IComparer would make a new delegate every frame.
    private static readonly Comparison<Entry> Ordering = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private Entry[] _entries = new Entry[256];

    public int Count { get; private set; }

    public GameObject this[int index] => _entries[index].Object;

    public void Build(Engine engine)
    {
        Clear();
        int sequence = 0;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root != engine.Canvas) Collect(root, ref sequence, 0);
        }
        if (Count > 1) _entries.AsSpan(0, Count).Sort(Ordering);
    }

    /// <summary>Lets go of the frame's objects, so removed ones are not kept alive by the list.</summary>
    public void Clear()
    {
        for (int i = 0; i < Count; i++) _entries[i].Object = null!;
        Count = 0;
    }

    // Text and bursts without a picture of their own draw at their parent's order, on top of it
    // (the equation card's labels sit on the card, above the tiles).
    private void Collect(GameObject o, ref int sequence, int parentOrder)
    {
        if (!o.activeSelf || o.Removed || o.Rect != null) return;
        int order = o.Sprite?.Order ?? o.Particles?.Order ?? parentOrder;
        if (o.Sprite != null || o.Label != null || o.Particles != null)
        {
            if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[Count++] = new Entry { Object = o, Order = order, Sequence = sequence++ };
        }
        for (int i = 0; i < o.childCount; i++) Collect(o.GetChild(i), ref sequence, order);
    }
}
