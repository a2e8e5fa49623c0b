using Sumfall.Desktop.Launch;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

public sealed class StartupTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sumfall-desktop-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    // ---- display ---------------------------------------------------------------------------------

    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    private static string? Reachable(string display) => null;
    private static string? NoServer(string display) => $"nothing answers at {display}.";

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
    public void TheDisplayIsCheckedBeforeAWindowIsTried(string? display, string? wayland, bool xAnswers, string? expected)
    {
        var vars = new List<(string, string)>();
        if (display != null) vars.Add(("DISPLAY", display));
        if (wayland != null) vars.Add(("WAYLAND_DISPLAY", wayland));
        string? probed = null;
        string? line = DisplayCheck.MissingDisplay(Env(vars.ToArray()), needsDisplayServer: true, d =>
        {
            probed = d;
            return xAnswers ? Reachable(d) : NoServer(d);
        });
        if (expected is null)
        {
            Assert.Null(line);
            Assert.Equal(display!.Trim(), probed);
            return;
        }
        Assert.NotNull(line);
        Assert.StartsWith(DisplayCheck.Prefix, line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void SystemsWithoutADisplayServerNeverAsk()
    {
        bool asked = false;
        Assert.Null(DisplayCheck.MissingDisplay(Env(), needsDisplayServer: false, d => { asked = true; return "no"; }));
        Assert.False(asked);
    }

    /// <summary>A display number with no X server behind it on this machine.</summary>
    private static string DeadDisplay()
    {
        for (int n = 173; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        }
        throw new InvalidOperationException("no free display number");
    }

    [Fact]
    public void TheXProbeTellsALiveServerFromADeadOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dead = DeadDisplay();
        string? reason = DisplayCheck.ProbeX(dead);
        Assert.NotNull(reason);
        Assert.Contains(dead, reason);

        string? live = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(live)) Assert.Null(DisplayCheck.ProbeX(live));
    }

    public static TheoryData<string?, string?> UnreachableDisplays => new()
    {
        { null, null },
        { "dead", null },
        { null, "wayland-0" },
        { "dead", "wayland-0" },
    };

    [Theory]
    [MemberData(nameof(UnreachableDisplays))]
    public void TheBuiltGameExitsWithCodeTwoAndOneLineWhenNoDisplayAnswers(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop to open windows on
        string dataDir = Path.Combine(_root, "data");
        var result = DesktopProcess.Run(new[] { "--data-dir", dataDir, "--smoke", "5" },
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display == "dead" ? DeadDisplay() : display,
                ["WAYLAND_DISPLAY"] = wayland,
            });
        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.StartsWith(DisplayCheck.Prefix, lines[0]);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.Equal("", result.Stdout.Trim());
        // It gave up before setting anything up.
        Assert.False(Directory.Exists(dataDir));
    }

    // ---- log file --------------------------------------------------------------------------------

    [Fact]
    public void LogLinesAreAppendedOnePerEntryWithATimestamp()
    {
        string path = Path.Combine(_root, "logs", "sumfall.log");
        using (var sink = FileLogSink.TryOpen(path, out _)!)
        {
            sink.Write("first");
            sink.Write("an error\n  at Somewhere()\r\n  at Elsewhere()");
            // Flushed as written: readable while the game still runs.
            var lines = ReadShared(path);
            Assert.Equal(2, lines.Length);
        }
        using (var again = FileLogSink.TryOpen(path, out _)!) again.Write("after a restart");

        var all = ReadShared(path);
        Assert.Equal(3, all.Length);
        Assert.EndsWith(" first", all[0]);
        Assert.EndsWith(" an error |   at Somewhere() |   at Elsewhere()", all[1]);
        Assert.EndsWith(" after a restart", all[2]);
        foreach (var line in all)
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", line);
    }

    [Fact]
    public void AnUnwritableLogIsReportedNotThrown()
    {
        string blocker = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var sink = FileLogSink.TryOpen(Path.Combine(blocker, "sumfall.log"), out string? error);
        Assert.Null(sink);
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    // ---- session ---------------------------------------------------------------------------------

    [Fact]
    public void ASessionLogsToTheDataFolderAndKeepsSaveDataAcrossRuns()
    {
        string dir = Path.Combine(_root, "data");
        using (var session = GameSession.Open(new LaunchOptions { DataDir = dir, Seed = 7 }, new StringWriter()))
        {
            Assert.Equal(Path.GetFullPath(dir), session.DataDir);
            Assert.IsType<SqlitePreferenceStore>(session.Prefs);
            session.Prefs.SetInt("stars", 3);
            session.Log.Write("hello from the test");
        }
        using (var session = GameSession.Open(new LaunchOptions { DataDir = dir }, new StringWriter()))
        {
            Assert.Equal(3, session.Prefs.GetInt("stars"));
        }
        var log = ReadShared(DataFolder.LogFilePath(dir));
        Assert.Contains(log, l => l.EndsWith(" hello from the test"));
        Assert.Contains(log, l => l.Contains("seed 7"));
    }

    [Fact]
    public void VerboseSessionsEchoTheLogToTheConsole()
    {
        var console = new StringWriter();
        using (var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(_root, "v"), Verbose = true }, console))
            session.Log.Write("echo me");
        Assert.Contains(" echo me", console.ToString());

        var quiet = new StringWriter();
        using (var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(_root, "q") }, quiet))
            session.Log.Write("keep me quiet");
        Assert.DoesNotContain("keep me quiet", quiet.ToString());
    }

    [Fact]
    public void AnUnusableDataFolderFallsBackToMemoryWithoutFailing()
    {
        string blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "x");
        var console = new StringWriter();
        using var session = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(blocker, "data") }, console);
        Assert.Null(session.DataDir);
        Assert.IsType<MemoryPreferenceStore>(session.Prefs);
        session.Prefs.SetInt("level", 4);
        Assert.Equal(4, session.Prefs.GetInt("level"));
        // Said on the console even without --verbose: there is no log file to find it in.
        Assert.Contains("will not be saved", console.ToString());
    }

    [Fact]
    public void TheSeedMakesTheRandomDrawsRepeatable()
    {
        using var a = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(_root, "a"), Seed = 99 }, new StringWriter());
        using var b = GameSession.Open(new LaunchOptions { DataDir = Path.Combine(_root, "b"), Seed = 99 }, new StringWriter());
        var first = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var second = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }
}
