/*
 * Builds the "simulate balance" command, whose action runs in one of two roles. Started by a user,
 * it lists the runs, plays them itself or starts copies of the same command, then writes the CSV,
 * the summary and the JSON line. Started with the hidden --part, it plays just its share of that
 * list and prints bare CSV rows. Both roles derive the list from the same player, slots and seeds,
 * which is what makes the shares fit together. The exit code is 0 when each run gave a row, 1 when
 * some are missing and 2 for a malformed --part.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sumfall.Headless;

namespace Sumfall.Desktop.Simulate;

/// <summary>
/// "simulate balance": plays every slot of the map with each of the seeds 1 to N, on fresh data
/// each time, shared out over worker processes (one per core unless --jobs says otherwise), writes
/// one CSV row per run to --out, and prints a summary per block of ten slots and, on the last line,
/// the totals as one JSON object.
/// </summary>
public static class BalanceCommand
{
    public static Command Build()
    {
        var player = new Option<string>("--player")
        {
            Description = "The simulated player: planner (the hint's shortest way to a line), greedy (a swap that solves when it sees one) or random.",
            HelpName = "planner|greedy|random",
            DefaultValueFactory = _ => "planner",
        };
        player.AcceptOnlyFromAmong("planner", "greedy", "random");
        var seeds = new Option<int>("--seeds")
        {
            Description = "Play each slot with the seeds 1 to N (default 6).",
            HelpName = "N",
            DefaultValueFactory = _ => 6,
        };
        seeds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 1000) r.AddError("--seeds must be 1 to 1000.");
        });
        var output = new Option<string?>("--out")
        {
            Description = "Write one row per run to this CSV file.",
            HelpName = "FILE.csv",
        };
        var slots = new Option<(int first, int last)>("--slots")
        {
            Description = $"Only the slots FIRST to LAST (default: all, 0 to {LevelSlots.Table.Length - 1}).",
            HelpName = "FIRST-LAST",
            DefaultValueFactory = _ => (0, LevelSlots.Table.Length - 1),
            CustomParser = r =>
            {
                // "1-10" splits into two parts and gives (1, 10). "5" gives one part and "-1-5"
                // gives three, so both are refused, as is "10-1", whose first slot lies after its
                // last.
                var parts = r.Tokens.Count == 1 ? r.Tokens[0].Value.Split('-') : Array.Empty<string>();
                if (parts.Length == 2 && int.TryParse(parts[0], out int a) && int.TryParse(parts[1], out int b)
                    && a >= 0 && a <= b && b < LevelSlots.Table.Length) return (a, b);
                r.AddError($"--slots must be FIRST-LAST within 0-{LevelSlots.Table.Length - 1}, for example 1-10.");
                // The value does not matter here: the error just added keeps the action from
                // running.
                return default;
            },
        };
        var jobs = new Option<int>("--jobs")
        {
            Description = "Worker processes to share the runs between (default: one per core; 1 plays them all in this process).",
            HelpName = "N",
            DefaultValueFactory = _ => Environment.ProcessorCount,
        };
        jobs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 256) r.AddError("--jobs must be 1 to 256.");
        });
        // A worker's share: "part/parts". Given by the command itself to the processes it starts.
        var part = new Option<string?>("--part") { Hidden = true };

        var command = new Command("balance", "Play every slot of the map with several seeds and report how each block of ten slots goes.");
        command.Add(player);
        command.Add(seeds);
        command.Add(output);
        command.Add(slots);
        command.Add(jobs);
        command.Add(part);
        command.SetAction(result =>
        {
            var stdout = result.InvocationConfiguration.Output;
            var stderr = result.InvocationConfiguration.Error;
            string who = result.GetValue(player)!;
            int n = result.GetValue(seeds);
            var (first, last) = result.GetValue(slots);
            // A worker builds this list again from its own --slots and --seeds, so an index and a
            // count are enough to name its share.
            var runs = Balance.Runs(first, last, n);

            // The worker's role: only rows go to standard output, and it returns before the
            // summary and the JSON, which belong to the starting process.
            if (result.GetValue(part) is string share)
            {
                var p = share.Split('/');
                // The index counts from 0: with four workers the shares are 0/4 to 3/4, and 4/4 is
                // refused. A count of 0 is refused too, since no index lies below it.
                if (p.Length != 2 || !int.TryParse(p[0], out int index) || !int.TryParse(p[1], out int count) || index < 0 || index >= count)
                {
                    stderr.WriteLine("--part must be INDEX/COUNT.");
                    return 2;
                }
                foreach (var (slot, seed) in Balance.Share(runs, index, count))
                {
                    stdout.WriteLine(Balance.Play(slot, seed, who).ToCsv());
                    // Flushed per row, so a finished run leaves the process at once instead of
                    // waiting in a buffer while the next one is played.
                    stdout.Flush();
                }
                return 0;
            }

            var clock = Stopwatch.StartNew();
            // No more workers than runs: with 2 runs and --jobs 8 only 2 are started, so no
            // process is launched for an empty share.
            int workers = Math.Min(result.GetValue(jobs), runs.Count);
            List<BalanceRow> rows;
            if (workers <= 1)
            {
                rows = new List<BalanceRow>();
                foreach (var (slot, seed) in runs) rows.Add(Balance.Play(slot, seed, who));
            }
            else
            {
                string range = $"{first}-{last}";
                // Whatever changes how a run is played must be passed on here, or the workers
                // would play something other than what the report names. --out and --jobs are left
                // out because the worker's branch returns before reading them.
                rows = Balance.RunInWorkers(workers, (index, count) => Balance.SelfStart(new[]
                {
                    "simulate", "balance", "--player", who, "--seeds", n.ToString(CultureInfo.InvariantCulture),
                    "--slots", range, "--part", $"{index}/{count}",
                }), runs.Count, stderr);
            }
            // Taken before the CSV is written, so the time covers the playing alone.
            double seconds = clock.Elapsed.TotalSeconds;
            if (result.GetValue(output) is string path) Balance.WriteCsv(path, rows);

            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Balance: the {who} player, slots {first}-{last} with seeds 1-{n}: {rows.Count} runs on {Math.Max(1, workers)} worker(s) in {seconds:F1} s"));
            stdout.Write(Balance.Summary(rows));
            var all = Balance.Figures.Of(rows);
            // Missing is the number of planned runs that brought back no row: 60 planned and 57
            // returned gives 3. The win rate and the other figures are worked out from the
            // returned rows only.
            stdout.WriteLine(new BalanceReport
            {
                Player = who,
                Slots = last - first + 1,
                Seeds = n,
                Runs = rows.Count,
                Missing = runs.Count - rows.Count,
                Won = all.Won,
                WinRate = Math.Round(all.WinShare, 4),
                Rests = all.Rests,
                RestsWithoutMove = all.RestsWithoutMove,
                RestsWithoutPlan = all.RestsWithoutPlan,
                Shuffles = all.Shuffles,
                Workers = Math.Max(1, workers),
                Seconds = Math.Round(seconds, 1),
            }.ToJson());
            // Lost games do not affect the exit code; a missing row does.
            return rows.Count == runs.Count ? 0 : 1;
        });
        return command;
    }
}
