using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Sumfall.Aids;
using Sumfall.Effects;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>
/// A cleared tile is made again as a new tile of its kind. Whatever held the old tile reads it as
/// gone, never as the new one, and the new one is exactly as a tile built from scratch.
/// </summary>
public sealed class TileRecyclingTests
{
    private static readonly string[] Digits = { "1 2 3", "4 5 6", "7 8 9" };
    // One swap makes 5: the 3 and the + in the middle row.
    private static readonly string[] OneMove = { "1 1 1", "2 3 +", "1 1 1" };

    private static Template TemplateOf(Board b, string tag) =>
        Board.IsOperatorTag(tag) ? b.Operators[Array.IndexOf(TileTemplates.OperatorTags, tag)] : b.dots[FindMatches.Number(tag) - 1];

    /// <summary>
    /// Takes the tile of a cell off the board with no frame in which it is on its way out (a removal
    /// after a delay takes effect in the step that makes it due), then deals a tile of the same kind
    /// into the cell: it falls in from the top, and it is the removed object, made again.
    /// </summary>
    private static GameObject TakeOffAndMakeAgain(TestGame g, int c, int r)
    {
        var tile = g.Tile(c, r)!;
        int life = tile.Life;
        var template = TemplateOf(g.Board, tile.tag);
        g.Board.allDots![c, r] = null;
        g.Engine.Remove(tile, 0.001f);
        g.Host.Frame();
        Assert.True(tile.Removed);
        var made = g.Board.PlaceTile(template, c, r);
        Assert.Same(tile, made);
        Assert.Equal(life + 1, made.Life);
        return made;
    }

    [Fact]
    public void A_picked_tile_made_again_as_a_new_one_is_no_longer_picked()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        var picker = g.Engine.FindActive<TilePicker>()!;
        g.Host.ClickWorld(new Vector2(1, 1));
        Assert.Same(g.Dot(1, 1), picker.Selected);

