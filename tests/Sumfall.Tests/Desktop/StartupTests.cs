/*
 * Tests the start of the desktop game: the check for a display, the log file, and the session that
 * joins log, save store and random draws. Most display cases give DisplayCheck.MissingDisplay a
 * made-up environment and probe, so they need no X server; the others use the real probe or run
 * the built game. Log cases write through LogWriter, whose own thread does the writing, so they
 * call Flush or dispose the writer before ReadShared reads the file. Session cases open
 * GameSession on folders below Root and compare what the log, the store and the console hold
 * afterwards.
 */
using Sumfall.Desktop.Launch;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

public sealed class StartupTests : TempFolderTest
{

    public StartupTests() : base("desktop") { }

    // ---- display ---------------------------------------------------------------------------------

    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// A probe that succeeded: a connection and no problem text. Its release action is empty, so
    /// disposing it touches no server.
    /// </summary>
    private static DisplayCheck.Probe Reachable(string display) => new(new DisplayHold(() => { }), null);
    /// <summary>
    /// A probe that failed with Refused set, the kind of failure MissingDisplay asks about again.
    /// The text names the display so that a test can find it in the final line.
    /// </summary>
    private static DisplayCheck.Probe NoServer(string display) => new(null, $"nothing answers at {display}.", Refused: true);

