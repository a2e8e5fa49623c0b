/*
 * Plays small laid boards through the test host and checks the points that rise from a solved
 * line, the cascade call-outs, and that a game goes the same without them. The points tests solve
 * a line with a real swipe. The chain tests instead raise the board's swap, refill and clear
 * counts by hand, so the order of those calls decides the chain length. Timed tests step the host
 * and measure lifetimes against the constants of ClearCallouts.
 */
using System.Numerics;
using Sumfall.Effects;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>The feedback of clears: a line's points rise from it, a cascade calls itself out, and neither changes the play.</summary>
public class ClearCalloutTests
{
    /// <summary>
    /// Lays a board with key 5 that is one swipe from solved: moving the 3 at column 2, row 0 up
    /// turns the middle row into 2 + 3. Reduced motion is set before any swipe, so it is in force
    /// when the feedback appears.
    /// </summary>
    private static TestGame ReadyToSolve(bool reduced = false)
    {
        var g = Practice.Laid(5, 0, 1,
            "7 7 7",
            "2 + 7",
            "7 7 3");
        if (reduced) g.Engine.FindActive<Sumfall.Settings.GameSettings>()!.SetReducedMotion(true);
        return g;
    }

    /// <summary>
    /// The list is a snapshot of live, active objects. A test can keep an object from it and watch
    /// Removed turn true later.
    /// </summary>
    private static List<GameObject> Shown(TestGame g, string name) =>
        g.Engine.Objects.Where(o => o.name == name && !o.Removed && o.activeInHierarchy).ToList();

    [Fact]
    public void A_solved_lines_points_rise_from_it_and_go()
    {
        var g = ReadyToSolve();
        g.Swipe(2, 0, 0f, 0.8f); // the 3 up: 2 + 3 = 5
        Assert.True(g.Host.RunUntil(() => Shown(g, "ScorePop").Count > 0, 1f), "no points rose from the line");
        var pop = Shown(g, "ScorePop").Single();
        Assert.Equal("+10", pop.GetChild(0).Label!.Text);
        Assert.Equal(new Vector3(1, 1, 0), pop.position); // from the line's middle
        g.Host.RunFor(0.4f);
        Assert.True(pop.position.Y > 1.3f, $"the points stay at {pop.position.Y}");
        // 0.4 s of the life has already passed, so a further PopSeconds is ample.
        Assert.True(g.Host.RunUntil(() => pop.Removed, ClearCallouts.PopSeconds), "the points never go");
    }

    [Fact]
    public void With_reduced_motion_the_points_stand_still_and_go_sooner()
    {
        var g = ReadyToSolve(reduced: true);
        g.Swipe(2, 0, 0f, 0.8f);
        Assert.True(g.Host.RunUntil(() => Shown(g, "ScorePop").Count > 0, 1f));
        var pop = Shown(g, "ScorePop").Single();
        float seconds = 0f;
        // The 2 s cap ends the loop if the points are never removed, leaving the range check below
        // to judge the time.
        while (!pop.Removed && seconds < 2f)
        {
            Assert.Equal(1f, pop.position.Y, 3);
            g.Host.Frame();
            seconds += g.Host.FrameSeconds;
        }
        Assert.InRange(seconds, ClearCallouts.PopSeconds * ClearCallouts.ReducedShare - 0.05f, ClearCallouts.PopSeconds * ClearCallouts.ReducedShare + 0.05f);
    }

    [Fact]
    public void A_clear_a_refill_brought_calls_out_the_chain_and_a_swap_starts_a_new_one()
    {
        var g = ReadyToSolve();
        var board = g.Board;
        var callouts = Callouts(g);
        string[] Called() => Shown(g, "CascadeCallout").Select(o => o.GetChild(0).Label!.Text).ToArray();

        // A new swap count starts a chain, and its first clear makes the length 1. Only a clear
        // that follows a refill lengthens it, so the calls below give 1, 1, 2, 3.
        board.SwapCount++;
        board.ReportCleared(); // the swap's own clear
        board.ReportCleared(); // a second line of the same swap: no cascade
        Assert.Empty(Called());
        Assert.Equal(1, callouts.ChainLength);
        board.CountRefill();
        board.ReportCleared();
        Assert.Equal(new[] { "Cascade \u00D72" }, Called());
        board.CountRefill();
        board.ReportCleared();
        g.Host.Frame();
        // Contains rather than Equal, because the call-out for the second link may still be
        // showing.
        Assert.Contains("Cascade \u00D73", Called());
        Assert.Equal(3, callouts.ChainLength);

        // The next swap's clear is a chain of one again.
        g.Host.RunFor(ClearCallouts.CalloutSeconds + 0.1f);
        Assert.Empty(Called());
        board.SwapCount++;
        board.CountRefill(); // a refill left over from before the swap counts for nothing
        board.ReportCleared();
        Assert.Empty(Called());
        Assert.Equal(1, callouts.ChainLength);
    }

