/*
 * Turns a picture, a box and a colour into calls on Shapes. Draw first handles the pictures that
 * use the whole box, then fits a square into the box's middle for the icons and passes what it
 * does not know to ShapeModeIcon. PictureCache calls TileBody, Backdrop and OperatorSign directly
 * to paint tiles and boards into its atlas. Nothing is remembered between calls, but within one
 * picture the order matters, as later shapes cover earlier ones. With y growing downward, angles
 * run clockwise from the right, and polygon outlines are listed clockwise too.
 */
using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The game's pictures as vector drawings in a box of window pixels: tiles, the board's plate,
/// glows and the interface icons. Icons keep their proportions and sit in the middle of the box.
/// </summary>
internal static partial class Pictures
{
    /// <summary>
    /// Its full alpha lets Fade set the strength directly: a share of 0.42 gives an alpha of 107.
    /// </summary>
    private static readonly RColor ShadowColor = new(4, 8, 24, 255);

    /// <summary>
    /// Scales each channel towards black and keeps the alpha, so a translucent picture stays
    /// translucent. The amount must lie in 0 to 1, and fractions are cut off: a channel of 101
    /// darkened by 0.5 becomes 50.
    /// </summary>
    public static RColor Darker(RColor c, float amount) =>
        new((byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>
    /// Moves each channel the given share of its way to 255 and keeps the alpha: a channel of 100
    /// lightened by 0.5 becomes 177. The amount must lie in 0 to 1 to stay within a byte.
    /// </summary>
    public static RColor Lighter(RColor c, float amount) =>
        new((byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    /// <summary>
    /// Multiplies the alpha the colour already has instead of replacing it, so a fade on a
    /// translucent colour adds up. The result is clamped, so a share above 1 cannot wrap round.
    /// </summary>
    private static RColor Fade(RColor c, float share) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * share, 0f, 255f));

    /// <summary>Any picture that has no text of its own, filling the box (x, y, w, h).</summary>
    public static void Draw(Picture picture, float x, float y, float w, float h, RColor color, float cornerRadius)
    {
        // An invisible colour or a box without area ends here, so the drawings below can count on
        // a positive side.
        if (color.A == 0 || w <= 0f || h <= 0f) return;
        switch (picture)
        {
            case Picture.None:
                return;
            case Picture.Rect:
                Shapes.RoundedRect(x, y, w, h, 0f, color);
                return;
            case Picture.RoundedRect:
                Shapes.RoundedRect(x, y, w, h, cornerRadius, color);
                return;
            case Picture.Circle:
            {
                float r = MathF.Min(w, h) * 0.5f;
                Shapes.Circle(new Vector2(x + w * 0.5f, y + h * 0.5f), r, color);
                return;
            }
            case Picture.Tile:
                // The face's middle is dropped because no text is drawn here; PictureCache uses it
                // to place the glyph.
                TileBody(x, y, w, h, color, out _);
                return;
            case Picture.BoardBackdrop:
                // No cell counts reach this method, so it draws the bare plate; Backdrop is the
                // one that adds slots.
                Plate(x, y, w, h, MathF.Min(w, h) * 0.08f, color);
                return;
            case Picture.Flash:
                Glow(x, y, w, h, color);
                return;
            case Picture.Gradient:
                // Both ends have the same red, green and blue and only the alpha falls to 0, so
                // the colour does not shift on its way down.
                Shapes.RoundedRect(x, y, w, h, cornerRadius, color, Shapes.WithAlpha(color, 0));
                return;
            case Picture.Outline:
            {
                // A soft halo outside a crisp line, so the ring reads over light and dark tiles alike.
                float t = MathF.Max(2.5f, MathF.Min(w, h) * 0.08f);
                // The halo's box is t larger on every side and its corner radius grows by t too,
                // which keeps the two rings' corners concentric. A 100-pixel box gives t = 8;
                // below about 31 pixels t stays at 2.5 so the line does not vanish. The halo's
                // alpha follows the colour's, so both fade together.
                Shapes.Stroke(x - t, y - t, w + 2 * t, h + 2 * t, cornerRadius + t, t * 1.2f, Shapes.WithAlpha(new RColor((byte)8, (byte)12, (byte)30, (byte)255), (byte)(color.A * 0.55f)));
                Shapes.Stroke(x, y, w, h, cornerRadius, t, color);
                return;
            }
            case Picture.CountdownRing:
                // A share of 1 draws the closed ring; a partly run-down one needs a direct call to
                // Ring.
                Ring(x, y, w, h, 1f, color);
                return;
            case Picture.Video:
                VideoScreen(x, y, w, h, color);
                return;
        }

        // Icons: a square in the middle of the box.
        float s = MathF.Min(w, h);
        // Centres the square along the longer side: a box of 200 by 100 gives s = 100, ox = x + 50
        // and oy = y.
        float ox = x + (w - s) * 0.5f, oy = y + (h - s) * 0.5f;
        switch (picture)
        {
            case Picture.Star: Star(ox, oy, s, color); break;
            case Picture.Lock: Lock(ox, oy, s, color); break;
            case Picture.Heart: Heart(ox, oy, s, color); break;
            case Picture.Coin: Coin(ox, oy, s, color); break;
            case Picture.SoundOn: Speaker(ox, oy, s, color, on: true); break;
            case Picture.SoundOff: Speaker(ox, oy, s, color, on: false); break;
            case Picture.Pause: Pause(ox, oy, s, color); break;
            case Picture.Gear: Gear(ox, oy, s, color); break;
            case Picture.Trophy: Trophy(ox, oy, s, color); break;
            case Picture.Arrow: Arrow(ox, oy, s, color, left: false); break;
            case Picture.ArrowLeft: Arrow(ox, oy, s, color, left: true); break;
            case Picture.Spark: Spark(ox, oy, s, color); break;
            case Picture.Power: Power(ox, oy, s, color); break;
            case Picture.Undo: Undo(ox, oy, s, color); break;
            case Picture.Shuffle: Shuffle(ox, oy, s, color); break;
            // Must stay the last case: the pictures of the other switch are reached only through
            // it.
            default: ShapeModeIcon(picture, ox, oy, s, color); break;
        }
    }

    // ----- board pieces -------------------------------------------------------------------------

    /// <summary>Share of the glyph size that is the stroke of every operator sign.</summary>
    public const float SignStroke = 0.15f;

    /// <summary>
    /// Draws an operator sign (+ − × ÷) centred on <paramref name="centre"/>, <paramref name="size"/>
    /// high, with one stroke for all four; false (nothing drawn) for any other glyph.
    /// </summary>
    public static bool OperatorSign(string glyph, Vector2 centre, float size, RColor color)
    {
        // A size of 100 gives a stroke of 15 and arms reaching 30 from the centre.
        float t = size * SignStroke;
        float half = size * 0.3f;
        switch (glyph)
        {
            case "+":
                Shapes.Capsule(centre - new Vector2(half, 0), centre + new Vector2(half, 0), t, color);
                Shapes.Capsule(centre - new Vector2(0, half), centre + new Vector2(0, half), t, color);
                return true;
            // The true minus sign and the plain hyphen share one drawing, so either spelling in a
            // glyph looks the same.
            case "\u2212":
            case "-":
                Shapes.Capsule(centre - new Vector2(half, 0), centre + new Vector2(half, 0), t, color);
                return true;
            case "\u00D7":
            {
                // The diagonal arms are d times the square root of 2 long, so d is cut down from
                // half: with half = 30, d is 24.6 and an arm reaches 34.8, only a little further
                // than the plus.
                float d = half * 0.82f;
                Shapes.Capsule(centre + new Vector2(-d, -d), centre + new Vector2(d, d), t, color);
                Shapes.Capsule(centre + new Vector2(-d, d), centre + new Vector2(d, -d), t, color);
                return true;
            }
            case "\u00F7":
                Shapes.Capsule(centre - new Vector2(half, 0), centre + new Vector2(half, 0), t, color);
                // The dots have a radius of 0.72 strokes, so they are wider than the bar is thick
                // and do not look weaker beside it.
                Shapes.Circle(centre - new Vector2(0, half * 0.78f), t * 0.72f, color);
                Shapes.Circle(centre + new Vector2(0, half * 0.78f), t * 0.72f, color);
                return true;
        }
        // PictureCache relies on this answer: on false it sets the glyph in the font instead, so
        // nothing may have been drawn by then.
        return false;
    }

    /// <summary>
    /// A tile: soft shadow, a darker lip along the bottom and a gently lit face. Returns the face's
    /// middle, where the glyph goes.
    /// </summary>
    public static void TileBody(float x, float y, float w, float h, RColor color, out Vector2 faceCentre)
    {
        // Corners and shadow softness follow the shorter side, while the lip follows the height. A
        // tile 100 high has a lip of 7 and a face 93 high.
        float side = MathF.Min(w, h);
        float r = side * 0.2f;
        float lip = h * 0.07f;
        float faceH = h - lip;
        byte a = color.A;
        // The shadow reaches outside the box. PictureCache leaves a margin round a tile for it, so
        // a larger shadow here needs a larger margin there. Its alpha is scaled by the tile's own,
        // so both fade together.
        Shapes.Shadow(x + side * 0.02f, y + h * 0.09f, w - side * 0.04f, h * 0.95f, r, side * 0.16f, Fade(ShadowColor, 0.42f * a / 255f));
        // The same shape as the face, moved down by the lip and drawn first; only the strip below
        // the face stays visible.
        Shapes.RoundedRect(x, y + lip, w, faceH, r, Darker(color, 0.32f));
        Shapes.RoundedRect(x, y, w, faceH, r, Lighter(color, Theme.TileFaceLight), Darker(color, Theme.TileFaceShade));
        // A faint sheen across the top of the face (kept faint: the signs are white on it).
        Shapes.RoundedRect(x + w * 0.07f, y + faceH * Theme.TileSheenTop, w * 0.86f, faceH * Theme.TileSheenHeight, r * 0.75f,
            Fade(RColor.White, Theme.TileSheen * a / 255f), Fade(RColor.White, 0f));
        // The middle of the face and not of the box, so the glyph is not pulled down by the lip:
        // for a height of 100 it lies 46.5 below y.
        faceCentre = new Vector2(x + w * 0.5f, y + faceH * 0.5f);
    }

    /// <summary>The board's plate with one sunken slot per cell, <paramref name="unit"/> pixels per cell.</summary>
    public static void Backdrop(float cx, float cy, float w, float h, int columns, int rows, float unit, RColor color)
    {
        float x = cx - w * 0.5f, y = cy - h * 0.5f;
        Plate(x, y, w, h, unit * 0.32f, color);
        // Without cells the plate stands alone. BoardKey turns negative counts into 0, which ends
        // here as well.
        if (columns <= 0 || rows <= 0) return;
        // A slot takes nine tenths of its cell, which leaves a gap of a tenth of a unit between
        // neighbours.
        float slot = unit * 0.9f;
        float r = unit * 0.2f;
        var top = Darker(color, 0.42f);
        var bottom = Darker(color, 0.24f);
        var rim = Fade(Lighter(color, 0.18f), 0.55f);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                // Cells are laid out from the middle, so the grid stays centred whatever the
                // plate's size. With 4 columns and a unit of 50, column 0 is centred 75 left of cx
                // and its slot starts 97.5 left; column 3 ends 97.5 right.
                float sx = cx + (col - (columns - 1) * 0.5f) * unit - slot * 0.5f;
                float sy = cy + (row - (rows - 1) * 0.5f) * unit - slot * 0.5f;
                // Light catches the lower edge of each sunken slot.
                Shapes.RoundedRect(sx, sy + unit * 0.025f, slot, slot, r, rim);
                Shapes.RoundedRect(sx, sy, slot, slot, r, top, bottom);
            }
        }
    }

