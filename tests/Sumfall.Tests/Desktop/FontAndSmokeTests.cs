/*
 * Checks four helpers of the desktop program: the search for a font file, the figures of a smoke
 * run, the start-up timeline and the compiling of methods ahead of use. The font search gets its
 * environment, fontconfig answer and file check as lambdas, and the smoke report gets frame times
 * and counters as plain numbers, so results don't depend on the machine; the atlas test alone uses
 * a real font and returns early without one. A SmokeReport keeps state between calls, so frames go
 * in by order of time, and one made with fromReady measures nothing until Ready is called.
 */
using System.Text.Json;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Window;

namespace Sumfall.Tests.Desktop;

public sealed class FontLocatorTests
{
    /// <summary>
    /// A path exists only if it is listed here, by exact match, so this check never reads the disk
    /// and an empty list means no font files.
    /// </summary>
    private static Func<string, bool> Files(params string[] present) => p => present.Contains(p);
    private static Func<string, string?> Env(string? font) => name => name == FontLocator.EnvironmentVariable ? font : null;

    [Fact]
    public void The_command_line_font_wins_when_it_exists()
    {
        string? found = FontLocator.Find("/mine.ttf", Env("/env.ttf"), () => "/system.ttf", Files("/mine.ttf", "/env.ttf", "/system.ttf"), out var note);
        Assert.Equal("/mine.ttf", found);
        Assert.Null(note);
    }

    [Fact]
    public void The_environment_font_is_used_without_a_command_line_one()
    {
        string? found = FontLocator.Find(null, Env("/env.ttf"), () => "/system.ttf", Files("/env.ttf", "/system.ttf"), out _);
        Assert.Equal("/env.ttf", found);
    }

    [Fact]
    public void A_missing_chosen_font_falls_back_to_the_system_font_with_a_note()
    {
        string? found = FontLocator.Find("/gone.ttf", Env(null), () => "/system.ttf", Files("/system.ttf"), out var note);
        Assert.Equal("/system.ttf", found);
        Assert.Contains("/gone.ttf", note);
    }

    [Fact]
    public void Without_fontconfig_a_well_known_file_is_tried()
    {
        // Index 2 rather than 0: the earlier entries are missing from the file check, so Find has
        // to walk on through the list.
        string known = FontLocator.WellKnownPaths[2];
        string? found = FontLocator.Find(null, Env(null), () => null, Files(known), out _);
        Assert.Equal(known, found);
    }

    [Theory]
    [InlineData(true, false)]  // a well-known file is there: fontconfig is never started
    [InlineData(false, true)]  // none is: fontconfig is asked, and its answer used
    public void Fontconfig_is_asked_only_when_no_well_known_file_is_there(bool knownPresent, bool asked)
    {
        string known = FontLocator.WellKnownPaths[0];
        // Counted inside the lambda because the path returned can't show whether fontconfig was
        // asked: an answer could be fetched and then dropped in favour of the well-known file.
        int asks = 0;
        string? found = FontLocator.Find(null, Env(null), () => { asks++; return "/system.ttf"; },
            knownPresent ? Files(known, "/system.ttf") : Files("/system.ttf"), out _);
        Assert.Equal(asked ? 1 : 0, asks);
        Assert.Equal(knownPresent ? known : "/system.ttf", found);
    }

    [Fact]
    public void Bitmap_fonts_suggested_by_fontconfig_are_passed_over()
    {
        string known = FontLocator.WellKnownPaths[0];
        string? found = FontLocator.Find(null, Env(null), () => "/usr/share/fonts/X11/misc/6x13.pcf.gz", Files(known, "/usr/share/fonts/X11/misc/6x13.pcf.gz"), out _);
        Assert.Equal(known, found);
    }

    [Fact]
    public void No_font_at_all_gives_null()
    {
        Assert.Null(FontLocator.Find(null, Env(null), () => null, Files(), out _));
    }

