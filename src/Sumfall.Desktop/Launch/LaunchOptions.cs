using System.Globalization;
using Sumfall.SceneSetup;

namespace Sumfall.Desktop.Launch;

/// <summary>Everything the command line decides about one run of the game.</summary>
public sealed record LaunchOptions
{
    public const int MinBoardSide = 1;
    public const int MaxBoardSide = 12;
    public const int MinOperator = 0;
    public const int MaxOperator = 8;

    /// <summary>Seed of the game's random draws; null draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder for the save data and the log; null uses the per-user folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Log lines go to the console (standard error) as well as to the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>TrueType font to draw text with, instead of the one the system suggests.</summary>
    public string? FontPath { get; init; }

    /// <summary>When set, run this many frames, then report timings (and take a screenshot) and quit.</summary>
    public int? SmokeFrames { get; init; }

    /// <summary>PNG file the smoke run saves the window to.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>No 60 fps cap: frames run as fast as they can.</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// With a smoke run of a practice board: a simulated player plays it (or leaves it at rest), the
    /// game steps 1/60 s a frame, and the frames are measured from the first time the board is at rest.
    /// </summary>
    public Headless.BoardPlay? Play { get; init; }

    /// <summary>The size the first window opens at, in pixels; null fits it to the monitor (or the last run).</summary>
    public (int width, int height)? WindowSize { get; init; }

    /// <summary>The smallest window the layout stays readable in.</summary>
    public const int MinWindowWidth = 480, MinWindowHeight = 600;
    public const int MaxWindowSide = 16384;

    /// <summary>Reads "WxH" window pixels (for example 1280x800); null with a reason when it is not a usable size.</summary>
    public static (int width, int height)? ParseWindow(string? text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h))
        {
            error = $"--window must be WIDTHxHEIGHT in pixels, for example 1280x800 (got '{text}').";
            return null;
        }
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide)
        {
            error = $"--window needs at least {MinWindowWidth}x{MinWindowHeight} and at most {MaxWindowSide} on a side (got '{text}').";
            return null;
        }
        return (w, h);
    }

    /// <summary>The practice board's size when one was asked for on the command line.</summary>
    public static readonly (int width, int height) DefaultBoard = (5, 7);

    /// <summary>A practice board to start at once, instead of the main menu; null for the normal game.</summary>
    public (int width, int height)? Board { get; init; }
    public (int low, int high) Range { get; init; } = (0, 4);

    /// <summary>A Shape Run stage to start at once at this speed, instead of the main menu; null for the normal game.</summary>
    public int? StageLevel { get; init; }

    /// <summary>A screen to open straight away by name (see <see cref="NamedScreens"/>), instead of the main menu; null for the normal game.</summary>
    public string? Screen { get; init; }

    public SceneOptions ToSceneOptions() => new()
    {
        DirectBoard = StageLevel is null && Screen is null ? Board : null,
        Range = Range,
        StageLevel = Screen is null ? StageLevel : null,
        Screen = Screen,
        Version = GameCommandLine.Version,
    };

    /// <summary>Reads "WxH" (for example 5x7); null with a reason when it is not a board the game can lay out.</summary>
    public static (int width, int height)? ParseBoard(string? text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h))
        {
            error = $"--board must be WIDTHxHEIGHT, for example 5x7 (got '{text}').";
            return null;
        }
        if (w < MinBoardSide || w > MaxBoardSide || h < MinBoardSide || h > MaxBoardSide)
        {
            error = $"--board sides must each be {MinBoardSide} to {MaxBoardSide} (got '{text}').";
            return null;
        }
        return (w, h);
    }

    /// <summary>Reads "LO,HI" (for example 0,4); null with a reason unless 0 &lt;= LO &lt; HI &lt;= 8.</summary>
    public static (int low, int high)? ParseRange(string? text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 2 || !TryInt(parts[0], out int lo) || !TryInt(parts[1], out int hi))
        {
            error = $"--range must be LOW,HIGH, for example 0,4 (got '{text}').";
            return null;
        }
        if (lo < MinOperator || hi > MaxOperator || lo >= hi)
        {
            error = $"--range needs {MinOperator} <= LOW < HIGH <= {MaxOperator} (got '{text}').";
            return null;
        }
        return (lo, hi);
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
