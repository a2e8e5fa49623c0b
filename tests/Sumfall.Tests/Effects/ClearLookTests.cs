using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Tests;

/// <summary>How a clear looks: the pop where the tiles stood, the glow under the tiles, an eased fall and refill.</summary>
public class ClearLookTests
{
    private static TestGame ClearMiddleColumn(out GameObject above) => ClearMiddleColumnOf(BoardLayout.EmptyGame(), out above);

    private static TestGame ClearMiddleColumnOf(TestGame g, out GameObject above)
    {
        BoardLayout.Lay(g, 0, 1,
            "7 4 7",
            "7 + 7",
            "7 5 7",
            "7 7 7");
        g.Matcher.Key = 99;
        g.Settle();
        g.Host.RunFor(0.4f); // the pictures too have come to rest
        above = g.Tile(1, 3)!; // the 4, over the cleared "+" and "5"
        foreach (var (c, r) in new[] { (1, 2), (1, 1) })
        {
            var t = g.Tile(c, r)!;
            t.GetBehaviour<Dot>()!.isMatched = true;
            g.Matcher.currentMatches.Add(t);
        }
        g.Board.Add_number--;
        g.Matcher.opsnum[0]--;
        g.Host.Frame(); // the "+" notices its flag and clears
        return g;
    }

    private static Vector2 Drawn(GameObject o) => new Vector2(o.position.X, o.position.Y) + o.Sprite!.Offset;

    [Fact]
    public void Cleared_tiles_pop_where_they_stood_and_the_glow_stays_under_the_tiles()
    {
        var g = ClearMiddleColumn(out _);
        var pops = g.Engine.Objects.Where(o => o.Parent == null && o.name.StartsWith("Pop ")).ToList();
        Assert.Equal(2, pops.Count);
        Assert.Equal(new[] { 1f, 2f }, pops.Select(p => p.position.Y).OrderBy(y => y).ToArray());
        Assert.Contains(pops, p => p.Sprite!.Glyph == "+");

        g.Host.RunFor(0.04f);
        Assert.All(pops, p => Assert.True(p.Sprite!.Scale > 1f, "a pop first swells"));
        g.Host.RunFor(0.2f);
        Assert.All(pops, p => Assert.True(p.Sprite!.Alpha <= 0.01f, "and is gone within a fifth of a second"));

        // The glow and the sparks lie under the tiles and are spent by 0.3 s.
        int tileOrder = g.Tile(0, 0)!.Sprite!.Order;
        var glows = g.Engine.Objects.Where(o => o.name is "destroyEffect").ToList();
        var sparks = g.Engine.Objects.Where(o => o.Particles != null && !o.Removed).ToList();
        Assert.NotEmpty(glows);
        Assert.NotEmpty(sparks);
        Assert.All(glows, o => Assert.True(o.Sprite!.Order < tileOrder));
        Assert.All(sparks, o => Assert.True(o.Particles!.Order < tileOrder));
        g.Host.RunFor(0.08f);
        Assert.All(glows, o => Assert.True(!o.Present() || o.Sprite!.Alpha <= 0.01f));
        Assert.All(sparks, o => Assert.All(o.Particles!.Items, p => Assert.True(p.Age >= p.Life)));
    }

