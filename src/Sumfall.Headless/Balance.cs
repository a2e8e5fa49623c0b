using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sumfall.Headless;

/// <summary>One run of the balance table: a slot of the map played by a simulated player with one seed.</summary>
public sealed record BalanceRow(
    int Slot, int Seed, int Level, int Width, int Height, string Signs,
    bool Won, int Stars, int Score, int MovesLeft, int Swipes,
    int Rests, int RestsWithoutMove, int RestsWithoutPlan, int Shuffles)
{
    public const string CsvHeader =
        "slot,seed,level,board,signs,won,stars,score,movesLeft,swipes,rests,restsWithoutMove,restsWithoutPlan,shuffles";

    public string ToCsv() => string.Join(",",
        Slot, Seed, Level, $"{Width}x{Height}", Signs, Won ? 1 : 0, Stars, Score, MovesLeft, Swipes,
        Rests, RestsWithoutMove, RestsWithoutPlan, Shuffles);

    /// <summary>A row as <see cref="ToCsv"/> wrote it, or null for any other line.</summary>
    public static BalanceRow? FromCsv(string line)
    {
        var f = line.Split(',');
        if (f.Length != 14) return null;
        var size = f[3].Split('x');
        if (size.Length != 2) return null;
        var n = new int[14];
        foreach (int i in new[] { 0, 1, 2, 5, 6, 7, 8, 9, 10, 11, 12, 13 })
        {
            if (!int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        }
        if (!int.TryParse(size[0], out int w) || !int.TryParse(size[1], out int h)) return null;
        return new BalanceRow(n[0], n[1], n[2], w, h, f[4], n[5] == 1, n[6], n[7], n[8], n[9], n[10], n[11], n[12], n[13]);
    }
}

/// <summary>The balance table's totals, the last line the command prints.</summary>
public sealed class BalanceReport
{
    public string Player { get; set; } = "";
    public int Slots { get; set; }
    public int Seeds { get; set; }
    public int Runs { get; set; }
    /// <summary>Runs asked for that no worker reported (a worker that failed).</summary>
    public int Missing { get; set; }
    public int Won { get; set; }
    public double WinRate { get; set; }
    public int Rests { get; set; }
    public int RestsWithoutMove { get; set; }
    public int RestsWithoutPlan { get; set; }
    public int Shuffles { get; set; }
    public int Workers { get; set; }
    public double Seconds { get; set; }

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, ReportJson.Default.BalanceReport);
}

/// <summary>
/// The whole map played by one simulated player: every slot with each of the seeds 1 to N, on fresh
/// data each time, as <see cref="SlotSimulation"/> plays a slot. The runs can be shared out over
/// several processes (the game keeps one scene per process), each printing its rows as CSV lines;
/// <see cref="Summary"/> sums them up per block of ten slots.
/// </summary>
public static class Balance
{
    public const int BlockSize = 10;

    /// <summary>Every (slot, seed) of the table, slot by slot.</summary>
    public static List<(int slot, int seed)> Runs(int firstSlot, int lastSlot, int seeds)
    {
        var runs = new List<(int, int)>();
        for (int slot = firstSlot; slot <= lastSlot; slot++)
            for (int seed = 1; seed <= seeds; seed++)
                runs.Add((slot, seed));
        return runs;
    }

    /// <summary>The runs that part <paramref name="part"/> of <paramref name="parts"/> plays: every parts-th one, so each gets small and large boards.</summary>
    public static IEnumerable<(int slot, int seed)> Share(List<(int slot, int seed)> runs, int part, int parts)
    {
        for (int i = part; i < runs.Count; i += parts) yield return runs[i];
    }

    /// <summary>Plays one run.</summary>
    public static BalanceRow Play(int slot, int seed, string player)
    {
        var result = new SlotSimulation(slot, player, seed).Run(leave: false);
        var s = LevelSlots.Table[slot];
        LevelHandler.SizeOf(s.Level, out int w, out int h);
        return new BalanceRow(slot, seed, s.Level, w, h, Signs(s.Low, s.High), result.Won, result.Stars, result.Score,
            result.MovesLeft, result.Swipes, result.Rests, result.RestsWithoutMove, result.RestsWithoutPlan, result.Shuffles);
    }

