using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Sumfall.Desktop.Window;
using Sumfall.Platform;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// A piece of text laid out for drawing: its UTF-8 bytes in native memory (one zero-terminated run
/// per line) and each line's width at the font's raster size. Widths scale linearly with the drawn
/// size, so only a change of the text itself makes a new layout.
/// </summary>
internal sealed unsafe class TextLayout : IDisposable
{
    public byte* Bytes;
    public int[] LineStart = Array.Empty<int>();
    public float[] LineWidth = Array.Empty<float>();
    public int LineCount;
    public float MaxWidth;
    public int Version = -1;
    public long LastUsedFrame;

    public void Build(string text, GameFont font)
    {
        Free();
        int size = Encoding.UTF8.GetByteCount(text) + 1;
        Bytes = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(Bytes, size);
        int written = Encoding.UTF8.GetBytes(text, span);
        span[written] = 0;

        int lines = 1;
        for (int i = 0; i < written; i++)
        {
            if (span[i] == (byte)'\n') lines++;
        }
        // A label's text changes often (a score, the moves left): its lines' tables are kept when they are long enough.
        if (LineStart.Length < lines)
        {
            LineStart = new int[lines];
            LineWidth = new float[lines];
        }
        LineCount = lines;
        int line = 0;
        LineStart[0] = 0;
        for (int i = 0; i < written; i++)
        {
            if (span[i] != (byte)'\n') continue;
            span[i] = 0; // each line becomes its own zero-terminated string
            LineStart[++line] = i + 1;
        }
        MaxWidth = 0f;
        for (int i = 0; i < lines; i++)
        {
            float w = Raylib.MeasureTextEx(font.Font, (sbyte*)(Bytes + LineStart[i]), font.BaseSize, 0f).X;
            LineWidth[i] = w;
            if (w > MaxWidth) MaxWidth = w;
        }
    }

    public sbyte* Line(int index) => (sbyte*)(Bytes + LineStart[index]);

    private void Free()
    {
        if (Bytes != null) NativeMemory.Free(Bytes);
        Bytes = null;
    }

    public void Dispose() => Free();
}

/// <summary>
/// Layouts for labels (kept per label, redone when its text changes) and for tile glyphs (kept per
/// text). Layouts not drawn for a while are let go, so removed labels do not pile up; what they
/// held goes back to a stock of spare layouts, made ahead with the cache, that every new label
/// and glyph takes from.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int SweepEveryFrames = 300;
    private const int KeepUnusedFrames = 600;
    /// <summary>
    /// Spare layouts made with the cache: a label first shown in play or at rest (the hint's words,
    /// a card's, a points label) takes one instead of making its own. The screens' own labels take
    /// theirs from it first, so it holds what a play screen and a minute of quick clears show.
    /// </summary>
    public const int SpareLayouts = 160;
    /// <summary>Lines the spare layouts' tables are made for (a label of more grows its own).</summary>
    private const int SpareLines = 4;

    private readonly GameFont _font;
    // Room for every label of the busiest screens from the start: a label first shown in play (the
    // hint's words, a card's) then costs its own layout, not the table grown for it.
    private readonly Dictionary<Label, TextLayout> _labels = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TextLayout> _glyphs = new(64, StringComparer.Ordinal);
    private readonly Stack<TextLayout> _spare = new(SpareLayouts * 2);
    private long _frame;

    public TextCache(GameFont font)
    {
        _font = font;
        for (int i = 0; i < SpareLayouts; i++)
            _spare.Push(new TextLayout { LineStart = new int[SpareLines], LineWidth = new float[SpareLines] });
    }

    public int LabelCount => _labels.Count;

    /// <summary>Spare layouts left to take.</summary>
    public int SpareCount => _spare.Count;

    private TextLayout Take()
    {
        if (!_spare.TryPop(out var layout)) return new TextLayout();
        layout.Version = -1;
        return layout;
    }

    // A layout let go keeps its tables for the next label (its text's memory is freed now).
    private void GiveBack(TextLayout layout)
    {
        layout.Dispose();
        if (_spare.Count < SpareLayouts * 2) _spare.Push(layout);
    }

    public TextLayout For(Label label)
    {
        if (!_labels.TryGetValue(label, out var layout))
        {
            layout = Take();
            _labels.Add(label, layout);
        }
        if (layout.Version != label.Version)
        {
            layout.Build(label.Text, _font);
            layout.Version = label.Version;
        }
        layout.LastUsedFrame = _frame;
        return layout;
    }

    public TextLayout For(string glyph)
    {
        if (!_glyphs.TryGetValue(glyph, out var layout))
        {
            layout = Take();
            layout.Build(glyph, _font);
            layout.Version = 0;
            _glyphs.Add(glyph, layout);
        }
        layout.LastUsedFrame = _frame;
        return layout;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        long cutoff = _frame - KeepUnusedFrames;
        foreach (var (label, layout) in _labels)
        {
            if (layout.LastUsedFrame >= cutoff) continue;
            GiveBack(layout);
            _labels.Remove(label);
        }
        foreach (var (glyph, layout) in _glyphs)
        {
            if (layout.LastUsedFrame >= cutoff) continue;
            GiveBack(layout);
            _glyphs.Remove(glyph);
        }
    }

    public void Dispose()
    {
        foreach (var layout in _labels.Values) layout.Dispose();
        foreach (var layout in _glyphs.Values) layout.Dispose();
        _labels.Clear();
        _glyphs.Clear();
    }
}
