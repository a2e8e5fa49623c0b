namespace Sumfall.Platform;

/// <summary>A colour as four floats in 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From a hex text such as "#2EC4B6" or "#2A3566F2".</summary>
    public static Color Hex(string hex, float alpha = 1f)
    {
        var s = hex.AsSpan().TrimStart('#');
        return s.Length >= 8 ? new Color(Channel(s, 0), Channel(s, 2), Channel(s, 4), Channel(s, 6)) : new Color(Channel(s, 0), Channel(s, 2), Channel(s, 4), alpha);
    }

    // Two hex digits read as a channel of 0..1; read without making strings, as tiles and cards are built in play.
    private static float Channel(ReadOnlySpan<char> s, int at) =>
        int.Parse(s.Slice(at, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture) / 255f;

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Moves the colour towards white by <paramref name="amount"/> (0..1).</summary>
    public Color Lighter(float amount) => new(r + (1 - r) * amount, g + (1 - g) * amount, b + (1 - b) * amount, a);

    public Color Darker(float amount) => new(r * (1 - amount), g * (1 - amount), b * (1 - amount), a);
}