    private static void Plate(float x, float y, float w, float h, float r, RColor color)
    {
        float side = MathF.Min(w, h);
        Shapes.Shadow(x, y + side * 0.025f, w, h, r, side * 0.06f, Fade(ShadowColor, 0.5f * color.A / 255f));
        Shapes.RoundedRect(x, y, w, h, r, Lighter(color, 0.07f), Darker(color, 0.08f));
        // The rim is drawn last so that the body does not cover it. Its width is 1.5 pixels until
        // the shorter side passes 375, and grows with the plate from there.
        Shapes.Stroke(x, y, w, h, r, MathF.Max(1.5f, side * 0.004f), Fade(Lighter(color, 0.3f), 0.45f));
    }

    /// <summary>A soft square of light: solid in the middle, fading out to the box's edge.</summary>
    public static void Glow(float x, float y, float w, float h, RColor color)
    {
        float side = MathF.Min(w, h);
        // The solid box is pulled in by the width of the fade, so the light dies out at the box's
        // edge and not beyond it. A side of 100 gives a fade of 30 round a solid square of 40.
        float fade = side * 0.3f;
        Shapes.RoundedRect(x + fade, y + fade, w - 2 * fade, h - 2 * fade, side * 0.15f, color, color, -fade * 0.2f, fade);
    }