    [Fact]
    public void Small_print_drawn_from_the_atlas_never_picks_up_a_stroke_of_the_glyph_beside_it()
    {
        string? path = FontLocator.Find(null, out _);
        if (path == null) return; // no font on this machine: the built-in one has no atlas of ours
        using var prepared = GameFont.Prepare(path)!;
        Assert.Null(prepared.Problem);
        // Text of the smallest size is drawn from the atlas's copy that many times smaller; each of
        // its pixels is a square of that many pixels of the full atlas, and a glyph's quad reaches
        // its padding beyond the ink. Both must stay clear of the next glyph's ink.
        float block = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(GameFont.RasterSize / GameFont.SmallestTextPixels)));
        // The square is the size ratio rounded up to a power of two: a ratio of 5 has a log2 of
        // about 2.32, rounded up to 3, which gives 8 pixels. Raising RasterSize or lowering
        // SmallestTextPixels can therefore call for wider gaps in the atlas.
        Assert.True(prepared.SmallestGap() >= GameFont.GlyphPadding + block,
            $"glyphs {prepared.SmallestGap()} px apart; a quad reaches {GameFont.GlyphPadding} px and small print samples {block} px squares");
    }

    [Fact]
    public void The_font_covers_the_games_signs()
    {
        foreach (int c in new[] { '0', '9', '+', '=', 0x00D7, 0x00F7, 0x2212, 0x00B7, 0x2026, 0x2605 })
            Assert.Contains(c, GameFont.Codepoints);
        // 95 is the number of printable ASCII characters, and 6 the signs above that lie outside
        // ASCII. The exact count also catches a codepoint listed twice, and it has to change when
        // a sign is added.
        Assert.Equal(95 + 6, GameFont.Codepoints.Length);
    }
}

public sealed class SmokeReportTests
{
    [Fact]
    public void Percentiles_are_nearest_rank()
    {
        // Reversed, so Percentile has to order the values itself. Nearest rank picks an existing
        // value without interpolating: of 100 values the 50th percentile is the 50th smallest. A
        // single value answers for the 99th too, and an empty span gives 0.
        var values = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray();
        Assert.Equal(50, SmokeReport.Percentile(values, 50));
        Assert.Equal(99, SmokeReport.Percentile(values, 99));
        Assert.Equal(100, SmokeReport.Percentile(values, 100));
        Assert.Equal(7, SmokeReport.Percentile(new[] { 7.0 }, 99));
        Assert.Equal(0, SmokeReport.Percentile(ReadOnlySpan<double>.Empty, 50));
    }

    // A run of frames on one clock: frame i starts at start[i], works for work[i], and its swap
    // returns at swap[i]; the allocation counter after it is given too.
    private static SmokeReport Run(int frames, Func<int, (double start, double work, double swap, long allocated)> frame)
    {
        var report = new SmokeReport(frames);
        for (int i = 0; i < frames; i++)
        {
            var (start, work, swap, allocated) = frame(i);
            report.Frame(start, work, swap, allocated);
        }
        // Frame calls alone must finish the report, after exactly the number asked for: neither
        // Ready nor World is called here.
        Assert.True(report.Done);
        return report;
    }

    [Fact]
    public void Frames_are_timed_from_swap_to_swap_after_the_warm_up()
    {
        const int frames = SmokeReport.WarmupFrames + 100;
        // Warm-up frames are slow (20 ms each); afterwards a frame works for 1 ms and its swap
        // takes 3 ms more, so the swaps come 4 ms apart, one frame in ten 10 ms apart.
        double t = 0;
        var report = Run(frames, i =>
        {
            // The 100 measured frames are consecutive, so exactly ten have an index divisible by
            // ten, whatever WarmupFrames is. That leaves 90 intervals of 4 ms and 10 of 10 ms: the
            // 50th smallest is 4 and the 99th is 10.
            double length = i < SmokeReport.WarmupFrames ? 20 : (i % 10 == 0 ? 10 : 4);
            double start = t;
            t += length;
            return (start, i < SmokeReport.WarmupFrames ? 15 : 1, t, 0);
        });
        Assert.Equal(SmokeReport.WarmupFrames, report.Warmup);
        Assert.Equal(4, report.Percentile(50), 6);
        Assert.Equal(10, report.Percentile(99), 6);
        Assert.Equal(1, report.WorkPercentile(50), 6);
        Assert.Equal(SmokeReport.WarmupFrames * 20, report.WarmupMs, 6);
    }

    [Theory]
    [InlineData(SmokeReport.WarmupFrames + 40, SmokeReport.WarmupFrames)]
    [InlineData(SmokeReport.WarmupFrames, 1)] // too short for a warm-up: only the first frame is left out
    [InlineData(2, 1)]
    public void Allocations_are_counted_only_after_the_warm_up(int frames, int warmup)
    {
        long allocated = 0;
        var report = Run(frames, i =>
        {
            // The counter is a running total, so the report has to work with differences. With 2
            // frames it reads 1,000,000 and then 1,000,100: 100 bytes over the one measured frame.
            // A warm-up frame counted in would push the figure far above 100.
            allocated += i < warmup ? 1_000_000 : 100; // warm-up frames allocate a lot
            return (i * 5.0, 1, i * 5.0 + 5, allocated);
        });
        Assert.Equal(warmup, report.Warmup);
        Assert.Equal(100, report.BytesPerFrame);
        Assert.Equal(5, report.Percentile(50), 6);
    }

