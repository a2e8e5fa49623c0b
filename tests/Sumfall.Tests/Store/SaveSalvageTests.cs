using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Tests.Store;

/// <summary>
/// A damaged save is kept aside exactly as found, and everything in it that can still be read,
/// is well-formed and lies in the game's ranges goes into the fresh save: the level record, the
/// coins and the lives a player would otherwise lose to one flipped bit.
/// </summary>
public sealed class SaveSalvageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sumfall-salvage-").FullName;
    private readonly GameLog _log = new GameLog().Capture();

    private string StorePath => DataFolder.StorePath(_dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool Keeps(string key, object value) => SavedRanges.Keeps(key, value, LevelSlots.Table.Length + 1);

    private SqlitePreferenceStore Open() =>
        Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, _log, Keeps));

    private static SqliteConnection Raw(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1");
        connection.Open();
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long RootPage(string path, string name)
    {
        using var raw = Raw(path);
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>A player's save after a few sessions, written by the store itself, with <paramref name="padding"/> rows of free play bests besides.</summary>
    private void PlayersSave(int padding = 0)
    {
        using var store = Open();
        store.SetInt("FirstTime", 1);
        store.SetInt("Life", 3);
        store.SetInt("Coins", 120);
        store.SetString("LevelData", "3321");
        store.SetInt("firsttut", 1);
        store.SetInt("HighScore", 230);
        store.SetInt("Hints", 0);
        store.SetFloat("TotalTime", 412.5f);
        store.SetDocument("level", "{\"slot\":3,\"board\":\"4+5\"}");
        for (int i = 0; i < padding; i++) store.SetInt($"FreePlayBest {i} " + new string('x', 200), i);
    }

    /// <summary>The damage done to the closed save, by name.</summary>
    private void Damage(string damage)
    {
        byte[] bytes = File.ReadAllBytes(StorePath);
        int pageSize = (bytes[16] << 8) | bytes[17];
        switch (damage)
        {
            case "a bit flipped in the key index":
            {
                // Bit 3 of a byte among the index's keys: every value intact, the index no longer matching.
                long root = RootPage(StorePath, "sqlite_autoindex_prefs_1");
                bytes[root * pageSize - 14] ^= 0x08;
                break;
            }
            case "a row with a kind the game never writes":
            {
                using (var raw = Raw(StorePath)) Exec(raw, "UPDATE prefs SET kind = 9 WHERE key = 'Hints'");
                return;
            }
            case "lives out of range in a damaged file":
            {
                using (var raw = Raw(StorePath)) Exec(raw, "UPDATE prefs SET ivalue = 9 WHERE key = 'Life'");
                Damage("a bit flipped in the key index");
                return;
            }
            case "a truncated file":
                bytes = bytes[..(bytes.Length * 8 / 10)];
                break;
            case "a page of values wiped":
            {
                // A leaf of a table (not an index) past the tables' own first pages: its rows go, the rest stay.
                var leaves = Enumerable.Range(5, bytes.Length / pageSize - 5).Where(p => bytes[p * pageSize] == 0x0D).ToList();
                int page = leaves[leaves.Count / 2];
                Array.Clear(bytes, page * pageSize, pageSize);
                break;
            }
            case "a file of zeros":
                bytes = new byte[bytes.Length];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
        File.WriteAllBytes(StorePath, bytes);
    }

    public static TheoryData<string, int, string[], string[]> Damages => new()
    {
        // the damage, rows besides the player's own, what must come back, what must not
        { "a bit flipped in the key index", 0, new[] { "FirstTime", "Life", "Coins", "LevelData", "firsttut", "HighScore", "Hints", "TotalTime" }, new string[0] },
        { "a row with a kind the game never writes", 0, new[] { "Life", "Coins", "LevelData", "HighScore", "TotalTime" }, new[] { "Hints" } },
        { "lives out of range in a damaged file", 0, new[] { "Coins", "LevelData", "HighScore", "Hints" }, new[] { "Life" } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void What_a_damaged_save_still_holds_goes_into_the_fresh_one(string damage, int padding, string[] back, string[] gone)
    {
        PlayersSave(padding);
        Damage(damage);
        byte[] damaged = File.ReadAllBytes(StorePath);
        _log.ClearCapture();

        using (var store = Open())
        {
            // Kept aside as found: the indexes were rebuilt on a copy, which is gone again.
            string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Empty(Directory.GetFiles(_dir, "*.reading*"));
            Assert.Equal(Path.GetFileName(aside), store.Status.KeptAside);

            var recovery = store.Status.Recovery!;
            foreach (var key in back) Assert.True(recovery.Recovered.Contains(key), $"{damage}: {key} did not come back");
            foreach (var key in gone) Assert.Contains(key, recovery.Dropped);
            foreach (var key in gone) Assert.False(store.HasKey(key), $"{damage}: {key} came back");
            if (back.Contains("Life")) Assert.Equal(3, store.GetInt("Life"));
            if (back.Contains("Coins")) Assert.Equal(120, store.GetInt("Coins"));
            if (back.Contains("LevelData")) Assert.Equal("3321", store.GetString("LevelData"));
            if (back.Contains("TotalTime")) Assert.Equal(412.5f, store.GetFloat("TotalTime"));
            string line = Assert.Single(_log.Captured);
            Assert.Contains("started afresh with what could still be read from it", line);
        }

        // Written into the fresh file at once: there after a restart, and the file is sound.
        _log.ClearCapture();
        using var reopened = Open();
        Assert.Empty(_log.Captured);
        Assert.Null(reopened.Status.KeptAside);
        if (back.Contains("Coins")) Assert.Equal(120, reopened.GetInt("Coins"));
        if (back.Contains("LevelData")) Assert.Equal("3321", reopened.GetString("LevelData"));
    }

    [Theory]
    // Rows after the last one that can be read leave no trace to count; rows between are counted.
    [InlineData("a truncated file", false)]
    [InlineData("a page of values wiped", true)]
    public void Damage_to_the_values_themselves_costs_only_the_rows_on_the_pages_hit(string damage, bool counted)
    {
        const int padding = 60;
        PlayersSave(padding);
        Damage(damage);

        using var store = Open();
        var recovery = store.Status.Recovery!;
        // Some rows lie on the pages lost and are counted (named, where the key index still lists
        // them); every row that came back is the one written.
        if (counted) Assert.True(recovery.Unreadable + recovery.Dropped.Count > 0, "no row was counted lost");
        Assert.False(recovery.Whole);
        Assert.All(recovery.Dropped, key => Assert.False(store.HasKey(key)));
        Assert.True(recovery.Recovered.Count > padding / 4, $"only {recovery.Recovered.Count} rows came back");
        Assert.True(recovery.Recovered.Count + recovery.Unreadable + recovery.Dropped.Count <= padding + 8);
        foreach (var key in recovery.Recovered)
        {
            if (key.StartsWith("FreePlayBest ", StringComparison.Ordinal))
                Assert.Equal(int.Parse(key.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), store.GetInt(key));
        }
        if (recovery.Recovered.Contains("Coins")) Assert.Equal(120, store.GetInt("Coins"));
        if (recovery.Recovered.Contains("LevelData")) Assert.Equal("3321", store.GetString("LevelData"));
    }

    [Fact]
    public void One_flipped_bit_in_the_index_loses_nothing_and_says_so()
    {
        PlayersSave();
        Damage("a bit flipped in the key index");

        using var store = Open();
        var recovery = store.Status.Recovery!;
        Assert.True(recovery.Whole);
        Assert.Empty(recovery.Dropped);
        Assert.Equal(0, recovery.Unreadable);
        Assert.Equal("Recovered: level record, coins, lives, Shape Run best, the board put away. Nothing was lost.",
            NoticeText.Damaged(store.Status.KeptAside!, recovery).Text);
    }

    [Fact]
    public void A_board_put_away_comes_back_with_the_values()
    {
        // The documents' table of layout 1 is read back like the values, and the fresh file has it too.
        PlayersSave();
        Damage("a bit flipped in the key index");

        using (var store = Open())
        {
            Assert.Equal("{\"slot\":3,\"board\":\"4+5\"}", store.GetDocument("level"));
            Assert.Contains("level", store.Status.Recovery!.Documents);
        }
        using var reopened = Open();
        Assert.Equal("{\"slot\":3,\"board\":\"4+5\"}", reopened.GetDocument("level"));
    }

    [Theory]
    [InlineData("-D", true)]
    [InlineData("", true)]
    [InlineData("-D*", true)]
    [InlineData("--", false)]
    [InlineData("x", false)]
    public void The_signs_met_come_back_when_they_read_as_the_game_writes_them(string signs, bool back)
    {
        using (var store = Open())
        {
            store.SetInt("Coins", 120);
            store.SetString("SignsMet", signs);
        }
        Damage("a bit flipped in the key index");
        using var reopened = Open();
        Assert.Equal(120, reopened.GetInt("Coins"));
        Assert.Equal(back, reopened.HasKey("SignsMet"));
        if (back) Assert.Equal(signs, reopened.GetString("SignsMet"));
    }

    [Fact]
    public void The_statistics_the_days_boards_and_every_board_put_away_come_back_too()
    {
        // What another part of the game keeps in the same file: counts in the values' table, one
        // document per kind of board in the saved table.
        using (var store = Open())
        {
            store.SetInt("Coins", 120);
            store.SetInt("Stats LevelsWon", 4);
            store.SetInt("Stats Seconds", 3600);
            store.SetInt("Daily Streak", 2);
            store.SetInt("StageBest 3", 140);
            store.SetInt("Stats LevelsLost", -2); // a count the game never writes
            store.SetDocument("board level", "{\"slot\":3}");
            store.SetDocument("board free", "{\"w\":6}");
            store.SetDocument("board daily", "{\"day\":\"2026-12-24\"}");
        }
        Damage("a bit flipped in the key index");

        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("Stats LevelsWon"));
        Assert.Equal(3600, reopened.GetInt("Stats Seconds"));
        Assert.Equal(2, reopened.GetInt("Daily Streak"));
        Assert.Equal(140, reopened.GetInt("StageBest 3"));
        Assert.False(reopened.HasKey("Stats LevelsLost"));
        Assert.Equal("{\"slot\":3}", reopened.GetDocument("board level"));
        Assert.Equal("{\"w\":6}", reopened.GetDocument("board free"));
        Assert.Equal("{\"day\":\"2026-12-24\"}", reopened.GetDocument("board daily"));
        var said = NoticeText.Damaged(reopened.Status.KeptAside!, reopened.Status.Recovery).Text;
        Assert.Equal("Recovered: coins, Shape Run best, statistics, daily streak, the boards put away (1 value reset).", said);
    }

    [Fact]
    public void A_file_of_zeros_gives_nothing_back_and_names_the_file_kept()
    {
        PlayersSave();
        Damage("a file of zeros");
        _log.ClearCapture();

        using var store = Open();
        Assert.True(store.Status.Recovery!.Nothing);
        Assert.False(store.HasKey("Coins"));
        Assert.EndsWith("started afresh (nothing in it could be read back).", Assert.Single(_log.Captured));
        Assert.Equal($"It could not be recovered; the damaged file is kept as {store.Status.KeptAside}.",
            NoticeText.Damaged(store.Status.KeptAside!, store.Status.Recovery).Text);
    }

    [Fact]
    public void A_later_versions_file_is_kept_aside_whole_and_its_values_come_back()
    {
        // A newer game wrote a layout this one does not know: its file stays as it is, beside, and
        // the values this game knows go on.
        PlayersSave();
        using (var raw = Raw(StorePath))
        {
            Exec(raw, "CREATE TABLE daily (day TEXT PRIMARY KEY, stars INTEGER)");
            Exec(raw, "INSERT INTO daily VALUES ('2026-12-24', 3)");
            Exec(raw, "PRAGMA user_version = 2");
        }
        byte[] newer = File.ReadAllBytes(StorePath);

        using var store = Open();
        string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
        Assert.Equal(newer, File.ReadAllBytes(aside));
        using (var kept = Raw(aside))
        using (var command = kept.CreateCommand())
        {
            command.CommandText = "SELECT stars FROM daily";
            Assert.Equal(3L, command.ExecuteScalar());
        }
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Equal("3321", store.GetString("LevelData"));
    }
}
