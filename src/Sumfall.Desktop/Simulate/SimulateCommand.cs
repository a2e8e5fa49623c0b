/*
 * Builds the "simulate" command, its checks and its action, and hangs "balance" under it as a
 * subcommand. Validators on single options check ranges, and one on the whole command checks which
 * options go together, so the action can rely on both. The action then takes the first mode that
 * applies: the day's board, the shape mode, a map slot or a level put away, and otherwise a
 * practice board. Each mode hands over to its own simulation class and prints the result as JSON.
 * The exit code is 1 when the result lists violations, except in the shape mode, which returns 0.
 */
using System.CommandLine;
using Sumfall.Desktop.Launch;
using Sumfall.Headless;

namespace Sumfall.Desktop.Simulate;

/// <summary>
/// "simulate": plays the game headless, with no window, and prints one JSON object on its last
/// line. With --slot it plays that slot of the level map from the main menu; otherwise it plays a
/// practice board of --board and --range with random swipes and checks the board's invariants.
/// </summary>
public static class SimulateCommand
{
    /// <summary>
    /// The options in run are declared elsewhere and are not added here; this method needs them for
    /// the --data-dir checks and, through run.Read, for the seed, board, range and data folder.
    /// </summary>
    public static Command Build(GameCommandLine.RunOptions run)
    {
        var seconds = new Option<float>("--seconds")
        {
            Description = "Game time to play a practice board for, in seconds (default 60).",
            HelpName = "S",
            DefaultValueFactory = _ => 60f,
        };
        seconds.Validators.Add(r =>
        {
            // Written as "not inside the range" so that NaN is refused as well: it fails both
            // comparisons, and a test for "below or above" would let it through.
            if (r.GetValueOrDefault<float>() is not (> 0f and <= 86_400f)) r.AddError("--seconds must be above 0 and at most 86400.");
        });
        var slot = new Option<int?>("--slot")
        {
            Description = "Play this slot of the level map from the main menu, with slots 0 to N unlocked: on fresh in-memory data, or on the save data and scores in --data-dir.",
            HelpName = "N",
        };
        slot.Validators.Add(r =>
        {
            // An option that was not given is null and passes; slot 0 is a real slot, so presence
            // is told by null and never by zero.
            if (r.GetValueOrDefault<int?>() is int n && (n < 0 || n >= LevelSlots.Table.Length))
                r.AddError($"--slot must be 0 to {LevelSlots.Table.Length - 1}.");
        });
        var player = new Option<string>("--player")
        {
            Description = "How the simulated player plays: greedy (solves what it sees), planner (the first swap of the hint's shortest way to a line, else as greedy) or random, by dragging; keys or clicks play the greedy choices with the keyboard alone or with clicks alone.",
            HelpName = "greedy|planner|random|keys|clicks",
            DefaultValueFactory = _ => "random",
        };
        player.AcceptOnlyFromAmong("greedy", "random", "keys", "clicks", "planner");

        var stageLevel = new Option<int?>("--stage")
        {
            Description = "Play the shape mode at this level (1 to 6) for --seconds, tapping the nearest green shape once a second.",
            HelpName = "L",
        };
        stageLevel.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is int l && (l < 1 || l > 6)) r.AddError("--stage must be 1 to 6.");
        });

        var quitAfter = new Option<int?>("--quit-after-moves")
        {
            Description = "With --slot and --data-dir: stop once this many moves are made and the board rests, leaving the level unfinished as closing the window does (it is put away, no life is taken).",
            HelpName = "K",
        };
        quitAfter.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is int k && k < 1) r.AddError("--quit-after-moves must be at least 1.");
        });
        var goOn = new Option<bool>("--continue")
        {
            Description = "With --data-dir: go on with the level put away there (Play on the main menu), report its startScore and startMovesLeft as taken up again, and play it to its end.",
        };

        var daily = new Option<DateOnly?>("--daily")
        {
            Description = "Play the day's board of this date (YYYY-MM-DD) from the main menu, with the clock at noon of it, on fresh in-memory data or the save data in --data-dir, and report its boardHash (the same for every player on the date).",
            HelpName = "YYYY-MM-DD",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Without a token the text is empty, so the error message can still quote it.
                if (Sumfall.Daily.DailyRecord.TryRead(text, out var date)) return date;
                r.AddError($"--daily must be a date as YYYY-MM-DD (got '{text}').");
                return null;
            },
        };

        var command = new Command("simulate", "Play the game headless and report what happened as one JSON line.");
        command.Add(seconds);
        command.Add(slot);
        command.Add(player);
        command.Add(stageLevel);
        command.Add(quitAfter);
        command.Add(goOn);
        command.Add(daily);
        // Workers are started with the words "simulate balance", so the names and nesting of the
        // two commands must stay in step with the argument list in BalanceCommand.
        command.Add(BalanceCommand.Build());
        // These rules span several options. Each is tested on its own, so one command line can
        // draw several errors: --quit-after-moves alone is told both that it needs a board and
        // that it needs --data-dir.
        command.Validators.Add(r =>
        {
            bool dataDir = r.GetValue(run.DataDir) != null;
            bool hasSlot = r.GetValue(slot) != null, goesOn = r.GetValue(goOn);
            if (goesOn && hasSlot) r.AddError("Give --slot or --continue, not both.");
            if (goesOn && !dataDir) r.AddError("--continue needs --data-dir: a level is put away only in a data folder.");
            // GetResult asks whether --daily was given at all, so a date that could not be read
            // still counts as given and does not bring up this message as well.
            if (r.GetValue(quitAfter) != null && !hasSlot && !goesOn && r.GetResult(daily) == null)
                r.AddError("--quit-after-moves plays a board: give --slot, --continue or --daily.");
            if (r.GetValue(quitAfter) != null && !dataDir) r.AddError("--quit-after-moves needs --data-dir, where the level is put away.");
            if (r.GetResult(daily) != null && (hasSlot || goesOn || r.GetResult(stageLevel) != null))
                r.AddError("--daily plays the day's board: give it without --slot, --continue or --stage.");
            // The pattern covers both words, so keys and clicks are refused only together with
            // --daily.
            if (r.GetResult(daily) != null && r.GetValue(player) is "keys" or "clicks")
                r.AddError("--daily is played by dragging: --player greedy or random.");
        });
        command.SetAction(result =>
        {
            var options = run.Read(result);
            // Without a seed the run uses 1, so repeating the same command starts from the same
            // seed.
            int seed = options.Seed ?? 1;
            var output = result.InvocationConfiguration.Output;
            if (result.GetValue(daily) is DateOnly date)
            {
                // Declared outside the branches because the session lives only inside its block:
                // it is disposed before the result is printed.
                DailyResult played;
                if (options.DataDir != null)
                {
                    // On the save data in that folder: the board is counted there, or put away with --quit-after-moves.
                    using var session = GameSession.Open(options, result.InvocationConfiguration.Error);
                    played = new DailySimulation(date, result.GetValue(player)!, seed, session.Prefs, session.Log, result.GetValue(quitAfter)).Run();
                }
                else
                {
                    // --quit-after-moves cannot be set here, since the validator ties it to
                    // --data-dir.
                    played = new DailySimulation(date, result.GetValue(player)!, seed).Run();
                }
                output.WriteLine(played.ToJson());
                return played.Violations.Count == 0 ? 0 : 1;
            }
            if (result.GetValue(stageLevel) is int level)
            {
                // The shape mode uses only the level, the seed and --seconds. It is tested before
                // the slot, so --stage wins when both are given.
                output.WriteLine(new StageSimulation(level, seed).Run(result.GetValue(seconds)).ToJson());
                return 0;
            }
            bool goesOn = result.GetValue(goOn);
            // --continue alone enters this branch without a slot number, which leaves n unassigned
            // on that path.
            if (result.GetValue(slot) is int n || goesOn)
            {
                // Gives n a value on both paths: --slot 12 keeps 12, and --continue alone gets 0,
                // with goesOn passed along to tell the two apart.
                n = result.GetValue(slot) ?? 0;
                SlotResult outcome;
                if (options.DataDir != null)
                {
                    // A real store in that folder: the run leaves its progress and its reported score behind.
                    using var session = GameSession.Open(options, result.InvocationConfiguration.Error);
                    outcome = new SlotSimulation(n, result.GetValue(player)!, seed, session.Prefs, session.Scores, session.Log,
                        result.GetValue(quitAfter), goesOn).Run();
                }
                else
                {
                    // Only --slot gets here, because --continue without --data-dir has been
                    // refused.
                    outcome = new SlotSimulation(n, result.GetValue(player)!, seed).Run();
                }
                output.WriteLine(outcome.ToJson());
                // The code reports broken rules, not the outcome of the game; whether the level
                // was won has to be read from the JSON.
                return outcome.Violations.Count == 0 ? 0 : 1;
            }
            // The practice board is what remains when no other mode was asked for. It takes its
            // size from the shared options or the default, and neither --player nor the data
            // folder is handed to it.
            var (w, h) = options.Board ?? LaunchOptions.DefaultBoard;
            var sim = new Simulation(new SimulationOptions(w, h, options.Range.low, options.Range.high, result.GetValue(seconds), seed));
            var report = sim.Run();
            output.WriteLine(report.ToJson());
            return report.Violations.Count == 0 ? 0 : 1;
        });
        return command;
    }
}