    [Fact]
    public void A_run_measured_from_its_ready_point_warms_up_until_then_and_measures_its_frames_after_it()
    {
        // With fromReady, 3 is the number of frames to measure after Ready, not the length of the
        // run, so the 100 frames before it must not finish the report.
        var report = new SmokeReport(3, fromReady: true) { Played = ("greedy", 4, 1) };
        long allocated = 0;
        double swap = 0;
        for (int i = 0; i < 100; i++)
        {
            allocated += 5000; // the board filling in
            report.Frame(swap, 1, swap + 10, allocated);
            swap += 10;
        }
        Assert.False(report.Measuring);
        Assert.False(report.Done);
        report.Ready();
        Assert.True(report.Measuring);
        for (int i = 0; i < 3; i++)
        {
            allocated += 12;
            report.Frame(swap, 1, swap + 2, allocated);
            swap += 2;
        }
        Assert.True(report.Done);
        Assert.Equal(100, report.Warmup);
        // The counter stands at 500,000 when Ready is called and at 500,036 after the last frame:
        // 36 bytes over 3 frames.
        Assert.Equal(12, report.BytesPerFrame);
        Assert.Equal(2, report.Percentile(50), 6);
        using var doc = JsonDocument.Parse(report.ToJson());
        // Unlike the percentiles, this figure takes in the whole run: 100 frames before Ready and
        // 3 after it.
        Assert.Equal(103, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("greedy", doc.RootElement.GetProperty("play").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("solved").GetInt32());
    }

    [Fact]
    public void Still_frames_and_still_paints_are_counted_over_the_measured_frames_only()
    {
        var report = new SmokeReport(4, fromReady: true);
        double swap = 0;
        int paints = 0;
        void Frame(bool still, bool painted)
        {
            if (painted) paints++;
            report.Frame(swap, 1, swap + 5, 0);
            // World follows Frame and takes the running total of paints, not a flag for this
            // frame. The fourth measured Frame call already completes the report, yet the World
            // call after it still has to count.
            report.World(still, paints);
            swap += 5;
        }
        // The fill-in: the layer is painted and used before the run is measured.
        for (int i = 0; i < 10; i++) Frame(still: i % 3 == 0, painted: i % 3 == 0);
        // The total stands at 4 here, from fill-in frames 0, 3, 6 and 9, and ends at 6, so only 2
        // paints belong to the measured frames.
        report.Ready();
        Frame(still: true, painted: true); // the board at rest, painted once
        Frame(still: true, painted: false);
        Frame(still: false, painted: false); // something in the world moved
        Frame(still: true, painted: true);
        Assert.True(report.Done);
        Assert.Equal(3, report.StillFrames);
        Assert.Equal(2, report.StillPaints);
        using var doc = JsonDocument.Parse(report.ToJson());
        Assert.Equal(3, doc.RootElement.GetProperty("stillFrames").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("stillPaints").GetInt32());
    }

    [Fact]
    public void The_report_is_one_JSON_line_with_the_figures()
    {
        var report = new SmokeReport(4)
        {
            MsToFirstFrame = 812.25,
            BoardPixels = (12, 40, 300, 410),
            LabelsOutOfBox = 2,
            Buttons = new[] { ("PlayButton", 161, 561, 278, 83), ("Slot \"7\"", 10, -4, 50, 50) },
        };
        report.Frame(0, 9.0, 30.0, 1000);   // the warm-up frame: 30 ms
        report.Frame(30, 2.5, 34.5, 1400);  // 4.5 ms after the last swap
        report.Frame(34.5, 1.0, 36.5, 1450); // 2 ms
        report.Frame(36.5, 1.5, 39.5, 1600); // 3 ms
        string json = report.ToJson();
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Compared as an ordered list, so adding, renaming or moving a figure fails here. The play
        // and solved figures are absent because Played is not set.
        Assert.Equal(new[] { "frames", "frameMsP50", "frameMsP99", "workMsP50", "warmupMs", "bytesPerFrame", "msToFirstFrame", "warmupFrames", "peakRssMb", "boardPixels", "labelsOutOfBox", "stillFrames", "stillPaints", "buttons" },
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(1, root.GetProperty("warmupFrames").GetInt32());
        Assert.Equal(4, root.GetProperty("frames").GetInt32());
        // The measured intervals in order are 2, 3 and 4.5 ms. Nearest rank takes the second for
        // the 50th percentile (1.5 rounded up) and the third for the 99th (2.97 rounded up). Work
        // times of 1, 1.5 and 2.5 ms give 1.5 likewise.
        Assert.Equal(3.0, root.GetProperty("frameMsP50").GetDouble());
        Assert.Equal(4.5, root.GetProperty("frameMsP99").GetDouble());
        Assert.Equal(1.5, root.GetProperty("workMsP50").GetDouble());
        Assert.Equal(30, root.GetProperty("warmupMs").GetDouble());
        Assert.Equal(200, root.GetProperty("bytesPerFrame").GetDouble()); // (1600 - 1000) / 3 frames after the warm-up
        // 812.25 has to be rounded up to one decimal; 812.2 would fail.
        Assert.Equal(812.3, root.GetProperty("msToFirstFrame").GetDouble(), 1);
        Assert.Equal(new[] { 12, 40, 300, 410 }, root.GetProperty("boardPixels").EnumerateArray().Select(e => e.GetInt32()).ToArray());
        Assert.Equal(2, root.GetProperty("labelsOutOfBox").GetInt32());
        // Each button seen: its name (as written, quotes and all) and its rect in window pixels.
        var buttons = root.GetProperty("buttons").EnumerateArray().ToArray();
        Assert.Equal(new[] { "PlayButton", "Slot \"7\"" }, buttons.Select(b => b.GetProperty("name").GetString()).ToArray());
        Assert.Equal(new[] { 10, -4, 50, 50 }, buttons[1].GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }
}

public sealed class StartupPhasesTests
{
    [Fact]
    public void Phases_are_timed_from_the_process_start_and_listed_in_the_order_they_finished()
    {
        var start = new DateTime(2026, 1, 1, 12, 0, 0);
        var now = start;
        // The lambda reads the variable at each call, so assigning to now moves the clock that
        // Mark sees.
        var phases = new StartupPhases(start, () => now);
        now = start.AddMilliseconds(41.4);
        Assert.Equal(41.4, phases.Mark("main"), 3);
        now = start.AddMilliseconds(150);
        phases.Mark("window");
        now = start.AddMilliseconds(90.6); // a worker's step, noted after the window but finished before it
        phases.Mark("scene");
        now = start.AddMilliseconds(201);
        phases.Mark("first frame");
        // Describe orders by time, not by order of marking, and rounds to whole milliseconds: 41.4
        // becomes 41 and 90.6 becomes 91.
        Assert.Equal("Start-up, ms after the process started: main 41, scene 91, window 150, first frame 201.", phases.Describe());
        Assert.Equal(4, phases.Marks.Count);
    }
}

/// <summary>Three methods that can be compiled ahead, and two that cannot (generic, abstract).</summary>
internal abstract class PrejitFixture
{
    /// <summary>
    /// Twice, Name and Nothing make up the three that PrejitTests expects, so a method added here
    /// can change that count. They differ in access and in being static or virtual, which must not
    /// matter; the implicit constructor is not counted.
    /// </summary>
    public int Twice(int x) => x * 2;
    private static string Name() => nameof(PrejitFixture);
    protected virtual void Nothing() { }
    public T Echo<T>(T value) => value;
    public abstract void Later();
}

public sealed class PrejitTests
{
    [Fact]
    public void Every_method_with_a_body_is_compiled_ahead_and_generic_or_abstract_ones_are_left()
    {
        Assert.Equal(3, Sumfall.Desktop.Launch.Prejit.Prepare(typeof(PrejitFixture)));
        Assert.True(Sumfall.Desktop.Launch.Prejit.Frame() > 100, "the first frame's code was hardly compiled");
    }

    [Fact]
    public void Each_kind_of_behaviour_in_the_scene_is_compiled_once()
    {
        var game = new TestGame();
        var kinds = Sumfall.Desktop.Launch.Prejit.KindsIn(game.Engine);
        var all = game.Engine.Objects.SelectMany(o => o.Behaviours).Select(b => b.GetType()).Distinct().ToList();
        // Equal lengths rule out a kind listed twice, which the set comparison below would hide;
        // the sets rule out a missing or foreign kind.
        Assert.Equal(all.Count, kinds.Length);
        Assert.Equal(all.ToHashSet(), kinds.Select(k => k.GetType()).ToHashSet());
        Assert.True(kinds.Length > 10, $"only {kinds.Length} kinds of behaviour found in the scene");
        Assert.True(Sumfall.Desktop.Launch.Prejit.Behaviours(kinds) > kinds.Length, "the behaviours' callbacks were hardly compiled");
    }
}
