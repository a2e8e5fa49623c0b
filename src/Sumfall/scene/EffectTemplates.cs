using System.Numerics;
using Sumfall.Effects;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

/// <summary>The scene's effect and display templates.</summary>
public static class EffectTemplates
{
    /// <summary>How long the sparks and the glow of a clear last: gone before the refill comes in.</summary>
    public const float ClearGlowSeconds = 0.3f;

    /// <summary>Drawing order of a clear's glow and sparks: over the board's plate, under the tiles.</summary>
    public const int UnderTilesOrder = 6;

    /// <summary>
    /// The clear of one tile: the tile itself popping where it stood, with a short burst of sparks
    /// in its colour that stays on its cell.
    /// </summary>
    public static Template TilePop(Color color, string glyph, Color glyphColor, string name, GameSettings settings) => new(name, o =>
    {
        var e = o.Engine;
        o.Sprite = new Sprite
        {
            Picture = Picture.Tile,
            Color = color,
            Glyph = glyph,
            GlyphColor = glyphColor,
            Size = new Vector2(TileTemplates.TileSize, TileTemplates.TileSize),
            GlyphScale = TileTemplates.GlyphScale,
            Order = 12,
        };
        o.AddBehaviour(new PopOut { settings = settings });
        var sparks = e.CreateObject(name + " Sparks", o);
        // Under the tiles, on the cell: seen round the popping tile and in the empty cell, hidden
        // by the tile that falls in, so they never wash out its digit.
        sparks.Particles = new ParticleEmitter(12)
        {
            Order = UnderTilesOrder,
            Color = color,
            Speed = 4.2f,
            LifeSeconds = ClearGlowSeconds,
            SizeWorld = 0.1f,
            Gravity = -0.5f,
            Drag = 9f,
            Seed = name.GetHashCode(),
        };
    })
    { Recycled = true };

    /// <summary>A few small white sparks over every cleared tile.</summary>
    public static Template Sparkle() => new("ParticleEffectOnMatch", o =>
    {
        o.Particles = new ParticleEmitter(8)
        {
            Order = UnderTilesOrder,
            Color = new Color(1f, 1f, 1f, 0.7f),
            Speed = 3.6f,
            LifeSeconds = ClearGlowSeconds,
            SizeWorld = 0.06f,
            Gravity = -0.5f,
            Drag = 9f,
            Seed = 7,
        };
    })
    { Recycled = true };

    /// <summary>
    /// The glow where a tile was: on its cell, under the tiles (a tile falling into the cell covers
    /// it, so it never washes out a digit), fading within <see cref="ClearGlowSeconds"/>.
    /// </summary>
    public static Template Flash() => new("destroyEffect", o =>
    {
        o.Sprite = new Sprite { Picture = Picture.Flash, Color = Color.White, Size = new Vector2(0.95f, 0.95f), Order = UnderTilesOrder - 1 };
        o.AddBehaviour(new FlashFade { seconds = ClearGlowSeconds, growTo = 1.1f });
    })
    { Recycled = true };

    /// <summary>
    /// The card shown for a solved vertical equation: its first child holds four labels, filled
    /// with the larger operand, the other operand, the sign and the value.
    /// </summary>
    public static Template EquationCard(Board board) => new("showans", o =>
    {
        var e = o.Engine;
        o.Sprite = new Sprite { Picture = Picture.RoundedRect, Color = Color.Hex("#1B2247", 0.92f), Size = new Vector2(2.7f, 0.78f), Order = 50 };
        var terms = e.CreateObject("Terms", o);
        float size = 0.5f;
        Color ink = Theme.CardText;
        WorldLabel(e, terms, "Larger", new Vector3(-1.0f, 0, 0), size, ink);
        WorldLabel(e, terms, "Other", new Vector3(0.0f, 0, 0), size, ink);
        // The matcher writes "-", "X" or "/" into the sign; the card shows it as the tiles do.
        var sign = WorldLabel(e, terms, "Sign", new Vector3(-0.5f, 0, 0), size, Theme.Accent.WithAlpha(0f));
        var shown = WorldLabel(e, o, "SignShown", new Vector3(-0.5f, 0, 0), size, Theme.Accent);
        shown.AddBehaviour(new SignAsOnTiles { source = sign.Label! });
        WorldLabel(e, terms, "Value", new Vector3(1.0f, 0, 0), size, Theme.Accent);
        WorldLabel(e, o, "Equals", new Vector3(0.5f, 0, 0), size, Theme.Muted).Label!.Text = "=";
        o.AddBehaviour(new RiseAndFade { board = board });
    })
    { Recycled = true };

    /// <summary>A line's points over the board: a dark pill with "+10" in the accent, rising and fading.</summary>
    public static Template ScorePop(GameSettings settings) => new("ScorePop", o =>
    {
        var e = o.Engine;
        o.Sprite = new Sprite { Picture = Picture.RoundedRect, Color = Color.Hex("#1B2247", 0.9f), Size = new Vector2(1.05f, 0.56f), Order = 55 };
        WorldLabel(e, o, "ScorePopText", Vector3.Zero, 0.42f, Theme.Accent);
        o.AddBehaviour(new CalloutMotion { seconds = ClearCallouts.PopSeconds, rise = 0.7f, settings = settings });
    })
    { Recycled = true };

    /// <summary>A cascade's call-out over the board: an accent pill with the chain's length, swelling in.</summary>
    public static Template CascadeCallout(GameSettings settings) => new("CascadeCallout", o =>
    {
        var e = o.Engine;
        o.Sprite = new Sprite { Picture = Picture.RoundedRect, Color = Theme.Accent, Size = new Vector2(2.9f, 0.8f), Order = 60 };
        WorldLabel(e, o, "CascadeCalloutText", Vector3.Zero, 0.5f, Theme.Ink);
        o.AddBehaviour(new CalloutMotion { seconds = ClearCallouts.CalloutSeconds, rise = 0.35f, swell = 0.35f, settings = settings });
    })
    { Recycled = true };

    /// <summary>
    /// How many copies of each clear effect the first board makes ahead: as many as a quick player's
    /// run of clears on a 6 × 8 board has out at once (every effect stays two seconds, the glow half
    /// a second; a greedy player's first minute clears up to 17 lines in two seconds), so that play
    /// makes them again instead of building new ones.
    /// </summary>
    public static (Template effect, int copies)[] Reserve(Board board, FindMatches matcher, ClearCallouts callouts, SceneAssets assets)
    {
        var reserved = new List<(Template, int)>();
        foreach (var pop in assets.Pops) reserved.Add((pop, 12));
        if (board.ParticleEffectOnMatch != null) reserved.Add((board.ParticleEffectOnMatch, 64));
        if (board.destroyEffect != null) reserved.Add((board.destroyEffect, 32));
        if (matcher.showans != null) reserved.Add((matcher.showans, 8));
        if (callouts.pop != null) reserved.Add((callouts.pop, 10));
        if (callouts.callout != null) reserved.Add((callouts.callout, 2));
        return reserved.ToArray();
    }

    private static GameObject WorldLabel(Engine e, GameObject parent, string name, Vector3 local, float size, Color color)
    {
        var l = e.CreateObject(name, parent);
        l.localPosition = local;
        l.Label = new Label { FontSize = size, Color = color, Align = TextAlign.Center };
        return l;
    }
}
