using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// The window and the interface in it: the window's size, how the 1080 × 1800 canvas column fits
/// into it (scaled to fit, centred), and the places of anchored elements for the window's shape.
/// The engine owns one; it lays the interface out when the window changes size or an element gets
/// its anchors, never in the frame.
/// </summary>
internal sealed class CanvasLayout
{
    private readonly Engine _engine;
    private Vector2 _screenSize = new(600, 1000);

    public CanvasLayout(Engine engine)
    {
        _engine = engine;
        _fit = WorkOutFit();
    }

    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value == _screenSize) return;
            _screenSize = value;
            _fit = WorkOutFit();
            Apply();
        }
    }

    public bool Landscape => _screenSize.X > _screenSize.Y;

    public event Action? Changed;

    /// <summary>Canvas units per window pixel and the letterbox offset.</summary>
    public (float scale, Vector2 offset) Fit() => _fit;

    // Asked for by every conversion between the window and the canvas: worked out when the window's size changes.
    private (float scale, Vector2 offset) _fit;

    private (float scale, Vector2 offset) WorkOutFit()
    {
        float s = MathF.Min(_screenSize.X / Engine.CanvasWidth, _screenSize.Y / Engine.CanvasHeight);
        if (s <= 0f || !float.IsFinite(s)) s = 1f;
        var offset = new Vector2((_screenSize.X - Engine.CanvasWidth * s) * 0.5f, (_screenSize.Y - Engine.CanvasHeight * s) * 0.5f);
        return (s, offset);
    }

    public void Set(GameObject o, Anchors? portrait, Anchors? landscape)
    {
        var r = o.Rect ?? throw new InvalidOperationException($"'{o.name}' is not an interface element.");
        var layout = r.Layout ??= new UiLayout { BuiltX = r.X, BuiltY = r.Y, BuiltW = r.W, BuiltH = r.H };
        layout.Portrait = portrait;
        layout.Landscape = landscape;
        LayOut(o);
        _engine.RefreshViewports();
    }

    /// <summary>
    /// Gives an element a new built rect (where it sits in a portrait window, and the box its
    /// anchors keep the shape of) and lays it out again at once.
    /// </summary>
    public void Reshape(GameObject o, float x, float y, float w, float h)
    {
        var r = o.Rect ?? throw new InvalidOperationException($"'{o.name}' is not an interface element.");
        if (r.Layout is not { } layout)
        {
            r.X = x; r.Y = y; r.W = w; r.H = h;
            return;
        }
        layout.BuiltX = x; layout.BuiltY = y; layout.BuiltW = w; layout.BuiltH = h;
        LayOut(o);
        _engine.RefreshViewports();
    }

    public void Apply()
    {
        var (s, off) = Fit();
        var c = _engine.Canvas.Rect!;
        c.X = -off.X / s;
        c.Y = -off.Y / s;
        c.W = _screenSize.X / s;
        c.H = _screenSize.Y / s;
        c.ContentX = off.X / s;
        c.ContentY = off.Y / s;
        var canvas = _engine.Canvas;
        for (int i = 0; i < canvas.childCount; i++) LayOut(canvas.GetChild(i));
        _engine.RefreshViewports();
        Changed?.Invoke();
    }

    private void LayOut(GameObject o)
    {
        var r = o.Rect;
        if (r == null || o.Removed) return;
        if (r.Layout is { } layout && o.Parent?.Rect is { } p)
        {
            var a = Landscape ? layout.Landscape : layout.Portrait;
            r.Zoom = 1f;
            if (a == null)
            {
                r.X = layout.BuiltX; r.Y = layout.BuiltY; r.W = layout.BuiltW; r.H = layout.BuiltH;
                r.ContentX = 0f; r.ContentY = 0f;
            }
            else
            {
                // The parent's rect, in the units of its children, as seen from where its
                // unanchored children start.
                float pw = p.W / p.Zoom, ph = p.H / p.Zoom;
                float px = -p.ContentX / p.Zoom, py = -p.ContentY / p.Zoom;
                float x0 = px + a.MinX * pw + a.Left, x1 = px + a.MaxX * pw + a.Right;
                float y0 = py + a.MinY * ph + a.Top, y1 = py + a.MaxY * ph + a.Bottom;
                Limit(ref x0, ref x1, a.MaxWidth);
                Limit(ref y0, ref y1, a.MaxHeight);
                if (a.MaxZoom > 0f && layout.BuiltW > 0f && layout.BuiltH > 0f)
                {
                    // The built shape, as large as fits the box, in its middle.
                    float z = MathF.Min(a.MaxZoom, MathF.Min(MathF.Max(0f, x1 - x0) / layout.BuiltW, MathF.Max(0f, y1 - y0) / layout.BuiltH));
                    if (!(z > 0.01f)) z = 0.01f;
                    float w = layout.BuiltW * z, h = layout.BuiltH * z;
                    r.X = (x0 + x1 - w) * 0.5f; r.Y = (y0 + y1 - h) * 0.5f;
                    r.W = w; r.H = h;
                    r.ContentX = 0f; r.ContentY = 0f;
                    r.Zoom = z;
                }
                else
                {
                    r.X = x0; r.Y = y0;
                    r.W = MathF.Max(0f, x1 - x0);
                    r.H = MathF.Max(0f, y1 - y0);
                    r.ContentX = (r.W - layout.BuiltW) * a.ContentAlignX;
                    r.ContentY = (r.H - layout.BuiltH) * a.ContentAlignY;
                }
            }
        }
        for (int i = 0; i < o.childCount; i++) LayOut(o.GetChild(i));
    }

    private static void Limit(ref float from, ref float to, float max)
    {
        if (max <= 0f || to - from <= max) return;
        float mid = (from + to) * 0.5f;
        from = mid - max * 0.5f;
        to = mid + max * 0.5f;
    }
}
