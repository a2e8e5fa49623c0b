using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>
/// Where a screen's parts go in a window of either shape. A screen is built once, at canvas
/// coordinates in the 1080 × 1800 portrait column, and that is its portrait look. A landscape
/// window (wider than tall) is 1800 canvas units tall and wider than the column; these helpers
/// give a part its anchors (<see cref="Engine.SetLayout(GameObject, Anchors?, Anchors?)"/>) so it
/// takes its place there: a corner of the window, one of the window's two sides, or the middle,
/// zoomed like a card. Group what moves together (a title with its tagline, a column of buttons)
/// and place the group: what it holds keeps its built arrangement.
/// </summary>
public static class Place
{
    /// <summary>
    /// How much larger a card is drawn in a landscape window: there it is sized by the window's
    /// height (its shorter side), as a portrait window sizes it by its width.
    /// </summary>
    public const float CardZoom = 1.25f;

    /// <summary>Room kept free round a zoomed card, in canvas units.</summary>
    public const float CardMargin = Theme.S6;

    public enum Corner { TopLeft, TopRight, BottomLeft, BottomRight }

    /// <summary>
    /// Pins an element to a corner of the window in both shapes: it keeps its size and its built
    /// distance from that corner of the column (the power button at the top left, the chips at the
    /// top right), so it sits in the window's corner however wide or tall the window is.
    /// </summary>
    public static void ToCorner(Engine e, GameObject o, Corner corner)
    {
        var r = o.Rect!;
        var (pw, ph) = ParentSize(o);
        bool right = corner is Corner.TopRight or Corner.BottomRight;
        bool bottom = corner is Corner.BottomLeft or Corner.BottomRight;
        float x = right ? r.X - pw : r.X;
        float y = bottom ? r.Y - ph : r.Y;
        var a = Anchors.Pin(right ? 1f : 0f, bottom ? 1f : 0f, x, y, r.W, r.H);
        e.SetLayout(o, a, a);
    }

    /// <summary>
    /// Portrait as built; in a landscape window the element's top-left corner lies (x, y) from the
    /// point (ax, ay) of its parent (shares of its width and height), at its built size unless given.
    /// </summary>
    public static void Landscape(Engine e, GameObject o, float ax, float ay, float x, float y, float? w = null, float? h = null)
    {
        var r = o.Rect!;
        e.SetLayout(o, null, Anchors.Pin(ax, ay, x, y, w ?? r.W, h ?? r.H));
    }

    /// <summary>
    /// Portrait as built; in a landscape window the element, at its built size, is centred on the
    /// point (ax, ay) of its parent, moved by (dx, dy) canvas units.
    /// </summary>
    public static void LandscapeCentre(Engine e, GameObject o, float ax, float ay, float dx = 0f, float dy = 0f)
    {
        var r = o.Rect!;
        Landscape(e, o, ax, ay, dx - r.W * 0.5f, dy - r.H * 0.5f);
    }

    /// <summary>
    /// Portrait as built; in a landscape window centred on the point (ax, ay) of its parent, moved
    /// by (dx, dy), and drawn <paramref name="zoom"/> times its built size, content and all.
    /// </summary>
    public static void LandscapeZoomed(Engine e, GameObject o, float ax, float ay, float zoom, float dx = 0f, float dy = 0f)
    {
        var r = o.Rect!;
        float w = r.W * zoom, h = r.H * zoom;
        var a = Anchors.Pin(ax, ay, dx - w * 0.5f, dy - h * 0.5f, w, h);
        a.MaxZoom = zoom;
        e.SetLayout(o, null, a);
    }

    /// <summary>
    /// Portrait as built; in a landscape window in the middle of the window's left half (between
    /// <paramref name="top"/> and <paramref name="bottom"/> canvas units from its top and foot),
    /// drawn as large as fits the half but no more than <paramref name="maxZoom"/> times its built size.
    /// </summary>
    public static void LeftHalf(Engine e, GameObject o, float maxZoom = 1f, float top = 0f, float bottom = 0f) =>
        e.SetLayout(o, null, Half(0f, maxZoom, top, bottom));

    /// <summary>Portrait as built; in a landscape window in the middle of the window's right half, as <see cref="LeftHalf"/>.</summary>
    public static void RightHalf(Engine e, GameObject o, float maxZoom = 1f, float top = 0f, float bottom = 0f) =>
        e.SetLayout(o, null, Half(0.5f, maxZoom, top, bottom));

    private static Anchors Half(float from, float maxZoom, float top, float bottom) => new()
    {
        MinX = from,
        MaxX = from + 0.5f,
        MinY = 0f,
        MaxY = 1f,
        Left = from == 0f ? SideMargin : SideMargin * 0.5f,
        Right = from == 0f ? -SideMargin * 0.5f : -SideMargin,
        Top = top,
        Bottom = -bottom,
        MaxZoom = maxZoom,
    };

    /// <summary>Room kept between a half's content and the window's edge (half of it at the middle).</summary>
    public const float SideMargin = 80f;

    /// <summary>
    /// A card over the window: portrait as built; in a landscape window in the middle, zoomed by
    /// <see cref="CardZoom"/> (less when the window is too small for that), content and all.
    /// </summary>
    public static void Card(Engine e, GameObject card) => e.SetLayout(card, null, Anchors.Zoomed(CardZoom, CardMargin));

    // The size of the parent's rect as its children see it when they were built.
    private static (float w, float h) ParentSize(GameObject o)
    {
        var p = o.Parent?.Rect;
        if (p == null || o.Parent == o.Engine.Canvas) return (Engine.CanvasWidth, Engine.CanvasHeight);
        return p.Layout is { } built ? (built.BuiltW, built.BuiltH) : (p.W, p.H);
    }
}

/// <summary>
/// Shows some elements only in a landscape window and others only in a portrait one (the labels
/// under the main menu's round buttons, which fit only in a wide window). It sits on an element
/// of the screen and sets them whenever the screen is shown and whenever the window changes shape.
/// </summary>
public sealed class ShownInShape : Behaviour
{
    public GameObject[] landscapeOnly = Array.Empty<GameObject>();
    public GameObject[] portraitOnly = Array.Empty<GameObject>();
    private Action? _apply;

    protected internal override void OnEnable()
    {
        _apply ??= Apply;
        Engine.LayoutChanged += _apply;
        Apply();
    }

    protected internal override void OnDisable()
    {
        if (_apply != null) Engine.LayoutChanged -= _apply;
    }

    private void Apply()
    {
        bool wide = Engine.Landscape;
        foreach (var o in landscapeOnly)
        {
            if (o.activeSelf != wide) o.SetActive(wide);
        }
        foreach (var o in portraitOnly)
        {
            if (o.activeSelf == wide) o.SetActive(!wide);
        }
    }
}
