/*
 * Measures the play screen by bringing both the tiles, which live in world units, and the
 * interface elements, which live on the canvas, into window pixels where they can be compared as
 * rectangles. The tests build a game, set Engine.ScreenSize and run at least one frame before
 * measuring, because the layout follows the window as frames run. One test pairs board shapes with
 * window shapes, another pins a smallest tile size, and a third resizes the window in the middle
 * of a level.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>The play screen in portrait and landscape windows: where the board and the header go, and how large the board is.</summary>
public class PlayLayoutTests
{
    private static RectF OnScreen(Engine e, RectF canvas)
    {
        // Two opposite corners are converted and subtracted, so offset and scale both come from
        // the engine and are not worked out again here.
        var a = e.CanvasToScreen(new Vector2(canvas.X, canvas.Y));
        var b = e.CanvasToScreen(new Vector2(canvas.X + canvas.W, canvas.Y + canvas.H));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>The tiles' extent in window pixels: cells are one world unit, tiles fill them.</summary>
    private static RectF BoardOnScreen(Engine e, int w, int h)
    {
        // Cell centres lie on whole coordinates and world y grows upwards, while window y grows
        // downwards. The top left corner is therefore the one with the high y: a 3 by 5 board
        // spans from (-0.5, 4.5) to (2.5, -0.5).
        var a = e.WorldToScreen(new Vector3(-0.5f, h - 0.5f, 0));
        var b = e.WorldToScreen(new Vector3(w - 0.5f, -0.5f, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    public static TheoryData<int, int, float, float> Boards()
    {
        var data = new TheoryData<int, int, float, float>();
        // Eight boards times five windows give 40 cases. Two windows are portrait and three
        // landscape, and the 6 by 2 board is the one that is wider than tall.
        var boards = new[] { (3, 3), (3, 5), (4, 4), (5, 7), (6, 8), (8, 8), (8, 10), (6, 2) };
        var windows = new[] { (600f, 1000f), (1280f, 800f), (1920f, 1080f), (800f, 600f), (480f, 1000f) };
        foreach (var (bw, bh) in boards)
            foreach (var (ww, wh) in windows)
                data.Add(bw, bh, ww, wh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_board_fills_its_area_and_stays_inside_it(int w, int h, float windowW, float windowH)
    {
        var g = TestGame.WithBoard(w, h);
        g.Engine.ScreenSize = new Vector2(windowW, windowH);
        g.Host.Frames(3);
        var area = OnScreen(g.Engine, Engine.AbsoluteRect(g.Host.Object("BoardArea")));
        var board = BoardOnScreen(g.Engine, w, h);
        // The longer side of the board is held against the shorter side of the area, so the check
        // suits both orientations: in an area of 600 by 700 pixels the longer side must reach 480.
        float shorter = MathF.Min(area.W, area.H);
        Assert.True(MathF.Max(board.W, board.H) >= 0.8f * shorter,
            $"board {board} covers too little of its area {area}");
        Assert.True(board.X >= area.X - 0.5f && board.Y >= area.Y - 0.5f &&
                    board.X + board.W <= area.X + area.W + 0.5f && board.Y + board.H <= area.Y + area.H + 0.5f,
            $"board {board} runs out of its area {area}");
    }

    [Fact]
    public void A_six_by_eight_board_in_a_window_of_1280_by_800_has_tiles_of_at_least_70_pixels()
    {
        var g = TestGame.WithBoard(6, 8);
        g.Engine.ScreenSize = new Vector2(1280, 800);
        g.Host.Frames(3);
        // The distance between two points one world unit apart is the cell width in pixels;
        // wherever the board is placed, its offset cancels out.
        float cell = g.Engine.WorldToScreen(new Vector3(1, 0, 0)).X - g.Engine.WorldToScreen(Vector3.Zero).X;
        var tile = g.Tile(0, 0)!.Sprite!;
        Assert.True(cell * tile.Size.X * tile.Scale >= 70f, $"tile of {cell * tile.Size.X:0.#} px");
    }

    [Fact]
    public void Turning_the_window_rearranges_the_play_screen_and_keeps_the_level()
    {
        var g = TestGame.WithBoard(6, 8);
        g.Settle();
        // The move comes before the snapshot, so the comparisons below are made against a level in
        // progress and not against an opening board.
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.RunFor(0.5f);
        g.Settle();
        // Lists the 48 cells row by row, so index 13 is column 1, row 2; an empty cell reads "_"
        // and so cannot pass for a tile.
        string Grid() => string.Join(",", Enumerable.Range(0, 48).Select(i => g.Tile(i % 6, i / 6)?.tag ?? "_"));
        string before = Grid();
        var labels = new[] { "ScoreLabel", "MovesLabel", "TargetLabel", "ScoreTargetLabel" };
        var texts = labels.Select(n => g.Host.Label(n).Text).ToArray();

        // The sizes go from landscape to portrait and back, so the screen is turned in both
        // directions.
        foreach (var size in new[] { new Vector2(1280, 800), new Vector2(1920, 1080), new Vector2(600, 1000), new Vector2(800, 600) })
        {
            g.Engine.ScreenSize = size;
            // One frame must be enough to lay out the new window.
            g.Host.Frame();
            Assert.Equal(before, Grid());
            Assert.Equal(texts, labels.Select(n => g.Host.Label(n).Text).ToArray());
            Assert.True(g.Host.Object("PlayPanel").activeInHierarchy);

            var board = BoardOnScreen(g.Engine, 6, 8);
            var header = OnScreen(g.Engine, Engine.AbsoluteRect(g.Host.Object("TargetPill")));
            if (size.X > size.Y)
            {
                // The board on the left, the header as a column on its right.
                Assert.True(header.X >= board.X + board.W, $"target {header} is not right of the board {board}");
                Assert.True(board.H >= 0.8f * size.Y, $"board {board} in a {size} window");
            }
            else
            {
                Assert.True(header.Y + header.H <= board.Y, $"target {header} is not above the board {board}");
            }
            // Everything of the header stays inside the window.
            foreach (var name in new[] { "PauseButton", "PlayCoins", "PlayLives", "TargetPill", "ScoreChip", "MovesChip", "ProgressBar", "ProgressText", "LevelTitle" })
            {
                var r = OnScreen(g.Engine, Engine.AbsoluteRect(g.Host.Object(name)));
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= size.X + 0.5f && r.Y + r.H <= size.Y + 0.5f, $"{name} {r} outside {size}");
            }
        }

        // The board still plays by the pointer after the turns: a swipe where the tiles are drawn.
        int moves = int.Parse(g.Host.Label("MovesLabel").Text);
        // The window is 800 by 600 by now, so the swipe counts as a move only if pointer positions
        // are mapped with the current size.
        g.Swipe(1, 2, 0f, 0.8f);
        g.Host.RunFor(0.5f);
        g.Settle();
        Assert.Equal(moves - 1, int.Parse(g.Host.Label("MovesLabel").Text));
    }

    [Fact]
    public void The_play_screen_names_the_level_played()
    {
        foreach (int slot in new[] { 1, 4 })
        {
            var g = Player.NewGame(Player.Reached(4));
            Player.OpenSlot(g, slot);
            Assert.True(g.Host.Object("PlayPanel").activeInHierarchy);
            // Slots count from zero and titles from one, so slot 4 reads "Level 5".
            Assert.Equal("Level " + (slot + 1), g.Host.Label("LevelTitle").Text);
        }
    }
}
