using System.Diagnostics;
using System.Globalization;

namespace Sumfall.Benchmarks;

/// <summary>
/// The build players get, measured side by side with the bare raylib programs: the archive
/// <c>pack/release.sh</c> makes for this machine (made first when there is none), unpacked afresh,
/// against <see cref="BareBoard"/>, <see cref="BareRaylib"/> and <see cref="BareStage"/>, in the same interleaved rounds.
/// Each round runs the packaged game's 6 × 8 practice board left at rest, played by random swipes
/// and played greedily (each measured from the first time the board rests, 1/60 s of game time a
/// frame), its Shape Run stage at speed 6, both bare programs, and the headless simulation of the
/// packaged build and of the ordinary one. The figures are held to the game's limits (<see cref="Gates"/>);
/// the last line printed is <c>ratios: firstFrame=R frame6x8=R stage=R rss=R headlessFps=N</c>.
/// </summary>
public static class Shipped
{
    public const double FirstFrameLimit = 1.3;
    /// <summary>The 6 x 8 smoke frame against the bare program drawing the tiles as the game shows them.</summary>
    public const double FrameLimit = 0.5;
    /// <summary>The same frame against the lighter bare tiles (flat tiles, raylib's font): the issue that set these limits found the frame at 1.14 times it.</summary>
    public const double LightFrameLimit = 1.14;
    public const double PlayBytesLimit = 20;
    public const double HeadlessFpsLimit = 500_000;

