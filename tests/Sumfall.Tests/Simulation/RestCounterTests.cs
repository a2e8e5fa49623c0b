/*
 * Checks that RestCounter, which saves searches by reasoning from one rest to the next, counts the
 * same as searching every rest in full. A random player swipes on a real board for 14,400 frames,
 * and the counter observes the board after each frame. At every new rest MoveSearch and
 * MovePlanner are run as the reference, and the totals are compared at the end.
 */
using System.Numerics;
using Sumfall.Aids;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

public class RestCounterTests
{
    [Theory]
    [InlineData(6, 8, 0, 4, 3)]
    [InlineData(6, 8, 0, 4, 1)]
    public void Rests_counted_without_a_search_count_as_a_search_of_every_rest_would(int w, int h, int lo, int hi, int seed)
    {
        var host = new HeadlessGame { Seed = seed, Scene = new SceneOptions { DirectBoard = (w, h), Range = (lo, hi) } }.Start();
        host.Frame();
        // Gives the level a huge number of moves, so it doesn't run out of them during the long
        // run.
        GameHandler.instance!.Moves.Text = (int.MaxValue / 2).ToString();
        var board = Board.instance!;
        var engine = host.Engine;
        var counter = new RestCounter();
        var search = new MoveSearch();
        var planner = new MovePlanner();
        int rests = 0, withoutMove = 0, withoutPlan = 0;
        bool wasAtRest = false;
        var player = new Random(seed);
        Vector2? release = null;
        for (int frame = 0; frame < 60 * 240; frame++)
        {
            // A swipe takes two frames: the press goes in during one and the move and release in
            // the next, before a new tile is chosen.
            if (release is Vector2 to)
            {
                engine.Input.PointerMove(to);
                engine.Input.PointerUp(to);
                release = null;
            }
            else if (board.currentState == GameState.move && board.allDots![player.Next(w), player.Next(h)] is { } tile && tile.Present())
            {
                var (dx, dy) = player.Next(4) switch { 0 => (1f, 0f), 1 => (-1f, 0f), 2 => (0f, 1f), _ => (0f, -1f) };
                var p = tile.position;
                engine.Input.PointerDown(engine.WorldToScreen(new Vector3(p.X, p.Y, 0)));
                // The pointer ends 0.8 units from the tile's position in one of four directions.
                release = engine.WorldToScreen(new Vector3(p.X + dx * 0.8f, p.Y + dy * 0.8f, 0));
            }
            host.Frame();
            int key = FindMatches.instance!.Key;
            counter.Observe(board, key);
            bool atRest = board.IsAtRest();
            // Only the change into rest is counted; a board that lies still for 30 frames is one
            // rest.
            if (atRest && !wasAtRest)
            {
                rests++;
                if (search.Find(board, key).Count == 0) withoutMove++;
                // A board the planner can't load counts as one without a plan.
                if (!planner.Load(board) || !planner.Plan(key, PlanLimits.Free).Found) withoutPlan++;
            }
            wasAtRest = atRest;
        }
        Assert.Equal((rests, withoutMove, withoutPlan), (counter.Rests, counter.RestsWithoutMove, counter.RestsWithoutPlan));
        // Every way of counting without a search was taken.
        Assert.True(counter.RestsRepeated > 0 && counter.RestsInferred > 0 && counter.RestsByLastPlan > 0 && counter.RestsPastNone > 0,
            $"repeated {counter.RestsRepeated}, inferred {counter.RestsInferred}, by the last plan {counter.RestsByLastPlan}, past none {counter.RestsPastNone}");
        // If every rest had a plan, or none had, a counter that gave one fixed answer could pass,
        // so both kinds must occur.
        Assert.True(withoutPlan > 0 && withoutPlan < rests, $"{withoutPlan} of {rests} rests without a plan");
    }
}