    private static ClearCallouts Callouts(TestGame g) => g.Engine.FindActive<ClearCallouts>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cascade_call_out_swells_and_rises_and_with_reduced_motion_only_fades_sooner(bool reduced)
    {
        var g = ReadyToSolve(reduced);
        var board = g.Board;
        board.SwapCount++;
        board.ReportCleared();
        board.CountRefill();
        board.ReportCleared();
        var callout = Shown(g, "CascadeCallout").Single();
        var start = callout.position;
        float largest = callout.Sprite!.Scale, highest = start.Y, seconds = 0f;
        while (!callout.Removed && seconds < 3f)
        {
            g.Host.Frame();
            seconds += g.Host.FrameSeconds;
            // The frame that removes the call-out counts towards its life, but its scale and
            // height are no longer read.
            if (callout.Removed) break;
            largest = MathF.Max(largest, callout.Sprite.Scale);
            highest = MathF.Max(highest, callout.position.Y);
        }
        // Time is counted in whole frames, hence the 0.05 s of leeway on either side.
        float life = ClearCallouts.CalloutSeconds * (reduced ? ClearCallouts.ReducedShare : 1f);
        Assert.InRange(seconds, life - 0.05f, life + 0.05f);
        if (reduced)
        {
            Assert.Equal(1f, largest);
            Assert.Equal(start.Y, highest, 3);
        }
        else
        {
            Assert.True(largest > 1.05f, $"the call-out never swells (at most {largest:0.00})");
            Assert.True(highest > start.Y + 0.2f, $"the call-out never rises (to {highest:0.00} from {start.Y:0.00})");
        }
    }

    [Fact]
    public void The_feedback_changes_nothing_of_the_play()
    {
        // The same seeded board played by the same swipes, with and without the feedback.
        (string board, string score, string moves)[] Play(bool feedback)
        {
            var g = TestGame.WithBoard(5, 6, 0, 4, seed: 7);
            g.Host.Frame();
            if (!feedback) g.Host.Object("ClearCallouts").SetActive(false);
            g.Settle();
            var rng = new Random(3);
            var seen = new List<(string, string, string)>();
            var search = new Sumfall.Aids.MoveSearch();
            for (int i = 0; i < 25; i++)
            {
                Assert.True(g.Host.RunUntil(() => g.Board.IsAtRest(), 20f));
                var swaps = search.Find(g.Board, g.Matcher.Key);
                // Playing the first swap found makes clears likely. The random swipe is drawn only
                // when none is found, so both runs draw alike as long as their boards agree.
                if (swaps.Count > 0) g.Swipe(swaps[0].Column, swaps[0].Row, swaps[0].DeltaColumn * 0.8f, swaps[0].DeltaRow * 0.8f);
                else g.Swipe(rng.Next(4), rng.Next(6), 0.8f, 0f);
                // The record is taken 0.05 s after the swipe, without waiting for rest, so a shift
                // in timing can show up as well as a different result.
                g.Host.RunFor(0.05f);
                seen.Add((string.Join(",", BoardLayout.Read(g)), g.Host.Label("ScoreLabel").Text, g.Host.Label("MovesLabel").Text));
            }
            return seen.ToArray();
        }
        var with = Play(feedback: true);
        // Without a score the comparison would prove little, as no clear would have brought
        // feedback.
        Assert.Contains(with, s => s.score != "0");
        Assert.Equal(Play(feedback: false), with);
    }
}
