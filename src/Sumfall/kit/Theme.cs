using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>The game's colours, sizes and spacing, in one place.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.Hex("#141A33");
    public static readonly Color BackgroundBottom = Color.Hex("#22305C");
    public static readonly Color NumberTile = Color.Hex("#F4EBDD");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    // Operator tiles: four distinct hues, each deep enough for a white sign to stand out by more
    // than 5 : 1 (so still above 4.5 : 1 where the tile's face is lit).
    public static readonly Color Plus = Color.Hex("#0F766E");
    public static readonly Color Minus = Color.Hex("#C2410C");
    public static readonly Color Times = Color.Hex("#7C3AED");
    public static readonly Color Divide = Color.Hex("#2563EB");
    public static readonly Color OperatorInk = Color.White;
    public static readonly Color Accent = Color.Hex("#FFD166");
    public static readonly Color Card = Color.Hex("#2A3566", 0.95f);
    /// <summary>Cards of dialogs and end screens, over the dimmed board: nothing shows through.</summary>
    public static readonly Color CardSolid = Color.Hex("#2A3566");
    public static readonly Color CardText = Color.Hex("#F4EBDD");
    public static readonly Color Muted = Color.Hex("#AEB6DA");
    public static readonly Color Danger = Color.Hex("#EF476F");
    public static readonly Color Backdrop = Color.Hex("#0E1430", 0.55f);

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
