/*
 * Covers starting Shape Run at a chosen level, in two halves that meet at SceneOptions. The Launch
 * helper parses arguments with a launcher that only captures the options, so no window opens; the
 * last test builds the matching scene options itself and checks the running game.
 */
using Sumfall.Desktop.Launch;

namespace Sumfall.Tests.Desktop;

public class StageLaunchTests
{
    /// <summary>
    /// The captured options stay null unless the launcher is called, which is how a refusal before
    /// launch is told apart.
    /// </summary>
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
        // A board is asked for as well, to show that the stage wins and DirectBoard ends up null.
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
        // "Speed 4" is seven characters, so the slice compares just that much of the label and
        // suits one-digit levels only.
        Assert.Equal($"Speed {level}", g.Host.Label("StageSpeed").Text[..7]);
    }
}
