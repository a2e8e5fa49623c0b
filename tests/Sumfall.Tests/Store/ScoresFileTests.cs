/*
 * Drives ScoreBook on real files in a temporary folder and checks four things together: the list
 * it shows, the Notice meant for the player, the captured log lines and the files left in the
 * folder. Most tests write a sound file first, spoil or lock it through a raw connection or by its
 * bytes, and open it again with the shared log. FilePath tells the outcomes apart: it is the path
 * when scores are being kept there and null when they stay in memory. Busy or read-only files must
 * stay where they are, while damaged or foreign ones go aside unchanged and their readable rows
 * come back.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Sumfall.Platform;
using Sumfall.Services;

namespace Sumfall.Tests.Store;

/// <summary>
/// The scores file is opened the way the save store is: one copy of the game writes it, others
/// read it; damage anywhere in it is found at open and the file is kept aside with what lies
/// beside it.
/// </summary>
public sealed class ScoresFileTests : IDisposable
{
    /// <summary>
    /// A fixed moment keeps the rows the same from run to run.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 14, 9, 30, 0);
    private readonly string _dir = Directory.CreateTempSubdirectory("sumfall-scoresfile-").FullName;
    private readonly GameLog _log = new GameLog().Capture();

    private string ScoresPath => Path.Combine(_dir, ScoreBook.FileName);

    public void Dispose()
    {
        // A pooled connection keeps its file open even after it is disposed, which would stop the
        // folder from being deleted on Windows. If something still holds a file, the leftover
        // folder is accepted and does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Companions such as -wal match the pattern too, so a single result also says that no log
    /// travelled along. Ordinal order puts a file ahead of its own companions.
    /// </summary>
    private static string[] Asides(string dir, string file) =>
        Directory.GetFiles(dir, file + ".corrupt-*").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Writes the board as one line in the order Best returns it, such as "bob:9 ann:6", so a
    /// single comparison checks players, scores and order.
    /// </summary>
    private static string Scores(ScoreBook book) => string.Join(" ", book.Best("stars", 10).Select(e => $"{e.Player}:{e.Score}"));

    private static SqliteConnection Raw(string path)
    {
        // Without pooling, disposing releases the file and its locks at once, so the open that
        // follows meets only what the test left there on purpose.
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

    /// <summary>A scores file with enough rows to span many pages, closed.</summary>
    private void FileWithScores(int count)
    {
        // The book gets a log of its own, so that preparing the file adds no line to the ones the
        // test counts. The padding makes each row over 200 bytes, so 200 rows fill more than
        // 40,000 bytes, and the scores run from 0 to count - 1 without a tie.
        using var book = ScoreBook.Open(_dir, new GameLog());
        for (int i = 0; i < count; i++) Assert.True(book.Add("player" + i + new string('p', 200), "stars", i, Day));
    }

    /// <summary>
    /// Both files go through the same case because the save store and the score book must treat a
    /// damaged file alike.
    /// </summary>
    [Theory]
    [InlineData("prefs.db")]
    [InlineData("scores.db")]
    public void A_damaged_file_goes_aside_with_its_write_ahead_log_and_the_fresh_one_starts_without_it(string file)
    {
        string path = Path.Combine(_dir, file);
        byte[] bad = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database, only words. ", 200)));
        byte[] wal = Encoding.ASCII.GetBytes("not a write-ahead log either");
        File.WriteAllBytes(path, bad);
        File.WriteAllBytes(path + "-wal", wal);

        IDisposable opened = file == "prefs.db"
            ? (IDisposable)SqlitePreferenceStore.Open(_dir, _log)
            : ScoreBook.Open(_dir, _log);
        try
        {
            string aside = Assert.Single(Asides(_dir, file), f => !f.EndsWith("-wal", StringComparison.Ordinal));
            Assert.Equal(bad, File.ReadAllBytes(aside));
            // SQLite finds a write-ahead log by the name of its main file, so the log has to take
            // the new name with the same ending to stay with its file.
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            // Nothing of the old log is left to be read into the fresh file.
            Assert.False(File.Exists(path + "-wal") && File.ReadAllBytes(path + "-wal").SequenceEqual(wal));
            Assert.Contains(aside, Assert.Single(_log.Captured));
        }
        finally
        {
            // Closed even when a check fails, so that the folder can be deleted afterwards.
            opened.Dispose();
        }
    }

    [Fact]
    public void A_scores_file_damaged_where_opening_does_not_read_is_found_at_open_and_kept_aside()
    {
        FileWithScores(200);
        // One page of scores in the middle of the table wiped: only reading every score would meet it.
        var bytes = File.ReadAllBytes(ScoresPath);
        // SQLite keeps the page size in bytes 16 and 17 of the header, high byte first: 0x10 and
        // 0x00 give 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        Assert.True(bytes.Length >= 8 * pageSize);
        // Skips four pages and clears the fifth. With pages of 4096 bytes that is bytes 16384 to
        // 20479, well away from the header and, given at least eight pages, not at the end either.
        Array.Clear(bytes, 4 * pageSize, pageSize);
        File.WriteAllBytes(ScoresPath, bytes);

        using var book = ScoreBook.Open(_dir, _log);

        string aside = Assert.Single(Asides(_dir, ScoreBook.FileName));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        string line = Assert.Single(_log.Captured);
        Assert.StartsWith($"The scores at {ScoresPath} could not be read (", line);
        // Every score off the wiped page comes back, under its own number.
        var kept = book.Best("stars", 1000);
        // At least one of the 200 scores was on the wiped page, so 199 is the most that can
        // return; fewer than 150 would mean that sound pages were lost as well.
        Assert.InRange(kept.Count, 150, 199);
        Assert.EndsWith($"; kept them as {aside} and started a fresh table with the {kept.Count} scores that could still be read.", line);
        // The rescued scores must still come out highest first.
        Assert.Equal(kept.Select(e => e.Score).OrderByDescending(x => x), kept.Select(e => e.Score));
        Assert.Contains("recovered", book.Notice);
        Assert.Equal(ScoresPath, book.FilePath);
        // 1000 is above the highest prepared score, 199, so the new entry must lead the list,
        // which shows that the fresh file takes scores.
        Assert.True(book.Add("ann", "stars", 1000, Day));
        Assert.StartsWith("ann:1000 ", Scores(book));
    }

    [Fact]
    public void A_second_copy_of_the_game_shows_the_scores_and_keeps_its_own_in_memory()
    {
        using var first = ScoreBook.Open(_dir, new GameLog());
        Assert.True(first.Add("ann", "stars", 6, Day));

        using (var second = ScoreBook.Open(_dir, _log))
        {
            // The first book holds the file, so the second has no file to keep scores in and says
            // so with a null path.
            Assert.Null(second.FilePath);
            Assert.Equal("ann:6", Scores(second));
            Assert.True(second.Add("bob", "stars", 9, Day));
            // The second copy shows the scores of the file and its own from memory as one ranking.
            Assert.Equal("bob:9 ann:6", Scores(second));
            string line = Assert.Single(_log.Captured);
            Assert.Equal($"The scores at {ScoresPath} are opened read-only (another copy of Sumfall is running); " +
                         "scores from this run are kept in memory only.", line);
        }

        // The writer is not disturbed by the reader, and bob, who existed only in the other copy's
        // memory, does not appear.
        Assert.True(first.Add("cid", "stars", 7, Day));
        Assert.Equal("cid:7 ann:6", Scores(first));
        Assert.Empty(Asides(_dir, ScoreBook.FileName));
    }

    [Theory]
    [InlineData("immediate transaction", true)]
    [InlineData("exclusive transaction", false)]
    public async Task A_scores_file_another_program_holds_is_read_without_freezing(string holder, bool readable)
    {
        FileWithScores(1);
        using var raw = Raw(ScoresPath);
        // An immediate transaction shuts out other writers but lets readers in; an exclusive one
        // shuts out readers too when the file uses a rollback journal. That is why only the first
        // case expects to see the stored score.
        Exec(raw, holder.StartsWith("exclusive", StringComparison.Ordinal) ? "BEGIN EXCLUSIVE" : "BEGIN IMMEDIATE");

        // The time limit only guards against hanging; opening gives up after about a second and a half.
        using var book = await Task.Run(() => ScoreBook.Open(_dir, _log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(book.FilePath);
        Assert.Equal(readable ? "player0" + new string('p', 200) + ":0" : "", Scores(book));
        Assert.True(book.Add("ann", "stars", 3, Day));
        Assert.EndsWith("scores from this run are kept in memory only.", _log.Captured[^1]);
        // The cause may be on an earlier line than the closing one, so the whole log is searched
        // for it.
        Assert.Contains(_log.Captured, l => l.Contains("another program is using the scores file"));
        // A file in use is not a damaged file, so it must never be moved from under the program
        // that holds it.
        Assert.Empty(Asides(_dir, ScoreBook.FileName));
    }

    [ImmutableFact]
    public void A_folder_that_cannot_be_written_shows_the_scores_read_only()
    {
        FileWithScores(2);
        // With no lock file left from the first open, the next open would have to create one, and
        // the folder refuses that.
        File.Delete(ScoresPath + ".lock");
        // Set reports whether the flag took hold; without it the folder would still be writable
        // and the test would prove nothing.
        Assert.True(ImmutableFactAttribute.Set(_dir, true));
        try
        {
            using var book = ScoreBook.Open(_dir, _log);
            Assert.Null(book.FilePath);
            Assert.Equal(2, book.Best("stars", 10).Count);
            Assert.Contains("(the data folder is read-only)", Assert.Single(_log.Captured));
            Assert.Equal("Scores from this session can't be kept: the data folder is read-only. Make the data folder writable, then restart.", book.Notice);
        }
        finally
        {
            // Has to be undone whatever happens, for the reopening below and for deleting the
            // folder at the end.
            ImmutableFactAttribute.Set(_dir, false);
        }

        // Once the folder can be written again, an ordinary open is enough: nothing of the
        // read-only state stays behind.
        using var later = ScoreBook.Open(_dir, _log);
        Assert.Equal(ScoresPath, later.FilePath);
        Assert.Null(later.Notice);
    }

    [Fact]
    public void Keeping_a_file_aside_takes_its_logs_along_and_lets_the_rebuildable_index_go()
    {
        string path = Path.Combine(_dir, "some.db");
        File.WriteAllText(path, "main");
        File.WriteAllText(path + "-wal", "wal");
        File.WriteAllText(path + "-journal", "journal");
        File.WriteAllText(path + "-shm", "index");

        // MoveAside returns the new path of the main file, and the companions are looked up by
        // adding their endings to it.
        string aside = SqliteStoreFile.MoveAside(path);

        Assert.Equal("main", File.ReadAllText(aside));
        Assert.Equal("wal", File.ReadAllText(aside + "-wal"));
        Assert.Equal("journal", File.ReadAllText(aside + "-journal"));
        // The -shm file is only an index that SQLite rebuilds from the write-ahead log, so nothing
        // is lost with it.
        Assert.False(File.Exists(aside + "-shm"));
        // Comparing the whole folder also proves that nothing is left under the old names.
        Assert.Equal(new[] { aside, aside + "-journal", aside + "-wal" }, Directory.GetFiles(_dir).Order(StringComparer.Ordinal));

        // Empty logs hold nothing: they go rather than travel.
        File.WriteAllText(path, "second");
        File.WriteAllText(path + "-wal", "");
        File.WriteAllText(path + "-journal", "");
        // Within the same second the name of the first is taken: the second gets a name of its own.
        string second = SqliteStoreFile.MoveAside(path);
        Assert.NotEqual(aside, second);
        Assert.Equal("second", File.ReadAllText(second));
        Assert.False(File.Exists(second + "-wal") || File.Exists(second + "-journal") || File.Exists(path + "-wal") || File.Exists(path + "-journal"));
        Assert.StartsWith(path + ".corrupt-", aside);
    }

    /// <summary>Files SQLite reads happily but whose scores the game could not keep: each goes aside, its rows come back.</summary>
    public static TheoryData<string, string, string> ForeignScoreFiles => new()
    {
        // case, SQL added to a file of the game's, what the log line names
        { "a trigger that refuses every score", "CREATE TRIGGER no_scores BEFORE INSERT ON scores BEGIN SELECT RAISE(ABORT, 'no'); END", "trigger no_scores" },
        { "a trigger that changes every score", "CREATE TRIGGER halve AFTER INSERT ON scores BEGIN UPDATE scores SET score = 0 WHERE seq = new.seq; END", "trigger halve" },
        { "a view beside the table", "CREATE VIEW best AS SELECT max(score) FROM scores", "view best" },
        { "an index of someone else's", "CREATE INDEX by_player ON scores(player)", "index by_player" },
        { "a score kept as text", "INSERT INTO scores (player, board, score, at) VALUES ('eve', 'stars', 'lots', '2026-03-14T09:30:00')", "rows the game never writes" },
    };

    /// <summary>
    /// The triggers, the view and the index leave the file perfectly readable, so only a look at
    /// its schema finds them; the score kept as text shows only in the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignScoreFiles))]
    public void A_scores_file_the_game_could_not_keep_scores_in_goes_aside_with_its_scores_read_back(string label, string sql, string named)
    {
        using (var book = ScoreBook.Open(_dir, new GameLog()))
        {
            Assert.True(book.Add("ann", "stars", 6, Day));
            Assert.True(book.Add("bob", "stars", 9, Day));
        }
        using (var raw = Raw(ScoresPath)) Exec(raw, sql);
        // Taken after the raw connection is closed and before the game opens the file, so these
        // are the exact bytes that must be found in the file kept aside.
        byte[] foreign = File.ReadAllBytes(ScoresPath);
        _log.ClearCapture();

        using var reopened = ScoreBook.Open(_dir, _log);

        string aside = Assert.Single(Asides(_dir, ScoreBook.FileName));
        Assert.Equal(foreign, File.ReadAllBytes(aside));
        Assert.Contains(named, Assert.Single(_log.Captured));
        Assert.Equal(ScoresPath, reopened.FilePath);
        // The well-formed scores came back, and a new one is kept as reported.
        Assert.Equal("bob:9 ann:6", Scores(reopened));
        Assert.True(reopened.Add("cid", "stars", 7, Day), label);
        // This also shows that no trigger came along: the refusing one would have made Add fail,
        // and the changing one would have listed cid with 0. The row of eve, whose score is text,
        // is left behind.
        Assert.Equal("bob:9 cid:7 ann:6", Scores(reopened));
        Assert.StartsWith("The scores file was damaged; ", reopened.Notice);
    }

    [ImmutableFact]
    public void A_read_only_scores_file_shows_its_scores_and_says_new_ones_are_not_kept()
    {
        using (var book = ScoreBook.Open(_dir, new GameLog())) Assert.True(book.Add("ann", "stars", 6, Day));
        // Only the file is locked here and the folder stays writable, so the notice must name
        // scores.db and not the folder.
        Assert.True(ImmutableFactAttribute.Set(ScoresPath, true));
        try
        {
            using var book = ScoreBook.Open(_dir, _log);
            Assert.Equal("ann:6", Scores(book));
            // Add succeeds although nothing is written, because the score does enter the list in
            // memory.
            Assert.True(book.Add("bob", "stars", 9, Day));
            Assert.Equal("Scores from this session can't be kept: the scores file is read-only. Make scores.db writable, then restart.", book.Notice);
        }
        finally
        {
            ImmutableFactAttribute.Set(ScoresPath, false);
        }
    }

    [Fact]
    public void A_score_refused_while_the_game_runs_is_news_on_the_leaderboard()
    {
        using var book = ScoreBook.Open(_dir, _log);
        // The file is sound at open, so the notice checked at the end can only come from the
        // refused score.
        Assert.Null(book.Notice);
        // Something else takes the file over under the running game.
        using (var raw = Raw(ScoresPath)) Exec(raw, "CREATE TRIGGER no_scores BEFORE INSERT ON scores BEGIN SELECT RAISE(ABORT, 'no'); END");

        // The trigger aborts the insert, and Add reports that as false instead of throwing. The
        // book had opened as a writer, so unlike in the read-only cases the score counts as
        // refused.
        Assert.False(book.Add("ann", "stars", 6, Day));
        Assert.Equal("Scores from this session can't be kept: the scores file cannot be written. Restart the game. If this stays, see sumfall.log.", book.Notice);
    }
}
