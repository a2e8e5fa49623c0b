/*
 * Turns an argument array into a run of the game and a process exit code. Run builds the command
 * tree and parses the arguments, then invokes the action the parse chose: a subcommand's, that of
 * an option such as --help, or the root's, which merges both option sets into one LaunchOptions
 * for runWindow. Option objects double as the keys for reading values back, so the instances added
 * to the tree must be the ones Read uses. Custom parsers and validators judge single values, while
 * the root's validator judges combinations, and an error from either keeps the window from
 * opening.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;
using Sumfall.Desktop.Window;
using Sumfall.SceneSetup;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// The command line of the game. The root command opens the window; headless commands hang off
/// it as subcommands (see <see cref="HeadlessCommands"/>) and share the run options below, so
/// they never need the window code.
/// </summary>
public static class GameCommandLine
{
    /// <summary>Options every command understands: what game to set up and where its data lives.</summary>
    public sealed class RunOptions
    {
        /// <summary>
        /// Nullable so that a run without a seed differs from seed 0; GameSession logs null as
        /// "random".
        /// </summary>
        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "Seed for the game's random draws, to repeat a run exactly.",
            HelpName = "N",
            Recursive = true,
        };

        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for save data and the log (default: the per-user data folder).",
            HelpName = "DIR",
            Recursive = true,
        };

        public readonly Option<bool> Verbose = new("--verbose")
        {
            Description = "Write log lines to the console too.",
            Recursive = true,
        };

        /// <summary>
        /// The tuple type has no value for "not given", so Read asks GetResult whether the option
        /// was present. With --range alone it fills in the default board; with neither option Board
        /// stays null and the session logs "the menus".
        /// </summary>
        public readonly Option<(int width, int height)> Board = new("--board")
        {
            Description = "Start a practice board of this size at once, columns x rows, each 1 to 12 (5x7 when only --range is given).",
            HelpName = "WxH",
            Recursive = true,
            CustomParser = ParseBoard,
        };

        public readonly Option<(int low, int high)> Range = new("--range")
        {
            Description = "Operator tiles of the practice board, as a range of the eight operator templates (+ - x / + x / -), 0 <= LO < HI <= 8 (default 0,4: all four).",
            HelpName = "LO,HI",
            Recursive = true,
            CustomParser = ParseRange,
        };

        /// <summary>
        /// Recursive lets these options also be given after a subcommand, so adding them once to
        /// the root is enough.
        /// </summary>
        public void AddTo(Command command)
        {
            command.Add(Seed);
            command.Add(DataDir);
            command.Add(Verbose);
            command.Add(Board);
            command.Add(Range);
        }

        /// <summary>The run options of a parsed command line, defaults filled in.</summary>
        public LaunchOptions Read(ParseResult result) => new()
        {
            Seed = result.GetValue(Seed),
            DataDir = result.GetValue(DataDir),
            Verbose = result.GetValue(Verbose),
            Board = result.GetResult(Board) is not null ? result.GetValue(Board)
                : result.GetResult(Range) is not null ? LaunchOptions.DefaultBoard : null,
            Range = result.GetResult(Range) is null ? new LaunchOptions().Range : result.GetValue(Range),
        };

        /// <summary>
        /// LaunchOptions.ParseBoard signals failure by returning null with a reason. The reason
        /// becomes a parse error, and the (0, 0) returned with it only satisfies the return type,
        /// since a failed parse does not reach the action that reads it.
        /// </summary>
        private static (int, int) ParseBoard(ArgumentResult result)
        {
            // Covers a call without a token, which would otherwise index an empty list.
            if (result.Tokens.Count == 0) return LaunchOptions.DefaultBoard;
            var board = LaunchOptions.ParseBoard(result.Tokens[0].Value, out string? error);
            if (board is null) result.AddError(error!);
            return board ?? default;
        }

        /// <summary>
        /// Follows the same pattern as ParseBoard: null means failure, and the placeholder (0, 0)
        /// travels with a parse error.
        /// </summary>
        private static (int, int) ParseRange(ArgumentResult result)
        {
            // The default comes from a fresh LaunchOptions, as in Read, so both follow a change
            // made there.
            if (result.Tokens.Count == 0) return new LaunchOptions().Range;
            var range = LaunchOptions.ParseRange(result.Tokens[0].Value, out string? error);
            if (range is null) result.AddError(error!);
            return range ?? default;
        }
    }

    /// <summary>Options of the windowed game only.</summary>
    public sealed class WindowOptions
    {
        public readonly Option<string?> Font = new("--font")
        {
            Description = "TrueType font file to draw text with (also: the SUMFALL_FONT environment variable).",
            HelpName = "PATH",
        };

        public readonly Option<int?> Smoke = new("--smoke")
        {
            Description = "Run this many frames, print timings as one JSON line and quit.",
            HelpName = "FRAMES",
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "With --smoke: save the window to this PNG file after the last frame.",
            HelpName = "FILE.png",
        };

        public readonly Option<bool> Uncapped = new("--uncapped")
        {
            Description = "Do not cap the frame rate at 60 frames per second.",
        };

        /// <summary>
        /// Null stands for "not given"; a wrong word also yields null, but together with a parse
        /// error.
        /// </summary>
        public readonly Option<Headless.BoardPlay?> Play = new("--play")
        {
            Description = "With --smoke and --board: measure the board from the first time it rests, left at rest, or played by random swipes or by greedy swaps, 1/60 s of game time a frame.",
            HelpName = "rest|random|greedy",
            CustomParser = ParsePlay,
        };

        /// <summary>
        /// The minimum size in the help text is built from the LaunchOptions constants, so it
        /// follows them when they change.
        /// </summary>
        public readonly Option<(int width, int height)?> Window = new("--window")
        {
            Description = $"Open the window at this size in pixels, WIDTHxHEIGHT (at least {LaunchOptions.MinWindowWidth}x{LaunchOptions.MinWindowHeight}); overrides the size remembered from the last run.",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };

        public readonly Option<int?> Stage = new("--stage")
        {
            Description = "Open Shape Run straight away with a stage running at this speed, 1 to 6.",
            HelpName = "L",
        };

        public readonly Option<string?> Screen = new("--screen")
        {
            Description = $"Open this screen straight away, as the player would reach it: {string.Join(", ", NamedScreens.Names)}.",
            HelpName = "NAME",
        };

        /// <summary>
        /// Matching is exact and case-sensitive: "greedy" is taken, "Greedy" is refused.
        /// </summary>
        private static Headless.BoardPlay? ParsePlay(ArgumentResult result)
        {
            // A missing word becomes an empty string, which falls through to the error below
            // instead of failing on the index.
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            Headless.BoardPlay? play = text switch
            {
                "rest" => Headless.BoardPlay.Rest,
                "random" => Headless.BoardPlay.Random,
                "greedy" => Headless.BoardPlay.Greedy,
                _ => null,
            };
            if (play is null) result.AddError($"--play must be rest, random or greedy (got '{text}').");
            return play;
        }

        /// <summary>
        /// A missing token is passed on as null, so LaunchOptions.ParseWindow decides that case
        /// too; a null size from it becomes a parse error.
        /// </summary>
        private static (int, int)? ParseWindow(ArgumentResult result)
        {
            var size = LaunchOptions.ParseWindow(result.Tokens.Count > 0 ? result.Tokens[0].Value : null, out string? error);
            if (size is null) result.AddError(error!);
            return size;
        }

        /// <summary>
        /// Attaches the checks that need one option only; rules between options are added in AddTo,
        /// where the shared run options are at hand.
        /// </summary>
        public WindowOptions()
        {
            Smoke.Validators.Add(r =>
            {
                // Without a token this check stays silent. A null value does not match the pattern
                // "< 1" either, so only a real number is judged: 0 is refused, 1 passes.
                if (r.Tokens.Count > 0 && r.GetValueOrDefault<int?>() is < 1)
                    r.AddError("--smoke needs a number of frames of at least 1.");
            });
            Stage.Validators.Add(r =>
            {
                // Both ends are allowed: 1 and 6 pass, 0 and 7 are refused, and a null value is
                // skipped.
                if (r.GetValueOrDefault<int?>() is int l && (l < 1 || l > 6)) r.AddError("--stage must be 1 to 6.");
            });
            Screen.Validators.Add(r =>
            {
                string? name = r.GetValueOrDefault<string?>();
                // This is the same lookup Read makes to turn the name into a screen, so the check
                // and the result have to keep using one function.
                if (NamedScreens.Find(name) is null)
                    r.AddError($"--screen must be one of {string.Join(", ", NamedScreens.Names)} (got '{name}').");
            });
            Screenshot.Validators.Add(r =>
            {
                string? path = r.GetValueOrDefault<string?>();
                // Looks at the name only and ignores case: "shot.PNG" passes, "shot.jpg" and a
                // blank name do not.
                if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    r.AddError($"--screenshot needs a file name ending in .png (got '{path}').");
            });
        }

        /// <summary>
        /// These options are not recursive, so they belong to the root command alone. The run
        /// options come in because the combination rules below ask about --board and --range.
        /// </summary>
        public void AddTo(RootCommand root, RunOptions run)
        {
            root.Add(Font);
            root.Add(Smoke);
            root.Add(Screenshot);
            root.Add(Uncapped);
            root.Add(Play);
            root.Add(Window);
            root.Add(Stage);
            root.Add(Screen);
            // The rules ask whether an option was given, not what its value is. Each rule reports
            // separately: --screen with --range and a --screenshot without --smoke gives two
            // errors.
            root.Validators.Add(r =>
            {
                if (r.GetResult(Screen) is not null && (r.GetResult(Stage) is not null || r.GetResult(run.Board) is not null || r.GetResult(run.Range) is not null))
                    r.AddError("--screen opens a screen of the menus: give it without --stage, --board or --range.");
                if (r.GetResult(Screenshot) is not null && r.GetResult(Smoke) is null)
                    r.AddError("--screenshot is taken at the end of a --smoke run: give --smoke FRAMES too.");
                // The board must be given explicitly. "--play rest --smoke 100 --range 0,4" is
                // refused, although Read would supply a default board for the range; --stage rules
                // out --play as well.
                if (r.GetResult(Play) is not null && (r.GetResult(Smoke) is null || r.GetResult(run.Board) is null || r.GetResult(Stage) is not null))
                    r.AddError("--play plays the practice board of a --smoke run: give --smoke FRAMES and --board WxH too.");
            });
        }

        /// <summary>
        /// Copies the run options and sets only the window's properties, so seed, data folder,
        /// verbosity, board and range pass through as RunOptions.Read left them.
        /// </summary>
        public LaunchOptions Read(ParseResult result, LaunchOptions run) => run with
        {
            FontPath = result.GetValue(Font),
            SmokeFrames = result.GetValue(Smoke),
            ScreenshotPath = result.GetValue(Screenshot),
            Uncapped = result.GetValue(Uncapped),
            Play = result.GetValue(Play),
            WindowSize = result.GetValue(Window),
            StageLevel = result.GetValue(Stage),
            Screen = NamedScreens.Find(result.GetValue(Screen)),
        };
    }

    /// <summary>The game's version as printed by --version.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>Builds the whole command line. <paramref name="runWindow"/> runs the windowed game.</summary>
    public static RootCommand Build(Func<LaunchOptions, int> runWindow)
    {
        // One instance serves the root, the window's combination rules and the simulate command;
        // values are looked up by option object, so a second instance would not find what was
        // parsed.
        var run = new RunOptions();
        var window = new WindowOptions();
        var root = new RootCommand("a math puzzle: swap neighbouring tiles so that every number, sign, number line equals its target.");
        run.AddTo(root);
        window.AddTo(root, run);
        // The RootCommand constructor has already added the help and version options; only their
        // actions are replaced here, and their names stay the library's.
        foreach (var option in root.Options)
        {
            // The stock version action reports the entry assembly, which is not the game when the
            // command line runs inside another host (the tests); the stock help names the command
            // after the file that was started and knows nothing of the keys or the files.
            if (option is VersionOption) option.Action = new PrintVersion();
            if (option is HelpOption) option.Action = new PrintHelp();
        }
        // The manual page, made from the same text as the help when the game is packaged.
        root.Add(new Option<bool>("--help-man") { Hidden = true, Action = new PrintManual(root) });
        foreach (var command in HeadlessCommands(run)) root.Add(command);
        // Runs when no subcommand or option action takes over and the parse had no errors. The
        // number runWindow returns becomes the exit code.
        root.SetAction(result => runWindow(window.Read(result, run.Read(result))));
        return root;
    }

    /// <summary>
    /// Commands that run without a window. Each reads the shared run options through
    /// <paramref name="run"/> (<c>run.Read(parseResult)</c>) and sets its own action.
    /// </summary>
    private static IEnumerable<Command> HeadlessCommands(RunOptions run)
    {
        // Build adds whatever is yielded here to the root, so a new headless command needs only
        // another yield.
        yield return Simulate.SimulateCommand.Build(run);
        yield return Window.IconCommand.Build();
    }

    /// <summary>Parses and runs a command line; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null, Func<LaunchOptions, int>? runWindow = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // The window receives the same two writers as the commands, so a caller that passes its
        // own also captures the window's messages.
        runWindow ??= options => GameWindow.Run(options, output, error);
        var root = Build(runWindow);
        // The library's own exception handler is turned off so that exceptions reach the catch
        // blocks below, which choose the message and the exit code.
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        try
        {
            var parsed = root.Parse(args);
            // By default the library prints the full help after a parse error; the one-line hint
            // below takes its place.
            if (parsed.Action is ParseErrorAction onError) onError.ShowHelp = false;
            int code = parsed.Invoke(config);
            // Written after Invoke so that it follows the error messages; the exit code stays the
            // one Invoke returned.
            if (parsed.Errors.Count > 0) error.WriteLine("Run with --help to see the options.");
            return code;
        }
        catch (DllNotFoundException ex) when (ex.Message.Contains("raylib", StringComparison.Ordinal))
        {
            // The filter admits only a missing library whose message names raylib; another missing
            // library falls to the general handler below. Both return 1.
            error.WriteLine(RaylibLibrary.Missing);
            return 1;
        }
        catch (Exception ex)
        {
            error.WriteLine($"Sumfall stopped on an error: {ex.Message}");
            return 1;
        }
    }

    private static string ReadVersion()
    {
        var asm = typeof(GameCommandLine).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        // Cuts build metadata off at the first plus sign: "1.4.2+abc" becomes "1.4.2", and a
        // version without one is kept whole.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    private sealed class PrintHelp : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var output = parseResult.InvocationConfiguration.Output;
            // The command comes from the parse, so --help after a subcommand describes that
            // subcommand.
            output.Write(HelpText.Console(parseResult.CommandResult.Command, Version, ConsoleWidth(output)));
            return 0;
        }

        /// <summary>
        /// Gives one column less than a real terminal's width, so 120 columns yield 119; otherwise
        /// the width is 100.
        /// </summary>
        private static int ConsoleWidth(TextWriter output)
        {
            try
            {
                // The order matters: the window width is asked for only once the output is known
                // to be the console and not redirected, since asking without a terminal can throw.
                if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && Console.WindowWidth > 0)
                    return Console.WindowWidth - 1;
            }
            catch (IOException)
            {
                // no terminal to ask
            }
            // Reached for a caller's own writer, redirected output, a reported width of zero, or
            // an IOException.
            return 100;
        }
    }

    /// <summary>
    /// Takes the root through its constructor, so the manual starts from the whole command tree and
    /// not from the parsed command.
    /// </summary>
    private sealed class PrintManual(RootCommand root) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.Write(HelpText.Manual(root, Version));
            return 0;
        }
    }

    /// <summary>
    /// Prints the same trimmed Version that the help, the manual and the session's first log line
    /// use.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
