/*
 * Checks how a board is dealt: where operators land, how number tiles are drawn for division
 * ranges, where tiles start and slide to, and how the camera frames the result. Each test makes
 * its own TestGame, whose first Frame builds the board, then reads the grid, counters and log.
 * Further boards in the same game come from calling Shuru directly, which is how the state carried
 * between boards is tested. Rules that depend on random draws are repeated over many seeds.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class BoardSetUpTests
{
    private static List<(int c, int r, string tag)> Cells(TestGame g)
    {
        // Lists column by column, each from row 0 upwards. The division tests depend on this
        // order, because it puts the number tiles in the sequence in which the cycle dealt them.
        var list = new List<(int, int, string)>();
        for (int c = 0; c < g.Board.width; c++)
            for (int r = 0; r < g.Board.height; r++)
                list.Add((c, r, g.Tile(c, r)!.tag));
        return list;
    }

    [Theory]
    // width, height, operators expected in each even column
    [InlineData(3, 3, 1)]
    [InlineData(3, 4, 1)]
    [InlineData(4, 5, 2)]
    [InlineData(6, 8, 3)]
    [InlineData(5, 7, 2)]
    [InlineData(6, 2, 1)]
    public void Operators_sit_only_in_even_columns_one_in_the_first_two_rows_of_each_block_of_three(int w, int h, int perColumn)
    {
        // The operator's row within a block depends on the seed, so one seed could pass by luck;
        // 25 are tried for each size.
        for (int seed = 1; seed <= 25; seed++)
        {
            var g = TestGame.WithBoard(w, h, 0, 4, seed);
            g.Host.Frame();
            var ops = Cells(g).Where(x => Board.IsOperatorTag(x.tag)).ToList();
            Assert.All(ops, x => Assert.Equal(0, x.c % 2));
            for (int c = 0; c < w; c += 2)
            {
                var rows = ops.Where(x => x.c == c).Select(x => x.r).ToList();
                Assert.Equal(perColumn, rows.Count);
                // One per block, in its first or second row; a block of a single row holds none.
                Assert.All(rows, r => Assert.True(r % 3 <= 1 && h - (r - r % 3) >= 2));
                // Dividing a row by three gives its block, so rows 1 and 3 are blocks 0 and 1.
                // Equal counts mean no block holds two operators.
                Assert.Equal(rows.Count, rows.Select(r => r / 3).Distinct().Count());
            }
            // Rounding up counts the even columns: widths 5 and 6 both have three (0, 2 and 4). A
            // 6 by 8 board therefore expects 3 * 3 = 9 operators, and the board's two counters,
            // the matcher's sum and the log must agree on it.
            int total = perColumn * ((w + 1) / 2);
            Assert.Equal(total, g.Board.brdOpsNum);
            Assert.Equal(total, g.Board.Add_number);
            Assert.Equal(total, g.Matcher.opsnum.Sum());
            Assert.Contains("strting" + total, g.Log.Captured);
        }
    }

    [Fact]
    public void A_range_of_one_template_makes_every_operator_a_copy_of_it_and_counts_them_by_kind()
    {
        var g = TestGame.WithBoard(5, 7, 0, 1, seed: 3);
        g.Host.Frame();
        var ops = Cells(g).Where(x => Board.IsOperatorTag(x.tag)).ToList();
        Assert.All(ops, x => Assert.Equal("+", x.tag));
        // The slots of opsnum are ordered plus, minus, times, D. With one template in range the
        // whole count must sit in the first slot.
        Assert.Equal(new[] { g.Board.brdOpsNum, 0, 0, 0 }, g.Matcher.opsnum);

        var mixed = TestGame.WithBoard(6, 8, 0, 4, seed: 3);
        mixed.Host.Frame();
        var tags = Cells(mixed).Select(x => x.tag).ToList();
        Assert.Equal(new[] { tags.Count(t => t == "+"), tags.Count(t => t == "-"), tags.Count(t => t == "*"), tags.Count(t => t == "D") },
            mixed.Matcher.opsnum);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(3, 5)]
    [InlineData(5, 7)]
    [InlineData(6, 8)]
    public void Division_boards_use_the_division_set_and_pair_every_cycle_with_a_divisor(int low, int high)
    {
        // Neither 5 nor 7 belongs to the division set.
        var allowed = new[] { "1", "2", "3", "4", "6", "8", "9" };
        for (int seed = 1; seed <= 20; seed++)
        {
            var g = TestGame.WithBoard(6, 8, low, high, seed);
            g.Host.Frame();
            // On 6 by 8, 48 cells less 9 operators leave 39 numbers: nine whole cycles of four are
            // checked, and the three numbers left over are skipped by the loop's bound.
            var numbers = Cells(g).Where(x => !Board.IsOperatorTag(x.tag)).Select(x => int.Parse(x.tag)).ToList();
            Assert.All(numbers, n => Assert.Contains(n.ToString(), allowed));
            // The first set-up after launch starts a cycle at its first number tile: tiles 1 and 4 of
            // every cycle divide, the larger being a multiple of the smaller.
            for (int i = 0; i + 3 < numbers.Count; i += 4)
            {
                // Either end of the cycle may be the larger number, so the remainder is taken of
                // the larger by the smaller.
                int a = numbers[i], d = numbers[i + 3];
                Assert.Equal(0, Math.Max(a, d) % Math.Min(a, d));
            }
        }
    }

    [Fact]
    public void The_divisor_cycle_carries_on_across_division_boards_and_other_ranges_leave_it_alone()
    {
        var g = TestGame.WithBoard(3, 3, 3, 4, seed: 5); // 7 number tiles: 3 into the second cycle
        g.Host.Frame();
        var b = g.Board;
        Assert.False(b.fordiv);
        Assert.True(b.gaplock);
        Assert.Equal(1, b.divgap);
        // Snapshot of the whole cycle state, to be compared after a board outside the division
        // range has been dealt.
        var cycle = (b.specificNumdiv, b.fordiv, b.gaplock, b.divgap);

        g.Engine.FindActive<LevelHandler>()!.LowerRange(0);
        g.Engine.FindActive<LevelHandler>()!.UpperRange(4);
        // Deals a new board in the same game with the range just set. The cycle lives on the
        // Board, so a deal that touched it would show in the tuple.
        b.Shuru();
        Assert.Equal(cycle, (b.specificNumdiv, b.fordiv, b.gaplock, b.divgap));

        g.Engine.FindActive<LevelHandler>()!.LowerRange(3);
        g.Engine.FindActive<LevelHandler>()!.UpperRange(5);
        b.width = 3;
        b.height = 2; // 4 number tiles: the first one ends the running cycle with its divisor
        b.Shuru();
        var firstNumber = Cells(g).First(x => !Board.IsOperatorTag(x.tag));
        // specificNumdiv counts from zero while tags count from one, so the divisor still owed has
        // the tag one higher.
        Assert.Equal((cycle.specificNumdiv + 1).ToString(), firstNumber.tag);
        Assert.False(b.fordiv);
        // One tile closed the old cycle and the other three opened the next, so the state is again
        // three tiles into a cycle, as after the first board.
        Assert.Equal(1, b.divgap);
    }

    [Fact]
    public void New_tiles_start_above_their_cells_and_slide_down_into_them()
    {
        var g = TestGame.WithBoard(4, 5, 0, 4);
        g.Host.Frame(); // the board is built in this frame's first-frame step, before any tile moves
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 5; r++)
            {
                var tile = g.Tile(c, r)!;
                // The grid already holds the tile at its final cell while its position is still
                // offSet rows higher; only the position changes during the slide.
                Assert.Equal(new Vector3(c, r + g.Board.offSet, 0), tile.position);
                Assert.Same(g.Board.gameObject, tile.Parent);
            }
        g.Settle();
        Assert.Equal(new Vector3(2, 3, 0), g.Tile(2, 3)!.position);
    }

    [Fact]
    public void Starting_a_board_removes_whatever_an_earlier_board_left_in_the_grid()
    {
        var g = TestGame.WithBoard(4, 4);
        g.Host.Frame();
        g.Settle();
        // Index i maps to column i / 4 and row i % 4, so 7 is column 1, row 3. The references are
        // kept because the grid forgets these tiles once the next board is dealt.
        var old = Enumerable.Range(0, 16).Select(i => g.Tile(i / 4, i % 4)!).ToList();
        g.Board.Shuru();
        g.Host.Frame();
        Assert.All(old, o => Assert.False(o.Present()));
        // Counts over all engine objects rather than the grid, so a tile left behind outside the
        // grid would also fail the test.
        Assert.Equal(16, g.Engine.Objects.Count(o => o.GetBehaviour<Dot>() != null && o.Present()));
    }

    /// <summary>
    /// Sizes follow from padding 2 and whole-number halves: a board taller than wide gives 2 + h /
    /// 2, so 5 by 7 is 2 + 3 = 5; otherwise (2 + w / 2) / 0.6, so 3 by 3 is 3 / 0.6 = 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 5f)]
    [InlineData(5, 5, 4f / 0.6f)]
    [InlineData(3, 5, 4f)]
    [InlineData(5, 7, 5f)]
    [InlineData(6, 8, 6f)]
    [InlineData(6, 2, 5f / 0.6f)]
    public void The_camera_centres_on_the_board_and_fits_its_size(int w, int h, float size)
    {
        var g = TestGame.WithBoard(w, h);
        // The camera's own rule at its built padding; the scene's fitting of the padding is off.
        g.Host.Object("CameraFit").SetActive(false);
        g.Engine.MainCameraObject!.GetBehaviour<CameraScalar>()!.padding = 2f;
        g.Host.Frames(3);
        Assert.Equal(size, g.Engine.MainCamera!.orthographicSize, 3);
        // Cells are centred on whole coordinates from 0 to w - 1, so six columns have their middle
        // at 2.5.
        Assert.Equal(new Vector3((w - 1) * 0.5f, (h - 1) * 0.5f, 0), g.Engine.MainCameraObject!.position);
    }
    // The fit is kept while what it is worked out from stands: each change below must show in
    // the camera at once (a kept fit gone stale keeps the last padding or the last board).
    [Fact]
    public void The_camera_refits_after_each_change_of_the_window_the_padding_or_the_board()
    {
        var g = TestGame.WithBoard(6, 8);
        g.Host.Frames(3);
        var cameraObject = g.Engine.MainCameraObject!;
        var scalar = cameraObject.GetBehaviour<CameraScalar>()!;
        var fit = g.Host.Object("CameraFit").GetBehaviour<CameraFit>()!;
        // The steps run in order on one game and their effects add up: the margin stays 3 for the
        // later steps, and the board can only be shown again because the step before hid it.
        var steps = new (string what, Action change)[]
        {
            ("landscape window", () => g.Engine.ScreenSize = new Vector2(1280, 800)),
            ("portrait window", () => g.Engine.ScreenSize = new Vector2(600, 1000)),
            ("padding set by hand", () => scalar.padding = 9f),
            ("wider margin", () => fit.margin = 3f),
            ("board hidden", () => g.Board.gameObject.SetActive(false)),
            ("board shown", () => g.Board.gameObject.SetActive(true)),
            ("square window", () => g.Engine.ScreenSize = new Vector2(900, 900)),
        };
        foreach (var (what, change) in steps)
        {
            change();
            g.Host.Frames(2);
            var camera = g.Engine.MainCamera!;
            int w = g.Board.width, h = g.Board.height;
            float padding = CameraFit.PaddingFor(w, h, camera.Viewport.W, camera.Viewport.H, fit.margin);
            // Also covers the padding set by hand: the 9 must have been replaced by the fitted
            // value within the two frames.
            Assert.True(padding == scalar.padding, $"{what}: padding {scalar.padding}, fits {padding}");
            // A hidden board is no board to frame: the camera keeps its place until it shows again.
            Assert.True(ReferenceEquals(g.Board.gameObject.activeInHierarchy ? g.Board : null, scalar.board), what);
            if (scalar.board == null) continue;
            // The halves are integer divisions on purpose, matching the camera's rule; for 6 by 8
            // the size is padding + 4.
            float size = w < h ? padding + h / 2 : (padding + w / 2) / 0.6f;
            Assert.True(Math.Abs(size - camera.orthographicSize) < 1e-4f, $"{what}: size {camera.orthographicSize}, fits {size}");
            Assert.Equal(new Vector3((w - 1) * 0.5f, (h - 1) * 0.5f, 0), cameraObject.position);
        }
    }
}
