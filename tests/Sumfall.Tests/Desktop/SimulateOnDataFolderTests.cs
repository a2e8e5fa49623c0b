/*
 * Checks what simulate runs leave in a data folder and what a later run makes of it. The tests go
 * through GameCommandLine.Run in-process and read the JSON on the last line of output, then
 * compare it with a second run's report or with the stores opened directly. Runs within a test
 * share one temporary folder, so their order matters: the later one starts from what the earlier
 * one saved. xUnit builds a new instance for each test case, so no folder is shared between cases.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Sumfall.Desktop.Launch;
using Sumfall.Platform;
using Sumfall.Services;

namespace Sumfall.Tests.Desktop;

public sealed class SimulateOnDataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sumfall-sim-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database files open after they are closed, which can
        // block the delete on Windows, so the pools are emptied first. A folder that still cannot
        // be removed for an IOException is left behind without failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonElement Simulate(int slot, int seed) =>
        Run("simulate", "--slot", slot.ToString(), "--player", "greedy", "--seed", seed.ToString(), "--data-dir", _dir);

    private static JsonElement Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameCommandLine.Run(args, output, errors, _ => throw new InvalidOperationException("no window for simulate"));
        // Both streams go into the message, because a refusal may be written to the normal output,
        // as it is when there is nothing to continue.
        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        using var json = JsonDocument.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
        // The document is disposed on return, and an element still tied to it would throw when
        // read; the clone stays usable.
        return json.RootElement.Clone();
    }

    [Theory]
    [InlineData("greedy", 1)]
    [InlineData("keys", 4)]
    public void A_run_quit_after_some_moves_is_gone_on_with_by_the_next_from_where_it_stood(string player, int seed)
    {
        var first = Run("simulate", "--slot", "12", "--data-dir", _dir, "--quit-after-moves", "5", "--seed", seed.ToString(), "--player", player);
        Assert.True(first.GetProperty("quit").GetBoolean());
        // Five moves made leave 71 - 5 = 66, and the second run has to report those 66 as its
        // startMovesLeft.
        Assert.Equal(5, 71 - first.GetProperty("movesLeft").GetInt32()); // slot 12: 71 moves
        Assert.Equal(5, first.GetProperty("lives").GetInt32());

        // Neither slot nor seed is given: the slot reported below can only come from the folder.
        var second = Run("simulate", "--continue", "--data-dir", _dir, "--player", player);
        Assert.Equal(12, second.GetProperty("slot").GetInt32());
        Assert.Equal(first.GetProperty("score").GetInt32(), second.GetProperty("startScore").GetInt32());
        Assert.Equal(first.GetProperty("movesLeft").GetInt32(), second.GetProperty("startMovesLeft").GetInt32());
        Assert.False(second.GetProperty("quit").GetBoolean());
        Assert.True(second.GetProperty("won").GetBoolean() || second.GetProperty("movesLeft").GetInt32() == 0, "played to its end");

        // Played to its end, nothing is left to go on with.
        var output = new StringWriter();
        int code = GameCommandLine.Run(new[] { "simulate", "--continue", "--data-dir", _dir }, output, new StringWriter(), _ => throw new InvalidOperationException());
        Assert.Equal(1, code);
        Assert.Contains("there is no level put away to go on with", output.ToString());
    }

    /// <summary>
    /// The rows in turn: continuing without a folder, quitting without a folder, continuing with a
    /// slot named as well, quitting after zero moves, and quitting with no slot named.
    /// </summary>
    [Theory]
    [InlineData("--continue")]
    [InlineData("--slot 3 --quit-after-moves 2")]
    [InlineData("--continue --slot 3 --data-dir D")]
    [InlineData("--quit-after-moves 0 --slot 3 --data-dir D")]
    [InlineData("--quit-after-moves 2 --data-dir D")]
    public void Quitting_and_going_on_are_refused_where_they_cannot_work(string args)
    {
        var errors = new StringWriter();
        var list = new List<string> { "simulate" };
        // The capital D stands for the test's folder; option names are in lower case, so the
        // replacement leaves them alone.
        list.AddRange(args.Replace("D", _dir).Split(' '));
        int code = GameCommandLine.Run(list.ToArray(), new StringWriter(), errors, _ => throw new InvalidOperationException());
        Assert.NotEqual(0, code);
        Assert.NotEqual("", errors.ToString().Trim());
    }

    [Fact]
    public void Runs_on_a_data_folder_keep_their_progress_and_leave_the_reported_totals_behind()
    {
        var first = Simulate(2, seed: 2);
        var second = Simulate(1, seed: 4);
        // The later checks rest on both wins, so a change in play that makes either seed lose
        // stops the test here, and other seeds are then needed.
        Assert.True(first.GetProperty("won").GetBoolean() && second.GetProperty("won").GetBoolean(), "both seeds win their slot");

        // The second run started on the first one's record: still four slots, one more star maybe.
        string record = second.GetProperty("record").GetString()!;
        Assert.Equal(first.GetProperty("record").GetString()!.Length, record.Length);
        Assert.Equal(20, second.GetProperty("coins").GetInt32());

        using var book = ScoreBook.Open(_dir, new GameLog());
        // One player, whose row holds the best of the totals reported: the last, as the record only grows.
        var entry = Assert.Single(book.Best(BuildSettings.LoadEmbedded(new GameLog()).LeaderboardId, 10));
        // The record holds one digit of stars per slot, so the expected score is the sum of its
        // digits: "3210" would give 3 + 2 + 1 + 0 = 6.
        Assert.Equal(record.Sum(c => c - '0'), entry.Score);
        Assert.True(first.GetProperty("stars").GetInt32() <= entry.Score);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.db")));
    }

    [Theory]
    [InlineData("greedy")]
    [InlineData("keys")]
    [InlineData("clicks")]
    public void A_save_with_no_lives_reports_the_slot_blocked_and_exits_cleanly(string player)
    {
        // The store is closed before the run starts, so the command opens a folder that nothing
        // else is holding.
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(_dir, new GameLog()))
        {
            store.SetInt("FirstTime", 1);
            store.SetInt("Life", 0);
            store.SetString("LevelData", "3210");
            store.SetInt("firsttut", 1);
        }

        // Run itself asserts exit code 0, so being blocked has to count as a normal outcome and
        // not an error.
        var report = Run("simulate", "--slot", "2", "--player", player, "--seed", "3", "--data-dir", _dir);

        Assert.Equal("no lives", report.GetProperty("blocked").GetString());
        Assert.Equal(0, report.GetProperty("lives").GetInt32());
        Assert.Empty(report.GetProperty("violations").EnumerateArray());
        Assert.Equal(0, report.GetProperty("swipes").GetInt32());
        // The record seeded above comes back unchanged.
        Assert.Equal("3210", report.GetProperty("record").GetString());
    }
}
