using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>Finds the TrueType font the game draws its text with.</summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "SUMFALL_FONT";
    public const string FontconfigPattern = "DejaVu Sans:bold";

    /// <summary>Fonts tried before fontconfig is asked: the game's own choice on the usual systems.</summary>
    public static readonly string[] WellKnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>
    /// The font file to load: the explicit choice (--font, else SUMFALL_FONT) when it exists, else
    /// the first well-known file present, else what fontconfig suggests. Null when there is none.
    /// Fontconfig is asked last because asking it starts a process, which the start-up waits for.
    /// <paramref name="note"/> says why an explicit choice was passed over.
    /// </summary>
    public static string? Find(string? explicitPath, Func<string, string?> getEnv, Func<string?> askFontconfig,
        Func<string, bool> fileExists, out string? note)
    {
        note = null;
        string? wanted = !string.IsNullOrWhiteSpace(explicitPath) ? explicitPath : getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(wanted))
        {
            if (fileExists(wanted)) return wanted;
            note = $"Font file {wanted} does not exist; using the system font.";
        }
        foreach (var path in WellKnownPaths)
        {
            if (fileExists(path)) return path;
        }
        string? suggested = askFontconfig();
        if (!string.IsNullOrWhiteSpace(suggested) && IsOutlineFont(suggested) && fileExists(suggested)) return suggested;
        return null;
    }

    public static string? Find(string? explicitPath, out string? note) =>
        Find(explicitPath, Environment.GetEnvironmentVariable, AskFontconfig, File.Exists, out note);

    /// <summary>Files raylib can turn into glyphs (fontconfig may also suggest bitmap fonts).</summary>
    public static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks fontconfig for the file of the game's font; null when fc-match is missing or says nothing.</summary>
    public static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(FontconfigPattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch { }
                return null;
            }
            string path = output.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch
        {
            return null; // no fontconfig here
        }
    }
}

