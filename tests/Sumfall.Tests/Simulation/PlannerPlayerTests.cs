/*
 * Checks the planner player and the "simulate balance" command that measures players over many
 * slots. The first tests play slots directly, through Balance.Play or SlotSimulation, and judge
 * the rows or the result. The command tests go through the Run helper, which calls the command
 * line in this process and captures its exit code and texts; one test also starts a real process
 * to compare several workers with one. Rows pass from the command to the tests through CSV files
 * in the temp folder, which the tests delete afterwards.
 */
using System.Text.Json;
using Sumfall.Desktop.Launch;
using Sumfall.Headless;
using Sumfall.Tests.Desktop;

namespace Sumfall.Tests;

public class PlannerPlayerTests
{
    [Fact]
    public void The_planner_player_wins_more_of_the_hardest_slots_than_the_greedy_one_and_finds_fewer_dead_rests()
    {
        var planner = new List<BalanceRow>();
        var greedy = new List<BalanceRow>();
        // Both players get the same slot and seed in each pass, so the two lists hold matching
        // runs and the sums can be compared directly.
        foreach (var (slot, seed) in Balance.Runs(88, 96, 2))
        {
            planner.Add(Balance.Play(slot, seed, "planner"));
            greedy.Add(Balance.Play(slot, seed, "greedy"));
        }
        var p = Balance.Figures.Of(planner);
        var g = Balance.Figures.Of(greedy);
        Assert.True(p.Won > g.Won, $"planner won {p.Won}, greedy {g.Won} of {p.Runs}");
        // Shares are compared, not counts, because the two players need not come to rest equally
        // often.
        Assert.True(p.WithoutPlanShare < g.WithoutPlanShare, $"rests without a plan: planner {p.WithoutPlanShare:P1}, greedy {g.WithoutPlanShare:P1}");
        foreach (var row in planner.Concat(greedy))
        {
            // A rest with no way to a line within three swaps has no single solving swap either.
            Assert.InRange(row.RestsWithoutPlan, 0, row.RestsWithoutMove);
            // Together with the check above this keeps the order: rests without a plan ≤ rests
            // without a move ≤ all rests.
            Assert.InRange(row.RestsWithoutMove, 0, row.Rests);
            // Only the level's free shuffle, and only by the planner.
            Assert.InRange(row.Shuffles, 0, 1);
        }
        Assert.All(greedy, row => Assert.Equal(0, row.Shuffles));
    }

    [Theory]
    [InlineData(0, 1)] // the tutorial, whose refusals the plan keeps to
    [InlineData(5, 2)]
    public void The_planner_player_plays_a_slot_to_its_end(int slot, int seed)
    {
        var r = new SlotSimulation(slot, "planner", seed).Run(600f);
        Assert.Empty(r.Violations);
        Assert.True(r.Won);
        // The target binds for slot 0 alone; for slot 5 the bound is 0 and winning is the real
        // check.
        Assert.True(r.Score >= (slot == 0 ? LevelHandler.TutorialTarget : 0));
    }

