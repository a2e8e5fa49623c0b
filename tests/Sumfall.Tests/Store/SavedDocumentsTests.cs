/*
 * Runs the SQLite preference store against real files, each in its own folder under the temporary
 * root, and judges it from two sides. One side is the store's own answers: values, documents,
 * Status and the lines captured in the log. The other is the file itself, read or altered through
 * raw connections that bypass the store. A typical test prepares a file, opens the store, changes
 * something, disposes it and then opens it again, because only a second open proves what reached
 * the disk. Disposing comes first since a file still held by one store is opened read-only by the
 * next.
 */
using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Tests.Store;

/// <summary>
/// The save store's documents (texts kept whole beside the values), the table they live in, the
/// layout version that brings an older file up to date, and batches of changes in one commit.
/// </summary>
public sealed class SavedDocumentsTests() : TempFolderTest("documents")
{
    /// <summary>
    /// Stores opened in a test write to this one log, so a test can count the lines. xUnit builds a
    /// new instance for each test case, so the capture starts empty each time.
    /// </summary>
    private readonly GameLog _log = new GameLog().Capture();

    private string NewDir()
    {
        // A random name gives each call a folder of its own, so no file, lock or kept-aside copy
        // from another call can be met.
        string dir = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// IsType demands this exact class, so if Open answers with some other kind of store the test
    /// stops here and not at a puzzling value later on.
    /// </summary>
    private SqlitePreferenceStore OpenSqlite(string dir) =>
        Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, _log));

    /// <summary>
    /// The pattern also matches the write-ahead log that travels with a file kept aside. Leaving
    /// out names ending in -wal makes one incident count as one file.
    /// </summary>
    private static string[] AsideFiles(string dir) =>
        Directory.GetFiles(dir, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Pooling is off so that disposing really closes the file; a pooled connection would keep its
    /// handle open and could disturb the next open. The timeout is in seconds and keeps a wait on a
    /// locked file short.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1");
        connection.Open();
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        // ExecuteNonQuery runs each statement of a text separated by semicolons, which the
        // multi-statement layouts further down depend on.
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads through a fresh connection, so the answer is what has been committed to the file and
    /// not what a store holds in memory. SQLite integers come back as long, hence the 0L and the
    /// casts to long in the comparisons.
    /// </summary>
    private static object? Scalar(string path, string sql)
    {
        using var raw = Raw(path);
        using var command = raw.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>A save file exactly as the game wrote it before it kept documents: the values' table alone, layout 0.</summary>
    private static void WriteLayoutZeroFile(string path)
    {
        using var raw = Raw(path);
        Exec(raw, "PRAGMA journal_mode = WAL");
        Exec(raw, SqlitePreferenceStore.TableSql);
        Exec(raw, "INSERT INTO prefs VALUES ('LevelData', 3, NULL, NULL, '3210')");
        Exec(raw, "INSERT INTO prefs VALUES ('Coins', 1, 85, NULL, NULL)");
        // A float is written twice: its exact bits in the integer column and a readable number
        // beside it. For 431.25f the bits are 0x43D7A000, which is 1138204672.
        Exec(raw, $"INSERT INTO prefs VALUES ('TotalTime', 2, {BitConverter.SingleToInt32Bits(431.25f)}, 431.25, NULL)");
        Exec(raw, "INSERT INTO prefs VALUES ('PlayDateFuel', 3, NULL, NULL, '12/25/2026 18:30:00')");
    }

    [Fact]
    public void A_file_of_the_earlier_layout_keeps_every_value_and_takes_documents_from_then_on()
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        WriteLayoutZeroFile(path);
        // Confirms the starting point: without a 0 here the test would not be exercising the
        // upgrade at all.
        Assert.Equal(0L, Scalar(path, "PRAGMA user_version"));

        using (var store = OpenSqlite(dir))
        {
            Assert.Equal("3210", store.GetString("LevelData"));
            Assert.Equal(85, store.GetInt("Coins"));
            Assert.Equal(431.25f, store.GetFloat("TotalTime"));
            Assert.Equal("12/25/2026 18:30:00", store.GetString("PlayDateFuel"));
            // The upgrade adds room for documents but invents none, so an unknown name still reads
            // as null.
            Assert.Null(store.GetDocument("play"));
            Assert.Null(store.Status.KeptAside);
            store.SetDocument("play", "{\"slot\":12}");
        }
        // An older layout is brought up to date in place; it is not treated as damage, so nothing
        // may be kept aside.
        Assert.Empty(AsideFiles(dir));
        string line = Assert.Single(_log.Captured);
        Assert.Contains($"brought up to layout {SqlitePreferenceStore.LayoutVersion}", line);
        Assert.Equal((long)SqlitePreferenceStore.LayoutVersion, Scalar(path, "PRAGMA user_version"));

        // Drops the line about the upgrade, so the next check sees only what the second open
        // writes.
        _log.ClearCapture();
        using var reopened = OpenSqlite(dir);
        Assert.Empty(_log.Captured); // brought up to date once, quietly afterwards
        Assert.Equal("{\"slot\":12}", reopened.GetDocument("play"));
        Assert.Equal("3210", reopened.GetString("LevelData"));
        Assert.Equal(85, reopened.GetInt("Coins"));
        // Four rows went in and four must remain: the upgrade neither lost a value nor copied one
        // twice.
        Assert.Equal(4L, Scalar(path, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void A_fresh_file_starts_in_the_current_layout_without_a_word()
    {
        string dir = NewDir();
        // The using statement closes the store before the layout is read from the file on the line
        // after next.
        using (var store = OpenSqlite(dir)) store.SetInt("Life", 5);
        Assert.Empty(_log.Captured);
        Assert.Equal((long)SqlitePreferenceStore.LayoutVersion, Scalar(DataFolder.StorePath(dir), "PRAGMA user_version"));
    }

    [Fact]
    public void A_copy_that_only_reads_an_earlier_file_leaves_it_as_it_was()
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        WriteLayoutZeroFile(path);
        // Another copy of the game holds the file: this one reads it and must not change it.
        using (var held = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        using (var reader = OpenSqlite(dir))
        {
            // The handle opened with FileShare.None keeps the store from taking the lock file, and
            // the store answers by opening read-only instead of failing.
            Assert.True(reader.IsReadOnly);
            Assert.Equal(85, reader.GetInt("Coins"));
            Assert.Null(reader.GetDocument("play"));
            // A read-only store still accepts changes and answers from them, so the game can carry
            // on; the checks after the block show they never reach the file.
            reader.SetDocument("play", "in memory only");
            Assert.Equal("in memory only", reader.GetDocument("play"));
        }
        // Bringing the layout up to date would itself be a write, so the version must still be 0
        // and the saved table must not exist.
        Assert.Equal(0L, Scalar(path, "PRAGMA user_version"));
        Assert.Equal(0L, Scalar(path, "SELECT count(*) FROM sqlite_master WHERE name = 'saved'"));
    }

    /// <summary>
    /// The texts aim at different hazards: quotes and SQL that would do harm if pasted into a
    /// statement, characters outside ASCII including a surrogate pair, a line break, and a text of
    /// 100,000 characters, which is more than the largest SQLite page can hold.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"tiles\":\"8+3 2+1 9++\",\"score\":40}",
        "it's \"fine\"; DROP TABLE saved; --",
        "Σ ≠ 数学 🧮\nline two",
        new string('t', 100_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_document_comes_back_exactly_in_the_run_and_after_reopening(string text)
    {
        // The store in memory must keep the same promise as the one on disk, so it gets the same
        // texts.
        var memory = new MemoryPreferenceStore();
        memory.SetDocument("play", text);
        Assert.Equal(text, memory.GetDocument("play"));

        string dir = NewDir();
        using (var store = OpenSqlite(dir))
        {
            // Writing the name twice checks that the later text replaces the earlier one; the
            // second name checks that the replacement touches no other document.
            store.SetDocument("play", "an older text");
            store.SetDocument("play", text);
            store.SetDocument("other", "kept");
            Assert.Equal(text, store.GetDocument("play"));
        }
        using var reopened = OpenSqlite(dir);
        Assert.Equal(text, reopened.GetDocument("play"));
        Assert.Equal("kept", reopened.GetDocument("other"));
        Assert.Null(reopened.GetDocument("never"));
    }

    [Fact]
    public void A_removed_document_stays_gone_after_reopening_and_removing_nothing_writes_nothing()
    {
        string dir = NewDir();
        using (var store = OpenSqlite(dir))
        {
            store.SetDocument("play", "x");
            store.RemoveDocument("play");
            // Removing a name that was never stored must pass without an exception.
            store.RemoveDocument("never there");
            Assert.Null(store.GetDocument("play"));
        }
        using var reopened = OpenSqlite(dir);
        Assert.Null(reopened.GetDocument("play"));
        // Counting rows shows that the removal deleted the row itself; a null from GetDocument
        // alone could not tell that from a row left behind.
        Assert.Equal(0L, Scalar(DataFolder.StorePath(dir), "SELECT count(*) FROM saved"));
    }

    [Fact]
    public void A_batch_writes_nothing_until_it_ends_and_then_everything_in_one_commit()
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        using var store = OpenSqlite(dir);
        // These two changes stand outside the batch and are committed at once. They are the "1
        // first" that the outside reader must go on seeing while the batch is open.
        store.SetInt("Coins", 1);
        store.SetDocument("play", "first");

        using (store.Batch())
        {
            store.SetInt("Coins", 2);
            store.SetString("LevelData", "00");
            using (store.Batch())
            {
                // The end of the inner scope must not commit; only the outermost scope does, or
                // the outside reader below would already see "second".
                store.SetDocument("play", "second");
            }
            store.RemoveDocument("old");
            // Seen by the game at once, and not yet on disk, nested scope ended or not.
            Assert.Equal(2, store.GetInt("Coins"));
            Assert.Equal("second", store.GetDocument("play"));
            // A separate connection sees committed data only, so it can tell what the store merely
            // remembers from what it has written.
            using var reader = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            reader.Open();
            using var command = reader.CreateCommand();
            command.CommandText = "SELECT (SELECT ivalue FROM prefs WHERE key = 'Coins') || ' ' || (SELECT data FROM saved WHERE name = 'play')";
            Assert.Equal("1 first", command.ExecuteScalar());
        }

        // The store is still open here, so it is the end of the batch that wrote the changes and
        // not the closing of the store. Joining with || gives NULL if any part is missing, so one
        // comparison covers all three.
        Assert.Equal("2 second 00", Scalar(path,
            "SELECT (SELECT ivalue FROM prefs WHERE key = 'Coins') || ' ' || (SELECT data FROM saved WHERE name = 'play') || ' ' || " +
            "(SELECT svalue FROM prefs WHERE key = 'LevelData')"));
    }

    [Fact]
    public void A_batch_that_cannot_be_written_is_kept_whole_and_written_with_the_next_save()
    {
        string dir = NewDir();
        using var store = OpenSqlite(dir);
        store.SetDocument("play", "before");
        // A writer the store cannot see holds the file: the batch's commit fails.
        using (var other = Raw(DataFolder.StorePath(dir)))
        {
            // This connection takes SQLite's own write lock without touching the lock file, so the
            // store has opened as a writer and meets the obstacle only when it commits.
            Exec(other, "BEGIN EXCLUSIVE");
            using (store.Batch())
            {
                store.SetInt("Coins", 9);
                store.SetDocument("play", "after");
            }
            // The failed commit is reported through Status; ending the batch does not throw into
            // the game.
            Assert.NotNull(store.Status.CannotSave);
            Exec(other, "ROLLBACK");
        }
        // One unrelated save after the lock is gone must carry the waiting batch with it, which
        // also clears the report of failure.
        store.SetInt("Life", 3);
        Assert.Null(store.Status.CannotSave);
        // Closed by hand so that the reopened store can take the file. The using declaration
        // disposes it once more at the end of the test, so Dispose has to bear a second call.
        store.Dispose();

        using var reopened = OpenSqlite(dir);
        Assert.Equal(9, reopened.GetInt("Coins"));
        Assert.Equal(3, reopened.GetInt("Life"));
        Assert.Equal("after", reopened.GetDocument("play"));
    }

    /// <summary>Files SQLite reads happily whose documents the game cannot trust: kept aside exactly as found.</summary>
    public static TheoryData<string, string, string> ForeignDocumentLayouts => new()
    {
        // case, SQL that makes the file, what the log line names
        { "the saved table laid out differently", $"{SqlitePreferenceStore.TableSql}; CREATE TABLE saved (name TEXT, data BLOB); PRAGMA user_version = 1", "saved table has an unexpected layout" },
        { "a saved table in a file of the earlier layout", $"{SqlitePreferenceStore.TableSql}; {SqlitePreferenceStore.DocumentsTableSql}", "table saved" },
        { "the current layout without its saved table", $"{SqlitePreferenceStore.TableSql}; PRAGMA user_version = 1", "saved table is missing" },
        { "a document kept as a blob", $"{SqlitePreferenceStore.TableSql}; {SqlitePreferenceStore.DocumentsTableSql}; INSERT INTO saved VALUES ('play', x'7B7D'); PRAGMA user_version = 1", "rows the game never writes" },
        { "a document without a name", $"{SqlitePreferenceStore.TableSql}; {SqlitePreferenceStore.DocumentsTableSql}; INSERT INTO saved VALUES (NULL, '{{}}'); PRAGMA user_version = 1", "rows the game never writes" },
        { "a later layout", $"{SqlitePreferenceStore.TableSql}; {SqlitePreferenceStore.DocumentsTableSql}; PRAGMA user_version = 2", "layout 2" },
        { "a negative layout", $"{SqlitePreferenceStore.TableSql}; PRAGMA user_version = -1", "layout -1" },
    };

    /// <summary>
    /// The cases hold the layout number against the tables actually present: 0 with a saved table,
    /// 1 without one or with a different one, and numbers the game does not know, 2 and -1. Two
    /// more have the right tables but rows of the wrong shape. The row for Coins is added to each,
    /// to show that sound values survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignDocumentLayouts))]
    public void A_documents_table_not_laid_out_as_the_game_lays_it_out_is_kept_aside_with_its_file(string label, string sql, string named)
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        using (var raw = Raw(path))
        {
            Exec(raw, sql);
            Exec(raw, "INSERT INTO prefs VALUES ('Coins', 1, 5, NULL, NULL)");
        }
        // Read only after the raw connection is closed; these files use SQLite's default rollback
        // journal, so the main file then holds everything.
        byte[] original = File.ReadAllBytes(path);

        using (var store = OpenSqlite(dir))
        {
            // The values' table is the game's own: its row comes back into the fresh file.
            Assert.True(store.GetInt("Coins") == 5, label);
            // Values are read back from such a file but its documents are not, so even the cases
            // that had a row named play start without one.
            Assert.Null(store.GetDocument("play"));
            Assert.NotNull(store.Status.KeptAside);
            store.SetDocument("play", "fresh");
        }
        string aside = Assert.Single(AsideFiles(dir));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // One line, and it must name the reason for this case, so a file set aside for the wrong
        // reason fails too.
        Assert.Contains(named, Assert.Single(_log.Captured));
        using var reopened = OpenSqlite(dir);
        Assert.Equal("fresh", reopened.GetDocument("play"));
    }

    [Fact]
    public void Damage_found_while_saving_takes_the_documents_into_the_fresh_file_too()
    {
        string dir = NewDir();
        using (var first = OpenSqlite(dir))
        {
            // Twenty keys give the later loop enough writes through the index to run into the
            // damage.
            for (int i = 0; i < 20; i++) first.SetInt("key" + i, i);
            first.SetDocument("play", "board at rest");
        }
        PreferenceStoreTests.DamageTheKeyIndex(DataFolder.StorePath(dir));

        // As if the damage came after the check at open: the next write of a value finds it.
        var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, _log, checkAtOpen: false));
        // With the check at open skipped, the document is still readable and nothing has been
        // noticed yet.
        Assert.Equal("board at rest", store.GetDocument("play"));
        // One of these writes meets the damage and makes the store move to a fresh file in the
        // middle of the loop; the writes after it must land there.
        for (int i = 0; i < 20; i++) store.SetInt("key" + i, 100 + i);
        Assert.NotNull(store.Status.KeptAside);
        store.Dispose();

        using var reopened = OpenSqlite(dir);
        Assert.Equal("board at rest", reopened.GetDocument("play"));
        // The last write, 100 + 19: it shows that the store went on saving after the move.
        Assert.Equal(119, reopened.GetInt("key19"));
    }
}