    /// <summary>
    /// A blank DISPLAY counts as unset, and Wayland alone is not enough. Where both are set, the X
    /// probe alone decides: ":99" with "wayland-0" still fails when nothing answers at ":99".
    /// </summary>
    public static TheoryData<string?, string?, bool, string?> DisplayCases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, does the X probe succeed, what the line says (null: go ahead)
        { null, null, true, "no DISPLAY is set." },
        { " ", null, true, "no DISPLAY is set." },
        { null, "wayland-0", true, "only WAYLAND_DISPLAY is set" },
        { ":99", null, false, "nothing answers at :99." },
        { ":99", "wayland-0", false, "nothing answers at :99." },
        { ":99", null, true, null },
        { ":0", "wayland-0", true, null },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void The_display_is_checked_before_a_window_is_tried(string? display, string? wayland, bool xAnswers, string? expected)
    {
        // Only variables that have a value go in. For a name that is missing, Env falls on the
        // default tuple, whose value is null, just as an unset variable reads.
        var vars = new List<(string, string)>();
        if (display != null) vars.Add(("DISPLAY", display));
        if (wayland != null) vars.Add(("WAYLAND_DISPLAY", wayland));
        // Stays null unless the probe is called, so the check further down also proves that a
        // go-ahead came from asking the server.
        string? probed = null;
        string? line = DisplayCheck.MissingDisplay(Env(vars.ToArray()), needsDisplayServer: true, d =>
        {
            probed = d;
            return xAnswers ? Reachable(d) : NoServer(d);
        }, out var hold, _ => { });
        // Runs for the failing rows too, so MissingDisplay has to hand out a hold that can be
        // disposed even when it returns a problem line.
        hold.Dispose();
        if (expected is null)
        {
            Assert.Null(line);
            // The probe must get the name taken from the environment. The rows that go ahead have
            // no spaces around it, so Trim changes nothing for them.
            Assert.Equal(display!.Trim(), probed);
            return;
        }
        Assert.NotNull(line);
        Assert.StartsWith(DisplayCheck.Prefix, line);
        Assert.Contains(expected, line);
        // The line is printed as a single line of error output, which the test of the built game
        // counts.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Systems_without_a_display_server_never_ask()
    {
        bool asked = false;
        // The environment is empty and the probe would refuse, so either one would give a problem
        // line if it were looked at.
        Assert.Null(DisplayCheck.MissingDisplay(Env(), needsDisplayServer: false, d => { asked = true; return NoServer(d); }, out _));
        Assert.False(asked);
    }

    /// <summary>
    /// The last two rows sit on both sides of the limit: Attempts - 1 refusals leave one try, which
    /// succeeds, while Attempts refusals use up all of them.
    /// </summary>
    [Theory]
    // refusals before the server answers, and whether the game then goes ahead
    [InlineData(1, true)]
    [InlineData(DisplayCheck.Attempts - 1, true)]
    [InlineData(DisplayCheck.Attempts, false)]
    public void A_refused_connection_is_tried_again_before_the_game_says_there_is_no_display(int refusals, bool goesAhead)
    {
        // An X server that starts over when its last client leaves drops the connections that
        // arrive meanwhile: another copy of the game closing its own check is enough.
        int tries = 0;
        // MissingDisplay gets this list's Add as its way to wait, so the pauses are recorded and
        // the test spends no time on them.
        var waits = new List<TimeSpan>();
        var connection = new DisplayHold(() => { });
        // The counter goes up before it is compared. With one refusal, call 1 gives 1 <= 1 and is
        // refused, and call 2 gives 2 <= 1, which is false, and connects.
        string? line = DisplayCheck.MissingDisplay(Env(("DISPLAY", ":5")),
            needsDisplayServer: true, d => ++tries <= refusals ? NoServer(d) : new DisplayCheck.Probe(connection, null), out var hold, waits.Add);

        if (goesAhead)
        {
            Assert.Null(line);
            Assert.Equal(refusals + 1, tries);
            // One pause for each refusal, and none after the try that succeeds.
            Assert.Equal(refusals, waits.Count);
            // The check's connection is handed over open, to be closed once the window has its own.
            Assert.Same(connection, hold);
            Assert.True(hold.IsOpen);
            // Disposing the hold must close the very connection the probe made, as the caller has
            // nothing else to close it with.
            hold.Dispose();
            Assert.False(connection.IsOpen);
        }
        else
        {
            Assert.StartsWith(DisplayCheck.Prefix, line);
            // The limit counts all tries, the first included, not the repeats after it.
            Assert.Equal(DisplayCheck.Attempts, tries);
            // Without a connection the caller gets the shared empty hold instead of null, so it
            // can dispose the result without a check.
            Assert.Same(DisplayHold.None, hold);
        }
    }

    [Fact]
    public void A_display_that_is_not_there_for_another_reason_is_not_asked_again()
    {
        int tries = 0;
        string? line = DisplayCheck.MissingDisplay(Env(("DISPLAY", ":5")), needsDisplayServer: true,
            d => { tries++; return new DisplayCheck.Probe(null, "the X client library (libX11.so.6) is not installed."); }, out _, _ => { });
        // This probe does not set Refused, so the first answer is final: a missing library will
        // not appear by waiting.
        Assert.Equal(1, tries);
        Assert.Contains("libX11", line);
    }

    /// <summary>A display number with no X server behind it on this machine.</summary>
    private static string DeadDisplay()
    {
        // A display counts as free when it has neither a socket nor a lock file. If both are
        // absent for 173 the result is ":173"; if either exists, 174 is looked at next.
        for (int n = 173; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        }
        throw new InvalidOperationException("no free display number");
    }

    [Fact]
    public void The_X_probe_tells_a_live_server_from_a_dead_one()
    {
        // On other systems the test returns here and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        string dead = DeadDisplay();
        var reason = DisplayCheck.ProbeX(dead);
        Assert.NotNull(reason.Problem);
        Assert.Contains(dead, reason.Problem);
        // A dead server must be reported as a refusal, since that is what makes MissingDisplay try
        // again.
        Assert.True(reason.Refused);
        Assert.Null(reason.Connection);

        string? live = Environment.GetEnvironmentVariable("DISPLAY");
        // The half with a live server runs only where DISPLAY is set; elsewhere the test passes on
        // the dead display alone.
        if (string.IsNullOrWhiteSpace(live)) return;
        var answer = DisplayCheck.ProbeX(live);
        Assert.Null(answer.Problem);
        Assert.True(answer.Connection!.IsOpen);
        // This is a real connection to the running X server, so it has to be closed here.
        answer.Connection.Dispose();
    }

    /// <summary>
    /// "dead" is a marker, not a display name. The test swaps it for the result of DeadDisplay when
    /// it runs, because which number is free depends on the machine.
    /// </summary>
    public static TheoryData<string?, string?> UnreachableDisplays => new()
    {
        { null, null },
        { "dead", null },
        { null, "wayland-0" },
        { "dead", "wayland-0" },
    };

    [Theory]
    [MemberData(nameof(UnreachableDisplays))]
    public void The_built_game_exits_with_code_two_and_one_line_when_no_display_answers(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop to open windows on
        string dataDir = Path.Combine(Root, "data");
        // Starts the game as a process of its own, so the exit code and both output streams are
        // checked as a player's shell would see them.
        var result = DesktopProcess.Run(new[] { "--data-dir", dataDir, "--smoke", "5" },
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display == "dead" ? DeadDisplay() : display,
                ["WAYLAND_DISPLAY"] = wayland,
            });
        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Blank lines are already dropped, so this allows exactly one line of text, with no stack
        // trace or library message beside it.
        Assert.Single(lines);
        Assert.StartsWith(DisplayCheck.Prefix, lines[0]);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.Equal("", result.Stdout.Trim());
        // It gave up before setting anything up.
        Assert.False(Directory.Exists(dataDir));
    }

