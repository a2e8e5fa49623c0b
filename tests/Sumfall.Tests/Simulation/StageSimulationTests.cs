using System.Text.Json;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Simulate;

namespace Sumfall.Tests;

public class StageSimulationTests
{
    private static JsonElement Simulate(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameCommandLine.Run(args, output, errors, _ => throw new InvalidOperationException("no window for simulate"));
        Assert.True(code == 0, errors.ToString());
        var last = output.ToString().TrimEnd().Split('\n')[^1];
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    // Spawns: the first after 2 s, then one every 500 / speed seconds, within the time played.
    [Theory]
    [InlineData(1, 30, 6)]
    [InlineData(4, 30, 23)]
    [InlineData(6, 30, 34)]
    public void The_stage_simulation_reports_what_the_tapper_did_at_each_level(int level, int seconds, int spawns)
    {
        var json = Simulate("simulate", "--stage", level.ToString(), "--seconds", seconds.ToString(), "--seed", "5");
        Assert.Equal(spawns, json.GetProperty("spawns").GetInt32());
        int green = json.GetProperty("greenTaps").GetInt32();
        int red = json.GetProperty("redTaps").GetInt32();
        Assert.InRange(green + red, 1, seconds);
        Assert.Equal(10 * green, json.GetProperty("score").GetInt32());
        Assert.Equal(json.GetProperty("score").GetInt32(), json.GetProperty("highScore").GetInt32());
        Assert.Equal(red > 0, json.GetProperty("gameOver").GetBoolean());
        Assert.True(json.GetProperty("framesPerSecond").GetDouble() > 0);
        Assert.True(json.GetProperty("bytesPerFrame").GetDouble() >= 0);
    }

    [Fact]
    public void A_seed_repeats_a_stage_run_and_a_bad_level_is_refused()
    {
        var a = new StageSimulation(3, 11).Run(20f);
        var b = new StageSimulation(3, 11).Run(20f);
        Assert.Equal((a.spawns, a.greenTaps, a.redTaps, a.score), (b.spawns, b.greenTaps, b.redTaps, b.score));
        var errors = new StringWriter();
        Assert.NotEqual(0, GameCommandLine.Run(new[] { "simulate", "--stage", "7" }, new StringWriter(), errors, _ => 0));
        Assert.Contains("--stage must be 1 to 6", errors.ToString());
    }
}
