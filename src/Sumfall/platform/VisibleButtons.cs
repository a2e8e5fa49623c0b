using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// The buttons a player sees on screen, and where: every shown button that is not scrolled out
/// of its view and not covered by a card, a dim or a cover drawn after it. A button inside a
/// scroll view counts with the part of it the view shows. Disabled buttons count: they are seen.
/// A button inside another button is a part of that one (a catch over a locked button), not one of its own.
/// </summary>
public static class VisibleButtons
{
    /// <summary>A button seen on screen and its rect in window pixels.</summary>
    public readonly record struct Seen(GameObject Button, RectF Pixels)
    {
        public string Name => Button.name;
    }

    private const float MinAlpha = 0.05f;

    private readonly struct Node
    {
        public readonly GameObject Object;
        public readonly RectF Rect;
        public readonly int End; // index after the last of its descendants
        public readonly bool Covers;

        public Node(GameObject o, RectF rect, int end, bool covers)
        {
            Object = o;
            Rect = rect;
            End = end;
            Covers = covers;
        }
    }

    /// <summary>The buttons seen in the engine's window as it is laid out now, in drawing order.</summary>
    public static List<Seen> Of(Engine engine)
    {
        var nodes = new List<Node>();
        Walk(engine.Canvas, 1f, true, null, nodes);
        var seen = new List<Seen>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Object.Button == null || n.Rect.W <= 0f || n.Rect.H <= 0f || InsideAButton(n.Object)) continue;
            bool covered = false;
            for (int j = n.End; j < nodes.Count && !covered; j++)
            {
                var c = nodes[j];
                covered = c.Covers && Contains(c.Rect, n.Rect);
            }
            if (covered) continue;
            var a = engine.CanvasToScreen(new Vector2(n.Rect.X, n.Rect.Y));
            var b = engine.CanvasToScreen(new Vector2(n.Rect.X + n.Rect.W, n.Rect.Y + n.Rect.H));
            seen.Add(new Seen(n.Object, new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y)));
        }
        return seen;
    }

    // Collects the shown elements in drawing order (an element, then what it holds), each with its
    // canvas rect cut to the scroll views it lies in; returns nothing for what is hidden.
    private static void Walk(GameObject o, float alpha, bool takesPointer, RectF? clip, List<Node> nodes)
    {
        if (!o.activeSelf || o.Removed || o.Rect is not { } r) return;
        alpha *= r.Alpha;
        if (alpha <= MinAlpha) return;
        takesPointer &= r.BlocksPointer;
        var rect = Engine.AbsoluteRect(o);
        if (clip is { } c) rect = Intersect(rect, c);
        int index = nodes.Count;
        nodes.Add(default);
        var inner = o.Scroll != null ? rect : clip;
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), alpha, takesPointer, inner, nodes);
        // A card, a dim or a cover: something drawn that takes the pointer and is no button itself.
        bool drawn = o.Panel != null || o.Image != null;
        bool covers = takesPointer && r.RaycastTarget && drawn && o.Button == null && PanelAlpha(o) * alpha > MinAlpha;
        nodes[index] = new Node(o, rect, nodes.Count, covers);
    }

    private static bool InsideAButton(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Button != null) return true;
        }
        return false;
    }

    private static float PanelAlpha(GameObject o) => o.Panel?.Color.a ?? o.Image?.Color.a ?? 0f;

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.W <= outer.X + outer.W + 0.5f && inner.Y + inner.H <= outer.Y + outer.H + 0.5f;

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.W, b.X + b.W), y1 = MathF.Min(a.Y + a.H, b.Y + b.H);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Two rects share more than a sliver (a pixel's touch is not an overlap).</summary>
    public static bool Overlap(RectF a, RectF b, float slack = 1f) =>
        a.X + slack < b.X + b.W && b.X + slack < a.X + a.W && a.Y + slack < b.Y + b.H && b.Y + slack < a.Y + a.H;
}
