/*
 * Exercises the SQLite-backed preference store on real files: values and types, damaged or foreign
 * files, a file held elsewhere, read-only and full disks, killed processes, and the choice of the
 * data folder. A typical test makes a folder with NewDir, opens a store there through OpenSqlite,
 * writes, disposes it, and opens the same folder again to see what reached the disk. That order
 * matters, because a store opened while another still holds the folder comes up read-only.
 * Outcomes are read from the stored values, the lines captured in _log and store.Status. The kill
 * tests run a helper program that must have been built beside this project.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Tests.Store;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so the folder and the
/// log below belong to one case and carry nothing over to the next.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The Guid keeps cases and test runs that go on at the same time out of each other's folders.
    /// Nothing is created here; the folder appears with the first NewDir.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sumfall-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what the stores log. Captured lines add up over a whole case, so a test that counts
    /// them calls ClearCapture just before the step it is about.
    /// </summary>
    private readonly GameLog _log = new GameLog().Capture();

    public void Dispose()
    {
        // A case that made no folder ends here with DirectoryNotFoundException, which is an
        // IOException and is swallowed. A refusal for lack of permission is another type and would
        // fail the case, so tests that lock or mount a folder undo that themselves first.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Gives a new folder on every call, so one test can hold several, and all of them go when
    /// Dispose deletes _root.
    /// </summary>
    private string NewDir()
    {
        string dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Open can also return a memory store when the file cannot be used; IsType turns that into a
    /// failure here. A read-only SQLite store does pass, so tests that care check IsReadOnly. The
    /// caller owns the result and must dispose it before opening the folder again for writing.
    /// </summary>
    private SqlitePreferenceStore OpenSqlite(string dir) =>
        Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, _log));

    /// <summary>
    /// Lets one test body hold both stores to the same rules. Callers release the result through
    /// "as IDisposable", which does nothing for a store that is not disposable.
    /// </summary>
    private IPreferenceStore OpenKind(string kind) =>
        kind == "memory" ? new MemoryPreferenceStore() : OpenSqlite(NewDir());

    /// <summary>
    /// The pattern also matches the "-wal" companion of a kept file, so tests where one can exist
    /// filter it out before counting. Sorting gives a fixed order, which GetFiles does not promise.
    /// </summary>
    private static string[] AsideFiles(string dir) =>
        Directory.GetFiles(dir, "prefs.db.corrupt-*").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// One call may carry several statements parted by semicolons; all are run, which the foreign
    /// layouts below depend on.
    /// </summary>
    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens the file past the store, creating it if it is missing. Without pooling, Dispose really
    /// closes the file and lets go of its locks, so its bytes can be read or another store can open
    /// it. The timeout keeps a wait for a lock to about a second.
    /// </summary>
    private static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1");
        connection.Open();
        return connection;
    }

    // ---- values, types and defaults ----------------------------------------------------------

    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Missing_keys_read_as_the_named_default(string kind)
    {
        var store = OpenKind(kind);

        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-7, store.GetInt("absent", -7));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("none", store.GetString("absent", "none"));
        // Asked after the six reads above, so it also shows that reading with a default does not
        // create the key.
        Assert.False(store.HasKey("absent"));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_key_read_as_another_type_reads_as_the_default(string kind)
    {
        var store = OpenKind(kind);

        // A key holds one value of one kind. Each Set below replaces both, so the two getters of
        // the other kinds must fall back to the default they are given.
        store.SetInt("k", 42);
        Assert.Equal(42, store.GetInt("k", -1));
        Assert.Equal(9.5f, store.GetFloat("k", 9.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        // Text that looks like a number is not parsed: GetInt gives -1 here, not 42.
        store.SetString("k", "42");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(9.5f, store.GetFloat("k", 9.5f));
        Assert.Equal("42", store.GetString("k", "d"));

        // A float with a whole value is not converted either, so GetInt does not see 42.
        store.SetFloat("k", 42f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(42f, store.GetFloat("k", 9.5f));
        Assert.True(store.HasKey("k"));
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The boxed type matters as much as the value: SetValue and AssertReadsBack choose the setter
    /// and getter by it, so 0 and 0f would be different cases.
    /// </summary>
    public static TheoryData<string, object> Values
    {
        get
        {
            var data = new TheoryData<string, object>
            {
                { "int zero", 0 },
                { "int minus one", -1 },
                { "int min", int.MinValue },
                { "int max", int.MaxValue },
                { "float 0.1", 0.1f },
                { "float 599.5", 599.5f },
                { "float negative zero", -0f },
                { "float smallest subnormal", float.Epsilon },
                { "float max", float.MaxValue },
                { "float lowest", float.MinValue },
                { "float infinity", float.PositiveInfinity },
                { "float NaN", float.NaN },
                { "float next above one", BitConverter.Int32BitsToSingle(0x3F800001) },
                { "string empty", "" },
                { "string unicode", "Σ ≠ 数学 🧮 e\u0301 ß" },
                { "string quotes and sql", "it's \"fine\"; DROP TABLE prefs; --" },
                { "string newlines", "line one\nline two\r\n\ttabbed" },
            };
            // 200,003 characters; the "end" after the nines shows a value cut short, which a run
            // of equal characters would make harder to spot.
            data.Add("string 200k chars", new string('9', 200_000) + "end");
            return data;
        }
    }

    /// <summary>
    /// Picks the kind from the runtime type of the boxed value. Anything that is neither int nor
    /// float must be a string, or the cast throws.
    /// </summary>
    private static void SetValue(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Reads with a default that differs from the expected value, so a missing key or a wrong kind
    /// cannot pass for a match.
    /// </summary>
    private static void AssertReadsBack(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                // An expected 12345 would equal the usual default, so that one value is read with
                // 0 instead.
                Assert.Equal(i, store.GetInt(key, i == 12345 ? 0 : 12345));
                break;
            case float f:
                // Compared bit for bit: -0 and NaN must come back as they went in.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                break;
            default:
                Assert.Equal((string)value, store.GetString(key, "<default>"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_exactly_in_the_run_and_after_reopening(string label, object value)
    {
        // The label just tells the cases apart in the test report; the discard counts as a use of
        // the parameter.
        _ = label;
        var memory = new MemoryPreferenceStore();
        SetValue(memory, "v", value);
        AssertReadsBack(memory, "v", value);

        string dir = NewDir();
        // The block closes the store before the reopen below, so the second read can come from
        // nothing but the file.
        using (var store = OpenSqlite(dir))
        {
            SetValue(store, "v", value);
            AssertReadsBack(store, "v", value);
        }
        using (var reopened = OpenSqlite(dir))
            AssertReadsBack(reopened, "v", value);
        // Neither the two opens nor the save may log anything when all goes well.
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void Reopening_sees_the_latest_value_of_every_key()
    {
        string dir = NewDir();
        using (var store = OpenSqlite(dir))
        {
            store.SetInt("best", 10);
            store.SetInt("best", 25);
            store.SetString("name", "first");
            store.SetFloat("volume", 0.8f);
            store.SetInt("volume", 3);        // retyped: only the int remains
            store.SetString("name", "second");
            store.SetString("cleared", null!); // null is kept as the empty string
        }

        using var reopened = OpenSqlite(dir);
        Assert.Equal(25, reopened.GetInt("best"));
        Assert.Equal("second", reopened.GetString("name"));
        Assert.Equal(3, reopened.GetInt("volume"));
        // The float 0.8 was replaced by the int 3, so a float read gives the default and not 0.8
        // or 3.
        Assert.Equal(-1f, reopened.GetFloat("volume", -1f));
        Assert.True(reopened.HasKey("cleared"));
        Assert.Equal("", reopened.GetString("cleared", "x"));
        Assert.False(reopened.HasKey("never"));
    }

    /// <summary>
    /// total_changes() counts the rows inserted, updated or deleted through one connection since it
    /// was opened. It must therefore be asked on the store's own connection; another would report
    /// its own count.
    /// </summary>
    private static long TotalChanges(SqlitePreferenceStore store)
    {
        using var command = store.Connection.CreateCommand();
        command.CommandText = "SELECT total_changes()";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Pairs of a first and a second value, and whether the second must reach the file. Floats
    /// count as equal by their bits: 0f after -0f is written although == calls them equal, and NaN
    /// after NaN is not although == calls them different. A change of kind is a change too, as with
    /// 1f and then 1.
    /// </summary>
    public static TheoryData<string, object, object, bool> SetsAgain => new()
    {
        { "the same int", 5, 5, false },
        { "another int", 5, 6, true },
        { "the same float", 0.5f, 0.5f, false },
        { "zero after negative zero", -0f, 0f, true },
        { "NaN again", float.NaN, float.NaN, false },
        { "the same text", "abc", "abc", false },
        { "the text in capitals", "abc", "ABC", true },
        { "an int where the same-looking float was", 1f, 1, true },
        { "a text where an int was", 0, "", true },
    };

    [Theory]
    [MemberData(nameof(SetsAgain))]
    public void A_value_set_again_is_written_only_when_it_changed(string label, object first, object second, bool written)
    {
        _ = label;
        string dir = NewDir();
        using (var store = OpenSqlite(dir))
        {
            SetValue(store, "v", first);
            long before = TotalChanges(store);
            SetValue(store, "v", second);
            // A changed value costs exactly one row change, and the count has already moved when
            // the setter returns. With 5 then 6 it goes from n to n + 1, with 5 then 5 it stays at
            // n.
            Assert.Equal(written ? before + 1 : before, TotalChanges(store));
            AssertReadsBack(store, "v", second);
        }
        // Shows that skipping a write left the right value in the file, and that a write that was
        // counted was also kept.
        using var reopened = OpenSqlite(dir);
        AssertReadsBack(reopened, "v", second);
    }

    [Fact]
    public void Saving_a_changed_value_makes_no_garbage()
    {
        string dir = NewDir();
        // Built before the measurement, since making strings allocates. Neighbouring texts differ,
        // so none is skipped as unchanged, and the last character lies outside ASCII, so encoding
        // such text is measured too.
        var dates = Enumerable.Range(0, 30).Select(i => "2026-12-26T10:00:" + i.ToString("00", CultureInfo.InvariantCulture) + "+01:00 \u00e9").ToArray();
        using (var store = OpenSqlite(dir))
        {
            // The first save of each kind makes what every later one reuses.
            store.SetInt("Stats Seconds", 0);
            store.SetFloat("TotalTime", 600f);
            store.SetString("PlayDateFuel", dates[0]);

            // This counter grows with each allocation on this thread and does not fall when the
            // collector runs, so short-lived garbage shows up and tests on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < dates.Length; i++)
            {
                // The loop passes just numbers and ready-made strings, so any byte counted belongs
                // to the store. It makes 29 rounds of three saves, 87 in all, each with a value
                // other than the one before.
                store.SetInt("Stats Seconds", i * 30);
                store.SetFloat("TotalTime", 600f - i);
                store.SetString("PlayDateFuel", dates[i]);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        using var reopened = OpenSqlite(dir);
        // The last round has i = 29, which leaves 29 * 30 = 870 seconds and 600 - 29 = 571 for the
        // total. Reading them back proves that the saves free of garbage did reach the file.
        Assert.Equal(29 * 30, reopened.GetInt("Stats Seconds"));
        Assert.Equal(571f, reopened.GetFloat("TotalTime"));
        Assert.Equal(dates[^1], reopened.GetString("PlayDateFuel"));
    }

    // ---- damaged save data ---------------------------------------------------------------------

    /// <summary>A real store file with enough rows to span many pages.</summary>
    private byte[] ValidStoreBytes()
    {
        string dir = NewDir();
        using (var store = OpenSqlite(dir))
            for (int i = 0; i < 200; i++)
                store.SetString("row" + i, new string('r', 300) + i);
        // Read after the store has closed, when its rows are in the main file and no longer in the
        // write-ahead log.
        return File.ReadAllBytes(DataFolder.StorePath(dir));
    }

    /// <summary>
    /// Makes the bytes for one named kind of damage. The two bit flips start from a real store, so
    /// everything but one bit is as SQLite wrote it. An unknown name throws, so a misspelt case
    /// cannot pass unnoticed.
    /// </summary>
    private byte[] DamagedBytes(string damage)
    {
        switch (damage)
        {
            case "all zero 4 KiB":
                // Not the same as an empty file: zero bytes of length is taken as a new store,
                // 4096 bytes of zeros as damage.
                return new byte[4096];
            case "bit flipped in header magic":
                var flipped = ValidStoreBytes();
                // A SQLite file starts with the text "SQLite format 3". Byte 3 is its "i", 0x69,
                // and becomes 0x6D, an "m".
                flipped[3] ^= 0x04;
                return flipped;
            case "bit flipped in page size":
                var pageSize = ValidStoreBytes();
                // Bytes 16 and 17 hold the page size, high byte first. For 4096 they are 0x10
                // 0x00, and the flip makes 0x11 0x00, which is 4352 and not the power of two
                // SQLite requires.
                pageSize[16] ^= 0x01;
                return pageSize;
            case "random text":
            case "random text with stray wal":
                // The fixed seed gives the same text on each run, so a failure can be repeated.
                // Next leaves out its upper bound, hence the + 1 to include "~", and printable
                // ASCII encodes to one byte a character, 6000 in all.
                var random = new Random(7);
                var text = new StringBuilder();
                while (text.Length < 6000)
                    text.Append((char)random.Next(' ', '~' + 1));
                return Encoding.ASCII.GetBytes(text.ToString());
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    [Theory]
    [InlineData("all zero 4 KiB")]
    [InlineData("bit flipped in header magic")]
    [InlineData("bit flipped in page size")]
    [InlineData("random text")]
    [InlineData("random text with stray wal")]
    public void Damaged_save_data_is_kept_aside_and_a_fresh_store_starts(string damage)
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        byte[] bad = DamagedBytes(damage);
        File.WriteAllBytes(path, bad);
        byte[]? wal = null;
        if (damage.EndsWith("stray wal", StringComparison.Ordinal))
        {
            wal = Encoding.ASCII.GetBytes("not a write-ahead log either");
            File.WriteAllBytes(path + "-wal", wal);
        }
        // Building a valid store opened one with the same log. Clearing here leaves just the lines
        // of the open under test.
        _log.ClearCapture();

        var opened = SqlitePreferenceStore.Open(dir, _log);

        var store = Assert.IsType<SqlitePreferenceStore>(opened);
        // The filter drops the companion log, which the case with a stray one keeps beside the
        // main file and which would make a second match.
        string aside = Assert.Single(AsideFiles(dir), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // SQLite pairs a log with its database by name, so the kept log must carry the name of the
        // kept file plus "-wal". Left behind, it would lie next to the fresh store.
        if (wal is not null)
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));

        string line = Assert.Single(_log.Captured);
        // The line is checked up to the bracket and from its end, which leaves the cause of the
        // failure open, as that can differ between kinds of damage.
        Assert.StartsWith($"Save data at {path} could not be read (", line);
        Assert.EndsWith($"); kept it as {aside} and started afresh (nothing in it could be read back).", line);
        Assert.True(store.Status.Recovery!.Nothing);

        // The two bit-flipped files did hold row5, so this shows that no old row came over into
        // the fresh store.
        Assert.False(store.HasKey("row5"));
        store.SetInt("level", 4);
        Assert.Equal(4, store.GetInt("level"));
        store.Dispose();

        // A second start finds a sound file: nothing is logged, the new value is there, and no
        // further file is put aside.
        _log.ClearCapture();
        using var reopened = OpenSqlite(dir);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Empty(_log.Captured);
        Assert.Single(AsideFiles(dir), f => !f.EndsWith("-wal", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store_without_fuss()
    {
        string dir = NewDir();
        // SQLite takes a file of length zero as an empty database, and the store must do so too:
        // no file kept aside and no line in the log.
        File.WriteAllBytes(DataFolder.StorePath(dir), Array.Empty<byte>());

        using (var store = OpenSqlite(dir))
            store.SetString("name", "ada");

        using var reopened = OpenSqlite(dir);
        Assert.Equal("ada", reopened.GetString("name"));
        Assert.Empty(AsideFiles(dir));
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void Every_damaged_file_found_is_kept_under_its_own_name()
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);

        File.WriteAllBytes(path, new byte[4096]);
        ((IDisposable)SqlitePreferenceStore.Open(dir, _log)).Dispose();
        // Replaces the fresh store that the first open made, once that is closed. The second open
        // follows at once, so the name it picks must not clash with the first kept file, or that
        // one would be lost.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("second damaged file"));
        ((IDisposable)SqlitePreferenceStore.Open(dir, _log)).Dispose();

        var asides = AsideFiles(dir).Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, asides.Length);
        Assert.Contains(asides, f => File.ReadAllBytes(f).SequenceEqual(new byte[4096]));
        Assert.Contains(asides, f => File.ReadAllText(f) == "second damaged file");
    }

    /// <summary>Files SQLite reads happily but the game cannot use: all are kept aside exactly as found.</summary>
    public static TheoryData<string, string, string> ForeignLayouts => new()
    {
        // case, SQL that makes the file, what the log line names
        { "another program's table beside the store", $"{TableSql}; CREATE TABLE notes(text TEXT); INSERT INTO notes VALUES ('keep me')", "table notes" },
        { "prefs laid out differently", "CREATE TABLE prefs(name TEXT, value BLOB); INSERT INTO prefs VALUES ('a', x'01')", "unexpected layout" },
        { "prefs is a view", "CREATE VIEW prefs AS SELECT 'Coins' AS key, 1 AS kind, 5 AS ivalue, NULL AS fvalue, NULL AS svalue", "view prefs" },
        { "prefs without its primary key", "CREATE TABLE prefs (key TEXT, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)", "unexpected layout" },
        { "an extra NOT NULL column", "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT, extra TEXT NOT NULL)", "unexpected layout" },
        { "a trigger that fails writes", $"{TableSql}; CREATE TRIGGER no_writes BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END", "trigger no_writes" },
        { "a kind out of range", $"{TableSql}; INSERT INTO prefs VALUES ('Coins', 7, 5, NULL, NULL)", "rows the game never writes" },
        { "a kind that is text", $"{TableSql}; INSERT INTO prefs VALUES ('Coins', 'int', 5, NULL, NULL)", "rows the game never writes" },
        { "a NULL kind", "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, ivalue INTEGER, fvalue REAL, svalue TEXT); INSERT INTO prefs VALUES ('Coins', NULL, 5, NULL, NULL)", "unexpected layout" },
        { "an int beyond 32 bits", $"{TableSql}; INSERT INTO prefs VALUES ('Coins', 1, 8589934592, NULL, NULL)", "rows the game never writes" },
        { "a string kept as a blob", $"{TableSql}; INSERT INTO prefs VALUES ('LevelData', 3, NULL, NULL, x'3030')", "rows the game never writes" },
    };

    /// <summary>
    /// Cases built on the store's own table definition differ from a real store just by the
    /// statements added after it, so the rejection must come from that addition.
    /// </summary>
    private const string TableSql = SqlitePreferenceStore.TableSql;

    [Theory]
    [MemberData(nameof(ForeignLayouts))]
    public void A_file_not_laid_out_exactly_as_the_game_lays_it_out_is_kept_aside(string label, string sql, string named)
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        using (var raw = RawConnection(path))
            Exec(raw, sql);
        // Taken once the raw connection has closed the file, as the reference for "kept exactly as
        // found".
        byte[] original = File.ReadAllBytes(path);
        _log.ClearCapture();

        using (var store = OpenSqlite(dir))
        {
            // Several of the layouts hold a row named Coins; none of it may show up in the fresh
            // store.
            Assert.False(store.HasKey("Coins"), label);
            // Status gives the bare file name, not the path. Single also demands that no companion
            // log was left with it.
            Assert.Equal(Path.GetFileName(Assert.Single(AsideFiles(dir))), store.Status.KeptAside);
            // Putting a file aside is not a failure to save: the fresh store in its place is
            // writable, as the next line goes on to use.
            Assert.Null(store.Status.CannotSave);
            store.SetInt("k", 1); // the fresh store takes writes
        }

        string aside = Assert.Single(AsideFiles(dir));
        Assert.Equal(original, File.ReadAllBytes(aside));
        string line = Assert.Single(_log.Captured);
        Assert.Contains("could not be read (", line);
        Assert.Contains(named, line);
        using var reopened = OpenSqlite(dir);
        Assert.Equal(1, reopened.GetInt("k"));
        Assert.Null(reopened.Status.KeptAside); // announced in the run that found it, not again
    }

    /// <summary>Flips one bit in the key area of the primary-key index's root page of a closed store.</summary>
    internal static void DamageTheKeyIndex(string path)
    {
        // Needs a closed store in which key0 was the first key written and the index still fits on
        // one page, as StoreWithKeys(20) leaves it. Any other shape trips the checks below before
        // a byte is changed.
        long root;
        using (var raw = RawConnection(path))
        using (var command = raw.CreateCommand())
        {
            // This is the name SQLite itself gives to the index it makes for the text primary key
            // of prefs. No script creates it, so it has to be looked up to learn its page.
            command.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1'";
            root = (long)command.ExecuteScalar()!;
        }
        var bytes = File.ReadAllBytes(path);
        // The header stores the page size high byte first: 0x10 0x00 gives 16 * 256 = 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        // Pages are numbered from 1, so page n ends where n * pageSize begins: page 3 of 4096
        // bytes ends at offset 12288. SQLite fills a page with entries from its end backwards,
        // which puts the first one written last.
        int end = (int)root * pageSize;
        // The first key's entry is the last cell of the page: its record header, then "key0". The
        // header's last byte says "the row number is the constant 1"; one bit flipped makes it 0,
        // a row that is not there.
        Assert.Equal("key0", Encoding.ASCII.GetString(bytes, end - 4, 4));
        // In SQLite's record format 9 stands for the constant 1 and 8 for the constant 0, so
        // flipping the lowest bit turns 9 into 8. Checking for 9 first makes sure it is this byte
        // that gets changed.
        Assert.Equal(9, bytes[end - 5]);
        bytes[end - 5] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Writes key0, key1 and so on in order, so key0 gets row number 1, which DamageTheKeyIndex
    /// counts on.
    /// </summary>
    private string StoreWithKeys(int count)
    {
        string dir = NewDir();
        using (var store = OpenSqlite(dir))
            for (int i = 0; i < count; i++) store.SetInt("key" + i, i);
        // A clean close removes the log. Were it still there, SQLite could read pages from it in
        // place of the bytes a test changes in the main file.
        Assert.False(File.Exists(DataFolder.StorePath(dir) + "-wal")); // all in the main file
        return dir;
    }

    [Fact]
    public void A_key_index_that_no_longer_matches_its_table_is_found_at_open()
    {
        string dir = StoreWithKeys(20);
        DamageTheKeyIndex(DataFolder.StorePath(dir));
        _log.ClearCapture();

        using var store = OpenSqlite(dir);
        Assert.Single(AsideFiles(dir));
        Assert.NotNull(store.Status.KeptAside);
        Assert.Contains("could not be read (damage found", Assert.Single(_log.Captured));
        // The old values were 0 to 19 and these are 50 to 69, so whatever the open could read
        // back, none of these sets is skipped as unchanged.
        for (int i = 0; i < 20; i++) store.SetInt("key" + i, 50 + i);
        Assert.Null(store.Status.CannotSave);
    }

    [Fact]
    public void Damage_found_while_saving_is_kept_aside_and_everything_the_run_holds_is_written_afresh()
    {
        string dir = StoreWithKeys(20);
        DamageTheKeyIndex(DataFolder.StorePath(dir));
        _log.ClearCapture();

        // As if the damage came after the check at open.
        var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, _log, checkAtOpen: false));
        // Shows that this open let the damage pass, so what follows is the path that discovers it
        // during a save.
        Assert.Empty(AsideFiles(dir));
        int before = store.Status.Version;
        // Values 100 to 119 differ from the stored 0 to 19, so every set has to be written and the
        // saves run into the damaged index. No setter may throw while the file is being replaced.
        for (int i = 0; i < 20; i++) store.SetInt("key" + i, 100 + i);
        store.SetString("LevelData", "3210");

        Assert.Single(AsideFiles(dir));
        // The version has to move when the status changes, so that code holding an older number
        // can tell.
        Assert.True(store.Status.Version > before);
        Assert.Equal(Path.GetFileName(AsideFiles(dir)[0]), store.Status.KeptAside);
        Assert.Null(store.Status.CannotSave);
        Assert.Contains(_log.Captured, l => l.Contains("was found damaged while saving"));
        store.Dispose();

        _log.ClearCapture();
        using var reopened = OpenSqlite(dir);
        Assert.Empty(_log.Captured);
        // The new file must hold all 21 keys, including those set before the damage was found.
        for (int i = 0; i < 20; i++) Assert.Equal(100 + i, reopened.GetInt("key" + i));
        Assert.Equal("3210", reopened.GetString("LevelData"));
    }

    // ---- another copy of the game, unwritable folders, failing writes ---------------------------

    [Theory]
    [InlineData("another store open on it", "another copy of Sumfall is running", true)]
    [InlineData("immediate transaction on an existing store", "another program is using the save file", true)]
    [InlineData("exclusive transaction on a new file", "another program is using the save file", false)]
    public async Task A_store_held_elsewhere_is_opened_read_only_without_freezing(string holder, string reason, bool readable)
    {
        string dir = NewDir();
        string path = DataFolder.StorePath(dir);
        // Leaves real progress in the folder for the two cases that can read it. The third needs a
        // file in which no store has been made yet.
        if (holder != "exclusive transaction on a new file")
            using (var first = OpenSqlite(dir))
            {
                first.SetInt("kept", 7);
                first.SetString("LevelData", "3321");
            }

        IDisposable held;
        if (holder == "another store open on it")
        {
            // The first store stays open and holds the folder, so the one opened below is the
            // second copy.
            held = OpenSqlite(dir);
        }
        else
        {
            var raw = RawConnection(path);
            // BEGIN IMMEDIATE takes the write lock but lets others read, so the progress can still
            // be shown. BEGIN EXCLUSIVE on a new file shuts out readers as well, which leaves the
            // store under test nothing but memory.
            Exec(raw, holder.StartsWith("exclusive", StringComparison.Ordinal) ? "BEGIN EXCLUSIVE" : "BEGIN IMMEDIATE");
            held = raw;
        }
        // Drops what was logged while the scene was set, so the last line checked below comes from
        // the open under test.
        _log.ClearCapture();

        // The time limit only guards against hanging; the store gives up after about a second and a half.
        var opened = await Task.Run(() => SqlitePreferenceStore.Open(dir, _log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(reason, opened.Status.CannotSave);
        Assert.EndsWith("progress from this window will not be saved.", _log.Captured[^1]);
        if (readable)
        {
            // The player's real progress, to see and play.
            var store = Assert.IsType<SqlitePreferenceStore>(opened);
            Assert.True(store.IsReadOnly);
            Assert.Equal(7, store.GetInt("kept"));
            Assert.Equal("3321", store.GetString("LevelData"));
        }
        else
        {
            Assert.IsType<MemoryPreferenceStore>(opened);
        }
        // A store that cannot save still takes values for the run; the later open shows that 99
        // did not reach the file.
        opened.SetInt("kept", 99);
        Assert.Equal(99, opened.GetInt("kept"));
        (opened as IDisposable)?.Dispose();

        // The holder has to let go before the next open, which must come up able to save.
        held.Dispose();
        Assert.Empty(AsideFiles(dir));
        using var later = OpenSqlite(dir);
        Assert.Null(later.Status.CannotSave);
        // 7 is what was saved before the lock. The new file never held the key, so it reads as 0.
        Assert.Equal(holder == "exclusive transaction on a new file" ? 0 : 7, later.GetInt("kept"));
    }

    [Fact]
    public void Two_copies_started_together_give_one_writer_and_one_reader()
    {
        string dir = NewDir();
        using (var first = OpenSqlite(dir)) first.SetInt("Coins", 40);
        // Each round costs the loser its wait for the lock (a second and a half).
        for (int round = 0; round < 5; round++)
        {
            // Holds each thread until the other has arrived, so the two opens overlap. Both
            // iterations must run on threads of their own for either to get past it.
            var start = new Barrier(2);
            var stores = new IPreferenceStore[2];
            Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
            {
                start.SignalAndWait();
                // Each thread fills its own slot and has its own log, so the two opens share
                // nothing but the folder.
                stores[i] = SqlitePreferenceStore.Open(dir, new GameLog());
            });
            try
            {
                var all = stores.Select(s => Assert.IsType<SqlitePreferenceStore>(s)).ToArray();
                var writer = Assert.Single(all, s => !s.IsReadOnly);
                var reader = Assert.Single(all, s => s.IsReadOnly);
                Assert.Equal("another copy of Sumfall is running", reader.Status.CannotSave);
                // Both copies see what the earlier rounds saved. Round 0 reads 40 and its writer
                // saves 41, round 1 reads 41, and so on up to 44 in round 4.
                Assert.All(all, s => Assert.Equal(40 + round, s.GetInt("Coins")));
                writer.SetInt("Coins", 41 + round);
            }
            finally
            {
                // Both must close before the next round, or neither of the next two could become
                // the writer.
                foreach (var s in stores) (s as IDisposable)?.Dispose();
            }
        }
    }

    [ImmutableFact]
    public void A_folder_that_cannot_be_written_opens_the_save_read_only()
    {
        string dir = NewDir();
        using (var first = OpenSqlite(dir)) first.SetInt("Life", 2);
        // A folder that takes no new file, whoever the tests run as.
        File.Delete(DataFolder.StorePath(dir) + ".lock");
        // The lock file had to go first: a folder that takes no new file can still let an existing
        // one be opened, and the store would then get its lock.
        Assert.True(ImmutableFactAttribute.Set(dir, true));
        try
        {
            var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(dir, _log));
            Assert.True(store.IsReadOnly);
            Assert.Equal("the data folder is read-only", store.Status.CannotSave);
            Assert.Equal(2, store.GetInt("Life"));
            store.SetInt("Life", 5);
            Assert.Equal(5, store.GetInt("Life"));
            store.Dispose();
        }
        finally
        {
            // Undone before the reopen below, which needs to write in the folder, and before
            // Dispose, which deletes it.
            ImmutableFactAttribute.Set(dir, false);
        }

        using var later = OpenSqlite(dir);
        Assert.False(later.IsReadOnly);
        // Still the 2 saved at the start; the 5 lived in the read-only store's memory and went
        // with it.
        Assert.Equal(2, later.GetInt("Life"));
    }

    /// <summary>Runs a command; true when it exited with 0.</summary>
    private static bool Run(string file, params string[] args) => MountFactAttribute.Run(file, args);

    [MountFact]
    public void A_read_only_disk_shows_the_saved_progress()
    {
        // A real read-only file system, where the shared-memory index of a write-ahead save cannot
        // be made either. Needs a bind mount, which only a privileged user may make: elsewhere the
        // case above stands in for it.
        string source = NewDir(), target = NewDir();
        using (var first = OpenSqlite(source))
        {
            first.SetInt("Coins", 77);
            first.SetString("LevelData", "3210");
        }
        Assert.True(Run("mount", "--bind", source, target), "bind mount failed");
        try
        {
            // Linux makes a bind mount with the options of its source; read-only has to be set in
            // a second step, by remounting.
            Assert.True(Run("mount", "-o", "remount,bind,ro", target), "read-only remount failed");
            // Proves that the mount refuses writes, since the checks below would mean little on a
            // writable one.
            Assert.ThrowsAny<Exception>(() => File.WriteAllText(Path.Combine(target, "probe"), "x"));

            var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(target, _log));
            Assert.True(store.IsReadOnly);
            Assert.Equal("the data folder is read-only", store.Status.CannotSave);
            Assert.Equal(77, store.GetInt("Coins"));
            Assert.Equal("3210", store.GetString("LevelData"));
            // The value can change for the run though nothing can be written, so play goes on.
            store.SetInt("Coins", 80);
            Assert.Equal(80, store.GetInt("Coins"));
            store.Dispose();
        }
        finally
        {
            // The result is ignored so that a failure here cannot hide the one that ended the
            // test. The mount has to be gone before Dispose deletes the folders.
            Run("umount", target);
        }
    }

    [MountFact]
    public void A_full_disk_loses_nothing_once_space_is_back()
    {
        // A real small file system filled to the brim. Needs a mount, as above.
        string dir = NewDir();
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", dir), "tmpfs mount failed");
        try
        {
            // Opened while there is still room, so the disk fills up under a working store.
            var store = OpenSqlite(dir);
            store.SetInt("Coins", 5);
            string filler = Path.Combine(dir, "filler");
            try
            {
                // The write that finds no room throws IOException, which ends the endless loop and
                // closes the file. The blocks already written stay and keep the disk full.
                using var fill = File.Create(filler);
                var block = new byte[4096];
                while (true) fill.Write(block); // until the disk is full
            }
            catch (IOException)
            {
            }

            string value = new string('v', 2000);
            // 40 values of a little over 2000 characters come to about 80 KB, more than the filler
            // leaves free. The setters must return normally even so.
            for (int i = 0; i < 40; i++) store.SetString("k" + i, value + i);
            store.SetInt("Coins", 25);
            Assert.Equal("the disk is full", store.Status.CannotSave);
            Assert.Equal(25, store.GetInt("Coins"));

            File.Delete(filler);
            // Saving one unrelated key is what brings the held-back changes to disk: CannotSave
            // clears, and the reopen below finds all 40 strings and the 25.
            store.SetInt("Life", 4);
            Assert.Null(store.Status.CannotSave);
            store.Dispose();

            using var reopened = OpenSqlite(dir);
            Assert.Equal(25, reopened.GetInt("Coins"));
            Assert.Equal(4, reopened.GetInt("Life"));
            for (int i = 0; i < 40; i++) Assert.Equal(value + i, reopened.GetString("k" + i));
        }
        finally
        {
            // Pooled connections keep files open after Dispose, and a file system with open files
            // cannot be unmounted.
            SqliteConnection.ClearAllPools();
            Run("umount", dir);
        }
    }

    [Theory]
    [InlineData("folder path runs through a regular file")]
    [InlineData("store path is a folder")]
    public void An_unusable_folder_gives_a_memory_store_and_says_so(string setup)
    {
        string dir = NewDir();
        if (setup == "store path is a folder")
        {
            Directory.CreateDirectory(DataFolder.StorePath(dir));
        }
        else
        {
            File.WriteAllText(Path.Combine(dir, "file"), "x");
            // A regular file stands where a parent folder should be, so this path cannot be
            // created whatever rights the tests run with.
            dir = Path.Combine(dir, "file", "sumfall");
        }

        var store = Assert.IsType<MemoryPreferenceStore>(SqlitePreferenceStore.Open(dir, _log));

        string line = Assert.Single(_log.Captured);
        Assert.StartsWith("Could not use the data folder " + dir, line);
        Assert.EndsWith("; progress from this window will not be saved.", line);
        // The player is told why through Status, in fixed words, while the log line above also
        // names the folder.
        Assert.Equal("the data folder cannot be used", store.Status.CannotSave);
        store.SetString("s", "still works");
        Assert.Equal("still works", store.GetString("s"));
    }

    [Fact]
    public void Failing_writes_keep_the_game_running_and_are_logged_sparingly()
    {
        string dir = NewDir();
        var store = OpenSqlite(dir);
        store.SetInt("before", 1);

        // Cap the file at its current size so every write that needs a new page fails as a full disk would.
        long pages;
        using (var command = store.Connection.CreateCommand())
        {
            command.CommandText = "PRAGMA page_count";
            pages = (long)command.ExecuteScalar()!;
        }
        // The limit belongs to this connection and is not stored in the file, so it has to be set
        // through the store's own connection and the reopened store is free of it.
        Exec(store.Connection, $"PRAGMA max_page_count = {pages}");
        _log.ClearCapture();

        // 20,000 characters do not fit in the room left on existing pages, so each of the 250
        // saves needs new ones and fails.
        string big = new string('b', 20_000);
        for (int i = 1; i <= 250; i++)
            store.SetString("big" + i, big + i);

        Assert.Equal(big + 250, store.GetString("big250"));   // the run still sees what it set
        Assert.Equal(3, _log.Captured.Count);                  // failures 1, 100 and 200
        Assert.All(_log.Captured, line => Assert.StartsWith("Could not save \"big", line));
        Assert.Contains("(failure 1 of this kind)", _log.Captured[0]);
        Assert.Contains("(failure 100 of this kind)", _log.Captured[1]);
        Assert.Contains("(failure 200 of this kind)", _log.Captured[2]);

        Assert.Equal("the disk is full", store.Status.CannotSave);

        // Space is back: the next save writes every change the full disk held back.
        Exec(store.Connection, "PRAGMA max_page_count = 1000000");
        // One small save carries all 250 held-back strings with it, which the reopened store
        // confirms.
        store.SetInt("after", 2);
        Assert.Null(store.Status.CannotSave);
        store.Dispose();

        using var reopened = OpenSqlite(dir);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(2, reopened.GetInt("after"));
        for (int i = 1; i <= 250; i++) Assert.Equal(big + i, reopened.GetString("big" + i));
    }

    [Fact]
    public void The_write_ahead_log_stays_small_so_a_nearly_full_disk_takes_many_saves()
    {
        string dir = NewDir();
        using var store = OpenSqlite(dir);
        // The log lies beside the store under the same name plus "-wal".
        var wal = new FileInfo(DataFolder.StorePath(dir) + "-wal");
        // Starts at 0 while the range checked below starts at 1, so the test also fails if no log
        // was ever seen.
        long largest = 0;
        string value = new string('v', 3000);
        for (int i = 0; i < 400; i++)
        {
            // 400 saves of some 3000 characters write about 1.2 MB but go to 50 keys, eight times
            // each, so the data stays small while the log would grow if nothing emptied it.
            store.SetString("k" + (i % 50), value + i);
            // FileInfo remembers what it read before; without Refresh the length would not follow
            // the file.
            wal.Refresh();
            if (wal.Exists) largest = Math.Max(largest, wal.Length);
        }
        // Some pages past the checkpoint mark, never the megabytes an unchecked log grows to.
        Assert.InRange(largest, 1, 2 * SqlitePreferenceStore.JournalSizeLimitBytes);
        // The last save has i = 399, and 399 % 50 = 49, so k49 holds the newest value.
        Assert.Equal(value + 399, store.GetString("k49"));
    }

    // ---- killed mid-write ------------------------------------------------------------------------

    internal static string KillChildPath()
    {
        // The child is built beside this test project: tests/StoreKillChild/bin/<configuration>/<tfm>/.
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var configuration = tfm.Parent!;
        // Climbs from the configuration folder through bin and this project's folder to tests. The
        // trailing separator was trimmed above so that the first Parent is the configuration
        // folder and not the same folder again.
        var testsFolder = configuration.Parent!.Parent!.Parent!;
        // Uses this project's own configuration and framework folder names, so a Debug test run
        // looks for a Debug helper.
        string dll = Path.Combine(testsFolder.FullName, "StoreKillChild", "bin", configuration.Name, tfm.Name, "StoreKillChild.dll");
        Assert.True(File.Exists(dll), $"Kill-test helper not built at {dll}");
        return dll;
    }

    /// <summary>
    /// The helper is a dll and needs the dotnet program to run it. The path in DOTNET_HOST_PATH
    /// comes first if the file exists, then this process if it is dotnet itself, and last the bare
    /// name, which the system looks up on the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>
    /// Builds the command without starting it. With just a folder the helper runs until it is
    /// killed; a further argument is the number of writes after which it kills itself. ArgumentList
    /// takes care of spaces in paths.
    /// </summary>
    private static ProcessStartInfo ChildStart(string dll, string dir, params string[] more)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(dir);
        foreach (string arg in more) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs the child on <paramref name="dir"/>, kills it, and returns the last number it acknowledged (0 if none).</summary>
    private static int RunAndKill(string dll, string dir, Random random, bool waitForOutput, out string stderr)
    {
        var start = ChildStart(dll, dir);

        // Written on the thread that delivers the output and read on the test's thread, hence the
        // Volatile calls.
        int last = 0;
        string? unexpected = null;
        var firstLine = new ManualResetEventSlim();
        var errors = new StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the output, not a line.
            if (e.Data is null) return;
            // NumberStyles.None allows digits alone, so a sign or a space makes a line unexpected.
            // The first such line is kept and reported after the kill.
            if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) Volatile.Write(ref last, n);
            else unexpected ??= e.Data;
            // Set for unexpected lines too, so the wait below ends at once and the failure names
            // the line instead of running into the time limit.
            firstLine.Set();
        };
        // StringBuilder is not made for use by several threads; the lock keeps this append apart
        // from the read further down.
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (waitForOutput)
        {
            // Startup guard only; the child normally prints within a fraction of a second.
            bool started = firstLine.Wait(TimeSpan.FromSeconds(60));
            Assert.True(started, "kill-test helper printed nothing");
            // A random pause after the first output lets the kill fall at a different point of the
            // writing in each round.
            Thread.Sleep(random.Next(20, 300));
        }
        else
        {
            Thread.Sleep(random.Next(0, 150)); // may land in runtime startup or in the store's open
        }

        // Checked before the kill, since a helper that had crashed would otherwise look the same
        // as one that was killed.
        Assert.False(child.HasExited, $"kill-test helper stopped on its own: {errors}");
        child.Kill(entireProcessTree: true);
        // Without a time limit, WaitForExit also waits until the redirected output has been
        // delivered, so lines printed just before the kill still count in the number returned.
        child.WaitForExit();
        lock (errors) stderr = errors.ToString();
        Assert.True(unexpected is null, $"kill-test helper printed '{unexpected}': {stderr}");
        return Volatile.Read(ref last);
    }

    [Fact]
    public void The_store_survives_the_game_being_killed_at_any_moment()
    {
        string dll = KillChildPath();
        string dir = NewDir();
        // Differs from run to run to try other moments. It goes into the failure messages, so the
        // same pauses can be chosen again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int stored = 0;
        string previous = "nothing yet";

        for (int round = 0; round < 15; round++)
        {
            // Rounds 3, 7 and 11 do not wait for output, so their kill can come before the helper
            // has written anything.
            bool waitForOutput = round % 4 != 3;
            int acked = RunAndKill(dll, dir, random, waitForOutput, out string stderr);
            string where = $"round {round}, seed {seed}, acknowledged {acked}, the round before left {previous}, stderr: {stderr}";

            var (counter, mirror, f) = ReopenAfterKill(dir, where);

            // Everything acknowledged is kept, and nothing already stored is lost.
            Assert.True(counter >= acked, $"counter {counter} < acknowledged; {where}");
            Assert.True(counter >= stored, $"counter {counter} went back from {stored}; {where}");
            if (waitForOutput)
                Assert.True(acked > stored, $"no progress this round; {where}");

            AssertAtMostOneRoundApart(counter, mirror, f, where);
            // The same folder is used in all rounds, so each one starts from what the last kill
            // left and the counter may not fall below this.
            stored = counter;
            previous = string.Create(CultureInfo.InvariantCulture, $"counter {counter}, mirror {mirror}, f {f}");
        }
    }

    /// <summary>Opens the store the killed child left, as the next start of the game would, and reads its three keys.</summary>
    private (int Counter, int Mirror, float F) ReopenAfterKill(string dir, string where)
    {
        _log.ClearCapture();
        using var store = OpenSqlite(dir);
        // A log left by a kill is ordinary work for SQLite to recover, so the open may not report
        // damage or put a file aside.
        Assert.True(_log.Captured.Count == 0, $"{where}; log: {string.Join(" | ", _log.Captured)}");
        Assert.Empty(AsideFiles(dir));
        // Keys not yet written read as 0, "0" and 0, which counts as the state before the first
        // round. The mirror is kept as text, so all three kinds are covered.
        return (store.GetInt("counter"), int.Parse(store.GetString("mirror", "0"), CultureInfo.InvariantCulture), store.GetFloat("f"));
    }

    /// <summary>The child sets counter, then mirror, then f: a kill can fall between any two of them.</summary>
    private static void AssertAtMostOneRoundApart(int counter, int mirror, float f, string where)
    {
        // With counter 8, the pairs allowed for mirror and f are 7 and 7, 8 and 7, or 8 and 8. A
        // mirror of 7 with f at 8 would mean that a later write was kept and an earlier one lost.
        bool consistent =
            (mirror == counter - 1 && f == counter - 1) ||
            (mirror == counter && f == counter - 1) ||
            (mirror == counter && f == counter);
        Assert.True(consistent, $"counter {counter}, mirror {mirror}, f {f}; {where}");
    }

    /// <summary>
    /// Runs the child on <paramref name="dir"/> until it kills itself right after its
    /// <paramref name="cut"/>th write, and returns the writes it saw return, in order.
    /// </summary>
    private static List<(string Key, string Value)> RunUntilCut(string dll, string dir, int cut, out string stderr)
    {
        var start = ChildStart(dll, dir, cut.ToString(CultureInfo.InvariantCulture));

        using var child = Process.Start(start)!;
        // Read in the background while the standard output is read below. Reading one after the
        // other could hang, with the helper stuck on a full pipe that nobody empties.
        var errors = child.StandardError.ReadToEndAsync();
        // Returns when the helper's output closes, which its death brings about, so every line it
        // printed is in hand.
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("kill-test helper did not kill itself");
        }
        stderr = errors.Result;

        var writes = new List<(string, string)>();
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A line such as "counter=5" becomes the pair counter and 5. The position must be
            // above 0, so an empty key is refused.
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, $"kill-test helper printed '{line}': {stderr}");
            writes.Add((line[..eq], line[(eq + 1)..]));
        }
        return writes;
    }

    [Fact]
    public void Every_write_that_returned_survives_a_kill_right_after_it()
    {
        string dll = KillChildPath();
        string dir = NewDir();
        // Each run is killed right after its 1st, 2nd, 3rd or 4th write, and every cut is followed
        // by every cut once, so each way a run can be left half done is recovered from by each
        // way the next run can be cut.
        int[] cuts = { 1, 1, 2, 1, 3, 1, 4, 2, 2, 3, 2, 4, 3, 3, 4, 4, 1 };
        // What the store should hold, carried from run to run: a run cut after one write changes
        // one entry and leaves the others. The zeros match what missing keys read as. The 17 cuts
        // above make 16 neighbouring pairs, all of 4 times 4.
        var acknowledged = new Dictionary<string, string> { ["counter"] = "0", ["mirror"] = "0", ["f"] = "0" };

        for (int run = 0; run < cuts.Length; run++)
        {
            var writes = RunUntilCut(dll, dir, cuts[run], out string stderr);
            string where = $"run {run}, cut after {cuts[run]}, writes {string.Join(" ", writes.Select(w => w.Key + "=" + w.Value))}, stderr: {stderr}";
            // A helper that died early for some other reason would also leave a store that can be
            // read, so the number of writes has to match the cut.
            Assert.True(writes.Count == cuts[run], $"kill-test helper stopped before its cut; {where}");
            foreach (var (key, value) in writes) acknowledged[key] = value;

            var (counter, mirror, f) = ReopenAfterKill(dir, where);

            // Nothing ran after the last write returned, so the store holds exactly what was acknowledged.
            string expected = $"counter {acknowledged["counter"]}, mirror {acknowledged["mirror"]}, f {acknowledged["f"]}";
            // Compared as text, with the invariant culture so that the float looks the same on any
            // machine. Equality is possible here because the helper stops at a known write; the
            // random kills can ask just for "at least".
            string found = string.Create(CultureInfo.InvariantCulture, $"counter {counter}, mirror {mirror}, f {f}");
            Assert.True(expected == found, $"{found}, acknowledged {expected}; {where}");
            AssertAtMostOneRoundApart(counter, mirror, f, where);
        }
    }

    // ---- the data folder -----------------------------------------------------------------------

    public static TheoryData<string, string, string?, string?, string?, string?, string?> FolderCases => new()
    {
        // case, os, XDG_DATA_HOME, HOME, user profile, app data folder, expected
        { "linux uses XDG_DATA_HOME", "Linux", "/xdg/data", "/home/ada", "/home/ada", null, "/xdg/data/sumfall" },
        { "linux ignores a relative XDG_DATA_HOME", "Linux", "xdg/data", "/home/ada", "/home/ada", null, "/home/ada/.local/share/sumfall" },
        { "linux ignores an empty XDG_DATA_HOME", "Linux", "", "/home/ada", "/home/ada", null, "/home/ada/.local/share/sumfall" },
        { "linux takes HOME when the profile is unknown", "Linux", null, "/home/ada", "", null, "/home/ada/.local/share/sumfall" },
        { "linux without any home", "Linux", null, null, "", null, null },
        { "linux with only relative homes", "Linux", null, "ada", ".", null, null },
        { "windows uses roaming app data", "Windows", null, null, "/users/ada", "/users/ada/roaming", "/users/ada/roaming/Sumfall" },
        { "windows falls back to the profile", "Windows", null, null, "/users/ada", "", "/users/ada/AppData/Roaming/Sumfall" },
        { "windows ignores a relative app data", "Windows", null, null, "/users/ada", "roaming", "/users/ada/AppData/Roaming/Sumfall" },
        { "mac uses application support", "MacOS", "/xdg/ignored", null, "/Users/ada", "/Users/ada/Library/Application Support", "/Users/ada/Library/Application Support/Sumfall" },
        { "mac falls back to the home", "MacOS", null, "/Users/ada", "", "", "/Users/ada/Library/Application Support/Sumfall" },
        { "mac without any home", "MacOS", null, null, "", "", null },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void The_data_folder_is_found_per_OS_and_is_never_relative(
        string label, string os, string? xdg, string? home, string? profile, string? appData, string? expected)
    {
        _ = label;
        var hostOs = Enum.Parse<DataFolder.HostOs>(os);
        // Stands in for the real environment, so the rules of each system can be checked on any
        // machine. Variables other than the two named are reported as unset.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        // Answers for the folders that the given system should ask for. Asking for another, such
        // as the local app data on Windows, yields a path that matches no expected result and so
        // fails the case.
        string Folder(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.UserProfile => profile ?? "",
            Environment.SpecialFolder.ApplicationData when hostOs == DataFolder.HostOs.Windows => appData ?? "",
            Environment.SpecialFolder.LocalApplicationData when hostOs == DataFolder.HostOs.MacOS => appData ?? "",
            _ => "/wrong/folder",
        };

        string? found = DataFolder.Locate(hostOs, Env, Folder);

        // The cases are written with "/", so both sides are brought to the separator of the
        // running system first. A null, meaning no folder was found, stays null.
        Assert.Equal(expected?.Replace('/', Path.DirectorySeparatorChar), found?.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void An_override_is_made_absolute_and_created()
    {
        string parent = NewDir();
        string previous = Environment.CurrentDirectory;
        try
        {
            // The current directory belongs to the whole process, so the finally block has to put
            // it back. Setting it to a known folder makes the absolute form of the relative
            // override predictable.
            Environment.CurrentDirectory = parent;
            string dir = DataFolder.Resolve(Path.Combine("nested", "data"));

            Assert.Equal(Path.Combine(parent, "nested", "data"), dir);
            Assert.True(Directory.Exists(dir));
            Assert.Equal(Path.Combine(dir, "prefs.db"), DataFolder.StorePath(dir));
            Assert.Equal(Path.Combine(dir, "sumfall.log"), DataFolder.LogFilePath(dir));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void An_override_that_cannot_be_created_throws_the_data_folder_error()
    {
        // A regular file as parent makes creating the folder fail on any system and with any
        // rights, so no permissions need to be changed.
        string file = Path.Combine(NewDir(), "file");
        File.WriteAllText(file, "x");

        var error = Assert.Throws<DataFolderUnavailableException>(() => DataFolder.Resolve(Path.Combine(file, "data")));
        // The message must name the path, so that whoever set the override can see what is wrong.
        Assert.Contains(file, error.Message);
    }
}
