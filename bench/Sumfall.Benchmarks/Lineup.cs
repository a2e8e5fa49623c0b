using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sumfall.Benchmarks;

/// <summary>What one run of a program in a window reported (its smoke report's figures).</summary>
public sealed record Figures(double FrameMs, double WorkMs, double FirstFrameMs, double BytesPerFrame = 0, double PeakRssMb = 0, int Solved = 0);

/// <summary>
/// Programs measured side by side: each round runs every one of them once, in separate processes
/// on the same display, the order rotated every round so that none always runs on a machine
/// another has just warmed. The figures of each are kept by name, for medians and their spread.
/// </summary>
public sealed class Lineup
{
    private readonly List<(string name, Func<string, Figures?> run)> _sides = new();
    private readonly Dictionary<string, List<Figures>> _runs = new();

    /// <summary>Adds a program; <paramref name="run"/> gets a fresh data folder and returns its figures, or null when it failed.</summary>
    public Lineup Add(string name, Func<string, Figures?> run)
    {
        _sides.Add((name, run));
        _runs[name] = new List<Figures>();
        return this;
    }

    /// <summary>Runs the rounds, printing a line per run; false as soon as a run fails.</summary>
    public bool Run(int rounds, Func<string, Figures, string> describe)
    {
        string data = Path.Combine(Path.GetTempPath(), "sumfall-lineup-" + Environment.ProcessId);
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int turn = 0; turn < _sides.Count; turn++)
                {
                    var (name, run) = _sides[(round + turn) % _sides.Count];
                    string folder = Path.Combine(data, $"{round}-{turn}");
                    var f = run(folder);
                    if (f == null) return false;
                    _runs[name].Add(f);
                    Console.WriteLine($"round {round + 1} {name}: {describe(name, f)}");
                }
            }
            return true;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public IReadOnlyList<Figures> this[string name] => _runs[name];

    /// <summary>The median of a figure over a program's runs, and its noise: the median distance of the runs from it.</summary>
    public (double median, double noise) Median(string name, Func<Figures, double> figure)
    {
        var values = _runs[name].Select(figure).ToArray();
        double m = Statistics.Median(values);
        return (m, Statistics.Median(values.Select(v => Math.Abs(v - m))));
    }

    /// <summary>
    /// Runs a program (a .dll through dotnet, else the executable itself) and reads the JSON object
    /// on the last line of its output; null, with its error output shown, when it failed.
    /// </summary>
    public static JsonElement? RunForJson(string program, params string[] args)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (p.ExitCode != 0 || line == null || !line.StartsWith('{'))
        {
            Console.Error.WriteLine($"{Path.GetFileName(program)} {string.Join(' ', args)} failed (exit {p.ExitCode}): {stderr.Result}");
            return null;
        }
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    /// <summary>A smoke report's figures (the game's or a bare program's).</summary>
    public static Figures? Smoke(string program, params string[] args)
    {
        if (RunForJson(program, args) is not { } r) return null;
        double Number(string name) => r.TryGetProperty(name, out var v) ? v.GetDouble() : 0;
        return new Figures(Number("frameMsP50"), Number("workMsP50"), Number("msToFirstFrame"), Number("bytesPerFrame"),
            Number("peakRssMb"), (int)Number("solved"));
    }

    /// <summary>The headless simulation's frames per second (in <see cref="Figures.FrameMs"/>'s place: higher is better).</summary>
    public static Figures? Headless(string program, int seconds)
    {
        var r = RunForJson(program, "simulate", "--board", "6x8", "--range", "0,4", "--seconds",
            seconds.ToString(CultureInfo.InvariantCulture), "--seed", "1");
        return r is { } json ? new Figures(json.GetProperty("framesPerSecond").GetDouble(), 0, 0, json.GetProperty("bytesPerFrame").GetDouble()) : null;
    }
}

public static class Statistics
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }
}

/// <summary>
/// The figures a benchmark holds the game to. A figure passes while it is within its limit, or
/// beyond it by no more than its noise (the spread of its runs); one that slips further fails the
/// benchmark, with a message saying which, by how much and against what.
/// </summary>
public sealed class Gates
{
    private readonly List<string> _failures = new();

    /// <summary>A figure that must stay at or under <paramref name="limit"/>.</summary>
    public void AtMost(string what, double value, double noise, double limit) => Check(what, value, noise, limit, value - limit, "over");

    /// <summary>A figure that must stay at or above <paramref name="limit"/>.</summary>
    public void AtLeast(string what, double value, double noise, double limit) => Check(what, value, noise, limit, limit - value, "under");

    private void Check(string what, double value, double noise, double limit, double slip, string side)
    {
        var c = CultureInfo.InvariantCulture;
        bool ok = slip <= noise;
        Console.WriteLine(string.Create(c, $"gate {what}: {value:0.###} (noise {noise:0.###}), limit {limit:0.###}: {(ok ? "ok" : "FAILED")}"));
        if (!ok) _failures.Add(string.Create(c, $"{what} is {value:0.###}, {side} its limit of {limit:0.###} by {Math.Abs(slip):0.###}, more than its noise of {noise:0.###}"));
    }

    /// <summary>Prints the failures to the error output; 0 when there were none, else 1.</summary>
    public int Report()
    {
        foreach (var f in _failures) Console.Error.WriteLine("FAILED: " + f + ".");
        return _failures.Count == 0 ? 0 : 1;
    }
}