/// <summary>
/// The loaded font: rasterised once at a large size with mipmaps, so it stays crisp from small
/// captions up to the big numbers on tiles. The rasterising can run on a worker while the window
/// opens (<see cref="Prepare"/>); only handing the image to the graphics card needs the window.
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int RasterSize = 120;

    /// <summary>The smallest text the game draws, in pixels (small print in the smallest window).</summary>
    public const float SmallestTextPixels = 10f;

    /// <summary>Every character the game shows: printable ASCII and its few maths signs.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly bool _owned;
    private bool _disposed;

    public Font Font;

    /// <summary>Size the font was rasterised at, in pixels.</summary>
    public float BaseSize { get; }

    /// <summary>Share of the font size to move text down by so digits sit in the middle of their box.</summary>
    public float CentreShift { get; }

    public bool IsBuiltIn => !_owned;

    private GameFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        CentreShift = MeasureCentreShift(font, BaseSize);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        list.AddRange(new[] { 0x00D7, 0x00F7, 0x2212, 0x00B7, 0x2026, 0x2605 });
        return list.ToArray();
    }

    /// <summary>
    /// The part of loading a font that needs no window: the glyphs rasterised and packed into one
    /// image with its smaller copies (mipmaps) worked out on the processor, so that the window
    /// only has to take the finished image. Safe on a worker thread; the result goes to
    /// <see cref="Load(Prepared?, ILog)"/>, or is given back with <see cref="Prepared.Dispose"/>.
    /// </summary>
    public sealed class Prepared : IDisposable
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int GlyphCount;
        internal Raylib_cs.Image Atlas;

        public string Path { get; }

        /// <summary>Why the font could not be prepared; null when it was.</summary>
        public string? Problem { get; }

        internal Prepared(string path, string? problem)
        {
            Path = path;
            Problem = problem;
        }

        /// <summary>The least room between the ink of two glyphs in the packed image, in its pixels (0 when nothing is packed).</summary>
        internal float SmallestGap()
        {
            if (Recs == null || GlyphCount < 2) return 0f;
            float least = float.MaxValue;
            for (int i = 0; i < GlyphCount; i++)
            {
                var a = Recs[i];
                if (a.Width <= 0 || a.Height <= 0) continue;
                for (int j = i + 1; j < GlyphCount; j++)
                {
                    var b = Recs[j];
                    if (b.Width <= 0 || b.Height <= 0) continue;
                    float dx = MathF.Max(0f, MathF.Max(b.X - (a.X + a.Width), a.X - (b.X + b.Width)));
                    float dy = MathF.Max(0f, MathF.Max(b.Y - (a.Y + a.Height), a.Y - (b.Y + b.Height)));
                    least = MathF.Min(least, MathF.Max(dx, dy));
                }
            }
            return least == float.MaxValue ? 0f : least;
        }

        public void Dispose()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Atlas = default;
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, GlyphCount);
            Glyphs = null;
            if (Recs != null) Raylib.MemFree(Recs);
            Recs = null;
        }
    }

    // Room round each glyph in the atlas. Small print is drawn from the atlas's smaller copies
    // (its mipmaps), where a glyph a sixteenth of its size still needs a pixel of room from its
    // neighbour; with less, a stroke of the glyph beside it shows after a letter ("BEST|").
    internal const int GlyphPadding = 16;

    /// <summary>A font file larger than this is not read (the game's own fonts are under a megabyte).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// Rasterises the font at <paramref name="path"/>; never throws (a problem is kept in the
    /// result). The file is read once and checked (<see cref="FontFile"/>) before the rasteriser
    /// sees those same bytes: a damaged or cut-short file never reaches it.
    /// </summary>
    public static Prepared? Prepare(string? path)
    {
        if (path == null) return null;
        try
        {
            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) return new Prepared(path, "the file is too large to be a font");
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Prepared(path, "the file could not be read");
            }
            if (FontFile.Problem(bytes) is { } problem) return new Prepared(path, problem);
            var prepared = new Prepared(path, null);
            fixed (byte* data = bytes)
            fixed (int* codepoints = Codepoints)
            {
                prepared.Glyphs = Raylib.LoadFontData(data, bytes.Length, RasterSize, codepoints, Codepoints.Length, FontType.Default);
            }
            if (prepared.Glyphs == null) return new Prepared(path, "no glyphs could be read from it");
            prepared.GlyphCount = Codepoints.Length;
            Rectangle* recs = null;
            prepared.Atlas = Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, prepared.GlyphCount, RasterSize, GlyphPadding, 0);
            prepared.Recs = recs;
            if (prepared.Atlas.Data == null || recs == null)
            {
                prepared.Dispose();
                return new Prepared(path, "its glyphs could not be packed");
            }
            // Text is drawn from large glyphs scaled down: the smaller copies keep small print smooth.
            Raylib.ImageMipmaps(ref prepared.Atlas);
            return prepared;
        }
        catch (Exception ex)
        {
            return new Prepared(path, ex.Message);
        }
    }

    /// <summary>Loads the font at <paramref name="path"/>; raylib's built-in font when that fails. Needs the window.</summary>
    public static GameFont Load(string? path, ILog log) => Load(Prepare(path), log);

    /// <summary>Hands a prepared font to the graphics card; raylib's built-in font when there is none. Needs the window.</summary>
    public static GameFont Load(Prepared? prepared, ILog log)
    {
        if (prepared == null)
        {
            log.Write("No TrueType font found on this system; drawing text with the built-in font.");
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        if (prepared.Problem != null)
        {
            log.Write($"Font {prepared.Path} could not be loaded ({prepared.Problem}); drawing text with the built-in font.");
            prepared.Dispose();
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        try
        {
            var texture = Raylib.LoadTextureFromImage(prepared.Atlas);
            if (texture.Id == 0)
            {
                log.Write($"Font {prepared.Path} could not be loaded; drawing text with the built-in font.");
                prepared.Dispose();
                return new GameFont(Raylib.GetFontDefault(), owned: false);
            }
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            var font = new Font
            {
                BaseSize = RasterSize,
                GlyphCount = prepared.GlyphCount,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            // The font owns the glyphs and their places from here on; the image is no longer needed.
            prepared.Glyphs = null;
            prepared.Recs = null;
            prepared.Dispose();
            log.Write($"Font: {prepared.Path}.");
            return new GameFont(font, owned: true);
        }
        catch (Exception ex)
        {
            log.Write($"Font {prepared.Path} could not be loaded ({ex.Message}); drawing text with the built-in font.");
            prepared.Dispose();
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
    }

    private static float MeasureCentreShift(Font font, float baseSize)
    {
        try
        {
            int index = Raylib.GetGlyphIndex(font, '0');
            if (index < 0 || index >= font.GlyphCount) return 0f;
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rec.Height <= 0) return 0f;
            float centre = glyph.OffsetY + rec.Height * 0.5f;
            return Math.Clamp((baseSize * 0.5f - centre) / baseSize, -0.2f, 0.2f);
        }
        catch
        {
            return 0f;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib.UnloadFont(Font);
    }
}
