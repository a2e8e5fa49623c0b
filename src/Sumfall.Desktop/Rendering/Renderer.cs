using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Sumfall.Desktop.Window;
using Sumfall.Platform;
using Color = Sumfall.Platform.Color;
using Image = Sumfall.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// Draws one frame of the scene: the background (<see cref="BackgroundLayer"/>), the world through
/// the main camera (tiles, the board, effects, particles, world text; from the
/// <see cref="StillLayer"/> while it stands still; the 3-D world through <see cref="SolidPass"/>)
/// and the interface canvas over it. A steady frame allocates nothing: the draw list is reused
/// and text is laid out only when it changes.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    public static readonly Color BackgroundTop = Color.Hex("#141A33");
    public static readonly Color BackgroundBottom = Color.Hex("#22305C");

    private const float PressedScale = 0.95f;

    // What a frame works out for each entry of the draw list: where and how big, in pixels, and
    // the cached picture if any.
    private struct WorldItem
    {
        public Vector2 Centre;
        public float W, H, Alpha;
        public bool Skip, Cached;
        public PictureCache.Key Key;
    }

    private readonly struct Clip
    {
        public readonly int X, Y, W, H;
        public Clip(int x, int y, int w, int h) { X = x; Y = y; W = w; H = h; }
    }


    private readonly GameFont _font;
    private readonly TextCache _text;
    private readonly PictureCache _pictures;
    private readonly BackgroundLayer _background;
    private readonly StillLayer _still;
    private readonly SolidPass _solids;
    private bool _premultiplied;
    // The world is being painted into the still layer: blending keeps the layer opaque.
    private bool _paintingStill;
    private readonly WorldDrawList _drawList = new();
    private WorldItem[] _items = new WorldItem[256];
    private readonly Clip[] _clips = new Clip[32];
    private int _clipDepth;
    private int _screenW, _screenH;

    public Renderer(GameFont font)
    {
        _font = font;
        _text = new TextCache(font);
        _pictures = new PictureCache(font, _text);
        // OpenGL 2.1 has no framebuffer blit; its layers are drawn as textured rectangles.
        bool canBlit = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        _background = new BackgroundLayer(canBlit);
        _still = new StillLayer(canBlit);
        _solids = new SolidPass(canBlit);
    }

    /// <summary>Pictures painted and kept as textures (diagnostics).</summary>
    public int CachedPictures => _pictures.Count;

    /// <summary>The rectangle the board's tiles were drawn in last frame, in window pixels (x, y, w, h); empty when none were.</summary>
    public (float X, float Y, float W, float H) BoardPixels { get; private set; }

    /// <summary>How many times the background was painted (diagnostics: once per window size).</summary>
    public int BackgroundPaints => _background.Paints;

    /// <summary>How many times the background with the 3-D world's still meshes was painted into its layer (diagnostics).</summary>
    public int SolidLayerPaints => _solids.LayerPaints;

    /// <summary>Meshes drawn from the still layer last frame rather than one by one (diagnostics).</summary>
    public int SolidsFromLayer => _solids.FromLayer;

    /// <summary>How many times the world at rest was painted into its layer (diagnostics).</summary>
    public int StillPaints => _still.Paints;

    /// <summary>Last frame's world was copied from the still layer rather than drawn (diagnostics).</summary>
    public bool WorldFromStill { get; private set; }

    /// <summary>Interface labels whose text ran out of their box last frame, wider or taller than it (diagnostics; should be none).</summary>
    public int LabelsOutOfBox { get; private set; }

    /// <summary>The names of those labels, for the log (diagnostics).</summary>
    public IReadOnlyList<string> LabelsOutOfBoxNames => _outOfBox;
    private readonly List<string> _outOfBox = new(16);

    /// <summary>
    /// Physical pixels per window pixel (2 on a high-density display): cached pictures are painted
    /// at this many times their drawn size, so they stay sharp when the display scales the frame up.
    /// </summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Labels with a layout in the cache (diagnostics).</summary>
    public int CachedLabels => _text.LabelCount;

    /// <summary>Draws the whole frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        _screenW = Math.Max(1, (int)engine.ScreenSize.X);
        _screenH = Math.Max(1, (int)engine.ScreenSize.Y);
        _clipDepth = 0;
        _premultiplied = false;
        LabelsOutOfBox = 0;
        _outOfBox.Clear();
        Rlgl.DisableBackfaceCulling(); // shapes are wound either way
        var (scale, offset) = engine.CanvasFit();
        BoardPixels = default;
        WorldFromStill = false;
        if (!PrepareWorld(engine, scale, offset))
        {
            _still.Reset();
            if (engine.MainCamera is { orthographic: false } camera && engine.MainCameraObject is { } eye && eye.activeInHierarchy)
                _solids.Draw(engine, camera, eye, scale, offset, _background, _screenW, _screenH, PixelScale);
            else
                _background.Draw(_screenW, _screenH, scale, offset);
        }
        else if (WorldStandsStill(engine, scale, offset))
        {
            BoardPixels = _still.Draw();
            WorldFromStill = true;
        }
        else
        {
            _background.Draw(_screenW, _screenH, scale, offset);
            PaintWorld(engine, scale, offset);
        }
        _drawList.Clear();
        DrawInterface(engine, scale, offset);
        while (_clipDepth > 0) PopClip();
        _text.EndFrame();
    }

    // ----- world --------------------------------------------------------------------------------

    // The world's frame, worked out by PrepareWorld for the drawing that follows.
    private float _unit, _vx, _vy, _vw, _vh;

    /// <summary>
    /// Builds the world's draw list and works out where everything goes (painting any picture not
    /// cached yet). False when there is no flat world to draw: no camera, or a 3-D one.
    /// </summary>
    private bool PrepareWorld(Engine engine, float scale, Vector2 offset)
    {
        var camera = engine.MainCamera;
        if (camera == null || engine.MainCameraObject == null) return false;
        if (!engine.MainCameraObject.activeInHierarchy || !camera.orthographic) return false;

        var list = _drawList;
        list.Build(engine);
        int count = list.Count;
        if (_items.Length < count) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));

        var v = camera.Viewport;
        _vx = offset.X + v.X * scale; _vy = offset.Y + v.Y * scale; _vw = v.W * scale; _vh = v.H * scale;
        _unit = engine.CanvasUnitsPerWorldUnit() * scale; // pixels per world unit
        float unit = _unit;

        // Work out where everything goes, and paint any tile not cached yet, before the clip is set.
        // Should the atlas fill up and be wiped on the way, go round once more so that nothing
        // painted before the wipe is missing.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int resets = _pictures.Resets;
            for (int i = 0; i < count; i++)
            {
                ref var item = ref _items[i];
                var o = list[i];
                var sprite = o.Sprite;
                var at = o.position;
                if (sprite != null) at += new Vector3(sprite.Offset, 0f);
                item.Centre = engine.WorldToCanvas(at) * scale + offset;
                item.Cached = false;
                if (sprite != null) PrepareSprite(ref item, sprite, unit, _vx, _vy, _vw, _vh);
                if (o.Particles != null) _pictures.Disc();
            }
            if (_pictures.Resets == resets) break;
        }
        return true;
    }

    /// <summary>Draws the prepared world.</summary>
    private void PaintWorld(Engine engine, float scale, Vector2 offset)
    {
        var list = _drawList;
        int count = list.Count;
        if (count == 0) return;
        float unit = _unit;
        PushClip(_vx, _vy, _vw, _vh);
        // Tiles are drawn inside the board's frame: a new tile enters through its top edge and
        // never over its rim. Everything else (bursts, the equation card) may reach beyond it.
        var frame = FindFrame(count, unit);
        bool inFrame = false;
        float tx0 = float.MaxValue, ty0 = float.MaxValue, tx1 = float.MinValue, ty1 = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[i];
            var o = list[i];
            bool tile = o.Sprite is { Picture: Picture.Tile };
            if (frame.W > 0f && tile != inFrame)
            {
                if (tile) PushClip(frame.X, frame.Y, frame.W, frame.H);
                else PopClip();
                inFrame = tile;
            }
            if (tile && !item.Skip)
            {
                tx0 = MathF.Min(tx0, item.Centre.X - item.W * 0.5f);
                ty0 = MathF.Min(ty0, item.Centre.Y - item.H * 0.5f);
                tx1 = MathF.Max(tx1, item.Centre.X + item.W * 0.5f);
                ty1 = MathF.Max(ty1, item.Centre.Y + item.H * 0.5f);
            }
            if (o.Sprite != null) DrawSprite(ref item, o.Sprite, unit);
            if (o.Particles != null) DrawParticles(engine, o, scale, offset, unit);
            if (o.Label != null) DrawWorldLabel(o.Label, item.Centre, unit);
        }
        if (inFrame) PopClip();
        UsePremultiplied(false);
        PopClip();
        BoardPixels = tx1 > tx0 ? (tx0, ty0, tx1 - tx0, ty1 - ty0) : default;
    }

    // ----- a world at rest ------------------------------------------------------------------------

    /// <summary>
    /// True when the world has looked the same for a few frames (see <see cref="StillLayer"/>),
    /// painting it into its layer when that holds another. Bursts with sparks in flight, and
    /// pictures painted for a high-density display, always take the normal way.
    /// </summary>
    private bool WorldStandsStill(Engine engine, float scale, Vector2 offset)
    {
        var list = _drawList;
        int count = list.Count;
        bool possible = count > 0 && PixelScale <= 1.01f;
        var h = new HashCode();
        h.Add(_screenW); h.Add(_screenH); h.Add(scale); h.Add(offset); h.Add(_unit); h.Add(_vx); h.Add(_vy); h.Add(_vw); h.Add(_vh);
        for (int i = 0; i < count && possible; i++)
        {
            var o = list[i];
            // A burst whose sparks have all gone draws nothing: the world can stand still around it.
            if (o.Particles is { } burst && Shows(burst, _unit))
            {
                possible = false;
                break;
            }
            ref var item = ref _items[i];
            h.Add(RuntimeHelpers.GetHashCode(o));
            var sprite = o.Sprite;
            if (sprite != null)
            {
                h.Add(item.Skip);
                if (!item.Skip)
                {
                    h.Add(item.Centre); h.Add(item.W); h.Add(item.H); h.Add(item.Alpha); h.Add(item.Cached);
                    if (item.Cached) h.Add(item.Key);
                    else
                    {
                        h.Add(sprite.Picture); h.Add(sprite.Color); h.Add(sprite.Tint); h.Add(sprite.GlyphColor);
                        h.Add(sprite.GlyphScale); h.Add(sprite.Glyph is null ? 0 : string.GetHashCode(sprite.Glyph, StringComparison.Ordinal));
                    }
                    h.Add(sprite.RotationDegrees);
                }
            }
            if (o.Label is { } label)
            {
                h.Add(item.Centre); h.Add(label.FontSize); h.Add(label.Color); h.Add(label.Align);
                h.Add(string.GetHashCode(label.Text, StringComparison.Ordinal));
            }
        }
        int signature = h.ToHashCode();
        if (!_still.StandsStill(signature, possible)) return false;
        if (_still.NeedsPaint(signature, _screenW, _screenH)) PaintStill(engine, scale, offset, signature);
        return true;
    }

    private void PaintStill(Engine engine, float scale, Vector2 offset, int signature)
    {
        _background.Ensure(_screenW, _screenH, scale, offset);
        _still.BeginPaint(_screenW, _screenH, _background);
        _paintingStill = true;
        _premultiplied = false;
        WindowLayer.BeginCoverageBlend();
        try
        {
            PaintWorld(engine, scale, offset);
        }
        finally
        {
            _paintingStill = false;
            Raylib.EndBlendMode();
            _premultiplied = false;
            _still.EndPaint(signature, BoardPixels);
        }
    }

    /// <summary>
    /// The clip for tiles, in pixels: the cells inside the board's plate, with room at the sides
    /// and below for the tiles' shadows but none above, where new tiles come in. Empty when no
    /// plate is shown.
    /// </summary>
    private (float X, float Y, float W, float H) FindFrame(int count, float unit)
    {
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[i];
            if (item.Skip || _drawList[i].Sprite is not { Picture: Picture.BoardBackdrop } plate) continue;
            float rim = (plate.Size.X - plate.Columns) * 0.5f * unit * MathF.Abs(plate.Scale);
            float side = rim * 0.7f;
            float x = item.Centre.X - item.W * 0.5f + rim - side, w = item.W - 2f * (rim - side);
            float y = item.Centre.Y - item.H * 0.5f + rim, h = item.H - rim - (rim - side);
            return (x, y, w, h);
        }
        return default;
    }

    /// <summary>Sizes a sprite in pixels and, for tiles and the board, makes sure its picture is painted.</summary>
    private void PrepareSprite(ref WorldItem item, Sprite sprite, float unit, float vx, float vy, float vw, float vh)
    {
        var color = sprite.Color * sprite.Tint;
        item.Alpha = Math.Clamp(sprite.Alpha, 0f, 1f);
        item.W = MathF.Abs(sprite.Size.X * sprite.Scale * unit);
        item.H = MathF.Abs(sprite.Size.Y * sprite.Scale * unit);
        if (item.Alpha <= 0.002f || color.a <= 0.002f || item.W < 0.5f || item.H < 0.5f)
        {
            item.Skip = true;
            return;
        }
        // Loose bounds: shadows and turned sprites reach a little beyond the box.
        float reach = MathF.Max(item.W, item.H);
        item.Skip = item.Centre.X + reach < vx || item.Centre.X - reach > vx + vw ||
                    item.Centre.Y + reach < vy || item.Centre.Y - reach > vy + vh;
        if (item.Skip) return;

        switch (sprite.Picture)
        {
            case Picture.Tile:
            {
                // The tile's own alpha fades the painted picture as a whole.
                var face = ToRay(color.WithAlpha(1f), 1f);
                item.Alpha *= Math.Clamp(color.a, 0f, 1f);
                // Painted at the tile's own size: a tile that pops or lifts is that picture drawn larger or smaller.
                float k = MathF.Abs(sprite.Scale) > 1e-4f ? 1f / MathF.Abs(sprite.Scale) : 1f;
                float density = Math.Clamp(PixelScale, 1f, 4f);
                item.Key = PictureCache.TileKey(face, sprite.Glyph, ToRay(sprite.GlyphColor, 1f), sprite.GlyphScale, item.W * k * density, item.H * k * density);
                _pictures.Ensure(item.Key);
                item.Cached = true;
                break;
            }
            case Picture.BoardBackdrop:
            {
                float density = Math.Clamp(PixelScale, 1f, 4f);
                item.Key = PictureCache.BoardKey(ToRay(color, 1f), item.W * density, item.H * density, sprite.Columns, sprite.Rows,
                    unit * MathF.Abs(sprite.Scale) * density);
                _pictures.Ensure(item.Key);
                item.Cached = true;
                break;
            }
        }
    }

    private void DrawSprite(ref WorldItem item, Sprite sprite, float unit)
    {
        if (item.Skip) return;
        float w = item.W, h = item.H;
        var centre = item.Centre;
        float x = centre.X - w * 0.5f, y = centre.Y - h * 0.5f;
        if (item.Cached)
        {
            var entry = _pictures.Find(item.Key);
            if (entry == null) return;
            UsePremultiplied(true);
            _pictures.Draw(entry, x, y, w, h, item.Alpha, -sprite.RotationDegrees); // world angles turn anticlockwise
            return;
        }

        UsePremultiplied(false);
        bool rotated = MathF.Abs(sprite.RotationDegrees) > 0.01f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Rotatef(-sprite.RotationDegrees, 0f, 0f, 1f);
            centre = Vector2.Zero;
            x = -w * 0.5f;
            y = -h * 0.5f;
        }
        var rc = ToRay(sprite.Color * sprite.Tint, item.Alpha);
        if (sprite.Picture == Picture.RoundedRect)
            Shapes.RoundedRect(x, y, w, h, MathF.Min(w, h) * 0.2f, rc);
        else
            Pictures.Draw(sprite.Picture, x, y, w, h, rc, MathF.Min(w, h) * 0.2f);
        if (!string.IsNullOrEmpty(sprite.Glyph))
            TextPainter.Centred(_font, _text.For(sprite.Glyph), centre, h * sprite.GlyphScale, ToRay(sprite.GlyphColor, item.Alpha));
        if (rotated) Rlgl.PopMatrix();
    }

    private void DrawParticles(Engine engine, GameObject o, float scale, Vector2 offset, float unit)
    {
        var emitter = o.Particles!;
        if (!emitter.Started) return;
        var disc = _pictures.Disc();
        UsePremultiplied(true);
        var origin = o.position;
        var items = emitter.Items;
        var c = emitter.Color;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref items[i];
            if (!Drawn(p, unit)) continue;
            float d = p.Size * unit;
            float a = Math.Clamp(c.a * (1f - p.Age / p.Life), 0f, 1f);
            var tint = new RColor(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
            var at = engine.WorldToCanvas(origin + new Vector3(p.Offset, 0f)) * scale + offset;
            _pictures.Draw(disc, at.X - d * 0.5f, at.Y - d * 0.5f, d, d, tint, 0f);
        }
    }

    // A spark is drawn while it lives and is half a pixel or more across.
    private static bool Drawn(in ParticleEmitter.Particle p, float unit) => !(p.Age >= p.Life || p.Life <= 0f) && !(p.Size * unit < 0.5f);

    /// <summary>Whether a burst draws anything this frame: one not started yet or whose sparks have all gone draws nothing.</summary>
    internal static bool Shows(ParticleEmitter emitter, float unit)
    {
        if (!emitter.Started) return false;
        var items = emitter.Items;
        for (int i = 0; i < items.Length; i++)
        {
            if (Drawn(items[i], unit)) return true;
        }
        return false;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);

    private void DrawWorldLabel(Label label, Vector2 anchor, float unit)
    {
        if (label.Text.Length == 0) return;
        float size = label.FontSize * unit;
        if (size < 1f) return;
        UsePremultiplied(false);
        var layout = _text.For(label);
        var color = ToRay(label.Color, 1f);
        float k = size / _font.BaseSize;
        float top = TextPainter.BlockTop(_font, layout, anchor.Y, size);
        for (int line = 0; line < layout.LineCount; line++)
        {
            float width = layout.LineWidth[line] * k;
            float x = label.Align switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - width,
                _ => anchor.X - width * 0.5f,
            };
            TextPainter.Line(_font, layout, line, x, top + line * size * TextPainter.LineHeight, size, color);
        }
    }

    private void UsePremultiplied(bool on)
    {
        if (on == _premultiplied) return;
        _premultiplied = on;
        if (on) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else if (_paintingStill) WindowLayer.BeginCoverageBlend();
        else Raylib.EndBlendMode();
    }

    // ----- interface ----------------------------------------------------------------------------

    private void DrawInterface(Engine engine, float scale, Vector2 offset)
    {
        var canvas = engine.Canvas;
        if (!canvas.activeSelf || canvas.Removed || canvas.Rect == null) return;
        DrawNode(canvas, offset, scale, 0f, 0f, 1f);
    }

    /// <summary>
    /// Draws an element and then its children. A point q of the canvas (in unscaled canvas units)
    /// lands at pixel <paramref name="origin"/> + <paramref name="k"/> · q, which carries the window
    /// fit and every ancestor's scale about its own centre.
    /// </summary>
    private void DrawNode(GameObject o, Vector2 origin, float k, float parentX, float parentY, float alpha)
    {
        if (!o.activeSelf || o.Removed) return;
        var rect = o.Rect;
        if (rect == null) return;
        float ax = parentX + rect.X, ay = parentY + rect.Y;
        float s = rect.Scale;
        if (o.Button is { Pressed: true, Interactable: true }) s *= PressedScale;
        if (!(s > 0f)) return;
        if (s != 1f)
        {
            origin += k * (1f - s) * new Vector2(ax + rect.W * 0.5f, ay + rect.H * 0.5f);
            k *= s;
        }
        alpha *= rect.Alpha;
        if (!(alpha > 0.002f)) return;

        float x = origin.X + k * ax, y = origin.Y + k * ay, w = k * rect.W, h = k * rect.H;
        if (Visible(x - 40f * k, y - 40f * k, w + 80f * k, h + 80f * k))
        {
            if (o.Panel != null) DrawPanel(o.Panel, x, y, w, h, k, alpha);
            if (o.Button != null) DrawButton(o.Button, x, y, w, h, k, alpha);
            if (o.Image != null) DrawImage(o.Image, x, y, w, h, k, alpha);
            if (o.Label != null && DrawLabel(o.Label, x, y, w, h, k, alpha))
            {
                LabelsOutOfBox++;
                if (_outOfBox.Count < 16) _outOfBox.Add(o.name);
            }
        }

        bool clip = o.Scroll != null;
        if (clip) PushClip(x, y, w, h);
        float cx = ax + rect.ContentX, cy = ay + rect.ContentY;
        if (rect.Zoom != 1f)
        {
            // A zoomed element's children: their own units, scaled about where they start.
            origin += k * (1f - rect.Zoom) * new Vector2(cx, cy);
            k *= rect.Zoom;
        }
        for (int i = 0; i < o.childCount; i++) DrawNode(o.GetChild(i), origin, k, cx, cy, alpha);
        if (clip) PopClip();
    }

    private static void DrawPanel(Panel panel, float x, float y, float w, float h, float k, float alpha)
    {
        float r = panel.CornerRadius * k;
        var top = ToRay(panel.Color, alpha);
        var bottom = panel.BottomColor is { } b ? ToRay(b, alpha) : top;
        if (panel.Shadow)
        {
            byte a = (byte)(Math.Max(top.A, bottom.A) * 0.45f);
            Shapes.Shadow(x, y + 12f * k, w, h, r, 34f * k, new RColor((byte)4, (byte)8, (byte)24, a));
        }
        Shapes.RoundedRect(x, y, w, h, r, top, bottom);
        if (panel.Outline is { } outline)
            Shapes.Stroke(x, y, w, h, r, MathF.Max(1.5f, 3f * k), ToRay(outline, alpha));
    }

    private static void DrawButton(Button button, float x, float y, float w, float h, float k, float alpha)
    {
        var color = ToRay(button.Interactable ? button.Color : button.DisabledColor, alpha);
        // Under the mouse a button lights up a little.
        if (button.Hovered && button.Interactable && !button.Pressed) color = Pictures.Lighter(color, 0.16f);
        float r = button.CornerRadius * k;
        float lip = (button.Pressed ? 3f : 8f) * k;
        Shapes.Shadow(x, y + lip + 6f * k, w, h, r, 22f * k, new RColor((byte)4, (byte)8, (byte)24, (byte)(color.A * 0.35f)));
        Shapes.RoundedRect(x, y + lip, w, h, r, Pictures.Darker(color, 0.3f));
        Shapes.RoundedRect(x, y, w, h, r, Pictures.Lighter(color, 0.14f), Pictures.Darker(color, 0.04f));
        var shine = new RColor((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.14f));
        var none = new RColor((byte)255, (byte)255, (byte)255, (byte)0);
        if (r >= MathF.Min(w, h) * 0.5f - 0.5f)
        {
            // A round button: the shine is a capsule well inside the circle, never past its edge.
            float sw = w * 0.62f, sh = h * 0.3f;
            Shapes.RoundedRect(x + (w - sw) * 0.5f, y + h * 0.1f, sw, sh, sh * 0.5f, shine, none);
        }
        else
        {
            float inset = MathF.Min(w * 0.04f, r * 0.3f);
            Shapes.RoundedRect(x + inset, y + h * 0.06f, w - 2f * inset, h * 0.42f, MathF.Max(0f, r - inset), shine, none);
        }
    }

    private void DrawImage(Image image, float x, float y, float w, float h, float k, float alpha)
    {
        float fill = float.IsFinite(image.FillAmount) ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0f) return;
        var color = ToRay(image.Color, alpha);
        if (image.Picture == Picture.CountdownRing)
        {
            // A ring's fill runs round it, not from the left.
            Pictures.Ring(x, y, w, h, fill, color);
            return;
        }
        bool clipped = fill < 1f;
        if (clipped) PushClip(x, y, w * fill, h);
        Pictures.Draw(image.Picture, x, y, w, h, color, image.CornerRadius * k);
        if (clipped) PopClip();
    }

    /// <summary>Draws a label's text in its box, shrunk to the box's width when wider; true when it still does not fit.</summary>
    private bool DrawLabel(Label label, float x, float y, float w, float h, float k, float alpha)
    {
        if (label.Text.Length == 0) return false;
        float size = label.FontSize * k;
        if (size < 1f) return false;
        var color = ToRay(label.Color, alpha);
        if (color.A == 0) return false;
        var layout = _text.For(label);
        float scale = size / _font.BaseSize;
        // A text wider than its box shrinks to fit it ("70 / 20540"), never runs out of it.
        float widest = 0f;
        for (int line = 0; line < layout.LineCount; line++) widest = MathF.Max(widest, layout.LineWidth[line]);
        if (widest * scale > w && widest > 0f)
        {
            scale = w / widest;
            size = scale * _font.BaseSize;
        }
        float top = TextPainter.BlockTop(_font, layout, y + h * 0.5f, size);
        for (int line = 0; line < layout.LineCount; line++)
        {
            float width = layout.LineWidth[line] * scale;
            float lx = label.Align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - width,
                _ => x + (w - width) * 0.5f,
            };
            TextPainter.Line(_font, layout, line, lx, top + line * size * TextPainter.LineHeight, size, color);
        }
        float blockHeight = size * (1f + (layout.LineCount - 1) * TextPainter.LineHeight);
        return widest * scale > w + 1f || blockHeight > h + 1f;
    }

    // ----- clipping -----------------------------------------------------------------------------

    private bool Visible(float x, float y, float w, float h)
    {
        int cx = 0, cy = 0, cw = _screenW, ch = _screenH;
        if (_clipDepth > 0)
        {
            var c = _clips[_clipDepth - 1];
            cx = c.X; cy = c.Y; cw = c.W; ch = c.H;
        }
        return x < cx + cw && x + w > cx && y < cy + ch && y + h > cy;
    }

    private void PushClip(float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        if (_clipDepth > 0)
        {
            var p = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        var clip = new Clip(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = clip;
        _clipDepth++;
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
    }

    private void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var c = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    // ----- colours ------------------------------------------------------------------------------

    public static RColor ToRay(Color c, float alpha)
    {
        static byte B(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    public void Dispose()
    {
        _background.Dispose();
        _still.Dispose();
        _solids.Dispose();
        _pictures.Dispose();
        _text.Dispose();
    }
}