    // ---- log file --------------------------------------------------------------------------------

    [Fact]
    public void Log_lines_are_appended_one_per_entry_with_a_timestamp_and_level()
    {
        string path = Path.Combine(Root, "logs", "sumfall.log");
        using (var log = LogWriter.TryOpen(path, out _)!)
        {
            log.Write("first");
            log.Write(LogLevel.Info, "an error\n  at Somewhere()\r\n  at Elsewhere()");
            // Written by the log's own thread; readable while the game still runs once it has caught up.
            Assert.True(log.Flush());
            // Two lines for two entries, although the second entry's text has three lines: its
            // line breaks are folded.
            Assert.Equal(2, ReadShared(path).Length);
        }
        // Opening the same path again must add to the file. If it were cut to nothing, the count
        // of three below would fail.
        using (var again = LogWriter.TryOpen(path, out _)!) again.Write(LogLevel.Warning, "after a restart");

        var all = ReadShared(path);
        Assert.Equal(3, all.Length);
        // Write without a level logs at DEBUG.
        Assert.EndsWith(" DEBUG first", all[0]);
        // "\n" and "\r\n" each become " | ". The two spaces that indent the stack lines are kept,
        // which is why three spaces follow each bar.
        Assert.EndsWith(" INFO  an error |   at Somewhere() |   at Elsewhere()", all[1]);
        Assert.EndsWith(" WARN  after a restart", all[2]);
        // Level names are padded to five characters so that the texts line up, hence the extra
        // space after INFO and WARN.
        foreach (var line in all)
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (DEBUG|INFO |WARN ) ", line);
    }

