/*
 * Pins down the behaviour of the older matcher dotbackup, of SwipeController and of DragObject.
 * The matcher tests lay a board, switch its object off so that flagged tiles stay where they are,
 * call FindAllMatches and let host time pass, because a scan does its work only after a wait. The
 * drag tests build a small interface scene and send pointer events through it, with DropTaker as
 * the receiver. What a drag did is read from the element's parent, position and pointer blocking.
 */
using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Takes whatever is dropped on it: makes it a child of its own object.</summary>
internal sealed class DropTaker : Behaviour, IDropHandler
{
    public int Drops;

    /// <summary>
    /// Taking the element means becoming its parent; the drag tests tell a taken element from a
    /// returned one by that parent and by the count.
    /// </summary>
    public void OnDrop(PointerEvent e, GameObject dropped)
    {
        Drops++;
        dropped.SetParent(gameObject);
    }
}

public class LegacyMatcherTests
{
    private static (TestGame game, dotbackup matcher) Laid(params string[] rows)
    {
        var g = BoardLayout.EmptyGame();
        BoardLayout.Lay(g, 0, 4, rows);
        // Held in place: the board does not clear what the old matcher flags.
        g.Board.gameObject.SetActive(false);
        var m = g.Engine.CreateObject("OldMatcher").AddBehaviour(new dotbackup { board = g.Board });
        // This frame starts the matcher, which logs the digits 0 to 9. The capture is cleared only
        // after it, or DigitLines would count one line too many for each digit.
        g.Host.Frame();
        g.Log.ClearCapture();
        return (g, m);
    }

    /// <summary>
    /// Only a line that consists of the digit alone counts, so longer messages containing it do not
    /// disturb the totals.
    /// </summary>
    private static int DigitLines(TestGame g, string digit) => g.Log.Captured.Count(l => l == digit);

