using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.Resume;
using Sumfall.Tests.Store;

namespace Sumfall.Tests;

/// <summary>
/// The real game in a child process, playing a level on a save store in a folder, killed at
/// random moments; each restart must find the board of the last rest exactly, or no board at all
/// when none was written (or the last was taken off), and never a text that was not written whole.
/// </summary>
public sealed class ResumeKillTests() : TempFolderTest("resume-kill")
{
    private const int Slot = 25; // 6 × 8 with 72 moves: a level that lasts

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>Runs the child until a random moment, kills it, and returns what it told, in order.</summary>
    private static List<string> RunAndKill(string dir, Random random, bool early, out string stderr)
    {
        var start = new ProcessStartInfo(PreferenceStoreTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { PreferenceStoreTests.KillChildPath(), dir, "level", Slot.ToString(), random.Next(1, 1000).ToString() })
            start.ArgumentList.Add(arg);

        var lines = new List<string>();
        var errors = new StringBuilder();
        var playing = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data == "PLAYING") playing.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        string Errors() { lock (errors) return errors.ToString(); }
        if (early)
        {
            Thread.Sleep(random.Next(0, 200)); // in the runtime's start, the store's open or the menus
        }
        else
        {
            if (!playing.Wait(TimeSpan.FromSeconds(60))) Assert.Fail($"the child never started playing: {Errors()}");
            Thread.Sleep(random.Next(0, 900));
        }
        if (child.HasExited) Assert.Fail($"the child stopped on its own: {Errors()}");
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        stderr = Errors();
        lock (lines) return new List<string>(lines);
    }

    [Fact]
    public void A_level_killed_at_any_moment_goes_on_from_its_last_rest_or_there_is_none()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string dir = Path.Combine(Root, "data");
        string? kept = null; // the hash of the level on the shelf before the round
        int restored = 0;
        for (int round = 0; round < 10; round++)
        {
            bool early = round % 4 == 3;
            if (early)
            {
                dir = Path.Combine(Root, "data" + round); // a first start, killed before anything is put away
                kept = null;
            }
            var told = RunAndKill(dir, random, early, out string stderr);
            string where = $"round {round}, seed {seed}, told {string.Join(" | ", told.TakeLast(6))}, stderr: {stderr[Math.Max(0, stderr.Length - 2000)..]}";

            // What the store must hold: the last write that returned, or the one under way.
            string? acknowledged = kept;
            string? underWay = null;
            bool clearing = false;
            foreach (string line in told)
            {
                if (line.StartsWith("WRITING ", StringComparison.Ordinal)) { underWay = line[8..]; clearing = false; }
                else if (line.StartsWith("WROTE ", StringComparison.Ordinal)) { acknowledged = line[6..]; underWay = null; }
                else if (line == "CLEARING") { clearing = true; underWay = null; }
                else if (line == "CLEARED") { acknowledged = null; clearing = false; }
            }

            var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, new GameLog()));
            try
            {
                Assert.Null(store.Status.KeptAside);
                string? text = store.GetDocument(BoardShelf.DocumentName(BoardKind.Level));
                if (text == null)
                {
                    Assert.True(acknowledged == null || clearing, $"the level put away is gone; {where}");
                    kept = null;
                    continue;
                }
                string hash = Hash(text);
                Assert.True(hash == acknowledged || hash == underWay,
                    $"the store holds {hash}, acknowledged {acknowledged ?? "none"}, under way {underWay ?? "none"}; {where}");

                // The restart: Play goes on with exactly that board.
                var saved = SavedBoard.FromJson(text, out string? problem);
                Assert.True(saved != null, $"{problem}; {where}");
                var host = new HeadlessGame { Prefs = store, Seed = 3, Scene = new() { DirectBoard = null } }.Start();
                host.Frames(2);
                Assert.Equal($"Continue level {Slot + 1}", host.Label("PlayButton Caption").Text);
                host.Click("PlayButton");
                var board = Board.instance!;
                Assert.Equal(saved!.Tiles, board.TileTags());
                Assert.Equal(saved.Target, FindMatches.instance!.Key);
                Assert.Equal(saved.Score.ToString(), GameHandler.instance!.Score.Text);
                Assert.Equal(saved.MovesLeft.ToString(), GameHandler.instance.Moves.Text);
                Assert.Equal(saved.Random, host.Engine.Random.Snapshot());
                Assert.Equal(LevelPlay.Playing, GameHandler.instance.PlayState);
                restored++;
                // Resting again may put the board away again (a scan that was due when it was written): the child starts from that.
                host.RunFor(3f);
                host.Quit();
                kept = store.GetDocument(BoardShelf.DocumentName(BoardKind.Level)) is { } now ? Hash(now) : null;
            }
            finally
            {
                store.Dispose();
            }
        }
        Assert.True(restored >= 3, $"only {restored} rounds had a level to go on with; seed {seed}");
    }
}
