using System.Numerics;
using Sumfall.Effects;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>
/// The board's tile templates: nine numbers tagged "1"–"9", eight operators by index. A cleared
/// tile is made again as a new one of its kind (see <see cref="Template.Recycled"/>): every holder
/// of a tile keeps it with its life, so none takes the new tile for the one it held.
/// </summary>
public static class TileTemplates
{
    /// <summary>The operator templates' tags, by index; the level ranges pick mixes out of this order.</summary>
    public static readonly string[] OperatorTags = { "+", "-", "*", "D", "+", "*", "D", "-" };

    public const float TileSize = 0.9f;
    public const float GlyphScale = 0.62f;
    public const float SwipeResist = 0.3f;

    public static Template[] Numbers(SceneAssets assets)
    {
        var templates = new Template[9];
        for (int i = 0; i < 9; i++)
        {
            string digit = (i + 1).ToString();
            var burst = assets.Pop(Theme.NumberTile, digit, Theme.Ink);
            templates[i] = new Template("Number " + digit, digit, o => BuildTile(o, Theme.NumberTile, digit, Theme.Ink, burst, assets))
            { Recycled = true };
        }
        return templates;
    }

    public static Template[] OperatorTemplates(SceneAssets assets)
    {
        var templates = new Template[OperatorTags.Length];
        for (int i = 0; i < OperatorTags.Length; i++)
        {
            string tag = OperatorTags[i];
            Color color = Theme.OperatorColor(tag);
            string glyph = Theme.OperatorGlyph(tag);
            var burst = assets.Pop(color, glyph, Theme.OperatorInk);
            templates[i] = new Template("Operator " + tag + " " + i, tag, o => BuildTile(o, color, glyph, Theme.OperatorInk, burst, assets))
            { Recycled = true };
        }
        return templates;
    }

    private static void BuildTile(GameObject o, Color color, string glyph, Color glyphColor, Template burst, SceneAssets assets)
    {
        o.Sprite = new Sprite
        {
            Picture = Picture.Tile,
            Color = color,
            Glyph = glyph,
            GlyphColor = glyphColor,
            Size = new Vector2(TileSize, TileSize),
            GlyphScale = GlyphScale,
            Order = 10,
        };
        o.Touch = new TouchArea { Size = new Vector2(1f, 1f) };
        o.AddBehaviour(new Dot
        {
            swipeResist = SwipeResist,
            clickSound = assets.Click,
            myEffect = burst,
            NormalColor = Color.White,
            HighlightColor = Theme.PressedTint(glyphColor),
        });
        o.AddBehaviour(new TileMotion { settings = assets.Settings });
    }
}
