using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Colours of the board's tiles: signs and digits readable on their tiles, operators told apart.</summary>
public class ThemeContrastTests
{
    [Theory]
    [InlineData("+")]
    [InlineData("-")]
    [InlineData("*")]
    [InlineData("D")]
    public void Each_operator_sign_stands_out_from_its_tile_where_the_face_is_lightest_under_it(string tag)
    {
        var tile = Theme.OperatorColor(tag);
        var underGlyph = Theme.TileFaceUnderGlyph(tile);
        Assert.True(Theme.Luminance(underGlyph) > Theme.Luminance(tile), "the face is lit under the glyph's top");
        double contrast = Theme.Contrast(Theme.OperatorInk, underGlyph);
        Assert.True(contrast >= Theme.MinimumContrast, $"{tag}: {contrast:0.00} : 1 under the top of its sign");
    }

    [Fact]
    public void Digits_stand_out_from_number_tiles() =>
        Assert.True(Theme.Contrast(Theme.Ink, Theme.TileFaceUnderGlyph(Theme.NumberTile)) >= Theme.MinimumContrast &&
                    Theme.Contrast(Theme.Ink, Theme.NumberTile) >= Theme.MinimumContrast);

    /// <summary>A tile's face as the window paints it under a tint: each channel multiplied, then held to 0..1.</summary>
    private static Color Tinted(Color tile, Color tint)
    {
        var c = tile * tint;
        return new Color(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f));
    }

    [Fact]
    public void Every_tile_of_a_board_keeps_its_sign_or_digit_readable_at_rest_and_pressed()
    {
        var g = TestGame.WithBoard(6, 8, 0, 4, seed: 3);
        g.Host.Frame();
        g.Settle();
        var tiles = g.Board.allDots!.Cast<GameObject?>().Where(t => t is { Sprite: not null }).Select(t => t!).ToList();
        Assert.Equal(new[] { "*", "+", "-", "D", "number" },
            tiles.Select(t => Board.IsOperatorTag(t.tag) ? t.tag : "number").Distinct().Order(StringComparer.Ordinal));
        foreach (var tile in tiles)
        {
            var sprite = tile.Sprite!;
            var dot = tile.GetBehaviour<Dot>()!;
            foreach (var (state, tint) in new[] { ("at rest", dot.NormalColor), ("pressed", dot.HighlightColor) })
            {
                var face = Tinted(sprite.Color, tint);
                foreach (var under in new[] { face, Theme.TileFaceUnderGlyph(face) })
                {
                    double contrast = Theme.Contrast(sprite.GlyphColor, under);
                    Assert.True(contrast >= Theme.MinimumContrast, $"{tile.tag} {state}: {contrast:0.00} : 1");
                }
            }
        }
    }

    [Fact]
    public void A_press_moves_a_tiles_face_away_from_its_ink()
    {
        // Lighter under a dark digit, deeper under a white sign: the contrast only grows.
        foreach (var (tile, ink) in new[] { (Theme.NumberTile, Theme.Ink), (Theme.Plus, Theme.OperatorInk), (Theme.Divide, Theme.OperatorInk) })
        {
            var pressed = Tinted(tile, Theme.PressedTint(ink));
            Assert.NotEqual(tile, pressed);
            Assert.True(Theme.Contrast(ink, pressed) > Theme.Contrast(ink, tile));
        }
    }

    /// <summary>
    /// How far apart the operator tiles look, CIEDE2000, to players with normal colour vision and
    /// with each of the three common kinds of colour blindness (simulated at full strength).
    /// </summary>
    public static TheoryData<ColourVision.Vision, string, string, double> OperatorDifferences => new()
    {
        { ColourVision.Vision.Normal, "+", "-", 53.9 }, { ColourVision.Vision.Normal, "+", "*", 43.3 }, { ColourVision.Vision.Normal, "+", "D", 44.6 },
        { ColourVision.Vision.Normal, "-", "*", 34.1 }, { ColourVision.Vision.Normal, "-", "D", 47.1 }, { ColourVision.Vision.Normal, "*", "D", 24.2 },
        { ColourVision.Vision.Protanopia, "+", "-", 15.8 }, { ColourVision.Vision.Protanopia, "+", "*", 33.5 }, { ColourVision.Vision.Protanopia, "+", "D", 44.4 },
        { ColourVision.Vision.Protanopia, "-", "*", 43.0 }, { ColourVision.Vision.Protanopia, "-", "D", 59.0 }, { ColourVision.Vision.Protanopia, "*", "D", 16.9 },
        { ColourVision.Vision.Deuteranopia, "+", "-", 17.6 }, { ColourVision.Vision.Deuteranopia, "+", "*", 22.5 }, { ColourVision.Vision.Deuteranopia, "+", "D", 39.2 },
        { ColourVision.Vision.Deuteranopia, "-", "*", 40.7 }, { ColourVision.Vision.Deuteranopia, "-", "D", 62.4 }, { ColourVision.Vision.Deuteranopia, "*", "D", 15.1 },
        { ColourVision.Vision.Tritanopia, "+", "-", 55.4 }, { ColourVision.Vision.Tritanopia, "+", "*", 49.1 }, { ColourVision.Vision.Tritanopia, "+", "D", 17.0 },
        { ColourVision.Vision.Tritanopia, "-", "*", 15.8 }, { ColourVision.Vision.Tritanopia, "-", "D", 58.0 }, { ColourVision.Vision.Tritanopia, "*", "D", 50.6 },
    };

    /// <summary>The least difference any two operator tiles keep in any of the four visions.</summary>
    public const double LeastOperatorDifference = 15.0;

    [Theory]
    [MemberData(nameof(OperatorDifferences))]
    public void Every_two_operator_tiles_stay_apart_in_every_kind_of_colour_vision(ColourVision.Vision vision, string a, string b, double expected)
    {
        double seen = ColourVision.Difference(Theme.OperatorColor(a), Theme.OperatorColor(b), vision);
        Assert.Equal(expected, seen, 0.1);
        Assert.True(seen >= LeastOperatorDifference, $"{a} and {b} are {seen:0.0} apart with {vision}");
    }

    [Theory]
    // The violet and blue the times and division tiles had: one blue under deuteranopia.
    [InlineData("#7C3AED", "#2563EB", ColourVision.Vision.Deuteranopia, 0.5)]
    [InlineData("#7C3AED", "#2563EB", ColourVision.Vision.Normal, 15.1)]
    // A colour against itself, whatever the vision.
    [InlineData("#9B2505", "#9B2505", ColourVision.Vision.Tritanopia, 0.0)]
    public void The_simulation_and_the_difference_tell_what_a_player_sees(string p, string q, ColourVision.Vision vision, double expected) =>
        Assert.Equal(expected, ColourVision.Difference(Color.Hex(p), Color.Hex(q), vision), 0.15);

    [Theory]
    // Two pairs of the published test data for CIEDE2000 (Sharma, Wu and Dalal, 2005).
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    public void The_colour_difference_matches_its_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Theory]
    // Black on white is the largest contrast there is; a colour against itself the least.
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#777777", 1.0)]
    // White on the teal the tiles had before: the contrast that was too low.
    [InlineData("#FFFFFF", "#2EC4B6", 2.17)]
    public void Contrast_follows_the_luminance_ratio(string a, string b, double expected) =>
        Assert.Equal(expected, Theme.Contrast(Color.Hex(a), Color.Hex(b)), 2);

    [Fact]
    public void The_four_operators_have_distinct_hues()
    {
        var hues = new[] { "+", "-", "*", "D" }.Select(t => Hue(Theme.OperatorColor(t))).ToArray();
        for (int i = 0; i < hues.Length; i++)
            for (int j = i + 1; j < hues.Length; j++)
            {
                float d = MathF.Abs(hues[i] - hues[j]);
                d = MathF.Min(d, 360f - d);
                Assert.True(d >= 30f, $"operators {i} and {j} are {d:0} degrees of hue apart");
            }
    }

    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.r ? (c.g - c.b) / d % 6f : max == c.g ? (c.b - c.r) / d + 2f : (c.r - c.g) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }
}