    [Fact]
    public void Before_its_first_frame_it_finds_the_board_and_logs_the_ten_digits()
    {
        var g = BoardLayout.EmptyGame();
        g.Log.ClearCapture();
        // No board is passed in, unlike in Laid, so the matcher has to find it by itself during
        // the frame.
        var m = g.Engine.CreateObject("OldMatcher").AddBehaviour(new dotbackup());
        g.Host.Frame();
        Assert.Same(g.Board, m.board);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString()), g.Log.Captured.Take(10));
        Assert.Empty(m.currentMatches);
    }

    [Theory]
    [InlineData(new[] { "1 7 2", "3 7 4", "5 7 6" }, "1,1 1,2 1,0", "7")]
    [InlineData(new[] { "1 2 3", "+ + +", "4 5 6" }, "0,1 1,1 2,1", null)]
    [InlineData(new[] { "9 9 9", "1 2 3", "4 5 6" }, "0,2 1,2 2,2", "9")]
    public void Three_equal_tiles_in_a_line_are_flagged_whatever_their_tag(string[] rows, string cells, string? logged)
    {
        var (g, m) = Laid(rows);
        // Cells are written as column,row with row 0 at the bottom: "0,2 1,2 2,2" is the first
        // string of the rows, here "9 9 9".
        var expected = cells.Split(' ').Select(c => c.Split(',')).Select(p => g.Tile(int.Parse(p[0]), int.Parse(p[1]))!).ToList();
        m.FindAllMatches();
        g.Host.RunFor(0.2f);
        // The order of finding does not matter, so both lists are sorted by column * 10 + row,
        // which is unique on a board this small. A tile listed twice would still make them differ.
        Assert.Equal(expected.OrderBy(o => o.position.X * 10 + o.position.Y), m.currentMatches.OrderBy(o => o.position.X * 10 + o.position.Y));
        Assert.All(expected, o => Assert.True(o.GetBehaviour<Dot>()!.isMatched));
        var others = g.Engine.Objects.Where(o => o.GetBehaviour<Dot>() != null && !expected.Contains(o));
        Assert.All(others, o => Assert.False(o.GetBehaviour<Dot>()!.isMatched));
        if (logged != null) Assert.True(DigitLines(g, logged) >= 1);
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text); // nothing is scored
    }

    [Fact]
    public void A_find_comes_only_after_the_wait_and_an_operator_triple_logs_no_number()
    {
        var (g, m) = Laid("1 2 3", "- - -", "4 5 6");
        m.FindAllMatches();
        // The two checks enclose the wait: nothing is found after 0.15 seconds, and all three
        // tiles are there after 0.25.
        g.Host.RunFor(0.15f);
        Assert.Empty(m.currentMatches);
        g.Host.RunFor(0.1f);
        Assert.Equal(3, m.currentMatches.Count);
        Assert.DoesNotContain(g.Log.Captured, l => int.TryParse(l, out _));
    }

    [Fact]
    public void Five_in_a_row_flags_each_tile_once_and_the_rescans_die_out()
    {
        var (g, m) = Laid("1 2 3 4 5", "7 7 7 7 7", "5 4 3 2 1");
        // The scheduler may already hold other work, so pending rescans are measured against this
        // count and not against zero.
        int pendingBefore = g.Engine.Scheduler.PendingCount;
        m.FindAllMatches();
        g.Host.RunFor(0.2f);
        // The first scan finds three overlapping triples; each brought a new tile, so each starts a rescan.
        Assert.Equal(5, m.currentMatches.Count);
        Assert.Equal(5, m.currentMatches.Distinct().Count());
        // The triples cover columns 0 to 2, 1 to 3 and 2 to 4, and each logs its digit once.
        Assert.Equal(3, DigitLines(g, "7"));
        Assert.Equal(pendingBefore + 3, g.Engine.Scheduler.PendingCount);

        // Each rescan finds the same three triples with nothing new in them, and starts nothing more.
        g.Host.RunFor(0.25f);
        // The first scan logged three lines and each of the three rescans logs three more, 12 in
        // all.
        Assert.Equal(3 + 3 * 3, DigitLines(g, "7"));
        g.Host.RunFor(2f);
        Assert.Equal(3 + 3 * 3, DigitLines(g, "7"));
        Assert.Equal(pendingBefore, g.Engine.Scheduler.PendingCount);
        Assert.Equal(5, m.currentMatches.Count);
    }

    [Fact]
    public void Empty_cells_and_removed_tiles_break_a_line()
    {
        // In the two lower rows a pair of 8s ends up facing each other across a hole, one laid
        // empty and one made by removing the 4. The scan must not join them.
        var (g, m) = Laid("1 2 3", "8 . 8", "8 4 8");
        g.Engine.Remove(g.Tile(1, 0));
        g.Host.Frame();
        m.FindAllMatches();
        g.Host.RunFor(0.3f);
        Assert.Empty(m.currentMatches);
    }

    [Fact]
    public void The_swipe_controller_does_nothing()
    {
        var g = BoardLayout.EmptyGame();
        // The layout is read before the controller exists and again after ten frames, so any
        // change it made to the tiles would show.
        var before = BoardLayout.Read(g);
        g.Engine.CreateObject("Swipes").AddBehaviour(new SwipeController());
        g.Host.Frames(10);
        Assert.Equal(before, BoardLayout.Read(g));
    }

    // ----- dragging an interface element -----------------------------------------------------

    private sealed class DragScene
    {
        public readonly TestGame Game = new();
        public readonly GameObject Holder, Item, Sibling, Extra, Target;
        public readonly DropTaker Taker;

        public DragScene()
        {
            var e = Game.Engine;
            Game.Host.Frame();
            var layer = UiKit.Group(e, e.Canvas, "DragLayer", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
            // Item goes in as the first child, followed by Sibling and Extra. Once Item has left,
            // Sibling is child 0 and Extra child 1, which the drop test relies on.
            Holder = UiKit.Group(e, layer, "Holder", 100, 300, 300, 300);
            Item = UiKit.Panel(e, Holder, "Item", 50, 50, 200, 200, Color.White);
            Item.AddBehaviour(new DragObject());
            Sibling = UiKit.Panel(e, Holder, "Sibling", 0, 0, 20, 20, Color.White, blocksPointer: false);
            Extra = UiKit.Panel(e, Holder, "Extra", 30, 0, 20, 20, Color.White, blocksPointer: false);
            Target = UiKit.Panel(e, layer, "Target", 600, 1200, 300, 300, Color.White);
            Taker = Target.AddBehaviour(new DropTaker());
            Game.Host.Frame();
        }

        /// <summary>
        /// The tests think in canvas points, while the input takes screen points.
        /// </summary>
        public Vector2 Screen(float cx, float cy) => Game.Engine.CanvasToScreen(new Vector2(cx, cy));

        /// <summary>Presses at one canvas point, moves in steps to another, and releases there.</summary>
        public void Drag(Vector2 from, Vector2 to, Action? midway = null)
        {
            var input = Game.Engine.Input;
            input.PointerDown(Screen(from.X, from.Y));
            Game.Host.Frame();
            // The pointer moves by quarters, with a frame after each: from 0 to 400 it stops at
            // 100, 200, 300 and 400. It has reached the end point before the release.
            for (int i = 1; i <= 4; i++)
            {
                var p = Vector2.Lerp(from, to, i / 4f);
                input.PointerMove(Screen(p.X, p.Y));
                Game.Host.Frame();
            }
            // Called while the pointer is still down, the only moment at which the state of a
            // running drag can be read.
            midway?.Invoke();
            input.PointerUp(Screen(to.X, to.Y));
            Game.Host.Frame();
        }
    }

    [Fact]
    public void A_dragged_element_follows_the_pointer_and_goes_back_when_nothing_takes_it()
    {
        var s = new DragScene();
        var start = Engine.AbsoluteRect(s.Item).Center;
        // The starting values are the opposite of what is expected, so the test also fails if the
        // callback does not run.
        GameObject? during = null;
        Vector2 centreDuring = default;
        bool blockingDuring = true;
        // The release point lies left of Target, which begins at x = 600, so nothing there can
        // take the element.
        s.Drag(start, new Vector2(300, 1000), () =>
        {
            during = DragObject.itemBeingDragged;
            centreDuring = Engine.AbsoluteRect(s.Item).Center;
            blockingDuring = s.Item.Rect!.BlocksPointer;
        });
        Assert.Same(s.Item, during);
        Assert.True(Vector2.Distance(new Vector2(300, 1000), centreDuring) < 2f, $"the element sat at {centreDuring}");
        Assert.False(blockingDuring);

        Assert.Null(DragObject.itemBeingDragged);
        Assert.True(s.Item.Rect!.BlocksPointer);
        Assert.Same(s.Holder, s.Item.Parent);
        Assert.True(Vector2.Distance(start, Engine.AbsoluteRect(s.Item).Center) < 1f);
        Assert.Equal(0, s.Taker.Drops);
        Assert.True(s.Sibling.activeSelf && s.Extra.activeSelf);
    }

    [Fact]
    public void An_element_dropped_on_a_taker_leaves_its_old_holder_showing_only_its_first_child()
    {
        var s = new DragScene();
        // The point is the centre of Target: 600 + 150 and 1200 + 150.
        s.Drag(Engine.AbsoluteRect(s.Item).Center, new Vector2(750, 1350));
        // The element let the pointer through, so the target under it was found.
        Assert.Equal(1, s.Taker.Drops);
        Assert.Same(s.Target, s.Item.Parent);
        Assert.Same(s.Sibling, s.Holder.GetChild(0));
        Assert.True(s.Sibling.activeSelf);
        Assert.False(s.Extra.activeSelf);
        Assert.True(s.Item.Rect!.BlocksPointer);
    }

    [Fact]
    public void A_press_that_hardly_moves_is_no_drag()
    {
        var s = new DragScene();
        var start = Engine.AbsoluteRect(s.Item).Center;
        // Four canvas units in four steps move the pointer one unit at a time. The centre is
        // compared exactly, so even a small shift of the element counts as a drag.
        s.Drag(start, start + new Vector2(4, 0));
        Assert.Equal(start, Engine.AbsoluteRect(s.Item).Center);
        Assert.Equal(0, s.Taker.Drops);
    }
}
