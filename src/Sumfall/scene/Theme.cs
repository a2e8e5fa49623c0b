using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>The game's colours, sizes and spacing, in one place.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.Hex("#141A33");
    public static readonly Color BackgroundBottom = Color.Hex("#22305C");
    public static readonly Color NumberTile = Color.Hex("#F4EBDD");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color Plus = Color.Hex("#2EC4B6");
    public static readonly Color Minus = Color.Hex("#FF9F1C");
    public static readonly Color Times = Color.Hex("#9B5DE5");
    public static readonly Color Divide = Color.Hex("#3A86FF");
    public static readonly Color OperatorInk = Color.White;
    public static readonly Color Accent = Color.Hex("#FFD166");
    public static readonly Color Card = Color.Hex("#2A3566", 0.95f);
    /// <summary>Cards of dialogs and end screens, over the dimmed board: nothing shows through.</summary>
    public static readonly Color CardSolid = Color.Hex("#2A3566");
    public static readonly Color CardText = Color.Hex("#F4EBDD");
    public static readonly Color Muted = Color.Hex("#AEB6DA");
    public static readonly Color Danger = Color.Hex("#EF476F");
    public static readonly Color Backdrop = Color.Hex("#0E1430", 0.55f);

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
