using System.Globalization;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or a window's place on it).</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);

/// <summary>
/// Where the window opens and what it remembers between runs: its size, its place and whether it
/// was full screen, kept in the preference store under <see cref="Key"/>. A first run fits the
/// monitor the window opens on; a remembered place is pulled back inside the current monitor.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int W, int H, bool FullScreen)
{
    public const string Key = "WindowPlacement";
    /// <summary>The share of the monitor a first window may take on each side.</summary>
    public const float MonitorShare = 0.9f;
    public const int LandscapeWidth = 1280, LandscapeHeight = 800;

    /// <summary>The first window on a monitor: landscape on a landscape monitor (1280 × 800 where it
    /// fits), portrait on a portrait one, at most <see cref="MonitorShare"/> of each side, centred.</summary>
    public static WindowPlacement FirstOn(PixelRect monitor, int minW, int minH)
    {
        bool landscape = monitor.W >= monitor.H;
        float w = landscape ? LandscapeWidth : LandscapeHeight, h = landscape ? LandscapeHeight : LandscapeWidth;
        float room = MathF.Min(monitor.W * MonitorShare / w, monitor.H * MonitorShare / h);
        if (room < 1f)
        {
            w *= room;
            h *= room;
        }
        // Whole pixels, with a little slack for the float product (1280 × 0.9 is 1152, not 1151).
        return Centred(monitor, (int)(w + 0.01f), (int)(h + 0.01f), minW, minH);
    }

    /// <summary>A window of the given size centred on the monitor (kept at least the minimum, at most the monitor).</summary>
    public static WindowPlacement Centred(PixelRect monitor, int w, int h, int minW, int minH)
    {
        w = Math.Clamp(w, minW, Math.Max(minW, monitor.W));
        h = Math.Clamp(h, minH, Math.Max(minH, monitor.H));
        return new WindowPlacement(monitor.X + (monitor.W - w) / 2, monitor.Y + (monitor.H - h) / 2, w, h, false);
    }

    /// <summary>This placement pulled inside the monitor: no larger than it, no smaller than the minimum, wholly on it.</summary>
    public WindowPlacement Within(PixelRect monitor, int minW, int minH)
    {
        int w = Math.Clamp(W, minW, Math.Max(minW, monitor.W));
        int h = Math.Clamp(H, minH, Math.Max(minH, monitor.H));
        int x = Math.Clamp(X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.W - w));
        int y = Math.Clamp(Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.H - h));
        return this with { X = x, Y = y, W = w, H = h };
    }

    /// <summary>The stored form: "x y w h full" with full 0 or 1.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {W} {H} {(FullScreen ? 1 : 0)}");

    /// <summary>Reads the stored form; null when it is not one (a hand-edited or damaged value).</summary>
    public static WindowPlacement? Parse(string? text)
    {
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5) return null;
        var v = new int[5];
        for (int i = 0; i < 5; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        if (v[2] <= 0 || v[3] <= 0 || v[4] is not (0 or 1)) return null;
        return new WindowPlacement(v[0], v[1], v[2], v[3], v[4] == 1);
    }

    /// <summary>The remembered placement, or null (with a log line when a stored value was unusable).</summary>
    public static WindowPlacement? Load(IPreferenceStore prefs, ILog log)
    {
        string text = prefs.GetString(Key, "");
        if (text.Length == 0) return null;
        var placement = Parse(text);
        if (placement == null) log.Write($"The remembered window place '{text}' is not usable; the window opens at its first-run size.");
        return placement;
    }

    public void Save(IPreferenceStore prefs) => prefs.SetString(Key, Format());
}
