/*
 * Runs the simulate command in-process through GameCommandLine.Run, with string writers in place
 * of the console streams and a delegate in place of the window launcher. The tests judge the exit
 * code, the error text and the JSON report, which is the last line of output. The Simulate helper
 * wraps a run that has to succeed and hands back its report; tests of refusals call Run
 * themselves, because the helper fails on a non-zero code. No run here names a data folder.
 */
using System.Text.Json;
using Sumfall.Desktop.Launch;
using Sumfall.Headless;

namespace Sumfall.Tests.Desktop;

/// <summary>The "simulate" command: its options, its one line of JSON and its exit code.</summary>
public class SimulateCommandTests
{
    private static JsonElement Simulate(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The launcher delegate throws when called, so a simulate run that tried to open a window
        // would not go unnoticed.
        int code = GameCommandLine.Run(args, output, errors, _ => throw new InvalidOperationException("no window for simulate"));
        Assert.True(code == 0, errors.ToString());
        // TrimEnd drops the closing newline first; otherwise the last piece of the split would be
        // an empty string instead of the report. Any lines before the report are ignored.
        var last = output.ToString().TrimEnd().Split('\n')[^1];
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    [Fact]
    public void The_simulate_command_prints_one_json_report_and_fails_on_a_bad_slot()
    {
        var output = new StringWriter();
        int code = GameCommandLine.Run(new[] { "simulate", "--board", "4x4", "--range", "0,2", "--seconds", "10", "--seed", "3" }, output, new StringWriter(),
            _ => throw new InvalidOperationException("no window for simulate"));
        Assert.Equal(0, code);
        var last = output.ToString().TrimEnd().Split('\n')[^1];
        using var json = System.Text.Json.JsonDocument.Parse(last);
        foreach (var key in new[] { "frames", "swipes", "equationsSolved", "score", "cascades", "maxCascadeDepth", "framesPerSecond", "bytesPerFrame", "violations", "rests", "restsWithoutMove" })
            Assert.True(json.RootElement.TryGetProperty(key, out _), key);
        // Ten simulated seconds at 60 steps each give 600 frames, whatever the speed of the
        // machine.
        Assert.Equal(600, json.RootElement.GetProperty("frames").GetInt32());

        var slotOut = new StringWriter();
        Assert.Equal(0, GameCommandLine.Run(new[] { "simulate", "--slot", "1", "--player", "greedy", "--seed", "2" }, slotOut, new StringWriter(), _ => 1));
        using var slot = System.Text.Json.JsonDocument.Parse(slotOut.ToString().TrimEnd().Split('\n')[^1]);
        foreach (var key in new[] { "won", "stars", "movesLeft", "coins", "lives", "record", "rests", "restsWithoutMove" })
            Assert.True(slot.RootElement.TryGetProperty(key, out _), key);
        // Every stretch of rest is judged once; those without a move are some of them.
        int rests = slot.RootElement.GetProperty("rests").GetInt32();
        // Without this, the range check below would also pass for a run that never came to rest,
        // since 0 lies within 0 to 0.
        Assert.True(rests > 0);
        Assert.InRange(slot.RootElement.GetProperty("restsWithoutMove").GetInt32(), 0, rests);

        Assert.NotEqual(0, GameCommandLine.Run(new[] { "simulate", "--slot", "97" }, new StringWriter(), new StringWriter(), _ => 1));
    }

    // Spawns: the first after 2 s, then one every 500 / speed seconds, within the time played.
    [Theory]
    [InlineData(1, 30, 6)]
    [InlineData(4, 30, 23)]
    [InlineData(6, 30, 34)]
    public void The_stage_simulation_reports_what_the_tapper_did_at_each_level(int level, int seconds, int spawns)
    {
        // Level 1's 6 spawns fit one every 5 s: at 2, 7, 12, 17, 22 and 27 s. Level 4's 23 fit one
        // every 1.25 s: 28 s are left after the first, 28 / 1.25 = 22.4, so 22 more follow it.
        var json = Simulate("simulate", "--stage", level.ToString(), "--seconds", seconds.ToString(), "--seed", "5");
        Assert.Equal(spawns, json.GetProperty("spawns").GetInt32());
        int green = json.GetProperty("greenTaps").GetInt32();
        int red = json.GetProperty("redTaps").GetInt32();
        Assert.InRange(green + red, 1, seconds);
        // Only green taps score, 10 each: 7 green and 1 red give 70, and that one red tap is
        // enough to make gameOver true below.
        Assert.Equal(10 * green, json.GetProperty("score").GetInt32());
        Assert.Equal(json.GetProperty("score").GetInt32(), json.GetProperty("highScore").GetInt32());
        Assert.Equal(red > 0, json.GetProperty("gameOver").GetBoolean());
        Assert.True(json.GetProperty("framesPerSecond").GetDouble() > 0);
        // Zero is a valid result here, for a run that allocates nothing per frame, while the frame
        // rate above has to be positive.
        Assert.True(json.GetProperty("bytesPerFrame").GetDouble() >= 0);
    }

    [Fact]
    public void Simulate_refuses_a_stage_level_outside_one_to_six()
    {
        var errors = new StringWriter();
        // The launcher returns 0 here, so a non-zero code cannot have come from it.
        Assert.NotEqual(0, GameCommandLine.Run(new[] { "simulate", "--stage", "7" }, new StringWriter(), errors, _ => 0));
        Assert.Contains("--stage must be 1 to 6", errors.ToString());
    }

    /// <summary>
    /// The expected names come from running SlotSimulation directly with the greedy player on the
    /// same slot and seed. Names are compared as lists, so a missing, extra or reordered property
    /// fails, while the values may differ between players.
    /// </summary>
    [Fact]
    public void The_simulate_command_takes_keys_and_clicks_and_prints_the_greedy_players_report()
    {
        foreach (var hands in new[] { "keys", "clicks" })
        {
            var output = new StringWriter();
            Assert.Equal(0, GameCommandLine.Run(new[] { "simulate", "--slot", "2", "--player", hands, "--seed", "4" }, output, new StringWriter(), _ => 1));
            using var json = System.Text.Json.JsonDocument.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
            var names = json.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            var greedyNames = System.Text.Json.JsonDocument.Parse(new SlotSimulation(2, "greedy", 4).Run().ToJson()).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(greedyNames, names);
        }
        Assert.NotEqual(0, GameCommandLine.Run(new[] { "simulate", "--slot", "2", "--player", "feet" }, new StringWriter(), new StringWriter(), _ => 1));
    }

    [Fact]
    public void A_date_deals_one_board_whatever_the_seed_and_the_next_date_another()
    {
        var first = Simulate("simulate", "--daily", "2026-12-26");
        // Seed and player both differ from the first run, so an equal hash shows that neither has
        // a part in dealing the board.
        var again = Simulate("simulate", "--daily", "2026-12-26", "--seed", "31", "--player", "greedy");
        var next = Simulate("simulate", "--daily", "2026-12-27");
        string hash = first.GetProperty("boardHash").GetString()!;
        Assert.Matches("^[0-9a-f]{16}$", hash);
        Assert.Equal(hash, again.GetProperty("boardHash").GetString());
        Assert.NotEqual(hash, next.GetProperty("boardHash").GetString());
        Assert.Equal((6, 8, "*D"), (first.GetProperty("width").GetInt32(), first.GetProperty("height").GetInt32(), first.GetProperty("signs").GetString()));
        Assert.True(first.GetProperty("finished").GetBoolean());
        Assert.Equal(0, first.GetProperty("movesLeft").GetInt32());
        // The score is taken from the same report, so the line has to agree with it; the 20 moves
        // and the streak of 1 are fixed.
        Assert.Equal($"Sumfall daily 2026-12-26 \u00B7 {first.GetProperty("score").GetInt32()} points in 20 moves \u00B7 streak 1",
            first.GetProperty("resultLine").GetString());
    }

    /// <summary>
    /// The first two rows fail on the date: one has the wrong format, the other the right format
    /// but a day February lacks. The last two pair a good date with an option a daily run does not
    /// take; the greedy player is accepted, as the test above shows.
    /// </summary>
    [Theory]
    [InlineData("--daily", "26/12/2026")]
    [InlineData("--daily", "2026-02-30")]
    [InlineData("--daily 2026-12-26 --slot", "3")]
    [InlineData("--daily 2026-12-26 --player", "keys")]
    public void A_daily_run_is_refused_a_date_it_cannot_read_and_options_it_cannot_take(string options, string value)
    {
        var errors = new StringWriter();
        var args = new List<string> { "simulate" };
        // The options split at spaces and the value goes last, so the third row becomes: simulate
        // --daily 2026-12-26 --slot 3.
        args.AddRange(options.Split(' '));
        args.Add(value);
        Assert.NotEqual(0, GameCommandLine.Run(args.ToArray(), new StringWriter(), errors, _ => 1));
        Assert.Contains("--", errors.ToString());
    }
}