    private static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The last argument stands where a window would be opened. It throws, so a simulate
        // command that tried to start the game proper would fail the test.
        int code = GameCommandLine.Run(args, output, errors, _ => throw new InvalidOperationException("no window for simulate"));
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Simulate_balance_writes_a_row_per_run_and_sums_up_each_block_of_ten_slots()
    {
        // The GUID gives each run its own file, so tests running at the same time don't write over
        // one another.
        string csv = Path.Combine(Path.GetTempPath(), $"sumfall-balance-{Guid.NewGuid():N}.csv");
        try
        {
            var (code, output, errors) = Run("simulate", "balance", "--player", "planner", "--seeds", "2", "--slots", "8-11", "--jobs", "1", "--out", csv);
            Assert.True(code == 0, errors);
            var lines = File.ReadAllLines(csv);
            Assert.Equal(BalanceRow.CsvHeader, lines[0]);
            var rows = lines.Skip(1).Select(l => BalanceRow.FromCsv(l)!).ToList();
            // Four slots with two seeds make eight rows, sorted by slot and then by seed.
            Assert.Equal(new[] { (8, 1), (8, 2), (9, 1), (9, 2), (10, 1), (10, 2), (11, 1), (11, 2) }, rows.Select(r => (r.Slot, r.Seed)));
            foreach (var r in rows)
            {
                var slot = LevelSlots.Table[r.Slot];
                LevelHandler.SizeOf(slot.Level, out int w, out int h);
                // The expected values are worked out again from the slot table, so a row that
                // carries another slot's level, size or signs is caught.
                Assert.Equal((slot.Level, w, h, Balance.Signs(slot.Low, slot.High)), (r.Level, r.Width, r.Height, r.Signs));
                Assert.Equal(r.Won, r.Stars > 0);
            }

            // Levels 9 and 10 make one block, 11 and 12 the next; then all of them, and the totals as JSON.
            var text = output.TrimEnd().Split('\n');
            // Slots count from 0 and the printed levels from 1, so slots 8 and 9 appear as 9–10,
            // with an en dash and a space after it.
            Assert.Contains(text, l => l.StartsWith("9\u201310 ", StringComparison.Ordinal));
            Assert.Contains(text, l => l.StartsWith("11\u201312 ", StringComparison.Ordinal));
            Assert.Contains(text, l => l.StartsWith("all ", StringComparison.Ordinal));
            Assert.Contains("no plan within 3", output);
            // The JSON must be the last line of the output; TrimEnd above removes the closing line
            // break that would otherwise leave an empty last entry.
            using var json = JsonDocument.Parse(text[^1]);
            var totals = json.RootElement;
            Assert.Equal(8, totals.GetProperty("runs").GetInt32());
            Assert.Equal(0, totals.GetProperty("missing").GetInt32());
            // The totals are compared with sums over the rows read back from the CSV, so the two
            // outputs can't drift apart.
            Assert.Equal(rows.Count(r => r.Won), totals.GetProperty("won").GetInt32());
            Assert.Equal(rows.Sum(r => r.RestsWithoutPlan), totals.GetProperty("restsWithoutPlan").GetInt32());
            Assert.Equal(rows.Sum(r => r.RestsWithoutMove), totals.GetProperty("restsWithoutMove").GetInt32());
        }
        finally
        {
            File.Delete(csv);
        }
    }

    [Fact]
    public void Simulate_balance_shared_over_worker_processes_gives_the_rows_of_one_process()
    {
        string one = Path.Combine(Path.GetTempPath(), $"sumfall-balance-{Guid.NewGuid():N}.csv");
        string many = Path.Combine(Path.GetTempPath(), $"sumfall-balance-{Guid.NewGuid():N}.csv");
        try
        {
            var (code, _, errors) = Run("simulate", "balance", "--player", "greedy", "--seeds", "1", "--slots", "1-6", "--jobs", "1", "--out", one);
            Assert.True(code == 0, errors);
            // The same six runs, now spread over three jobs in a separate process, while the run
            // above stayed in this one.
            var child = DesktopProcess.Run(new[] { "simulate", "balance", "--player", "greedy", "--seeds", "1", "--slots", "1-6", "--jobs", "3", "--out", many });
            Assert.True(child.ExitCode == 0, child.Stderr);
            Assert.Contains("on 3 worker(s)", child.Stdout);
            // Lines are compared in order, so the file must not depend on which worker finishes
            // first.
            Assert.Equal(File.ReadAllLines(one), File.ReadAllLines(many));
        }
        finally
        {
            File.Delete(one);
            File.Delete(many);
        }
    }

    /// <summary>
    /// In turn: no seeds at all, a range that runs backwards, a range that ends past slot 96, and a
    /// player this command doesn't take.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "0")]
    [InlineData("--slots", "5-2")]
    [InlineData("--slots", "0-97")]
    [InlineData("--player", "keys")]
    public void Simulate_balance_refuses_what_it_cannot_play(string option, string value)
    {
        var (code, _, errors) = Run("simulate", "balance", option, value, "--jobs", "1");
        Assert.NotEqual(0, code);
        // The message has to name the option or the value, so that the user can tell which
        // argument was refused.
        Assert.True(errors.Contains(option) || errors.Contains(value), errors);
    }
}
