using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sumfall.Benchmarks;

/// <summary>
/// Runs the game's smoke run on a practice board and the bare raylib program in turn, in
/// separate processes on the same display, alternating which goes first, and compares their
/// median frame times (swap to swap, after the warm-up) and their times to the first frame.
/// The last line printed holds both medians and the ratios.
/// </summary>
public static class SideBySide
{
    public sealed record Figures(double FrameMs, double WorkMs, double FirstFrameMs);

    // The programs of a round. The light bare program runs twice: in the window the game used to
    // open (4x multisampling asked for), the yardstick the game's frame was first measured
    // against, and in a plain window, the harder one. The bare board draws the tiles as the game
    // shows them, in a plain window, with nothing cached.
    private enum Side { Game, BareMsaa, Bare, BareBoard }

    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 5);
        int frames = Option(args, "--frames", 600);
        string board = OptionText(args, "--board") ?? "6x8";
        string here = AppContext.BaseDirectory;
        // Another build of the game can be measured against the same yardstick (before and after a change).
        string game = OptionText(args, "--game") ?? Path.Combine(here, "Sumfall.Desktop.dll");
        string bench = Path.Combine(here, "Sumfall.Benchmarks.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game is not built beside the benchmarks ({game}).");
            return 1;
        }
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        string n = frames.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"{rounds} rounds of {frames} frames, board {board}, 600 x 1000 window, LP_NUM_THREADS={threads}");

        var runs = new Dictionary<Side, List<Figures>> { [Side.Game] = new(), [Side.BareMsaa] = new(), [Side.Bare] = new(), [Side.BareBoard] = new() };
        string data = Path.Combine(Path.GetTempPath(), "sumfall-side-by-side-" + Environment.ProcessId);
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Rotate the order so that no side always runs on a machine another has just warmed.
                for (int turn = 0; turn < 4; turn++)
                {
                    var side = (Side)((round + turn) % 4);
                    Figures? f = side switch
                    {
                        Side.Game => Measure(game, "--smoke", n, "--uncapped", "--window", "600x1000", "--board", board, "--seed", "1",
                            "--data-dir", Path.Combine(data, round.ToString(CultureInfo.InvariantCulture))),
                        Side.BareMsaa => Measure(bench, "bare", "--msaa", "--frames", n),
                        Side.BareBoard => Measure(bench, "bare-board", "--frames", n),
                        _ => Measure(bench, "bare", "--frames", n),
                    };
                    if (f == null) return 1;
                    runs[side].Add(f);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round + 1} {Name(side)}: frame {f.FrameMs:0.###} ms, work {f.WorkMs:0.###} ms, first frame {f.FirstFrameMs:0} ms"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        double Frame(Side s) => Median(runs[s].Select(r => r.FrameMs));
        double gameFrame = Frame(Side.Game), msaaFrame = Frame(Side.BareMsaa), bareFrame = Frame(Side.Bare), boardFrame = Frame(Side.BareBoard);
        double gameFirst = Median(runs[Side.Game].Select(r => r.FirstFrameMs));
        double bareFirst = Median(runs[Side.Bare].Select(r => r.FirstFrameMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame median: game {gameFrame:0.###} ms, bare {msaaFrame:0.###} ms, ratio {gameFrame / msaaFrame:0.00} " +
            $"(bare without multisampling {bareFrame:0.###} ms, ratio {gameFrame / bareFrame:0.00}; " +
            $"bare tiles as drawn {boardFrame:0.###} ms, ratio {gameFrame / boardFrame:0.00}); " +
            $"first frame median: game {gameFirst:0} ms, bare window {bareFirst:0} ms, ratio {gameFirst / bareFirst:0.00}"));
        return 0;
    }

    private static string Name(Side side) => side switch
    {
        Side.Game => "game",
        Side.BareMsaa => "bare (4x MSAA window)",
        Side.BareBoard => "bare tiles as drawn (plain window)",
        _ => "bare (plain window)",
    };

    internal static Figures? Measure(string dll, params string[] args)
    {
        if (Lineup.RunForJson(dll, args) is not { } r) return null;
        return new Figures(r.GetProperty("frameMsP50").GetDouble(), r.GetProperty("workMsP50").GetDouble(),
            r.GetProperty("msToFirstFrame").GetDouble());
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }

    public static int Option(string[] args, string name, int fallback)
    {
        string? text = OptionText(args, name);
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    public static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