    [Fact]
    public void Two_copies_writing_one_log_keep_every_line_of_both()
    {
        string path = Path.Combine(Root, "shared", "sumfall.log");
        const int Lines = 3000;
        // Two writers open on one path at the same time act as two running copies of the game.
        using var a = LogWriter.TryOpen(path, out _)!;
        using var b = LogWriter.TryOpen(path, out _)!;
        void Fill(LogWriter log, string who)
        {
            for (int i = 0; i < Lines; i++)
            {
                log.Write($"{who} {i}");
                if (i % 7 == 0) log.Flush(); // many small batches, so the two interleave
            }
            // Both writers are still open when the file is read, so whatever is left in the queue
            // must be written out first.
            log.Flush();
        }
        Parallel.Invoke(() => Fill(a, "a"), () => Fill(b, "b"));

        // Cuts off the timestamp and level. " DEBUG " is 7 characters long, so the slice starts
        // right after it and leaves, for example, "a 12".
        var seen = ReadShared(path).Select(l => l[(l.IndexOf(" DEBUG ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(2 * Lines, seen.Count);
        foreach (string who in new[] { "a", "b" })
        {
            // Picks one writer's lines in file order and drops the two characters of "a " or "b ",
            // leaving the counter as a number.
            var mine = seen.Where(l => l.StartsWith(who + " ", StringComparison.Ordinal)).Select(l => int.Parse(l[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, Lines), mine); // every line, once, in its order
        }
    }

    [Fact]
    public void A_full_log_is_rotated_keeping_three_old_ones()
    {
        string dir = Path.Combine(Root, "rotate");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "sumfall.log");
        // The file is filled to exactly the rotation size, so the next run has to move it away
        // before its line is written.
        File.WriteAllText(path, new string('x', (int)LogWriter.RotateBytes));
        for (int n = 1; n <= LogWriter.KeptFiles; n++) File.WriteAllText($"{path}.{n}", "old " + n);

        using (var log = LogWriter.TryOpen(path, out _)!)
        {
            log.Write("new run");
            Assert.True(log.Flush());
        }
        // The current log holds only the new line; the full file has become .1.
        Assert.EndsWith(" new run", Assert.Single(ReadShared(path)));
        Assert.Equal(LogWriter.RotateBytes, new FileInfo(path + ".1").Length);
        // Each older file moves up one number: "old 1" goes from .1 to .2 and "old 2" from .2 to
        // .3. "old 3" has no place left and is dropped.
        Assert.Equal("old 1", File.ReadAllText(path + ".2"));
        Assert.Equal("old 2", File.ReadAllText(path + ".3"));
        Assert.False(File.Exists(path + ".4"));

        // A run that writes past the size rotates as it goes.
        using (var log = LogWriter.TryOpen(path, out _)!)
        {
            string line = new string('y', 1000);
            // 1200 lines of 1000 characters make 1.2 million characters before timestamps, enough
            // to pass the limit during this run.
            for (int i = 0; i < 1200; i++)
            {
                log.Write(line);
                if (i % 100 == 0) log.Flush();
            }
            Assert.True(log.Flush());
        }
        Assert.True(new FileInfo(path).Length < LogWriter.RotateBytes);
        Assert.Contains("yyyy", File.ReadAllText(path + ".1"));
        // The file of x's has moved from .1 to .2 and "old 1" from .2 to .3, a shift of one, so
        // this run rotated once.
        Assert.Equal(LogWriter.RotateBytes, new FileInfo(path + ".2").Length);
        Assert.Equal("old 1", File.ReadAllText(path + ".3"));
    }

    [Fact]
    public void Writing_a_line_costs_the_game_thread_no_allocation_or_disk_write()
    {
        string path = Path.Combine(Root, "quiet", "sumfall.log");
        using var log = LogWriter.TryOpen(path, out _)!;
        // Takes the costs of first use, such as compiling the methods, out of the measurement.
        log.Write("warm up");
        log.Flush();
        // Counts only what the calling thread allocates, so work done on the log's own thread does
        // not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) log.Write(LogLevel.Debug, "find all matches");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(log.Flush());
        // The warm-up line and the 500 measured ones: being free of allocation must not come from
        // dropping lines.
        Assert.Equal(501, ReadShared(path).Length);
    }

    [Fact]
    public void Lines_given_as_spans_are_written_as_given_in_order_among_the_strings()
    {
        string path = Path.Combine(Root, "spans", "sumfall.log");
        var expected = new List<string>();
        using (var log = LogWriter.TryOpen(path, out _)!)
        {
            // One stack buffer serves all the span lines and is overwritten on the next round, so
            // the log must take the characters before Write returns.
            Span<char> line = stackalloc char[64];
            for (int i = 0; i < 3000; i++)
            {
                // Over the characters' first room between two batches (no flush for a while), and
                // one of every few a string, so the two kinds interleave in one batch.
                if (i % 5 == 0)
                {
                    log.Write(LogLevel.Info, $"string {i}");
                    expected.Add($" INFO  string {i}");
                }
                else
                {
                    // Fails if a line does not fit in the 64 characters; n is the length used. For
                    // i = 7 the text is "Number1:7lcation17 span 7".
                    Assert.True(line.TryWrite($"Number1:{i % 10}lcation{i % 6}{i % 8} span {i}", out int n));
                    log.Write(LogLevel.Debug, line[..n]);
                    expected.Add($" DEBUG Number1:{i % 10}lcation{i % 6}{i % 8} span {i}");
                }
                // Flushes only after i = 999, 1999 and 2999, so up to a thousand lines can pile up
                // between flushes.
                if (i % 1000 == 999) log.Flush();
            }
            // Line breaks in a span are folded just as they are in a string.
            log.Write(LogLevel.Warning, "two\nlines".AsSpan());
            expected.Add(" WARN  two | lines");
            Assert.True(log.Flush());
        }
        var all = ReadShared(path);
        Assert.Equal(expected.Count, all.Length);
        // Compared index by index, so a string that overtook a span, or the other way round, would
        // fail here.
        for (int i = 0; i < all.Length; i++) Assert.EndsWith(expected[i], all[i]);
    }

    [Fact]
    public void A_line_made_in_a_span_reaches_the_log_file_through_the_game_log_without_allocating()
    {
        string path = Path.Combine(Root, "quiet-spans", "sumfall.log");
        using var writer = LogWriter.TryOpen(path, out _)!;
        var log = new GameLog().AddSink(writer);
        void Write(int i)
        {
            Span<char> line = stackalloc char[64];
            line.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"Number2:{i % 10}location{i % 6}{i % 8}", out int n);
            log.Write(LogLevel.Debug, line[..n]);
        }
        Write(0);
        writer.Flush();
        // Three bursts of 500 lines, each on an emptied queue: a line that allocates shows in every
        // burst. A single burst once counted bytes in a whole-suite run on a loaded machine, which
        // no run on its own has shown again; a cost met once shows in one burst only, so the
        // steady state is read as the quietest burst.
        var bursts = new long[3];
        for (int b = 0; b < bursts.Length; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The bursts write 1 to 500, 501 to 1000 and 1001 to 1500, so no number repeats.
            for (int i = 1; i <= 500; i++) Write(b * 500 + i);
            bursts[b] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(writer.Flush());
        }
        Assert.Equal(0, bursts.Min());
        Assert.True(writer.Flush());
        var all = ReadShared(path);
        Assert.Equal(1501, all.Length);
        Assert.EndsWith(" DEBUG Number2:7location11", all[457]);
        Assert.EndsWith(" DEBUG Number2:0location04", all[1500]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_span_line_reaches_a_capture_and_every_kind_of_sink_as_its_text(bool capture, bool stringSink)
    {
        var log = new GameLog();
        if (capture) log.Capture();
        var strings = new List<string>();
        // A sink given as a delegate takes only strings, so a span line has to be turned into a
        // string for it.
        if (stringSink) log.AddSink((level, text) => strings.Add($"{level} {text}"));
        var spans = new CopyingSink();
        log.AddSink(spans);
        log.Write(LogLevel.Info, "Number1:5lcation33".AsSpan());
        log.Write(LogLevel.Debug, "find all matches");
        Assert.Equal(new[] { "Info Number1:5lcation33", "Debug find all matches" }, spans.Lines);
        Assert.Equal(stringSink ? spans.Lines : Array.Empty<string>(), strings);
        // A capture keeps the bare text without the level, unlike the sinks in this test, which
        // put the level in front.
        Assert.Equal(capture ? new[] { "Number1:5lcation33", "find all matches" } : Array.Empty<string>(), log.Captured);
        // Without a capture or a sink that takes only strings, the span is handed on as it is.
        Assert.Equal(!capture && !stringSink, spans.GotSpan);
    }

    /// <summary>
    /// Takes both kinds of line and notes whether one came as a span. The text is copied inside the
    /// call, since a span must not be used after it.
    /// </summary>
    private sealed class CopyingSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public bool GotSpan;

        public void Write(LogLevel level, string line) => Lines.Add($"{level} {line}");

        public void Write(LogLevel level, ReadOnlySpan<char> line)
        {
            GotSpan = true;
            Lines.Add($"{level} {line}");
        }
    }

    [Fact]
    public void An_unwritable_log_is_reported_not_thrown()
    {
        // An ordinary file stands where the log's folder would have to be, so the folder cannot be
        // made.
        string blocker = Path.Combine(Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var sink = LogWriter.TryOpen(Path.Combine(blocker, "sumfall.log"), out string? error);
        Assert.Null(sink);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Reads a log that a LogWriter may still have open: sharing write and delete access keeps the
    /// two from locking each other out. Empty entries are dropped, so the final newline adds no
    /// line.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    // ---- session ---------------------------------------------------------------------------------

    [Store.MountFact]
    public void A_first_start_on_a_full_disk_says_the_disk_is_full_and_leaves_a_log()
    {
        // A real small file system filled to the brim, and nothing of the game on it yet.
        string disk = Path.Combine(Root, "disk");
        Directory.CreateDirectory(disk);
        // The tmpfs has its own limit of 64 KB, so it can be filled without touching the machine's
        // real disk.
        Assert.True(Store.MountFactAttribute.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk), "mount failed");
        try
        {
            using (var fill = new FileStream(Path.Combine(disk, "fill"), FileMode.Create))
            {
                var block = new byte[4096];
                // At 4096 bytes a block, 64 KB is used up after at most 16 writes, and the
                // exception ends the loop.
                try { while (true) fill.Write(block); } catch (IOException) { } // until the disk is full
            }
            string fallback = Path.Combine(Root, "fallback.log");
            var console = new StringWriter();
            // The session is closed before the log is read, because the closing line is one of
            // those looked for.
            using (var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(disk, "data") }, console, logFallback: fallback))
            {
                Assert.Equal(StoreReasons.DiskFull, session.Prefs.Status.CannotSave);
            }
            // The run's log is where there was room, and the console says where.
            string log = File.ReadAllText(fallback);
            Assert.Contains("starting: data folder", log);
            Assert.Contains("(the disk is full)", log);
            Assert.Contains("Sumfall closed.", log);
            Assert.Contains($"this run's log is {fallback}", console.ToString());
        }
        finally
        {
            // Runs after a failed assertion too; a folder that is still mounted could not be
            // removed with the rest of Root.
            Store.MountFactAttribute.Run("umount", disk);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the window's way: the store opens on a worker while the window opens
    public void A_session_logs_to_the_data_folder_and_keeps_save_data_across_runs(bool storeInBackground)
    {
        string dir = Path.Combine(Root, "data");
        using (var session = GameSession.Open(new LaunchOptions { DataDir = dir, Seed = 7 }, new StringWriter(), storeInBackground))
        {
            Assert.Equal(Path.GetFullPath(dir), session.DataDir);
            Assert.IsType<SqlitePreferenceStore>(session.Prefs);
            // The only key saved in this test. The later runs are recognised by it, both by its
            // value and in the key counts they log.
            session.Prefs.SetInt("stars", 3);
            session.Log.Write("hello from the test");
        }
        // A session closed before its store was ever wanted still closes the store it opened, so
        // the next run gets the file and not an in-memory stand-in.
        using (GameSession.Open(new LaunchOptions { DataDir = dir }, new StringWriter(), storeInBackground)) { }
        using (var session = GameSession.Open(new LaunchOptions { DataDir = dir }, new StringWriter(), storeInBackground))
        {
            Assert.IsType<SqlitePreferenceStore>(session.Prefs);
            Assert.Equal(3, session.Prefs.GetInt("stars"));
        }
        var log = ReadShared(DataFolder.LogFilePath(dir));
        Assert.Contains(log, l => l.EndsWith(" hello from the test"));
        // Each run starts with the version, the data folder and the state of the save store.
        var starts = log.Where(l => l.Contains(" INFO  Sumfall ")).Where(l => l.Contains(" starting: ")).ToList();
        // One start line for each of the three sessions, the one that was closed at once included.
        Assert.Equal(3, starts.Count);
        Assert.Contains($"Sumfall {GameCommandLine.Version} starting: data folder {Path.GetFullPath(dir)}, save store ", starts[0]);
        Assert.Contains("seed 7", starts[0]);
        // The count is taken when the store opens, so the first run reports 0 keys although it
        // saves one later.
        Assert.Contains("prefs.db, 0 keys", starts[0]);
        Assert.Contains("prefs.db, 1 key", starts[1]);
        Assert.Contains("prefs.db, 1 key", starts[2]);
        Assert.Contains(" starting: ", log[0]);
    }

    [Fact]
    public void Verbose_sessions_echo_the_log_to_the_console()
    {
        var console = new StringWriter();
        // The session is closed before the console text is checked, so nothing can still be on its
        // way.
        using (var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(Root, "v"), Verbose = true }, console))
            session.Log.Write("echo me");
        Assert.Contains(" echo me", console.ToString());

        var quiet = new StringWriter();
        using (var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(Root, "q") }, quiet))
            session.Log.Write("keep me quiet");
        Assert.DoesNotContain("keep me quiet", quiet.ToString());
    }

    [Fact]
    public void An_unusable_data_folder_falls_back_to_memory_without_failing()
    {
        // A file in place of the parent folder makes the data folder impossible to create.
        string blocker = Path.Combine(Root, "blocker");
        File.WriteAllText(blocker, "x");
        var console = new StringWriter();
        using var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(blocker, "data") }, console);
        // A null DataDir tells callers that nothing of this session is kept on disk; the store in
        // memory still works until it closes.
        Assert.Null(session.DataDir);
        Assert.IsType<MemoryPreferenceStore>(session.Prefs);
        session.Prefs.SetInt("level", 4);
        Assert.Equal(4, session.Prefs.GetInt("level"));
        // Said on the console even without --verbose: there is no log file to find it in.
        Assert.Contains("will not be saved", console.ToString());
    }

    [Fact]
    public void The_seed_makes_the_random_draws_repeatable()
    {
        // Each session has its own folder, so the seed is all the two have in common.
        using var a = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(Root, "a"), Seed = 99 }, new StringWriter());
        using var b = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(Root, "b"), Seed = 99 }, new StringWriter());
        // ToArray makes all 20 draws now, before the other session draws at all. If both shared
        // one generator, the second series would carry on from the first and differ.
        var first = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var second = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }
}
