using System.Diagnostics;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// Two copies of the real game on one data folder: the second plays the first one's progress
/// read-only, and both write their lines into the one log without losing any.
/// </summary>
public sealed class SecondCopyTests : TempFolderTest
{

    public SecondCopyTests() : base("copies") { }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [DisplayFact]
    public void A_second_copy_plays_the_saved_progress_read_only_and_both_keep_their_log_lines()
    {
        string data = Path.Combine(Root, "data");
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(data, new GameLog()))
        {
            store.SetInt("FirstTime", 1);
            store.SetInt("Coins", 64);
            store.SetString("LevelData", "3320");
        }
        string log = DataFolder.LogFilePath(data);

        DesktopProcess.Result? first = null;
        var firstRun = new Thread(() => first = DesktopProcess.Run(new[] { "--data-dir", data, "--window", "600x1000", "--smoke", "420" }));
        firstRun.Start();
        // Until the first copy has its window up (a guard against hanging, not a measure).
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30) && !(File.Exists(log) && ReadShared(log).Contains("First frame after")))
            Thread.Sleep(100);

        var second = DesktopProcess.Run(new[] { "--data-dir", data, "--window", "600x1000", "--smoke", "30" });
        firstRun.Join();
        Assert.True(second.ExitCode == 0, $"second copy: exit {second.ExitCode}: {second.Stderr}");
        Assert.True(first!.ExitCode == 0, $"first copy: exit {first.ExitCode}: {first.Stderr}");

        var lines = ReadShared(log).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var starts = lines.Where(l => l.Contains(" starting: ")).ToList();
        Assert.Equal(2, starts.Count);
        Assert.Contains("prefs.db, 3 keys", starts[0]);
        Assert.True(starts[1].Contains("read-only (another copy of Sumfall is running)"), starts[1]);
        Assert.Equal(2, lines.Count(l => l.EndsWith(" Sumfall closed.", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.Contains(" Smoke run: ")));
        // Every line whole: two writers never cut into each other's lines.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (DEBUG|INFO |WARN ) ", l));

        // The first copy's progress is still there, untouched by the second.
        using var after = (SqlitePreferenceStore)SqlitePreferenceStore.Open(data, new GameLog());
        Assert.Equal(64, after.GetInt("Coins"));
        Assert.Equal("3320", after.GetString("LevelData"));
    }
}
