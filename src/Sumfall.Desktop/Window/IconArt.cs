using System.Numerics;
using Raylib_cs;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Color = Sumfall.Platform.Color;
using Image = Raylib_cs.Image;

namespace Sumfall.Desktop.Window;

/// <summary>
/// The game's icon: its "+" tile as drawn on the board (the face lit from the top, the darker lip
/// below, the white sign), painted on the processor so it can be made during the build, with no
/// window. The build writes it next to the game as <see cref="FileName"/>; the window loads it,
/// and paints it afresh should the file be missing.
/// </summary>
public static class IconArt
{
    public const string FileName = "sumfall-icon.png";
    public const int Size = 256;
    private const int Samples = 4; // per side of a pixel, for smooth edges
    private const int CrispBelow = 64;

    /// <summary>The icon as RGBA bytes, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size = Size)
    {
        var face = Theme.Plus;
        var top = Lighter(face, 0.16f);
        var bottom = Darker(face, 0.03f);
        var lip = Darker(face, 0.32f);
        var ink = Theme.OperatorInk;
        float margin = size * 0.06f, side = size - 2f * margin;
        float radius = side * 0.2f, lipHeight = side * 0.07f, faceHeight = side - lipHeight;
        var faceCentre = new Vector2(size * 0.5f, margin + faceHeight * 0.5f);
        float glyph = faceHeight * 0.93f * TileTemplates.GlyphScale;
        float stroke = glyph * 0.15f, arm = glyph * 0.3f;
        // Small icons (a menu's, a task bar's) draw the sign as square bars on whole pixels, so its
        // strokes stay sharp instead of blurring over two pixels each.
        bool crisp = size < CrispBelow;
        if (crisp)
        {
            stroke = MathF.Max(2f, MathF.Round(stroke));
            arm = MathF.Round(arm);
            faceCentre = new Vector2(OnPixels(faceCentre.X, stroke), OnPixels(faceCentre.Y, stroke));
        }

        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0; // premultiplied sum over the samples
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        Color? c = null;
                        if (InRoundedRect(p, margin, margin + lipHeight, side, faceHeight, radius)) c = lip;
                        if (InRoundedRect(p, margin, margin, side, faceHeight, radius))
                        {
                            float t = Math.Clamp((p.Y - margin) / faceHeight, 0f, 1f);
                            c = Mix(top, bottom, t);
                        }
                        if (c != null && (crisp ? InCross(p, faceCentre, arm + stroke * 0.5f, stroke * 0.5f) : InPlus(p, faceCentre, arm, stroke * 0.5f))) c = ink;
                        if (c is not { } colour) continue;
                        r += colour.r; g += colour.g; b += colour.b; a += 1f;
                    }
                }
                int i = (y * size + x) * 4;
                if (a <= 0f) continue;
                // Straight (not premultiplied) colour, with the share of samples as alpha.
                pixels[i] = Byte(r / a);
                pixels[i + 1] = Byte(g / a);
                pixels[i + 2] = Byte(b / a);
                pixels[i + 3] = Byte(a / (Samples * Samples));
            }
        }
        return pixels;
    }

    /// <summary>Writes the icon as a PNG file; false when it could not be written.</summary>
    public static unsafe bool Write(string path, int size = Size)
    {
        var pixels = Paint(size);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>The icon's pixels for the window: the ones the build wrote, else painted now.</summary>
    /// <remarks>Needs no window, so a worker reads or paints them while the window opens.</remarks>
    public static unsafe IconPixels Prepare(ILog log, string? directory = null)
    {
        string path = Path.Combine(directory ?? AppContext.BaseDirectory, FileName);
        if (File.Exists(path))
        {
            var loaded = Raylib.LoadImage(path);
            if (loaded.Width > 0 && loaded.Height > 0 && loaded.Data != null)
            {
                Raylib.ImageFormat(ref loaded, PixelFormat.UncompressedR8G8B8A8);
                var read = new byte[loaded.Width * loaded.Height * 4];
                new ReadOnlySpan<byte>(loaded.Data, read.Length).CopyTo(read);
                var icon = new IconPixels(read, loaded.Width, loaded.Height);
                Raylib.UnloadImage(loaded);
                return icon;
            }
            log.Write($"The icon {path} could not be read; painting it afresh.");
        }
        return new IconPixels(Paint(), Size, Size);
    }

    /// <summary>Gives the open window the icon <see cref="Prepare"/> made ready.</summary>
    public static unsafe void Apply(IconPixels icon)
    {
        fixed (byte* data = icon.Rgba)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static bool InRoundedRect(Vector2 p, float x, float y, float w, float h, float r)
    {
        // Distance from the rect shrunk by the radius, no further than the radius.
        float dx = MathF.Max(MathF.Max(x + r - p.X, p.X - (x + w - r)), 0f);
        float dy = MathF.Max(MathF.Max(y + r - p.Y, p.Y - (y + h - r)), 0f);
        if (p.X < x || p.X > x + w || p.Y < y || p.Y > y + h) return false;
        return dx * dx + dy * dy <= r * r;
    }

    private static bool InPlus(Vector2 p, Vector2 c, float arm, float half) =>
        InCapsule(p, c - new Vector2(arm, 0), c + new Vector2(arm, 0), half) ||
        InCapsule(p, c - new Vector2(0, arm), c + new Vector2(0, arm), half);

    private static bool InCross(Vector2 p, Vector2 c, float reach, float half)
    {
        var d = Vector2.Abs(p - c);
        return (d.X < reach && d.Y < half) || (d.X < half && d.Y < reach);
    }

    /// <summary>A centre for a stroke <paramref name="width"/> whole pixels wide, so both its edges fall between pixels.</summary>
    private static float OnPixels(float centre, float width) =>
        (int)width % 2 == 0 ? MathF.Round(centre) : MathF.Floor(centre) + 0.5f;

    private static bool InCapsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= radius * radius;
    }

    private static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k);
    private static Color Darker(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k));
    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>The window icon as RGBA bytes, row by row from the top.</summary>
public sealed record IconPixels(byte[] Rgba, int Width, int Height);