    // ----- icons --------------------------------------------------------------------------------

    private static void Star(float x, float y, float s, RColor color)
    {
        // The centre sits below the middle because a five-pointed star reaches a full radius up
        // but only about 0.81 of it down; the shift evens out the space above and below.
        var c = new Vector2(x + s * 0.5f, y + s * 0.53f);
        StarShape(c, s * 0.5f, s * 0.5f * 0.46f, 5, color);
    }

    /// <summary>
    /// Builds a star round c from alternating tips and notches. The inner radius sets how sharp it
    /// looks: Star uses 0.46 of the outer one, Spark 0.22.
    /// </summary>
    private static void StarShape(Vector2 c, float outer, float inner, int points, RColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at the top and steps half a point at a time, 36 degrees for five points. Even
            // steps are tips and odd ones notches, which is why there are twice as many corners as
            // points.
            float a = -MathF.PI * 0.5f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Shapes.Polygon(c, pts, color);
    }

    private static void Spark(float x, float y, float s, RColor color)
    {
        var c = new Vector2(x + s * 0.5f, y + s * 0.5f);
        StarShape(c, s * 0.5f, s * 0.11f, 4, color);
    }

    private static void Lock(float x, float y, float s, RColor color)
    {
        float cx = x + s * 0.5f;
        float shackleR = s * 0.2f, thick = s * 0.1f;
        float shackleY = y + s * 0.36f;
        // 180 to 360 degrees is the upper half of the circle, left end to right end.
        Shapes.Arc(new Vector2(cx, shackleY), shackleR, thick, 180f, 360f, color);
        // The legs continue the arc's ends straight down to 0.48 of s, past the body's top edge at
        // 0.44. The body is drawn after them and hides the overlap, so no gap can show.
        Shapes.RoundedRect(cx - shackleR - thick * 0.5f, shackleY, thick, s * 0.12f, 0f, color);
        Shapes.RoundedRect(cx + shackleR - thick * 0.5f, shackleY, thick, s * 0.12f, 0f, color);
        float bodyY = y + s * 0.44f;
        Shapes.RoundedRect(x + s * 0.16f, bodyY, s * 0.68f, s * 0.5f, s * 0.09f, Lighter(color, 0.08f), Darker(color, 0.06f));
        var hole = Darker(color, 0.5f);
        Shapes.Circle(new Vector2(cx, bodyY + s * 0.2f), s * 0.065f, hole);
        Shapes.RoundedRect(cx - s * 0.03f, bodyY + s * 0.2f, s * 0.06f, s * 0.15f, s * 0.03f, hole);
    }

