/*
 * Checks how GameCommandLine reads its arguments and what it answers, mostly without opening a
 * game. The nested Run helper passes the arguments in with two string writers and a start callback
 * that keeps the options instead of playing. A test then looks at the exit code, the text written
 * and whether the callback was reached at all. Accepted values are followed into LaunchOptions and
 * partly on into the scene options, while refused ones must leave the callback uncalled and name
 * the option concerned. The last test runs the built program through DesktopProcess.
 */
using Sumfall.Desktop.Launch;

namespace Sumfall.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Holds the outcome of one command line. Started stays null if the start callback was not
    /// reached, which is how the tests tell a refusal or a plain answer from a launch.
    /// </summary>
    private sealed class Run
    {
        public readonly StringWriter Out = new();
        public readonly StringWriter Err = new();
        public LaunchOptions? Started;
        public int Code;

        public Run(params string[] args)
        {
            // The callback returns 0 as a game that ended well would, so a non-zero Code comes
            // from the command line handling itself.
            Code = GameCommandLine.Run(args, Out, Err, options =>
            {
                Started = options;
                return 0;
            });
        }
    }

    // The version is written once, in the game's project file; the packages, the main menu and the
    // log take it from the build.
    [Fact]
    public void Version_prints_the_version_of_the_project_file()
    {
        // The tests run from a build output folder, so the search climbs from there to the folder
        // with the solution file. It ends with null if the root is reached without finding one.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sumfall.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string project = File.ReadAllText(Path.Combine(dir.FullName, "src", "Sumfall.Desktop", "Sumfall.Desktop.csproj"));
        // Without a Version element the group is empty, and the pattern check below then fails.
        string version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var run = new Run("--version");
        Assert.Equal(0, run.Code);
        Assert.Equal(version, run.Out.ToString().Trim());
        Assert.Null(run.Started);
    }

    [Fact]
    public void Help_lists_every_option_without_starting_the_game()
    {
        var run = new Run("--help");
        Assert.Equal(0, run.Code);
        Assert.Null(run.Started);
        string help = run.Out.ToString();
        foreach (var option in new[] { "--seed", "--data-dir", "--verbose", "--font", "--smoke", "--screenshot", "--uncapped", "--board", "--range", "--version", "--screen" })
            Assert.Contains(option, help);
    }

    [Fact]
    public void No_arguments_start_the_game_at_its_menus()
    {
        var run = new Run();
        Assert.Equal(0, run.Code);
        var o = Assert.IsType<LaunchOptions>(run.Started);
        Assert.Null(o.Board);
        // The range has its default of 0 to 4 even when no board is asked for, so the range alone
        // cannot show whether a practice board is wanted. DirectBoard being null is what leads to
        // the menus.
        Assert.Equal((0, 4), o.Range);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.SmokeFrames);
        Assert.False(o.Verbose);
        Assert.False(o.Uncapped);
        Assert.Null(o.ToSceneOptions().DirectBoard);
        // A range alone asks for a practice board of the usual size.
        var ranged = new Run("--range", "0,1").Started!;
        // Giving a range without a size fills in 5 by 7.
        Assert.Equal((5, 7), ranged.ToSceneOptions().DirectBoard);
    }

    [Fact]
    public void Every_option_reaches_the_game()
    {
        // All of these are given at once, so an option that swallowed its neighbour's value would
        // show up in the checks below. The values differ from the defaults.
        var run = new Run("--seed", "42", "--data-dir", "/tmp/somewhere", "--verbose", "--font", "/fonts/a.ttf",
            "--smoke", "120", "--screenshot", "shot.png", "--uncapped", "--board", "3x4", "--range", "1,5");
        Assert.Equal(0, run.Code);
        var o = Assert.IsType<LaunchOptions>(run.Started);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/somewhere", o.DataDir);
        Assert.True(o.Verbose);
        Assert.Equal("/fonts/a.ttf", o.FontPath);
        Assert.Equal(120, o.SmokeFrames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.True(o.Uncapped);
        Assert.Equal((3, 4), o.ToSceneOptions().DirectBoard);
        Assert.Equal((1, 5), o.ToSceneOptions().Range);
    }

    [Theory]
    [InlineData("rest", Sumfall.Headless.BoardPlay.Rest)]
    [InlineData("random", Sumfall.Headless.BoardPlay.Random)]
    [InlineData("greedy", Sumfall.Headless.BoardPlay.Greedy)]
    public void A_smoke_run_of_a_board_can_be_played(string play, Sumfall.Headless.BoardPlay expected)
    {
        // Play is accepted here because the smoke run and the board it needs are both given.
        var run = new Run("--smoke", "600", "--board", "6x8", "--play", play);
        Assert.Equal(0, run.Code);
        Assert.Equal(expected, run.Started!.Play);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others, so the refusal can only come from that
    /// one. The message must name --play, even where another option is the one missing.
    /// </summary>
    [Theory]
    [InlineData("--play", "fast", "--smoke", "60", "--board", "6x8")] // no such way of play
    [InlineData("--play", "greedy", "--board", "6x8")]                // not a smoke run
    [InlineData("--play", "greedy", "--smoke", "60")]                 // no board to play
    public void Play_needs_a_way_of_play_a_smoke_run_and_a_board(params string[] args)
    {
        var run = new Run(args);
        Assert.Equal(1, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--play", run.Err.ToString());
    }

    /// <summary>
    /// Both sides may run from 1 to 12, and the separator may be a small or a capital x.
    /// </summary>
    [Theory]
    [InlineData("1x1", 1, 1)]
    [InlineData("12x12", 12, 12)]
    [InlineData("3X9", 3, 9)]
    public void Board_sizes_at_the_limits_are_accepted(string text, int w, int h)
    {
        var run = new Run("--board", text);
        Assert.Equal(0, run.Code);
        Assert.Equal((w, h), run.Started!.Board);
    }

    /// <summary>
    /// The numbers 0 and 13 lie just outside the limits, tried on each side in turn. "-1x4" begins
    /// with a dash but must still be read as the value of --board, since the message has to repeat
    /// it.
    /// </summary>
    [Theory]
    [InlineData("0x5")]
    [InlineData("5x0")]
    [InlineData("13x5")]
    [InlineData("5x13")]
    [InlineData("-1x4")]
    [InlineData("5")]
    [InlineData("5x7x2")]
    [InlineData("axb")]
    [InlineData("5,7")]
    public void Bad_board_sizes_are_refused_with_a_message(string text)
    {
        var run = new Run("--board", text);
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--board", run.Err.ToString());
        Assert.Contains(text, run.Err.ToString());
    }

    /// <summary>
    /// 480 by 600 is the smallest window taken; the refusals below try 479 and 599, one less on
    /// each side.
    /// </summary>
    [Theory]
    [InlineData("1280x800", 1280, 800)]
    [InlineData("480X600", 480, 600)]
    [InlineData("1920x1080", 1920, 1080)]
    public void Window_sizes_are_accepted(string text, int w, int h)
    {
        var run = new Run("--window", text);
        Assert.Equal(0, run.Code);
        Assert.Equal((w, h), run.Started!.WindowSize);
    }

    /// <summary>
    /// Each side has its own minimum, so 479x800 fails by its width alone and 800x599 by its height
    /// alone. There is an upper limit too, which 20000 exceeds.
    /// </summary>
    [Theory]
    [InlineData("479x800")]
    [InlineData("800x599")]
    [InlineData("0x0")]
    [InlineData("20000x800")]
    [InlineData("1280")]
    [InlineData("1280x800x2")]
    [InlineData("wide")]
    public void Bad_window_sizes_are_refused_with_a_message(string text)
    {
        var run = new Run("--window", text);
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--window", run.Err.ToString());
        Assert.Contains(text, run.Err.ToString());
    }

    [Fact]
    public void Without_window_the_size_is_left_to_the_monitor_or_the_last_run()
    {
        var run = new Run();
        Assert.Equal(0, run.Code);
        // Null means that no size was asked for, which is different from asking for a default one.
        Assert.Null(run.Started!.WindowSize);
    }

    /// <summary>
    /// Both ends lie within 0 to 8 and the first must be below the second, so "7,8" is the
    /// narrowest range at the top.
    /// </summary>
    [Theory]
    [InlineData("0,1", 0, 1)]
    [InlineData("0,8", 0, 8)]
    [InlineData("7,8", 7, 8)]
    public void Ranges_at_the_limits_are_accepted(string text, int lo, int hi)
    {
        var run = new Run("--range", text);
        Assert.Equal(0, run.Code);
        Assert.Equal((lo, hi), run.Started!.Range);
    }

    /// <summary>
    /// Equal ends are refused like reversed ones. The rows also cover an end just outside the
    /// limits on either side, the wrong count of numbers and text that is no number.
    /// </summary>
    [Theory]
    [InlineData("3,3")]
    [InlineData("4,2")]
    [InlineData("0,9")]
    [InlineData("-1,3")]
    [InlineData("1")]
    [InlineData("1,2,3")]
    [InlineData("a,b")]
    public void Bad_ranges_are_refused_with_a_message(string text)
    {
        var run = new Run("--range", text);
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--range", run.Err.ToString());
    }

    [Fact]
    public void A_screenshot_needs_a_smoke_run()
    {
        var run = new Run("--screenshot", "shot.png");
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        // The message has to name the option that is missing, not just the one that was given.
        Assert.Contains("--smoke", run.Err.ToString());
    }

    [Fact]
    public void A_screenshot_must_be_a_PNG()
    {
        // The smoke run is given, so the file ending is the only thing left to refuse.
        var run = new Run("--smoke", "10", "--screenshot", "shot.jpg");
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains(".png", run.Err.ToString());
    }

    /// <summary>
    /// Zero is the first value below the minimum of one frame. A number out of range and a word
    /// that is no number must both lead to a message about --smoke.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("many")]
    public void A_smoke_run_needs_at_least_one_frame(string frames)
    {
        var run = new Run("--smoke", frames);
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--smoke", run.Err.ToString());
    }

    /// <summary>
    /// Names match in any mix of capitals and reach the scene in small letters, so later code can
    /// compare them directly.
    /// </summary>
    [Theory]
    [InlineData("map", "map")]
    [InlineData("Pause", "pause")]
    [InlineData("SHAPERUN", "shaperun")]
    public void A_screen_by_name_opens_instead_of_the_main_menu(string given, string opened)
    {
        var run = new Run("--screen", given, "--smoke", "90");
        Assert.Equal(0, run.Code);
        var scene = run.Started!.ToSceneOptions();
        Assert.Equal(opened, scene.Screen);
        // A screen replaces the other ways to start, so neither a board nor a stage may be set
        // beside it.
        Assert.Null(scene.DirectBoard);
        Assert.Null(scene.StageLevel);
    }

    /// <summary>
    /// The last two rows use a valid screen name, so they are refused only for asking for two
    /// starting places at once. An empty name counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("--screen", "options")]
    [InlineData("--screen", "")]
    [InlineData("--screen", "map", "--stage", "2")]
    [InlineData("--screen", "map", "--board", "3x3")]
    public void An_unknown_screen_or_one_with_another_start_is_refused_with_the_names(params string[] args)
    {
        var run = new Run(args);
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--screen", run.Err.ToString());
    }

    [Fact]
    public void Unknown_options_are_refused()
    {
        var run = new Run("--fast");
        Assert.NotEqual(0, run.Code);
        Assert.Null(run.Started);
        Assert.Contains("--fast", run.Err.ToString());
    }

    [Fact]
    public void A_game_that_fails_gives_a_non_zero_exit_and_its_message()
    {
        var err = new StringWriter();
        // Calls the command line directly, because the Run helper's callback cannot fail. The
        // exception must not escape: it becomes exit code 1 and its message goes to the error
        // writer.
        int code = GameCommandLine.Run(Array.Empty<string>(), new StringWriter(), err,
            _ => throw new InvalidOperationException("the board caught fire"));
        Assert.Equal(1, code);
        Assert.Contains("the board caught fire", err.ToString());
    }

    [Fact]
    public void The_built_game_answers_version_and_refuses_a_bad_board()
    {
        var version = DesktopProcess.Run(new[] { "--version" });
        Assert.Equal(0, version.ExitCode);
        // The version is written out here, so raising it in the project file means changing this
        // line as well.
        Assert.Equal("0.1.0", version.Stdout.Trim());

        // 20 is above the limit of 12 for a side, so the program must refuse it and exit with its
        // message on the error stream.
        var bad = DesktopProcess.Run(new[] { "--board", "20x3" });
        Assert.NotEqual(0, bad.ExitCode);
        Assert.Contains("--board", bad.Stderr);
    }
}
