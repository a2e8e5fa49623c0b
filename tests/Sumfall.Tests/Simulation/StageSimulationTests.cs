using System.Text.Json;
using Sumfall.Desktop.Launch;
using Sumfall.Headless;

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
        Assert.Equal((a.Spawns, a.GreenTaps, a.RedTaps, a.Score), (b.Spawns, b.GreenTaps, b.RedTaps, b.Score));
        var errors = new StringWriter();
        Assert.NotEqual(0, GameCommandLine.Run(new[] { "simulate", "--stage", "7" }, new StringWriter(), errors, _ => 0));
        Assert.Contains("--stage must be 1 to 6", errors.ToString());
    }
}

public class StageLaunchTests
{
    private static (int code, Sumfall.Desktop.Launch.LaunchOptions? started, string errors) Launch(params string[] args)
    {
        Sumfall.Desktop.Launch.LaunchOptions? started = null;
        var errors = new StringWriter();
        int code = GameCommandLine.Run(args, new StringWriter(), errors, o =>
        {
            started = o;
            return 0;
        });
        return (code, started, errors.ToString());
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("6", 6)]
    public void The_stage_option_opens_shape_run_instead_of_a_board(string level, int expected)
    {
        var (code, started, _) = Launch("--stage", level, "--board", "4x4");
        Assert.Equal(0, code);
        var scene = started!.ToSceneOptions();
        Assert.Equal(expected, scene.StageLevel);
        Assert.Null(scene.DirectBoard);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("fast")]
    public void A_stage_level_outside_one_to_six_is_refused(string level)
    {
        var (code, started, errors) = Launch("--stage", level);
        Assert.NotEqual(0, code);
        Assert.Null(started);
        Assert.Contains("--stage", errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_stage_started_from_the_command_line_runs_at_its_speed_with_its_button_open(int level)
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = null, StageLevel = level });
        g.Host.Frames(2);
        Assert.False(g.Host.Object("MainMenu").activeSelf);
        Assert.True(g.Host.Object("StageScreen").activeInHierarchy);
        var stage = g.Host.Object("Stage").GetBehaviour<stage>()!;
        Assert.True(stage.play);
        Assert.Equal(levelManager.SpeedOf(level), stage.vel);
        Assert.True(g.Host.Object("ShapeLevel " + level).Button!.Interactable);
        Assert.Equal($"Speed {level}", g.Host.Label("StageSpeed").Text[..7]);
    }
}
