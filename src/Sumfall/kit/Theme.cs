using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>The game's colours, sizes and spacing, in one place.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.Hex("#141A33");
    public static readonly Color BackgroundBottom = Color.Hex("#22305C");
    public static readonly Color NumberTile = Color.Hex("#F4EBDD");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    // Operator tiles: a green, a brick red, a plum and a royal blue, chosen to stay apart for
    // players with any of the three common kinds of colour blindness too (every pair at least
    // 15 CIEDE2000 units apart under simulated protanopia, deuteranopia and tritanopia), each deep
    // enough for a white sign to stand out by more than 4.5 : 1 where the face is lit under it.
    public static readonly Color Plus = Color.Hex("#036C4D");
    public static readonly Color Minus = Color.Hex("#9B2505");
    public static readonly Color Times = Color.Hex("#86327D");
    public static readonly Color Divide = Color.Hex("#1B4DF0");
    public static readonly Color OperatorInk = Color.White;
    public static readonly Color Accent = Color.Hex("#FFD166");
    public static readonly Color Card = Color.Hex("#2A3566", 0.95f);
    /// <summary>Cards of dialogs and end screens, over the dimmed board: nothing shows through.</summary>
    public static readonly Color CardSolid = Color.Hex("#2A3566");
    public static readonly Color CardText = Color.Hex("#F4EBDD");
    public static readonly Color Muted = Color.Hex("#AEB6DA");
    public static readonly Color Danger = Color.Hex("#EF476F");
    public static readonly Color Backdrop = Color.Hex("#0E1430", 0.55f);

    // How a tile's face is painted: lighter at its top, a little darker at its foot, with a faint
    // sheen over its upper part (shares of the way to white or black, and of the face's height).
    public const float TileFaceLight = 0.12f, TileFaceShade = 0.03f;
    public const float TileSheen = 0.10f, TileSheenTop = 0.05f, TileSheenHeight = 0.42f;
    /// <summary>The highest a glyph's ink reaches on a tile, as a share of the face's height from its top.</summary>
    public const float TileGlyphTop = 0.2f;

    /// <summary>The colour a tile's face shows under the top of its glyph: the lightest any of its ink stands on.</summary>
    public static Color TileFaceUnderGlyph(Color tile)
    {
        float t = TileGlyphTop;
        float light = TileFaceLight - (TileFaceLight + TileFaceShade) * t;
        float sheen = TileSheen * (1f - Math.Clamp((t - TileSheenTop) / TileSheenHeight, 0f, 1f));
        static float Toward(float v, float to, float share) => v + (to - v) * share;
        var face = light >= 0f
            ? new Color(Toward(tile.r, 1f, light), Toward(tile.g, 1f, light), Toward(tile.b, 1f, light))
            : new Color(Toward(tile.r, 0f, -light), Toward(tile.g, 0f, -light), Toward(tile.b, 0f, -light));
        return new Color(Toward(face.r, 1f, sheen), Toward(face.g, 1f, sheen), Toward(face.b, 1f, sheen));
    }

    /// <summary>
    /// The tint of a pressed tile: its face moves away from its ink, lighter under a dark digit and
    /// deeper under a white sign, so that pressing never makes the sign harder to read.
    /// </summary>
    public static Color PressedTint(Color ink) => Luminance(ink) < 0.5 ? new Color(1.15f, 1.15f, 1.15f, 1f) : new Color(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>The least contrast of text against what lies under it.</summary>
    public const double MinimumContrast = 4.5;

    /// <summary>Relative luminance of a colour (sRGB, as contrast ratios are defined).</summary>
    public static double Luminance(Color c)
    {
        static double Channel(float v)
        {
            double x = Math.Clamp(v, 0f, 1f);
            return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>Contrast ratio of two colours, 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // Type sizes in canvas units.
    public const float TargetSize = 140f;
    public const float TitleSize = 96f;
    public const float ButtonSize = 52f;
    public const float LabelSize = 44f;
    public const float SmallSize = 32f;

    // Spacing scale.
    public const float S1 = 8f, S2 = 16f, S3 = 24f, S4 = 32f, S6 = 48f;

    /// <summary>The colour of an operator tile by its tag.</summary>
    public static Color OperatorColor(string tag) => tag switch
    {
        "+" => Plus,
        "-" => Minus,
        "*" => Times,
        "D" => Divide,
        _ => NumberTile,
    };

    /// <summary>The sign shown on an operator tile: the "D" tile shows a division sign.</summary>
    public static string OperatorGlyph(string tag) => tag switch
    {
        "+" => "+",
        "-" => "\u2212",
        "*" => "\u00D7",
        "D" => "\u00F7",
        _ => tag,
    };
}
