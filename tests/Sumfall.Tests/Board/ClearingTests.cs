/*
 * Checks what happens once an equation is flagged: its tiles go with effects and sound, the
 * columns collapse, the gaps refill with the operators owed, and a cascade check leads to a new
 * target. Most tests lay a known grid with Laid, then either flag tiles through Solve or let
 * FindAllMatches find them. The next frame starts the clear, and the tests advance the host by set
 * times to look into each stage. Others cut the clear short, repeat it to check reuse and
 * allocation, or call the board's methods directly.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class ClearingTests
{
    /// <summary>
    /// Rows are written top first, so the last string is row 0. low and high choose the operator
    /// templates for refills; 0 and 1 leave only plus. A key of 99 is out of reach for the small
    /// sums laid here, so nothing clears unless Solve flags it, while 5 makes "3 + 2" a real match.
    /// </summary>
    private static TestGame Laid(int key, int low, int high, params string[] rows)
    {
        var g = BoardLayout.EmptyGame();
        BoardLayout.Lay(g, low, high, rows);
        g.Matcher.Key = key;
        return g;
    }

    /// <summary>Flags the tiles of one equation as a scan would, without scanning.</summary>
    private static void Solve(TestGame g, params (int c, int r)[] cells)
    {
        foreach (var (c, r) in cells)
        {
            var t = g.Tile(c, r)!;
            t.GetBehaviour<Dot>()!.isMatched = true;
            g.Matcher.currentMatches.Add(t);
            if (Board.IsOperatorTag(t.tag))
            {
                // A flagged operator leaves the counts at once, and the refill uses the shortfall
                // against brdOpsNum to decide how many operators to put back. Without this step
                // the refill would owe none and the later count checks would mean nothing.
                g.Board.Add_number--;
                g.Matcher.opsnum[FindMatches.OperatorKind(t.tag)]--;
            }
        }
    }

    [Fact]
    public void A_vertical_equation_at_the_top_moves_nothing_and_its_cells_refill_with_the_operator_lowest()
    {
        var g = Laid(99, 0, 1,
            "7 4 7",
            "7 + 7",
            "7 5 7",
            "7 7 7");
        var below = g.Tile(1, 0);
        // Column 1 loses rows 1 to 3, the top three, so no tile is left above the gap to fall into
        // it.
        Solve(g, (1, 3), (1, 1), (1, 2));
        g.Host.Frame();
        Assert.Equal(new[] { "7 . 7", "7 . 7", "7 . 7" }, BoardLayout.Read(g).Take(3));
        // Just past the collapse's 0.4 second wait, so the refill has filled the grid although its
        // tiles may still be sliding.
        g.Host.RunFor(0.45f);
        var rows = BoardLayout.Read(g);
        Assert.Same(below, g.Tile(1, 0));
        // Empty cells are filled from the bottom of a column upwards, and the one operator owed
        // goes into the first, row 1.
        Assert.Equal("+", g.Tile(1, 1)!.tag);
        Assert.False(Board.IsOperatorTag(g.Tile(1, 2)!.tag));
        Assert.False(Board.IsOperatorTag(g.Tile(1, 3)!.tag));
        Assert.Equal(g.Board.brdOpsNum, g.Board.Add_number);
        Assert.DoesNotContain(".", string.Join(' ', rows));
    }

    [Fact]
    public void A_horizontal_equation_lowers_the_three_columns_and_the_left_most_top_cell_gets_the_operator()
    {
        var g = Laid(99, 0, 1,
            "1 2 3",
            "4 5 6",
            "3 + 2",
            "9 9 9");
        // Indices 0 to 2 are the tiles of row 2 and 3 to 5 those of row 3, both above the equation
        // in row 1.
        var above = new[] { g.Tile(0, 2), g.Tile(1, 2), g.Tile(2, 2), g.Tile(0, 3), g.Tile(1, 3), g.Tile(2, 3) };
        Solve(g, (0, 1), (2, 1), (1, 1));
        g.Host.Frame(); // the operator notices its flag and clears
        // The collapse gives every falling tile its new cell at once.
        Assert.Same(above[0], g.Tile(0, 1));
        Assert.Same(above[5], g.Tile(2, 2));
        Assert.Null(g.Tile(1, 3));
        g.Host.RunFor(0.45f);
        // After the collapse only the top row is empty, and its first cell in column order is (0,
        // 3).
        Assert.Equal("+", g.Tile(0, 3)!.tag);
        Assert.False(Board.IsOperatorTag(g.Tile(1, 3)!.tag));
        Assert.False(Board.IsOperatorTag(g.Tile(2, 3)!.tag));
        g.Settle();
        // This tile began in row 3 and belongs one row lower, so its position catches up with its
        // cell only after settling.
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), above[3]!.position);
    }

    [Fact]
    public void Two_equations_at_once_put_operators_into_the_first_two_empty_cells_in_scan_order()
    {
        var g = Laid(99, 0, 1,
            "1 1 1 1 1",
            "3 + 2 . .",
            "9 9 3 + 4");
        // The dots in the layout leave two cells empty; they are filled before the solve so that
        // the only gaps at refill time are those the equations make.
        g.Board.PlaceTile(g.Board.dots[0], 3, 1);
        g.Board.PlaceTile(g.Board.dots[0], 4, 1);
        g.Host.Frame();
        g.Settle();
        // Both equations are flagged before a frame runs, so one collapse handles them together.
        // Column 2 loses two tiles and the other columns one each.
        Solve(g, (0, 1), (2, 1), (1, 1));
        Solve(g, (2, 0), (4, 0), (3, 0));
        g.Host.Frame();
        g.Host.RunFor(0.45f);
        // Emptied tops: (0,2), (1,2), (2,1), (2,2), (3,2), (4,2): operators go to (0,2) and (1,2).
        Assert.Equal("+", g.Tile(0, 2)!.tag);
        Assert.Equal("+", g.Tile(1, 2)!.tag);
        foreach (var (c, r) in new[] { (2, 1), (2, 2), (3, 2), (4, 2) }) Assert.False(Board.IsOperatorTag(g.Tile(c, r)!.tag));
        // Two operators were taken off by Solve and two were put back, so the count is full again.
        Assert.Equal(g.Board.brdOpsNum, g.Board.Add_number);
    }

    [Fact]
    public void Each_cleared_tile_leaves_three_effects_and_one_clear_sound()
    {
        var g = Laid(99, 0, 1, "3 + 2");
        // Counted beforehand so that sounds played earlier do not affect the result.
        int sounds = g.Audio.Played.Count(n => n == "clear");
        Solve(g, (0, 0), (2, 0), (1, 0));
        g.Host.Frame();
        Assert.Equal(sounds + 3, g.Audio.Played.Count(n => n == "clear"));
        // Per tile: its pop (a copy of the tile with a burst of sparks), the white sparkle and the glow.
        var effects = g.Engine.Objects.Where(o => o.Parent == null &&
            (o.name.StartsWith("Pop ") || o.name is "ParticleEffectOnMatch" or "destroyEffect")).ToList();
        Assert.Equal(9, effects.Count);
        // Only the pop is drawn with a tile picture, which tells it apart from the sparkle and the
        // glow: one for each of three tiles.
        Assert.Equal(3, effects.Count(o => o.Sprite is { Picture: Picture.Tile }));
        g.Host.RunFor(0.5f);
        // The bursts fly: their sparks have moved away from where the tile was.
        var bursts = effects.SelectMany(o => o.Children.Append(o)).Where(o => o.Particles != null).ToList();
        // Two bursts for each tile, the pop's sparks and the sparkle. Particles may sit on the
        // effect or on a child, so both are searched.
        Assert.Equal(6, bursts.Count);
        Assert.All(bursts, o => Assert.NotEqual(System.Numerics.Vector2.Zero, o.Particles!.Items[0].Offset));
        Assert.Equal(6, effects.Count(o => o.Present())); // the flashes go after half a second
        // Two seconds have now passed since the clear, which is when the last bursts end.
        g.Host.RunFor(1.5f);
        Assert.DoesNotContain(effects, o => o.Present());
        Assert.Empty(g.Matcher.currentMatches);
    }

    [Fact]
    public void Cleared_tiles_stay_removed_while_the_next_clear_makes_its_effects_again_from_the_removed_ones()
    {
        var g = Laid(99, 0, 1, "3 + 2");
        var firstTiles = new[] { g.Tile(0, 0)!, g.Tile(1, 0)!, g.Tile(2, 0)! };
        // A handle is taken while the tiles are still alive. Objects are reused, so a plain
        // reference could later point to a different tile; the handle stays tied to this life of
        // the object.
        var firstHeld = firstTiles.Select(Held.Of).ToList();
        Solve(g, (0, 0), (2, 0), (1, 0));
        g.Host.Frame();
        var firstEffects = g.Engine.Objects.Where(o => o.Parent == null &&
            (o.name.StartsWith("Pop ") || o.name is "ParticleEffectOnMatch" or "destroyEffect")).ToList();
        Assert.Equal(9, firstEffects.Count);
        g.Host.RunFor(2.5f); // collapse, refill and the effects' two seconds

        // The same equation again on a fresh row: the tile pops, sparkles and glows are the first
        // clear's objects made again, as new; the first clear's tiles never come back as themselves
        // (their objects may be new tiles now, each in one cell, in a new life).
        BoardLayout.Lay(g, 0, 1, "3 + 2");
        Solve(g, (0, 0), (2, 0), (1, 0));
        g.Host.Frame();
        var secondEffects = g.Engine.Objects.Where(o => o.Parent == null && o.Present() &&
            (o.name.StartsWith("Pop ") || o.name is "ParticleEffectOnMatch" or "destroyEffect")).ToList();
        Assert.Equal(9, secondEffects.Count);
        // Every effect of the second clear must be an object from the first, which proves reuse;
        // the next two checks make sure that none is handed out twice or listed twice in the
        // engine.
        Assert.All(secondEffects, o => Assert.Contains(o, firstEffects));
        Assert.Equal(secondEffects.Count, secondEffects.Distinct().Count());
        Assert.All(secondEffects, o => Assert.Equal(1, g.Engine.Objects.Count(x => x == o)));
        foreach (var held in firstHeld)
        {
            // Holds even if the object is a new tile by now: the handle must go on reading as
            // gone.
            Assert.False(held.Present);
            Assert.Null(held.Item);
        }
        foreach (var tile in firstTiles)
        {
            int cells = 0;
            for (int c = 0; c < g.Board.width; c++)
                for (int r = 0; r < g.Board.height; r++)
                    if (g.Tile(c, r) == tile) cells++;
            // A Life of zero marks an object that has not been made again, so it must be out of
            // both the engine's list and the grid.
            if (tile.Life == 0)
            {
                Assert.False(tile.Present());
                Assert.True(tile.RemovalPending);
                Assert.DoesNotContain(tile, g.Engine.Objects);
                Assert.Equal(0, cells);
            }
            else
            {
                // Made again as a new tile (and perhaps cleared again since): in one place at most.
                Assert.True(g.Engine.Objects.Count(o => o == tile) <= 1);
                Assert.True(cells <= 1, "a tile made again stands in one cell at most");
            }
        }
        // As new: the glow starts whole and fades again, the bursts fire again from the cell.
        var glow = secondEffects.First(o => o.name == "destroyEffect");
        // Read in the frame of the clear itself, before the fade has had time to show; a scale
        // left over from the first use would fail here.
        Assert.Equal(1f, glow.Sprite!.Scale, 2);
        var bursts = secondEffects.SelectMany(o => o.Children.Append(o)).Where(o => o.Particles != null).ToList();
        Assert.Equal(6, bursts.Count);
        g.Host.RunFor(0.1f);
        Assert.True(glow.Sprite.Alpha < 1f);
        // Asks for a spark still within its life that has moved, since old spent particles left in
        // the list would not prove a new burst.
        Assert.All(bursts, o => Assert.Contains(o.Particles!.Items, p => p.Age < p.Life && p.Offset != System.Numerics.Vector2.Zero));
        g.Host.RunFor(2f);
        Assert.DoesNotContain(secondEffects, o => o.Present());
    }

    [Fact]
    public void A_clear_takes_one_point_two_seconds_from_the_removal_to_the_new_target()
    {
        var g = Laid(5, 0, 1, "9 9 9", "3 + 2", "9 9 9");
        long? removedAt = null, targetAt = null;
        var op = g.Tile(1, 1)!;
        // Keeps the first target only, so a later one cannot move the measured end.
        g.Matcher.TargetChosen += (_, _) => targetAt ??= g.Engine.Time.FrameCount;
        g.Matcher.FindAllMatches();
        g.Host.RunUntil(() =>
        {
            if (removedAt == null && !op.Present()) removedAt = g.Engine.Time.FrameCount;
            return targetAt != null;
        }, 5f);
        Assert.NotNull(removedAt);
        Assert.NotNull(targetAt);
        // At 60 frames a second, 1.2 seconds is 72 frames. The tolerance of 0.02 is a little over
        // one frame, so 71 to 73 pass.
        Assert.InRange((targetAt!.Value - removedAt!.Value) / 60f, 1.2f - 0.02f, 1.2f + 0.02f);
        Assert.Equal(GameState.move, g.Board.currentState);
        Assert.True(g.Board.ClearCheck);
    }

    [Fact]
    public void During_the_first_play_tutorial_every_refilled_cell_gets_a_plus_and_the_counts_stay()
    {
        var g = Laid(99, 0, 4, "3 - 2", "9 9 9");
        // Zero puts the board in its first-play tutorial state, which changes how the refill picks
        // its tiles.
        g.Board.tut_int = 0;
        Solve(g, (0, 1), (2, 1), (1, 1));
        // Taken after Solve, so these are the already lowered counts. The three plus tiles of the
        // refill must not be added to them.
        int ops = g.Board.Add_number;
        var kinds = g.Matcher.opsnum.ToArray();
        g.Host.RunFor(0.5f);
        Assert.Equal(new[] { "+ + +", "9 9 9" }, BoardLayout.Read(g));
        Assert.Equal(ops, g.Board.Add_number);
        Assert.Equal(kinds, g.Matcher.opsnum);
    }

    [Fact]
    public void A_division_board_never_refills_a_five_or_a_seven()
    {
        var g = Laid(99, 3, 4, "8 D 2", "8 D 2", "8 D 2");
        // The refill draws from the division numbers without advancing the cycle used for dealing,
        // so this snapshot must still match after all rounds.
        var cycle = (g.Board.specificNumdiv, g.Board.fordiv, g.Board.gaplock, g.Board.divgap);
        // Each round empties and refills all nine cells, so a forbidden number has many chances to
        // turn up.
        for (int i = 0; i < 100; i++)
        {
            g.Board.ClearLevel();
            g.Host.Frame();
            g.Board.RefillBoard();
            foreach (var row in BoardLayout.Read(g)) Assert.DoesNotMatch("[57]", row);
        }
        Assert.Equal(cycle, (g.Board.specificNumdiv, g.Board.fordiv, g.Board.gaplock, g.Board.divgap));
    }

    [Fact]
    public void Leaving_the_board_mid_clear_ends_the_collapse_and_cascade_and_marks_the_tutorial_done()
    {
        var g = Laid(5, 0, 1, "9 9 9", "3 + 2", "9 9 9");
        g.Matcher.FindAllMatches();
        // Inside the collapse's 0.4 second wait, so leaving interrupts it there.
        g.Host.RunFor(0.25f);
        Assert.True(g.Board.ClearRunning);
        // Lines logged before leaving are dropped, so a "Number1:" line found later could only
        // come from a target drawn after it.
        g.Log.ClearCapture();
        int coins = g.Prefs.GetInt("Coins");
        g.Board.ClearLevel();
        // Far longer than a whole clear takes, so a collapse or cascade that survived would have
        // refilled the grid by now.
        g.Host.RunFor(3f);
        Assert.False(g.Board.ClearRunning);
        Assert.All(BoardLayout.Read(g), row => Assert.Equal(". . .", row));
        Assert.DoesNotContain(g.Log.Captured, l => l.StartsWith("Number1:"));
        Assert.Contains("hello", g.Log.Captured);
        Assert.Equal(1, g.Prefs.GetInt("firsttut"));
        Assert.Equal(1, g.Board.tut_int);
        Assert.False(g.Matcher.gameObject.activeSelf);
        Assert.Equal(coins, g.Prefs.GetInt("Coins")); // a level board pays nothing
    }

    /// <summary>
    /// Ways to interrupt a clear. Left empties the board and Hidden deactivates its object; each is
    /// tried during the collapse and during the wait before the cascade check. None lets the clear
    /// finish, as the control case.
    /// </summary>
    public enum ClearCut { None, LeftInCollapse, LeftInCascadeWait, HiddenInCollapse, HiddenInCascadeWait }

    [Theory]
    [InlineData(ClearCut.None)]
    [InlineData(ClearCut.LeftInCollapse)]
    [InlineData(ClearCut.LeftInCascadeWait)]
    [InlineData(ClearCut.HiddenInCollapse)]
    [InlineData(ClearCut.HiddenInCascadeWait)]
    public void A_clear_reads_as_running_until_it_ends_and_no_longer_from_the_moment_it_is_cut_short(ClearCut cut)
    {
        var g = Laid(5, 0, 1, "9 9 9", "3 + 2", "9 9 9");
        var op = g.Tile(1, 1)!;
        Solve(g, (0, 1), (2, 1), (1, 1));
        g.Host.Frame(); // the operator clears: the collapse starts
        Assert.False(op.Present());
        // The collapse waits 0.4 s, the refill 0.3 s, then the cascade check 0.5 s before the new target.
        g.Host.RunFor(cut is ClearCut.LeftInCollapse or ClearCut.HiddenInCollapse ? 0.2f : 0.9f);
        Assert.True(g.Board.ClearRunning);
        g.Log.ClearCapture();
        switch (cut)
        {
            case ClearCut.LeftInCollapse or ClearCut.LeftInCascadeWait: g.Board.EmptyBoard(); break;
            case ClearCut.HiddenInCollapse or ClearCut.HiddenInCascadeWait: g.Board.gameObject.SetActive(false); break;
        }
        // Read with no frame in between: the flag must drop in the very call that cuts the clear
        // short.
        Assert.Equal(cut == ClearCut.None, g.Board.ClearRunning);
        g.Host.RunFor(2f);
        // Showing the board again must not resume the old clear, which the checks after the next
        // frame would reveal.
        if (cut is ClearCut.HiddenInCollapse or ClearCut.HiddenInCascadeWait) g.Board.gameObject.SetActive(true);
        g.Host.Frame();
        Assert.False(g.Board.ClearRunning);
        // A clear cut short neither refills nor draws a new target; one left alone does both.
        Assert.Equal(cut == ClearCut.None, g.Log.Captured.Any(l => l.StartsWith("Number1:", StringComparison.Ordinal)));
        // The top row fell into the cleared middle row at once, and the refill that would have
        // filled the top was cut off. In the cascade wait the refill is already done, so no such
        // gap is expected there.
        if (cut == ClearCut.HiddenInCollapse) Assert.Contains(". . .", string.Join(' ', BoardLayout.Read(g)));
    }

    [Fact]
    public void A_clear_after_the_first_runs_its_collapse_refill_and_cascade_check_without_allocating()
    {
        var g = Laid(5, 0, 1, "9 9 9", "3 + 2", "9 9 9");
        // New tiles are made again from removed ones, as on a dealt board.
        foreach (var kind in g.Board.dots.Concat(g.Board.Operators)) g.Engine.Reserve(kind, 8);
        // Overwritten in each round, so the final check sees only the third.
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            BoardLayout.Lay(g, 0, 1, "9 9 9", "3 + 2", "9 9 9");
            g.Host.RunFor(0.1f);
            Solve(g, (0, 1), (2, 1), (1, 1));
            g.Host.Frame(); // the clear, with its effects; the collapse starts
            Assert.True(g.Board.ClearRunning);
            // Measuring starts after the clearing frame, so the cost of flagging and of making the
            // effects is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Up to just before the new target (1.2 s after the clear): the collapse's end, the
            // refill's start, its wait and the cascade check. The first two rounds warm up.
            for (int frame = 1; frame < 66; frame++) g.Host.Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Shows that the refill really ran within the measured frames; otherwise zero
            // allocation would prove nothing.
            Assert.DoesNotContain(". . .", string.Join(' ', BoardLayout.Read(g)));
            // 65 frames are about 1.08 seconds, short of the 1.2 at which the clear ends, so
            // drawing the new target is not measured.
            Assert.True(g.Board.ClearRunning);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Clearing_before_any_board_was_started_only_ends_the_tutorial_state()
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = null });
        g.Host.Frame();
        g.Board.ClearLevel();
        // With no board started there is no grid, and ClearLevel has to cope with that and still
        // store the tutorial as done.
        Assert.Null(g.Board.allDots);
        Assert.Equal(1, g.Prefs.GetInt("firsttut"));
    }

    [Fact]
    public void MatchesAt_finds_runs_of_the_same_tag_to_the_left_or_below()
    {
        var g = Laid(99, 0, 1, "4 4 4", "2 5 9", "2 6 9");
        // The tile at (2, 2) has two more 4s to its left. At (2, 1) the 9 has only one 9 below it,
        // and at (0, 2) the 4 has nothing to its left and 2s below, so both of those are false.
        Assert.True(g.Board.MatchesAt(2, 2, g.Tile(2, 2)!));
        Assert.False(g.Board.MatchesAt(2, 1, g.Tile(2, 1)!));
        Assert.False(g.Board.MatchesAt(0, 2, g.Tile(0, 2)!));
        // False although the top row is a run of three 4s, so this method does not report the runs
        // that MatchesAt finds.
        Assert.False(g.Board.MatchesOnBoard());
    }
}
