using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Window;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>Draws laid-out text: lines stacked, each placed by its measured width, digits centred on their box.</summary>
internal static unsafe class TextPainter
{
    /// <summary>Distance between the tops of two lines, as a share of the font size.</summary>
    public const float LineHeight = 1.18f;

    /// <summary>The top of the first line for a block of text centred on <paramref name="middleY"/>.</summary>
    public static float BlockTop(GameFont font, TextLayout layout, float middleY, float size) =>
        middleY - size * (1 + (layout.LineCount - 1) * LineHeight) * 0.5f + font.CentreShift * size;

    public static void Centred(GameFont font, TextLayout layout, Vector2 centre, float size, RColor color)
    {
        if (size < 1f || color.A == 0) return;
        float scale = size / font.BaseSize;
        float top = BlockTop(font, layout, centre.Y, size);
        for (int line = 0; line < layout.LineCount; line++)
        {
            float width = layout.LineWidth[line] * scale;
            Line(font, layout, line, centre.X - width * 0.5f, top + line * size * LineHeight, size, color);
        }
    }

    public static void Line(GameFont font, TextLayout layout, int line, float x, float y, float size, RColor color)
    {
        if (layout.LineWidth[line] <= 0f) return;
        Raylib.DrawTextEx(font.Font, layout.Line(line), new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
    }
}
