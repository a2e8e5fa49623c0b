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

    [Fact]
    public void WithoutAnyDisplayTheGameSaysSo()
    {
        Assert.Equal(DisplayCheck.Message, DisplayCheck.MissingDisplay(Env(), needsDisplayServer: true));
        Assert.Equal(DisplayCheck.Message, DisplayCheck.MissingDisplay(Env(("DISPLAY", " ")), needsDisplayServer: true));
    }

    [Fact]
    public void EitherAnXOrAWaylandDisplayIsEnough()
    {
        Assert.Null(DisplayCheck.MissingDisplay(Env(("DISPLAY", ":99")), needsDisplayServer: true));
        Assert.Null(DisplayCheck.MissingDisplay(Env(("WAYLAND_DISPLAY", "wayland-0")), needsDisplayServer: true));
    }

    [Fact]
    public void SystemsWithoutADisplayServerNeverAsk()
    {
        Assert.Null(DisplayCheck.MissingDisplay(Env(), needsDisplayServer: false));
    }

    [Fact]
    public void TheBuiltGameExitsWithCodeTwoWhenThereIsNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop to open windows on
        string dataDir = Path.Combine(_root, "data");
        var result = DesktopProcess.Run(new[] { "--data-dir", dataDir, "--smoke", "5" },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("needs a graphical display", result.Stderr);
        Assert.Contains("DISPLAY", result.Stderr);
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