    public static int Run(string[] args)
    {
        int rounds = SideBySide.Option(args, "--rounds", 5);
        int frames = SideBySide.Option(args, "--frames", 600);
        // A minute of greedy play at 60 frames a second.
        int playFrames = SideBySide.Option(args, "--play-frames", 3600);
        int seconds = SideBySide.Option(args, "--seconds", 600);
        string here = AppContext.BaseDirectory;
        string bench = Path.Combine(here, "Sumfall.Benchmarks.dll");
        string ordinary = Path.Combine(here, "Sumfall.Desktop.dll");
        string? root = RepositoryRoot(here);
        string? archive = SideBySide.OptionText(args, "--archive") ?? (root == null ? null : Archive(root));
        if (archive == null && root != null)
        {
            Console.WriteLine("No archive in dist/ for this machine: making one with pack/release.sh.");
            if (!Make(root)) return 1;
            archive = Archive(root);
        }
        if (archive == null || !File.Exists(archive))
        {
            Console.Error.WriteLine("No archive to measure: give --archive sumfall-VERSION-linux-x64.tar.gz, or run from the repository.");
            return 1;
        }
        string unpacked = Path.Combine(Path.GetTempPath(), "sumfall-shipped-" + Environment.ProcessId);
        try
        {
            string? game = Unpack(archive, unpacked);
            if (game == null) return 1;
            return Measure(game, ordinary, bench, Path.GetFileName(archive), rounds, frames, playFrames, seconds);
        }
        finally
        {
            try { Directory.Delete(unpacked, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(string game, string ordinary, string bench, string archive, int rounds, int frames, int playFrames, int seconds)
    {
        var c = CultureInfo.InvariantCulture;
        string n = frames.ToString(c), played = playFrames.ToString(c);
        Console.WriteLine($"{archive}: {rounds} rounds, {frames} frames ({playFrames} of play), 600 x 1000 windows, headless {seconds} s; " +
                          $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}, {Load()}");
        string[] Board(string play, string count, string data) =>
            ["--smoke", count, "--uncapped", "--window", "600x1000", "--board", "6x8", "--seed", "1", "--play", play, "--data-dir", data];
        var lineup = new Lineup()
            // The 6 x 8 board as the game's frame has always been measured: the smoke run, the fill-in included.
            .Add("game, 6 x 8 smoke", d => Lineup.Smoke(game, "--smoke", n, "--uncapped", "--window", "600x1000", "--board", "6x8", "--seed", "1", "--data-dir", d))
            .Add("game at rest", d => Lineup.Smoke(game, Board("rest", n, d)))
            .Add("game, random play", d => Lineup.Smoke(game, Board("random", played, d)))
            .Add("game, greedy play", d => Lineup.Smoke(game, Board("greedy", played, d)))
            .Add("game, Shape Run", d => Lineup.Smoke(game, "--smoke", n, "--uncapped", "--window", "600x1000", "--stage", "6", "--seed", "1", "--data-dir", d))
            .Add("bare tiles", _ => Lineup.Smoke(bench, "bare", "--frames", n))
            .Add("bare tiles as drawn", _ => Lineup.Smoke(bench, "bare-board", "--frames", n))
            .Add("bare stage", _ => Lineup.Smoke(bench, "bare-stage", "--frames", n))
            .Add("headless, packaged", _ => Lineup.Headless(game, seconds))
            .Add("headless, ordinary", _ => File.Exists(ordinary) ? Lineup.Headless(ordinary, seconds) : new Figures(0, 0, 0));
        bool ok = lineup.Run(rounds, (name, f) => name.StartsWith("headless", StringComparison.Ordinal)
            ? string.Create(c, $"{f.FrameMs:0} frames/s, {f.BytesPerFrame:0.#} bytes per frame")
            : string.Create(c, $"frame {f.FrameMs:0.###} ms, work {f.WorkMs:0.###} ms, first frame {f.FirstFrameMs:0} ms, {f.BytesPerFrame:0.#} bytes per frame, peak {f.PeakRssMb:0} MB") +
              (f.Solved > 0 ? $", {f.Solved} solved" : ""));
        if (!ok) return 1;

        var gates = new Gates();
        var (bareFrame, bareFrameNoise) = lineup.Median("bare tiles", f => f.FrameMs);
        var (bareFirst, bareFirstNoise) = lineup.Median("bare tiles", f => f.FirstFrameMs);
        var (bareRss, _) = lineup.Median("bare tiles", f => f.PeakRssMb);
        var (bareStage, bareStageNoise) = lineup.Median("bare stage", f => f.FrameMs);
        // The game's first frame: the median over all its window runs, which start alike.
        var firsts = new[] { "game, 6 x 8 smoke", "game at rest", "game, random play", "game, greedy play", "game, Shape Run" }.SelectMany(s => lineup[s]).Select(f => f.FirstFrameMs).ToArray();
        double first = Statistics.Median(firsts);
        double firstNoise = Statistics.Median(firsts.Select(v => Math.Abs(v - first)));
        double firstRatio = first / bareFirst;
        gates.AtMost("first frame / bare window's", firstRatio, firstRatio * (firstNoise / first + bareFirstNoise / bareFirst), FirstFrameLimit);

        var (frame6x8, frame6x8Noise) = lineup.Median("game, 6 x 8 smoke", f => f.FrameMs);
        var (steadyBytes, steadyNoise) = lineup.Median("game, 6 x 8 smoke", f => f.BytesPerFrame);
        var (drawnFrame, drawnNoise) = lineup.Median("bare tiles as drawn", f => f.FrameMs);
        // The frame against the tiles drawn as the game shows them, the plain way (the yardstick of
        // the limit), and against the lighter bare tiles, the project's first yardstick.
        double ratio6x8 = frame6x8 / drawnFrame, light6x8 = frame6x8 / bareFrame;
        Console.WriteLine(string.Create(c, $"6 x 8 smoke run: frame {frame6x8:0.###} ms, {ratio6x8:0.00} x the bare tiles as drawn ({drawnFrame:0.###} ms), " +
            $"{light6x8:0.00} x the light bare tiles ({bareFrame:0.###} ms); {steadyBytes:0.#} bytes per frame"));
        gates.AtMost("6 x 8 frame / bare tiles as drawn", ratio6x8, ratio6x8 * (frame6x8Noise / frame6x8 + drawnNoise / drawnFrame), FrameLimit);
        gates.AtMost("6 x 8 frame / light bare tiles'", light6x8, light6x8 * (frame6x8Noise / frame6x8 + bareFrameNoise / bareFrame), LightFrameLimit);
        gates.AtMost("6 x 8 smoke run: bytes per frame", steadyBytes, steadyNoise, 0);
        foreach (var side in new[] { "game at rest", "game, random play", "game, greedy play" })
        {
            var (frame, _) = lineup.Median(side, f => f.FrameMs);
            var (bytes, bytesNoise) = lineup.Median(side, f => f.BytesPerFrame);
            var (solved, _) = lineup.Median(side, f => f.Solved);
            string each = solved > 0 ? string.Create(c, $", {solved:0} equations solved, {bytes * playFrames / solved:0} bytes each") : "";
            Console.WriteLine(string.Create(c, $"{side}: frame {frame:0.###} ms, {frame / drawnFrame:0.00} x the bare tiles as drawn, {frame / bareFrame:0.00} x the light bare tiles; {bytes:0.#} bytes per frame{each}"));
            gates.AtMost($"{side}: bytes per frame", bytes, bytesNoise, side == "game at rest" ? 0 : PlayBytesLimit);
        }
        var (stage, stageNoise) = lineup.Median("game, Shape Run", f => f.FrameMs);
        var (rss, _) = lineup.Median("game, random play", f => f.PeakRssMb);
        Console.WriteLine(string.Create(c, $"Shape Run: frame {stage:0.###} ms, {stage / bareStage:0.00} x the bare stage's {bareStage:0.###} ms (noise {stageNoise:0.###}, {bareStageNoise:0.###})"));
        Console.WriteLine(string.Create(c, $"peak memory: game {rss:0} MB, bare tiles {bareRss:0} MB"));

        var (fps, fpsNoise) = lineup.Median("headless, packaged", f => f.FrameMs);
        var (ordinaryFps, ordinaryNoise) = lineup.Median("headless, ordinary", f => f.FrameMs);
        Console.WriteLine(string.Create(c, $"headless 6 x 8 over {seconds} s: packaged {fps:0} frames/s (noise {fpsNoise:0}), ordinary build {ordinaryFps:0} frames/s (noise {ordinaryNoise:0})"));
        gates.AtLeast("headless frames per second, packaged", fps, fpsNoise, HeadlessFpsLimit);
        int code = gates.Report();
        Console.WriteLine(string.Create(c, $"light ratios: frame6x8Light={light6x8:0.00} rest={lineup.Median("game at rest", f => f.FrameMs).median / bareFrame:0.00}"));
        Console.WriteLine(string.Create(c,
            $"ratios: firstFrame={firstRatio:0.00} frame6x8={ratio6x8:0.00} stage={stage / bareStage:0.00} rss={rss / bareRss:0.00} headlessFps={fps:0}"));
        return code;
    }

    /// <summary>The machine's load when the run started, as the system reports it.</summary>
    internal static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load {parts[0]} {parts[1]} {parts[2]} on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return $"{Environment.ProcessorCount} cores";
        }
        catch (UnauthorizedAccessException)
        {
            return $"{Environment.ProcessorCount} cores";
        }
    }

    private static string? RepositoryRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sumfall.slnx")) && File.Exists(Path.Combine(dir.FullName, "pack", "release.sh"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The newest linux-x64 archive in dist/, or null.</summary>
    private static string? Archive(string root)
    {
        var dist = new DirectoryInfo(Path.Combine(root, "dist"));
        if (!dist.Exists) return null;
        return dist.GetFiles("sumfall-*-linux-x64.tar.gz").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    private static bool Make(string root)
    {
        using var p = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(root, "pack", "release.sh") }, WorkingDirectory = root })!;
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"pack/release.sh failed (exit {p.ExitCode}).");
        return false;
    }

    /// <summary>Unpacks the archive into <paramref name="into"/>; returns the game's launcher, or null.</summary>
    private static string? Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        using (var p = Process.Start(new ProcessStartInfo("tar") { ArgumentList = { "-xzf", archive, "-C", into }, RedirectStandardError = true })!)
        {
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"{archive} could not be unpacked: {error}");
                return null;
            }
        }
        string? game = Directory.GetDirectories(into).Select(d => Path.Combine(d, "sumfall")).FirstOrDefault(File.Exists);
        if (game == null) Console.Error.WriteLine($"{archive} holds no sumfall launcher.");
        return game;
    }
}