    private static void Heart(float x, float y, float s, RColor color)
    {
        const int n = 48;
        Span<Vector2> pts = stackalloc Vector2[n];
        var c = new Vector2(x + s * 0.5f, y + s * 0.47f);
        // The curve below spans 16 units to either side and 17 down to its tip, so this scale puts
        // the tip half a side below c, at 0.97 of s.
        float k = s * 0.5f / 17f;
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float st = MathF.Sin(t);
            float hx = 16f * st * st * st;
            // This curve has y pointing up, hence the minus sign when the point is stored. At t =
            // 0 it gives 5, the notch between the lobes, and at half a turn -17, the tip.
            float hy = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = c + new Vector2(hx * k, -hy * k);
        }
        Shapes.Polygon(c, pts, color);
    }

    private static void Coin(float x, float y, float s, RColor color)
    {
        var c = new Vector2(x + s * 0.5f, y + s * 0.5f);
        float r = s * 0.48f;
        // Drawn first and slightly lower, so only a dark crescent shows under the coin as its
        // thickness.
        Shapes.Circle(c + new Vector2(0, s * 0.03f), r, Darker(color, 0.35f));
        Shapes.Circle(c, r, Darker(color, 0.12f));
        Shapes.Circle(c, r * 0.8f, Lighter(color, 0.12f));
        Shapes.Arc(c, r * 0.8f, MathF.Max(1.5f, s * 0.035f), 0f, 360f, Darker(color, 0.18f));
        StarShape(c + new Vector2(0, s * 0.015f), r * 0.42f, r * 0.19f, 5, Darker(color, 0.16f));
        // A short gleam at the upper left, where 200 to 250 degrees lies when y points down.
        Shapes.Arc(c, r * 0.62f, s * 0.05f, 200f, 250f, Fade(Lighter(color, 0.7f), 0.8f));
    }

    private static void Speaker(float x, float y, float s, RColor color, bool on)
    {
        float cy = y + s * 0.5f;
        Shapes.RoundedRect(x + s * 0.1f, cy - s * 0.13f, s * 0.2f, s * 0.26f, s * 0.04f, color);
        Span<Vector2> cone = stackalloc Vector2[4];
        // The cone starts at 0.27 of s, inside the box that ends at 0.3, so the two join without a
        // seam.
        cone[0] = new Vector2(x + s * 0.27f, cy - s * 0.13f);
        cone[1] = new Vector2(x + s * 0.5f, cy - s * 0.32f);
        cone[2] = new Vector2(x + s * 0.5f, cy + s * 0.32f);
        cone[3] = new Vector2(x + s * 0.27f, cy + s * 0.13f);
        Shapes.Polygon(new Vector2(x + s * 0.4f, cy), cone, color);
        float thick = s * 0.075f;
        if (on)
        {
            var c = new Vector2(x + s * 0.5f, cy);
            // Both waves are centred on the cone's mouth and open to the right, evenly above and
            // below 0 degrees.
            Shapes.Arc(c, s * 0.16f, thick, -42f, 42f, color);
            Shapes.Arc(c, s * 0.32f, thick, -45f, 45f, color);
        }
        else
        {
            // The cross takes the place of the waves, from 0.64 to 0.88 of s, clear of the cone
            // that ends at 0.5.
            var c = new Vector2(x + s * 0.76f, cy);
            float d = s * 0.12f;
            Shapes.Capsule(c + new Vector2(-d, -d), c + new Vector2(d, d), thick, color);
            Shapes.Capsule(c + new Vector2(-d, d), c + new Vector2(d, -d), thick, color);
        }
    }

    private static void Gear(float x, float y, float s, RColor color)
    {
        var c = new Vector2(x + s * 0.5f, y + s * 0.5f);
        // Eight square teeth round a thick ring; the hole shows what lies under the icon.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var at = c + dir * s * 0.36f;
            // The origin is half the tooth's size, so the tooth is centred on its point and turns
            // about its own middle, its long side along the spoke. raylib wants degrees here,
            // while the angle is in radians.
            Raylib_cs.Raylib.DrawRectanglePro(new Raylib_cs.Rectangle(at.X, at.Y, s * 0.17f, s * 0.15f),
                new Vector2(s * 0.085f, s * 0.075f), a * 180f / MathF.PI, color);
        }
        // The ring spans 0.18 to 0.34 of s and the teeth start at 0.275, so each tooth is rooted
        // in it.
        Shapes.Arc(c, s * 0.26f, s * 0.16f, 0f, 360f, color);
    }

    /// <summary>
    /// The arc sweeps 290 degrees from -55 to 235, which leaves a gap of 70 centred on the top. The
    /// upright stroke shares its centre line with the gap, so moving either end of the arc alone
    /// would set it off-centre.
    /// </summary>
    private static void Power(float x, float y, float s, RColor color)
    {
        var centre = new Vector2(x + s * 0.5f, y + s * 0.54f);
        float thick = s * 0.12f;
        // A ring open at the top, and the stroke through the opening.
        Shapes.Arc(centre, s * 0.3f, thick, -55f, 235f, color);
        Shapes.Capsule(new Vector2(centre.X, y + s * 0.12f), new Vector2(centre.X, centre.Y - s * 0.02f), thick, color);
    }

    private static void Undo(float x, float y, float s, RColor color)
    {
        // An arc over the top from the right, its head at the left end pointing down.
        var centre = new Vector2(x + s * 0.56f, y + s * 0.56f);
        float radius = s * 0.3f, thick = s * 0.14f;
        // 400 degrees is 40 past the right-hand side: the arc runs from the left over the top and
        // a little way down again.
        Shapes.Arc(centre, radius, thick, 180f, 400f, color);
        var tip = new Vector2(centre.X - radius, centre.Y + s * 0.26f);
        Span<Vector2> head = stackalloc Vector2[3];
        // The head's base lies slightly above the arc's left end, so the two overlap and the join
        // stays closed.
        head[0] = new Vector2(tip.X - s * 0.2f, centre.Y - s * 0.04f);
        head[1] = new Vector2(tip.X + s * 0.2f, centre.Y - s * 0.04f);
        head[2] = tip;
        Shapes.Polygon(new Vector2(tip.X, centre.Y + s * 0.06f), head, color);
    }

    private static void Shuffle(float x, float y, float s, RColor color)
    {
        // Two paths that trade places in the middle, each ending in a head pointing right.
        float thick = s * 0.12f;
        float top = y + s * 0.26f, bottom = y + s * 0.74f;
        float x0 = x + s * 0.04f, x1 = x + s * 0.24f, x2 = x + s * 0.58f, x3 = x + s * 0.7f;
        // Reserved once outside the loop and refilled in each pass, because stack memory taken
        // inside a loop is only given back when the method returns.
        Span<Vector2> head = stackalloc Vector2[3];
        for (int i = 0; i < 2; i++)
        {
            // The second pass swaps start and end height, so one set of shapes draws both crossing
            // paths.
            float from = i == 0 ? top : bottom, to = i == 0 ? bottom : top;
            Shapes.Capsule(new Vector2(x0, from), new Vector2(x1, from), thick, color);
            Shapes.Capsule(new Vector2(x1, from), new Vector2(x2, to), thick, color);
            Shapes.Capsule(new Vector2(x2, to), new Vector2(x3, to), thick, color);
            // The head starts just before the line's end at x3, so the line runs into it without a
            // gap.
            head[0] = new Vector2(x3 - s * 0.02f, to - s * 0.17f);
            head[1] = new Vector2(x + s * 0.98f, to);
            head[2] = new Vector2(x3 - s * 0.02f, to + s * 0.17f);
            Shapes.Polygon(new Vector2(x3 + s * 0.07f, to), head, color);
        }
    }

    private static void Pause(float x, float y, float s, RColor color)
    {
        // The bars cover 0.24 to 0.44 and 0.56 to 0.76 of s, mirrored about the middle with a gap
        // of 0.12.
        float bw = s * 0.2f, bh = s * 0.62f, top = y + s * 0.19f;
        Shapes.RoundedRect(x + s * 0.24f, top, bw, bh, bw * 0.35f, color);
        Shapes.RoundedRect(x + s * 0.56f, top, bw, bh, bw * 0.35f, color);
    }

    private static void Trophy(float x, float y, float s, RColor color)
    {
        float cx = x + s * 0.5f;
        float thick = s * 0.07f;
        // Handles first, so the cup covers their inner ends.
        Shapes.Arc(new Vector2(x + s * 0.27f, y + s * 0.3f), s * 0.12f, thick, 90f, 270f, Darker(color, 0.1f));
        Shapes.Arc(new Vector2(x + s * 0.73f, y + s * 0.3f), s * 0.12f, thick, -90f, 90f, Darker(color, 0.1f));
        const int n = 18;
        // Two rim corners and n + 1 points of the curved bowl, as both ends of the curve are
        // included: 21 in all.
        Span<Vector2> cup = stackalloc Vector2[n + 3];
        float top = y + s * 0.12f, half = s * 0.25f, depth = s * 0.34f;
        cup[0] = new Vector2(cx - half, top);
        cup[1] = new Vector2(cx + half, top);
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.PI * i / n;
            // Half an ellipse from the right wall through the bottom to the left wall, which
            // continues the clockwise order of the two rim corners. It begins 0.08 of s under the
            // rim, so the walls are straight there.
            cup[2 + i] = new Vector2(cx + half * MathF.Cos(t), top + s * 0.08f + depth * MathF.Sin(t) * 0.86f);
        }
        Shapes.Polygon(new Vector2(cx, top + depth * 0.45f), cup, color);
        Shapes.RoundedRect(cx - half * 0.55f, top + s * 0.05f, half * 0.22f, depth * 0.5f, half * 0.11f, Fade(Lighter(color, 0.6f), 0.7f));
        Shapes.RoundedRect(cx - s * 0.05f, y + s * 0.52f, s * 0.1f, s * 0.2f, 0f, Darker(color, 0.12f));
        Shapes.RoundedRect(x + s * 0.28f, y + s * 0.7f, s * 0.44f, s * 0.16f, s * 0.05f, Lighter(color, 0.05f), Darker(color, 0.15f));
    }

    /// <summary>A ring filling the box; <paramref name="share"/> of it is drawn, clockwise from the top.</summary>
    public static void Ring(float x, float y, float w, float h, float share, RColor color)
    {
        if (share <= 0f) return;
        float side = MathF.Min(w, h);
        float thickness = side * 0.11f;
        // Half the stroke and one more pixel come off, so the outer edge stays inside the box: a
        // side of 100 gives a stroke of 11 and a radius of 43.5.
        float radius = side * 0.5f - thickness * 0.5f - 1f;
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        // A quarter share runs from -90 to 0 degrees, top to right. Shares above 1 are capped so
        // the ring does not overlap itself.
        Shapes.Arc(centre, radius, thickness, -90f, -90f + 360f * MathF.Min(share, 1f), color);
    }

    /// <summary>A small screen with a play sign cut into it.</summary>
    private static void VideoScreen(float x, float y, float w, float h, RColor color)
    {
        Shapes.RoundedRect(x, y, w, h, MathF.Min(w, h) * 0.22f, color);
        float s = h * 0.5f;
        // The triangle's weight lies a tenth of s left of cx, so cx is moved right to make the
        // sign look centred.
        float cx = x + w * 0.5f + s * 0.08f, cy = y + h * 0.5f;
        Span<Vector2> play = stackalloc Vector2[3];
        play[0] = new Vector2(cx - s * 0.4f, cy - s * 0.5f);
        play[1] = new Vector2(cx + s * 0.5f, cy);
        play[2] = new Vector2(cx - s * 0.4f, cy + s * 0.5f);
        // The sign is a darker shape painted over the screen, not an opening: what lies behind
        // does not show through it more than elsewhere.
        Shapes.Polygon(new Vector2(cx - s * 0.1f, cy), play, Darker(color, 0.72f));
    }

    private static void Arrow(float x, float y, float s, RColor color, bool left)
    {
        float cy = y + s * 0.5f;
        // Drawn pointing right; a left arrow is the same drawing mirrored about the box's middle.
        float X(float share) => left ? x + s * (1f - share) : x + s * share;
        // A rectangle is given by its left edge, which in the mirrored drawing is the shaft's
        // other end: the right arrow's shaft covers 0.12 to 0.62 of s, the left one's 0.38 to
        // 0.88.
        Shapes.RoundedRect(left ? X(0.62f) : X(0.12f), cy - s * 0.09f, s * 0.5f, s * 0.18f, s * 0.06f, color);
        Span<Vector2> head = stackalloc Vector2[3];
        head[0] = new Vector2(X(0.5f), cy - s * 0.3f);
        head[1] = new Vector2(X(0.9f), cy);
        head[2] = new Vector2(X(0.5f), cy + s * 0.3f);
        if (left)
        {
            // Keep the winding of the right-pointing head.
            (head[0], head[2]) = (head[2], head[0]);
        }
        Shapes.Polygon(new Vector2(X(0.63f), cy), head, color);
    }
}