    [Fact]
    public void A_falling_tile_is_drawn_easing_out_while_its_rules_move_at_once()
    {
        var g = ClearMiddleColumn(out var four);
        var drawn = new List<float>();
        var logical = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            drawn.Add(Drawn(four).Y);
            logical.Add(four.position.Y);
            g.Host.Frame();
        }
        // The rules move the tile to its new cell within a few frames, as they always did.
        Assert.Equal(1f, logical[8], 3);
        // The picture waits a moment (the pop reads first), then eases down without going back up.
        Assert.Equal(3f, drawn[2], 3);
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] <= drawn[i - 1] + 1e-4f, $"frame {i}: {drawn[i]} after {drawn[i - 1]}");
        Assert.Equal(1f, drawn[^1], 3);
        // Ease-out: the first third of the move covers more than half the way.
        int start = drawn.FindIndex(y => y < 3f - 1e-3f);
        int end = drawn.FindIndex(y => MathF.Abs(y - 1f) < 1e-3f);
        Assert.True(start > 0 && end > start);
        float third = drawn[start + (end - start) / 3];
        Assert.True(third < 2f, $"a third of the way in time the tile was drawn at {third}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_shortens_the_eased_fall_and_the_pop(bool reduced)
    {
        var g = BoardLayout.EmptyGame();
        g.Engine.FindActive<GameSettings>()!.SetReducedMotion(reduced);
        ClearMiddleColumnOf(g, out var four);
        var pop = g.Engine.Objects.First(o => o.Parent == null && o.name.StartsWith("Pop "));
        float startY = Drawn(four).Y;
        int framesToCell = 0;
        bool swelled = false;
        while (MathF.Abs(Drawn(four).Y - 1f) > 1e-3f && framesToCell < 60)
        {
            g.Host.Frame();
            framesToCell++;
            swelled |= pop.Present() && pop.Sprite!.Scale > 1.001f;
            if (framesToCell == 2)
            {
                // The normal fall waits a moment for the pop; the reduced one is already on its way.
                Assert.Equal(reduced, Drawn(four).Y < startY - 1e-3f);
            }
        }
        Assert.Equal(!reduced, swelled);
        Assert.InRange(framesToCell, reduced ? 3 : 12, reduced ? 11 : 24);
    }

    [Theory]
    [InlineData("8", "D", "2", "/", "\u00F7")]
    [InlineData("9", "*", "1", "X", "\u00D7")]
    [InlineData("8", "-", "3", "-", "\u2212")]
    [InlineData("4", "+", "5", "+", "+")]
    public void The_equation_card_shows_the_sign_as_the_tiles_do(string upper, string op, string lower, string written, string shown)
    {
        var g = BoardLayout.EmptyGame();
        BoardLayout.Lay(g, 0, 4, $"7 {upper} 7", $"7 {op} 7", $"7 {lower} 7");
        g.Matcher.Key = FindMatches.EquationValue(op, int.Parse(upper), int.Parse(lower));
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.3f);
        var card = g.Matcher.go!;
        Assert.Equal(written, card.FindDescendant("Sign")!.Label!.Text);
        Assert.Equal(shown, card.FindDescendant("SignShown")!.Label!.Text);
        Assert.Equal(Theme.OperatorGlyph(op), shown);
    }

    [Fact]
    public void An_equation_card_made_again_for_the_next_vertical_solution_rises_and_fades_as_the_first_did()
    {
        var g = BoardLayout.EmptyGame();
        var cards = new List<GameObject>();
        var looks = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            BoardLayout.Lay(g, 0, 4, "7 8 7", "7 - 7", "7 3 7");
            g.Matcher.Key = 5;
            g.Matcher.FindAllMatches();
            g.Host.RunFor(0.3f);
            var card = g.Matcher.go!;
            cards.Add(card);
            looks.Add(CardLook(card));
            g.Host.RunFor(FindMatches.EquationDisplaySeconds + 0.2f);
            Assert.False(card.Present());
        }
        // The second card is the first one made again, and shows the same at the same age.
        Assert.Same(cards[0], cards[1]);
        Assert.Equal(looks[0], looks[1]);
        Assert.Contains("Value 5 a=", looks[0]);
    }

    private static string CardLook(GameObject card)
    {
        var parts = new List<string> { $"at {card.position} alpha {card.Sprite!.Alpha:0.###}" };
        void Walk(GameObject o)
        {
            if (o.Label != null) parts.Add($"{o.name} {o.Label.Text} a={o.Label.Color.a:0.###}");
            for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i));
        }
        Walk(card);
        return string.Join("; ", parts);
    }

    [Fact]
    public void Refill_tiles_come_in_from_above_their_cells()
    {
        var g = ClearMiddleColumn(out _);
        g.Host.RunFor(Board.CollapseSeconds + 0.03f);
        var fresh = new[] { g.Tile(1, 2), g.Tile(1, 3) };
        Assert.All(fresh, Assert.NotNull);
        // Drawn above their cells at first (the board's frame clips them), then at rest in them.
        Assert.All(fresh, t => Assert.True(Drawn(t!).Y > t!.GetBehaviour<Dot>()!.row + 1f));
        g.Host.RunFor(0.4f);
        Assert.All(fresh, t => Assert.Equal(new Vector2(1, t!.GetBehaviour<Dot>()!.row), Drawn(t)));
    }
}
