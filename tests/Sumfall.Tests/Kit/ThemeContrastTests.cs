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
    public void Each_operator_sign_stands_out_from_its_tile(string tag)
    {
        var tile = Theme.OperatorColor(tag);
        double contrast = Theme.Contrast(Theme.OperatorInk, tile);
        // Above the least contrast with room to spare: the tile's face is painted a little lighter at its top.
        Assert.True(contrast >= Theme.MinimumContrast + 0.5, $"{tag}: {contrast:0.00} : 1");
    }

    [Fact]
    public void Digits_stand_out_from_number_tiles() =>
        Assert.True(Theme.Contrast(Theme.Ink, Theme.NumberTile) >= Theme.MinimumContrast);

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