        var made = TakeOffAndMakeAgain(g, 1, 1);
        g.Host.Frame();
        Assert.Null(picker.Selected);
        Assert.False(g.Host.Object("SelectionRing").activeSelf);
        g.Settle();
        Assert.Null(picker.Selected);
        Assert.Equal(1f, made.Sprite!.Scale);
    }

    [Fact]
    public void A_hinted_tile_made_again_as_a_new_one_ends_the_hint()
    {
        var g = Practice.Laid(5, 0, 1, OneMove);
        var hint = g.Engine.FindActive<SwapHint>()!;
        g.Host.RunFor(SwapHint.QuietSeconds + 0.1f);
        Assert.Same(g.Dot(1, 1), hint.First);

        TakeOffAndMakeAgain(g, 1, 1);
        g.Host.Frame();
        Assert.Null(hint.First);
        Assert.Null(hint.Second);
        Assert.False(hint.Shown);
        Assert.False(g.Host.Object("HintGlow 0").activeSelf);
    }

    [Fact]
    public void A_swap_whose_tile_was_made_again_in_the_same_cell_cannot_be_taken_back()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        g.Swipe(1, 1, 0.8f, 0f); // the 5 goes right: no line
        g.Host.RunFor(0.5f);
        g.Settle();
        Assert.True(g.Board.CanTakeBackSwap);

        TakeOffAndMakeAgain(g, 2, 1); // the 5, where the swap put it: a new 5 falls into that cell
        g.Settle();
        Assert.True(g.Board.IsAtRest());
        Assert.False(g.Board.CanTakeBackSwap);
        Assert.False(g.Board.TakeBackSwap());
        Assert.Equal("5", g.Tile(2, 1)!.tag);
        Assert.Equal("6", g.Tile(1, 1)!.tag);
    }

    [Fact]
    public void A_pressed_tile_made_again_takes_no_release_of_the_old_press()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        var from = g.Engine.WorldToScreen(new Vector3(1, 1, 0));
        var to = g.Engine.WorldToScreen(new Vector3(1.8f, 1, 0));
        g.Engine.Input.PointerDown(from);
        g.Host.Frame();
        Assert.True(g.Dot(1, 1).swipHo);
        int swaps = g.Board.SwapCount;

        var made = TakeOffAndMakeAgain(g, 1, 1);
        var dot = made.GetBehaviour<Dot>()!;
        Assert.False(dot.swipHo);
        g.Engine.Input.PointerMove(to);
        g.Engine.Input.PointerUp(to);
        g.Host.Frame();
        g.Settle();
        Assert.Equal(swaps, g.Board.SwapCount);
        Assert.Same(made, g.Tile(1, 1));
        Assert.Equal("6", g.Tile(2, 1)!.tag);
        Assert.Equal(made.Sprite!.Tint, g.Tile(0, 0)!.Sprite!.Tint); // not lit as pressed
    }

    [Fact]
    public void A_paused_scan_does_not_solve_through_its_operator_once_that_is_made_again_elsewhere()
    {
        // 2 + 3 makes 5 in the second row. After it clears, the column above the + falls, and 2 over 3
        // stand around the +'s old cell: a scan that went on with the + it held from before its
        // pause would solve them with a tile that is no longer there.
        var g = Practice.Laid(5, 0, 1,
            "1 2 1",
            "1 1 1",
            "2 + 3",
            "4 3 4");
        var plus = g.Tile(1, 1)!;
        g.Matcher.FindAllMatches();
        Assert.True(g.Host.RunUntil(() => g.Matcher.SolvedCount == 1, 1f));
        Assert.True(g.Host.RunUntil(() => plus.Removed, 0.1f));
        Assert.Null(g.Tile(1, 3)); // the column has fallen
        var made = g.Board.PlaceTile(g.Board.Operators[0], 0, 3);
        Assert.Same(plus, made);

        g.Host.RunFor(FindMatches.EquationDisplaySeconds / 6f); // the pause is over, the refill not due yet
        Assert.Equal(1, g.Matcher.SolvedCount);
        Assert.False(made.GetBehaviour<Dot>()!.isMatched);
        Assert.False(g.Dot(1, 2).isMatched);
        Assert.False(g.Dot(1, 0).isMatched);
    }

    [Fact]
    public void A_paused_scan_goes_on_with_its_own_sign_and_leaves_one_fallen_into_its_cell_to_the_next_scan()
    {
        // 2 + 3 makes 5 in the second row. After it clears, the + above falls into the solved +'s
        // cell, between 2 and 3: a vertical 5. The paused scan tests that cell's vertical line with
        // the sign it solved (gone by then), not with the one now in the cell; the scan it starts
        // as it goes on solves the new line.
        var g = Practice.Laid(5, 0, 1,
            "1 2 1",
            "1 + 1",
            "2 + 3",
            "4 3 4");
        var solved = g.Tile(1, 1)!;
        var fallen = g.Tile(1, 2)!;
        g.Matcher.FindAllMatches();
        Assert.True(g.Host.RunUntil(() => g.Matcher.SolvedCount == 1, 1f));
        Assert.True(g.Host.RunUntil(() => solved.Removed, 0.1f));
        Assert.Same(fallen, g.Tile(1, 1));

        g.Host.RunFor(0.3f); // the pause is over, the scan it started not yet due
        Assert.Equal(1, g.Matcher.SolvedCount);
        Assert.False(fallen.GetBehaviour<Dot>()!.isMatched);
        g.Host.RunFor(0.2f);
        Assert.Equal(2, g.Matcher.SolvedCount);
        Assert.True(fallen.GetBehaviour<Dot>()!.isMatched);
    }

    [Fact]
    public void A_tile_made_again_is_exactly_as_one_built_from_scratch()
    {
        var g = BoardLayout.EmptyGame();
        BoardLayout.Lay(g, 0, 1, Digits);
        g.Host.RunFor(0.5f); // its picture has eased into the cell
        var tile = g.Tile(0, 0)!;
        Assert.Equal(0, tile.Life); // built from scratch: no board was dealt before
        var asBuilt = Snapshot(tile);

        // A life of play: swiped away and back, picked, greyed by a tutorial, flagged, lifted.
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.RunFor(0.5f);
        g.Swipe(1, 0, -0.8f, 0f);
        g.Host.RunFor(0.5f);
        g.Host.ClickWorld(new Vector2(0, 0));
        g.Host.RunFor(0.3f);
        tut.SetEnabled(tile, false);
        tile.Sprite!.Scale = 1.4f;
        tile.Sprite.Offset = new Vector2(0.2f, 0.1f);
        tile.GetBehaviour<Dot>()!.isMatched = true;
        g.Host.Frame();
        Assert.NotEqual(asBuilt, Snapshot(tile));

        TakeOffAndMakeAgain(g, 0, 0);
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal(asBuilt, Snapshot(tile));
    }

    // Every field of the tile's parts and behaviours, and its place in the scene; references by identity.
    private static List<string> Snapshot(GameObject tile)
    {
        var lines = new List<string>
        {
            $"tag={tile.tag} name={tile.name} active={tile.activeSelf}/{tile.activeInHierarchy} present={tile.Present()}",
            $"position={tile.position} parent={tile.Parent?.name} children of parent={tile.Parent?.Children.Count(o => o == tile)}",
            $"objects={tile.Engine.Objects.Count(o => o == tile)} roots={tile.Engine.Roots.Count(o => o == tile)} behaviours={tile.Behaviours.Count}",
        };
        var parts = new List<object> { tile.Sprite!, tile.Touch! };
        parts.AddRange(tile.Behaviours);
        foreach (var part in parts)
        {
            for (var type = part.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Where the engine keeps it on its own lists: bookkeeping, which a new copy has anew too.
                    if (type == typeof(Behaviour) && f.Name.EndsWith("Index", StringComparison.Ordinal)) continue;
                    var v = f.GetValue(part);
                    string text = v switch
                    {
                        null => "null",
                        string s => s,
                        _ when v.GetType().IsValueType => v.ToString()!,
                        _ => v.GetType().Name + "#" + RuntimeHelpers.GetHashCode(v),
                    };
                    lines.Add($"{type.Name}.{f.Name}={text}");
                }
            }
        }
        return lines;
    }

    [Fact]
    public void An_operator_tile_solved_in_two_lives_is_solved_once_in_each_but_twice_in_one_is_caught()
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var template = new Template("Operator +", "+", o => o.Sprite = new Sprite()) { Recycled = true };
        e.Load();
        var solved = new SolvedOnce();
        var tile = e.Instantiate(template, Vector3.Zero);
        Assert.True(solved.Note(tile));
        Assert.False(solved.Note(tile)); // the same tile solved twice

        e.Remove(tile);
        e.Step(1f / 60f);
        var made = e.Instantiate(template, Vector3.One);
        Assert.Same(tile, made);
        Assert.True(solved.Note(made)); // a new tile, in its first solve
        Assert.False(solved.Note(made));
    }

    [Fact]
    public void A_tutorial_entry_whose_tile_was_made_again_is_gone_though_the_tile_is_listed_anew()
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var template = new Template("Operator +", "+", o => o.Sprite = new Sprite()) { Recycled = true };
        e.Load();
        var list = new TutorialTiles();
        var tile = e.Instantiate(template, Vector3.Zero);
        var other = e.Instantiate(template, Vector3.Zero);
        list.Add(tile);
        list.Add(other);
        Assert.Same(tile, list.Entry(0));

        e.Remove(tile);
        e.Step(1f / 60f);
        Assert.Same(tile, list.Entry(0)); // removed, as a plain reference reads
        var made = e.Instantiate(template, Vector3.One);
        Assert.Same(tile, made);
        list.Add(made);
        Assert.Null(list.Entry(0));
        Assert.Same(other, list.Entry(1));
        Assert.Same(made, list.Entry(2));
        Assert.Null(list.Entry(3));
        Assert.Equal(3, list.Count);
    }
}
