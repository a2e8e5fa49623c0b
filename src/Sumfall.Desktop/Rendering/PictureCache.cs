using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Window;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// Tiles, the board's plate and the particles' disc, painted once into one shared texture (an
/// atlas) and then drawn as single quads. A board has only a handful of different tiles (nine
/// digits, four signs, a highlighted look), so a full board costs a few dozen quads from one
/// texture a frame instead of tens of thousands of vector vertices.
/// <para>
/// Pictures are painted at the size they are shown, in steps of two pixels, so a resting tile is
/// pixel-exact and a growing or shrinking one is at most a pixel off. The atlas holds
/// premultiplied colour (draw it with <see cref="BlendMode.AlphaPremultiply"/>). When it fills
/// up (many sizes after a window resize, say) it is wiped and what is still shown is painted again.
/// </para>
/// </summary>
internal sealed class PictureCache : IDisposable
{
    /// <summary>The atlas starts at this side, enough for a board in a window of ordinary size...</summary>
    public const int FirstAtlasSize = 1024;

    /// <summary>...and doubles, once, when it fills up; after that a full atlas is wiped.</summary>
    public const int AtlasSize = 2048;
    private const int Gap = 2;
    private const int MaxEntries = 1024;
    private const int MaxSide = 4096;

    public readonly struct Key : IEquatable<Key>
    {
        public readonly int Kind; // 1 tile, 2 board plate
        public readonly uint Color;
        public readonly uint Ink;
        public readonly string? Glyph;
        public readonly int GlyphScale;
        public readonly int W, H;
        public readonly int Columns, Rows, Unit;

        public Key(int kind, uint color, uint ink, string? glyph, int glyphScale, int w, int h, int columns, int rows, int unit)
        {
            Kind = kind; Color = color; Ink = ink; Glyph = glyph; GlyphScale = glyphScale;
            W = w; H = h; Columns = columns; Rows = rows; Unit = unit;
        }

        public bool Equals(Key o) =>
            Kind == o.Kind && Color == o.Color && Ink == o.Ink && GlyphScale == o.GlyphScale && W == o.W && H == o.H &&
            Columns == o.Columns && Rows == o.Rows && Unit == o.Unit && string.Equals(Glyph, o.Glyph, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Kind); h.Add(Color); h.Add(Ink); h.Add(Glyph is null ? 0 : string.GetHashCode(Glyph, StringComparison.Ordinal));
            h.Add(GlyphScale); h.Add(W); h.Add(H); h.Add(Columns); h.Add(Rows); h.Add(Unit);
            return h.ToHashCode();
        }
    }

    public sealed class Entry
    {
        /// <summary>Where the picture lies in the atlas, in the atlas's drawing coordinates (y down).</summary>
        public int X, Y, Width, Height;
        /// <summary>The picture's own box inside its area (the rest is room for its shadow).</summary>
        public float Margin;
        public int BoxW, BoxH;
        /// <summary>A picture too big for the atlas gets a texture of its own.</summary>
        public RenderTexture2D Own;
        public bool HasOwn;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly GameFont _font;
    private readonly TextCache _text;
    private RenderTexture2D _atlas;
    private bool _atlasReady;
    private int _atlasSide = FirstAtlasSize;
    private int _shelfX, _shelfY, _shelfH;
    private Entry? _disc;

    public PictureCache(GameFont font, TextCache text)
    {
        _font = font;
        _text = text;
    }

    public int Count => _entries.Count;

    /// <summary>How many times the atlas filled up and was wiped (diagnostics).</summary>
    public int Resets { get; private set; }

    /// <summary>Pixel sizes are painted in steps of two pixels.</summary>
    public static int Step(float pixels) => Math.Clamp(2 * (int)MathF.Ceiling(pixels * 0.5f - 0.02f), 2, MaxSide);

    public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public static Key TileKey(RColor face, string? glyph, RColor ink, float glyphScale, float w, float h) =>
        new(1, Pack(face), Pack(ink), string.IsNullOrEmpty(glyph) ? null : glyph, (int)MathF.Round(glyphScale * 1000f),
            Step(w), Step(h), 0, 0, 0);

    public static Key BoardKey(RColor plate, float w, float h, int columns, int rows, float unit) =>
        new(2, Pack(plate), 0, null, 0, Step(w), Step(h), Math.Max(0, columns), Math.Max(0, rows), (int)MathF.Round(unit * 4f));

    /// <summary>Looks a picture up without painting it; null when it has not been painted yet.</summary>
    public Entry? Find(in Key key) => _entries.TryGetValue(key, out var entry) ? entry : null;

    /// <summary>
    /// Paints the picture if it is not cached yet. Painting switches the render target, so call
    /// this before the frame's drawing, never inside a clip or a transform.
    /// </summary>
    public Entry Ensure(in Key key)
    {
        if (_entries.TryGetValue(key, out var entry)) return entry;
        if (_entries.Count >= MaxEntries) Reset();
        entry = Paint(key);
        _entries.Add(key, entry);
        return entry;
    }

    private Entry Paint(in Key key)
    {
        int w = key.W, h = key.H;
        float side = MathF.Min(w, h);
        int margin = key.Kind == 1 ? (int)MathF.Ceiling(side * 0.22f) + 2 : (int)MathF.Ceiling(side * 0.06f) + 4;
        var entry = Place(w + 2 * margin, h + 2 * margin);
        entry.Margin = margin;
        entry.BoxW = w;
        entry.BoxH = h;

        Raylib.BeginTextureMode(entry.HasOwn ? entry.Own : _atlas);
        BeginPremultipliedPainting();
        var color = Unpack(key.Color);
        float ox = entry.X + margin, oy = entry.Y + margin;
        if (key.Kind == 1)
        {
            Pictures.TileBody(ox, oy, w, h, color, out var face);
            if (key.Glyph != null) PaintGlyph(key.Glyph, Unpack(key.Ink), key.GlyphScale / 1000f, face, h);
        }
        else
        {
            float unit = key.Unit / 4f;
            Pictures.Backdrop(ox + w * 0.5f, oy + h * 0.5f, w, h, key.Columns, key.Rows, unit, color);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return entry;
    }

    /// <summary>Side of the atlas now, in pixels (diagnostics).</summary>
    public int AtlasSide => _atlasSide;

    /// <summary>Finds room for a picture of width × height pixels (growing or wiping the atlas when it is full).</summary>
    private Entry Place(int width, int height)
    {
        if (width + Gap > AtlasSize || height + Gap > AtlasSize)
        {
            var own = ColorTarget.Load(width, height);
            return new Entry { Own = own, HasOwn = true, Width = width, Height = height };
        }
        if (width + Gap > _atlasSide || height + Gap > _atlasSide) Grow();
        EnsureAtlas();
        if (_shelfX + width + Gap > _atlasSide)
        {
            _shelfX = 0;
            _shelfY += _shelfH;
            _shelfH = 0;
        }
        if (_shelfY + height + Gap > _atlasSide)
        {
            if (_atlasSide < AtlasSize) Grow();
            else Reset();
            EnsureAtlas();
        }
        var entry = new Entry { X = _shelfX + Gap, Y = _shelfY + Gap, Width = width, Height = height };
        _shelfX += width + Gap;
        _shelfH = Math.Max(_shelfH, height + Gap);
        return entry;
    }

    private void EnsureAtlas()
    {
        if (_atlasReady) return;
        _atlas = ColorTarget.Load(_atlasSide, _atlasSide);
        _atlasReady = true;
    }

    /// <summary>Trades the atlas for one twice the side; every picture is painted again as it is next shown.</summary>
    private void Grow()
    {
        if (_atlasReady) Raylib.UnloadRenderTexture(_atlas);
        _atlasReady = false;
        Reset();
        _atlasSide = Math.Min(AtlasSize, _atlasSide * 2);
    }

    /// <summary>Forgets every picture and clears the atlas; pictures still shown are painted again.</summary>
    private void Reset()
    {
        Resets++;
        foreach (var entry in _entries.Values)
        {
            if (entry.HasOwn) Raylib.UnloadRenderTexture(entry.Own);
        }
        _entries.Clear();
        _disc = null;
        _shelfX = _shelfY = _shelfH = 0;
        if (_atlasReady)
        {
            Raylib.BeginTextureMode(_atlas);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
    }

    private void PaintGlyph(string glyph, RColor ink, float glyphScale, Vector2 face, float h)
    {
        float size = h * 0.93f * glyphScale;
        var shade = Pictures.Darker(Shapes.WithAlpha(ink, (byte)(ink.A * 0.18f)), 0.85f);
        // Operator signs are drawn, not typed, so that every sign has the same stroke: a font's
        // minus is often lighter than its plus.
        if (Pictures.OperatorSign(glyph, face + new Vector2(0f, h * 0.016f), size, shade))
        {
            Pictures.OperatorSign(glyph, face, size, ink);
            return;
        }
        var layout = _text.For(glyph);
        TextPainter.Centred(_font, layout, face + new Vector2(0f, h * 0.016f), size, shade);
        TextPainter.Centred(_font, layout, face, size, ink);
    }

    /// <summary>
    /// Layers painted into a transparent texture blend to premultiplied colour: colour is
    /// weighted by its alpha, alpha itself adds up as coverage.
    /// </summary>
    private static void BeginPremultipliedPainting()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Draws a cached picture whose box is (x, y, w, h) on screen, faded by <paramref name="alpha"/>
    /// and turned by <paramref name="degrees"/> (clockwise) about the box's middle.
    /// </summary>
    public void Draw(Entry entry, float x, float y, float w, float h, float alpha, float degrees)
    {
        byte a = (byte)Math.Clamp(alpha * 255f + 0.5f, 0f, 255f);
        Draw(entry, x, y, w, h, new RColor(a, a, a, a), degrees);
    }

    /// <summary>Draws a cached picture with a premultiplied tint.</summary>
    public void Draw(Entry entry, float x, float y, float w, float h, RColor premultipliedTint, float degrees)
    {
        var tex = entry.HasOwn ? entry.Own.Texture : _atlas.Texture;
        float sx = w / entry.BoxW, sy = h / entry.BoxH;
        // Render textures are stored upside down: flip the area's rows.
        var src = new Rectangle(entry.X, tex.Height - entry.Y - entry.Height, entry.Width, -entry.Height);
        float dw = entry.Width * sx, dh = entry.Height * sy;
        var origin = new Vector2(dw * 0.5f, dh * 0.5f);
        var dst = new Rectangle(x + w * 0.5f, y + h * 0.5f, dw, dh);
        Raylib.DrawTexturePro(tex, src, dst, origin, degrees, premultipliedTint);
    }

    /// <summary>A soft white disc (for particles); draw it with a premultiplied tint.</summary>
    public Entry Disc()
    {
        if (_disc != null) return _disc;
        const int size = 32;
        var entry = Place(size + 4, size + 4);
        entry.Margin = 2;
        entry.BoxW = size;
        entry.BoxH = size;
        Raylib.BeginTextureMode(entry.HasOwn ? entry.Own : _atlas);
        BeginPremultipliedPainting();
        Shapes.RoundedRect(entry.X + 2, entry.Y + 2, size, size, size * 0.5f, RColor.White, RColor.White, -1f, 1f);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _disc = entry;
        return entry;
    }

    private static RColor Unpack(uint c) =>
        new((byte)(c & 0xFF), (byte)(c >> 8 & 0xFF), (byte)(c >> 16 & 0xFF), (byte)(c >> 24));

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.HasOwn) Raylib.UnloadRenderTexture(entry.Own);
        }
        _entries.Clear();
        if (_atlasReady) Raylib.UnloadRenderTexture(_atlas);
        _atlasReady = false;
        _disc = null;
    }
}
