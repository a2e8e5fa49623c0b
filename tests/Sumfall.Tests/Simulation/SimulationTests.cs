/*
 * Runs random, greedy and tutorial play on the headless game and checks the results that come
 * back. The first test puts a random player on the board sizes of levels 0 to 22 with ten number
 * ranges and looks for broken invariants. The other two play slots to their end and check stars,
 * coins, lives and the record, and for the greedy player also how often it wins.
 */
using Sumfall.Headless;

namespace Sumfall.Tests;

public class SimulationTests
{
    public static IEnumerable<object[]> BoardsAndRanges()
    {
        // Several levels can share a size; the set drops the repeats, so a size and range is
        // tested once.
        var sizes = new SortedSet<(int, int)>();
        for (int level = 0; level <= 22; level++)
        {
            LevelHandler.SizeOf(level, out int w, out int h);
            sizes.Add((w, h));
        }
        var ranges = new[] { (0, 1), (1, 2), (2, 3), (3, 4), (0, 2), (1, 3), (3, 5), (5, 7), (6, 8), (0, 4) };
        foreach (var (w, h) in sizes)
            foreach (var (lo, hi) in ranges)
                yield return new object[] { w, h, lo, hi };
    }

    [Theory]
    [MemberData(nameof(BoardsAndRanges))]
    public void Random_play_keeps_every_board_invariant_on_every_size_and_range(int w, int h, int lo, int hi)
    {
        // The seed follows from the case: 6 by 8 from 0 gives 600 + 80 + 0 = 680, so a failing
        // case can be run again.
        var result = new Simulation(new SimulationOptions(w, h, lo, hi, Seconds: 20f, Seed: w * 100 + h * 10 + lo)).Run();
        Assert.Empty(result.Violations);
        // 20 seconds at 60 frames a second.
        Assert.Equal(1200, result.Frames);
        Assert.True(result.Swipes > 50, "input opened again and again");
    }

    [Theory]
    [InlineData("greedy", 1)]
    [InlineData("random", 2)]
    public void Slot_zero_is_played_as_a_new_player_through_the_tutorial_and_pays_its_five_coins(string player, int seed)
    {
        var r = new SlotSimulation(0, player, seed).Run(600f);
        Assert.Empty(r.Violations);
        Assert.True(r.Won);
        Assert.Equal(20, r.Score);
        Assert.Equal(3, r.Stars);
        Assert.Equal((5, 5, "30"), (r.Coins, r.Lives, r.Record));
    }

    [Fact]
    public void A_greedy_player_wins_early_middle_and_last_slots_in_at_least_a_third_of_seeds_and_later_ones_less_often()
    {
        const int seeds = 30;
        var rates = new Dictionary<int, int>();
        foreach (int slot in new[] { 1, 48, 96 })
        {
            int wins = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var r = new SlotSimulation(slot, "greedy", seed).Run(900f);
                Assert.Empty(r.Violations);
                if (r.Won)
                {
                    wins++;
                    Assert.InRange(r.Stars, 1, 3);
                    Assert.Equal(10, r.Coins);
                    // A win makes the record one longer than a loss does: 50 against 49 for slot
                    // 48.
                    Assert.Equal(slot + 2, r.Record.Length);
                    Assert.Equal(5, r.Lives);
                }
                else
                {
                    Assert.Equal(4, r.Lives);
                    Assert.Equal(slot + 1, r.Record.Length);
                }
            }
            // At least 10 of the 30 seeds must be won.
            Assert.True(wins * 3 >= seeds, $"slot {slot}: {wins} of {seeds} won");
            rates[slot] = wins;
        }
        Assert.True(rates[1] > rates[48] && rates[48] > rates[96], $"win counts {rates[1]}, {rates[48]}, {rates[96]}");
    }
}
