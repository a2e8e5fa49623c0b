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
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonElement Simulate(int slot, int seed)
    {
        var output = new StringWriter();
        int code = GameCommandLine.Run(new[] { "simulate", "--slot", slot.ToString(), "--player", "greedy", "--seed", seed.ToString(), "--data-dir", _dir },
            output, new StringWriter(), _ => throw new InvalidOperationException("no window for simulate"));
        using var json = JsonDocument.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
        Assert.Equal(0, code);
        return json.RootElement.Clone();
    }

    [Fact]
    public void Runs_on_a_data_folder_keep_their_progress_and_leave_the_reported_totals_behind()
    {
        var first = Simulate(2, seed: 2);
        var second = Simulate(1, seed: 4);
        Assert.True(first.GetProperty("won").GetBoolean() && second.GetProperty("won").GetBoolean(), "both seeds win their slot");

        // The second run started on the first one's record: still four slots, one more star maybe.
        string record = second.GetProperty("record").GetString()!;
        Assert.Equal(first.GetProperty("record").GetString()!.Length, record.Length);
        Assert.Equal(20, second.GetProperty("coins").GetInt32());

        using var book = ScoreBook.Open(_dir, new GameLog());
        var totals = book.Best(BuildSettings.LoadEmbedded(new GameLog()).LeaderboardId, 10).Select(b => b.Score).ToList();
        long lastTotal = record.Sum(c => c - '0');
        Assert.Contains(lastTotal, totals);
        Assert.Contains((long)first.GetProperty("stars").GetInt32(), totals);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.db")));
    }
}