    /// <summary>The signs of an operator range in plain letters: + - x /.</summary>
    public static string Signs(int low, int high)
    {
        var sb = new StringBuilder();
        for (int i = low; i < high; i++)
        {
            char c = (i % 8) switch { 0 or 4 => '+', 1 or 7 => '-', 2 or 5 => 'x', _ => '/' };
            if (sb.ToString().IndexOf(c) < 0) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Plays the runs in <paramref name="workers"/> child processes at once, each started by
    /// <paramref name="startWorker"/> (part, parts) and printing its rows as CSV lines; returns every
    /// row. A worker that fails is reported through <paramref name="errors"/> and its runs are missing.
    /// </summary>
    public static List<BalanceRow> RunInWorkers(int workers, Func<int, int, ProcessStartInfo> startWorker, int expected, TextWriter errors)
    {
        var rows = new List<BalanceRow>();
        var children = new List<Process>();
        int done = 0, lastShown = 0;
        var started = Stopwatch.StartNew();
        for (int part = 0; part < workers; part++)
        {
            var start = startWorker(part, workers);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            var child = new Process { StartInfo = start };
            int id = part;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null || BalanceRow.FromCsv(e.Data) is not { } row) return;
                lock (rows)
                {
                    rows.Add(row);
                    done++;
                    // Now and then a line of how far the table has come.
                    if (done - lastShown >= Math.Max(1, expected / 10))
                    {
                        lastShown = done;
                        errors.WriteLine($"balance: {done} of {expected} runs, {started.Elapsed.TotalSeconds:F0} s");
                    }
                }
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 }) lock (rows) errors.WriteLine($"worker {id}: {e.Data}");
            };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            children.Add(child);
        }
        foreach (var child in children)
        {
            child.WaitForExit();
            if (child.ExitCode != 0) lock (rows) errors.WriteLine($"A worker stopped with exit code {child.ExitCode}.");
            child.Dispose();
        }
        return rows;
    }

    /// <summary>How to start this same program again with other arguments (as a built program or through the dotnet host).</summary>
    public static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is not known.");
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // Started as "dotnet Program.dll ...": the first argument names the program.
            string entry = Environment.GetCommandLineArgs()[0];
            if (!File.Exists(entry)) throw new InvalidOperationException("The program's assembly is not known.");
            start.ArgumentList.Add(entry);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Writes the table: the header, then the rows by slot and seed.</summary>
    public static void WriteCsv(string path, IEnumerable<BalanceRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append(BalanceRow.CsvHeader).Append('\n');
        foreach (var row in rows.OrderBy(r => r.Slot).ThenBy(r => r.Seed)) sb.Append(row.ToCsv()).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The figures of a set of runs.</summary>
    public readonly record struct Figures(int Runs, int Won, double Stars, double MovesLeft, int Rests, int RestsWithoutMove, int RestsWithoutPlan, int Shuffles)
    {
        public double WinShare => Runs == 0 ? 0 : (double)Won / Runs;
        public double WithoutMoveShare => Rests == 0 ? 0 : (double)RestsWithoutMove / Rests;
        public double WithoutPlanShare => Rests == 0 ? 0 : (double)RestsWithoutPlan / Rests;

        public static Figures Of(IReadOnlyCollection<BalanceRow> rows)
        {
            var won = rows.Where(r => r.Won).ToList();
            return new Figures(rows.Count, won.Count,
                won.Count == 0 ? 0 : won.Average(r => r.Stars), won.Count == 0 ? 0 : won.Average(r => r.MovesLeft),
                rows.Sum(r => r.Rests), rows.Sum(r => r.RestsWithoutMove), rows.Sum(r => r.RestsWithoutPlan), rows.Sum(r => r.Shuffles));
        }
    }

    /// <summary>The figures per block of ten slots (by the level numbers players see: slot + 1), then over all.</summary>
    public static List<(string levels, Figures figures)> Blocks(IReadOnlyCollection<BalanceRow> rows)
    {
        var blocks = new List<(string, Figures)>();
        foreach (var group in rows.GroupBy(r => r.Slot / BlockSize).OrderBy(g => g.Key))
        {
            int first = group.Min(r => r.Slot) + 1, last = group.Max(r => r.Slot) + 1;
            blocks.Add(($"{first}\u2013{last}", Figures.Of(group.ToList())));
        }
        blocks.Add(("all", Figures.Of(rows)));
        return blocks;
    }

    private static string Percent(double share, int decimals) =>
        (share * 100).ToString(decimals == 0 ? "F0" : "F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>The summary printed after a run: one line per block of ten slots and one for all of them.</summary>
    public static string Summary(IReadOnlyCollection<BalanceRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("levels   runs   won   stars  moves left   rests  no single-swap move  no plan within 3  shuffles");
        foreach (var (levels, f) in Blocks(rows))
        {
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-7} {1,5} {2,5} {3,7:F2} {4,11:F1} {5,7} {6,20} {7,17} {8,9}",
                levels, f.Runs, Percent(f.WinShare, 0), f.Stars, f.MovesLeft, f.Rests, Percent(f.WithoutMoveShare, 0),
                Percent(f.WithoutPlanShare, 1), f.Shuffles));
        }
        return sb.ToString();
    }
}
