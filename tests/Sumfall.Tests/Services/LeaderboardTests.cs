/*
 * Checks how reported scores are stored, ranked, dated and shown, from the store alone up to the
 * running game. Store tests add rows to a ScoreBook, in memory or in a temporary folder, and read
 * them back through Best or raw SQL. Game tests build a game around a store or a scripted client,
 * usually report through the static LeaderBoard.instance, and run a frame before they look at
 * labels or log lines. The game has to exist before that instance is used, and the tests that read
 * the file with SQL close the book first.
 */
using Microsoft.Data.Sqlite;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Sumfall.Services;
using Sumfall.Tests.Services;

namespace Sumfall.Tests;

public sealed class LeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no scores.db is shared between them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sumfall-scores-").FullName;

    /// <summary>
    /// Runs after each test case. Pooled SQLite connections can keep scores.db open after they are
    /// disposed, and on Windows an open file stops the folder from being deleted, so the pools are
    /// emptied first.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind rather than failing a test whose own checks
        // have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed moment at offset zero. Tests add days, hours or minutes to it, so the time of an
    /// entry tells which report it came from.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    [Fact]
    public void The_board_ranks_players_one_row_each_with_their_best_dated_when_first_reached_ties_in_order_of_reaching()
    {
        // Thirteen players report sixteen times and the board has room for ten, so eve and lou
        // with 1 and kim with 0 drop out.
        using var book = ScoreBook.InMemory(new GameLog());
        // (player, score) in reporting order
        var reports = new[]
        {
            ("ann", 5), ("bob", 9), ("cid", 5), ("ann", 9), ("dee", 12), ("bob", 9), ("eve", 1),
            ("fay", 3), ("gus", 4), ("hal", 2), ("ivy", 7), ("jon", 6), ("kim", 0), ("ann", 5),
            ("lou", 1), ("moe", 2),
        };
        // Each report is one day after the one before, so its index is also its day: bob's first 9
        // is day 1 and ann's 9 is day 3.
        for (int i = 0; i < reports.Length; i++) book.Add(reports[i].Item1, "stars", reports[i].Item2, Day.AddDays(i));
        // The highest score of all goes to a different board. If Best did not filter by board, zed
        // would head the list.
        book.Add("zed", "another board", 99, Day);

        var best = book.Best("stars", 10);
        // bob reached 9 before ann did; hal's 2 came before moe's.
        Assert.Equal(
            new[] { "dee 12", "bob 9", "ann 9", "ivy 7", "jon 6", "cid 5", "gus 4", "fay 3", "hal 2", "moe 2" },
            best.Select(b => $"{b.Player} {b.Score}"));
        // Players with equal scores still get ranks of their own: bob is 2 and ann is 3, both with
        // 9.
        Assert.Equal(Enumerable.Range(1, 10), best.Select(b => b.Rank));
        // bob reached 9 twice: the entry keeps the first time; ann's is the day of her 9, not of her 5s.
        Assert.Equal(Day.AddDays(1), best[1].At);
        Assert.Equal(Day.AddDays(3), best[2].At);
    }

    [Fact]
    public void One_player_s_past_totals_never_push_another_player_off_the_board()
    {
        // Guards against cutting the list to ten rows before reducing it to one row per player.
        // The fifteen rows here would then give p0 six of the ten places and leave only p1 to p4
        // beside him.
        using var book = ScoreBook.InMemory(new GameLog());
        // Ten players report once; then one of them reports rising totals, as after every won level.
        for (int i = 0; i < 10; i++) book.Add("p" + i, "stars", 2, Day.AddMinutes(i));
        foreach (int total in new[] { 3, 6, 9, 12, 15 }) book.Add("p0", "stars", total, Day.AddHours(total));
        // The expected order is p0 with 15, then p1 to p9 with 2 each in the order they reported,
        // which puts p9 last.
        var best = book.Best("stars", 10);
        Assert.Equal(10, best.Select(b => b.Player).Distinct().Count());
        Assert.Equal(("p0", 15L), (best[0].Player, best[0].Score));
        Assert.Equal("p9", best[9].Player);
    }

    [Fact]
    public void Dates_are_kept_in_universal_time_and_shown_in_the_zone_of_the_day()
    {
        string path = Path.Combine(_dir, "scores.db");
        // The clock starts two frames early because it has moved on by two frames when the report
        // is dated. 04:30 at +5 is 23:30 universal time on the day before, so the stored text
        // comes out at exactly 23:30:00.
        var clock = new ManualClock
        {
            // 23:30 on 14 March in universal time: already the 15th where the player then was (+5).
            Now = new DateTimeOffset(2026, 3, 15, 4, 30, 0, TimeSpan.FromHours(5)) - 2 * TimeSpan.FromSeconds(HeadlessHost.DefaultFrameSeconds),
            Zone = TimeZoneInfo.CreateCustomTimeZone("Plus5", TimeSpan.FromHours(5), "Plus5", "Plus5"),
        };
        // The block closes the book before the raw connection below reads and changes the same
        // file.
        using (var book = ScoreBook.Open(_dir, new GameLog()))
        {
            var g = Player.NewGame(Player.Reached(1), clock: clock, optional: new OptionalServices { Scores = book, PlayerName = "ann" });
            LeaderBoard.instance!.postscore(7);
            g.Host.Frame();
        }
        // Without pooling, disposing the connection really closes the file, so nothing holds it
        // when the book is opened again.
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "SELECT at FROM scores";
            // The text itself is compared, because comparing DateTimeOffset values would also
            // accept 04:30+05:00, which is the same instant.
            Assert.Equal("2026-03-14T23:30:00.0000000+00:00", cmd.ExecuteScalar());
            // A row of an older version: local time, no offset.
            cmd.CommandText = "INSERT INTO scores (player, board, score, at) SELECT 'old', board, 3, '2026-03-10T08:00:00' FROM scores";
            // The INSERT copies the board from the single row already there, so the old-style row
            // lands on the same board without the test naming it.
            cmd.ExecuteNonQuery();
        }
        using var again = ScoreBook.Open(_dir, new GameLog());
        // Set before Best is called: a stored time without an offset is read as local time in this
        // zone.
        again.LocalZone = clock.Zone;
        // The game above was given no BuildSettings, so its report went to the board named in the
        // embedded ones.
        var best = again.Best(BuildSettings.LoadEmbedded(new GameLog()).LeaderboardId, 10);
        Assert.Equal(2, best.Count);
        // DateTimeOffset equality compares instants, not offsets. The old row's 08:00 at +5
        // therefore has to be 03:00 universal time.
        Assert.Equal(new DateTimeOffset(2026, 3, 14, 23, 30, 0, TimeSpan.Zero), best[0].At);
        Assert.Equal(new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.FromHours(5)), best[1].At);
        // Shown where the player is now: the 15th at +5, the 14th at -5.
        Assert.Equal("15 Mar 2026", LeaderboardScreen.ShownDate(best[0].At, clock.Zone));
        // 23:30 universal time is 18:30 at -5, still the 14th, while at +5 it is 04:30 on the
        // 15th.
        Assert.Equal("14 Mar 2026", LeaderboardScreen.ShownDate(best[0].At, TimeZoneInfo.CreateCustomTimeZone("Minus5", TimeSpan.FromHours(-5), "Minus5", "Minus5")));
        Assert.Equal("10 Mar 2026", LeaderboardScreen.ShownDate(best[1].At, clock.Zone));
        // An entry without a date shows empty text instead of failing.
        Assert.Equal("", LeaderboardScreen.ShownDate(null, clock.Zone));
    }

    [Fact]
    public void Scores_are_kept_across_a_restart_on_the_same_data_folder()
    {
        // One captured log serves both openings, so the empty check further down covers creating
        // the file, reopening it and all three writes.
        var log = new GameLog().Capture();
        using (var book = ScoreBook.Open(_dir, log))
        {
            Assert.True(book.Add("ann", "stars", 4, Day));
            Assert.True(book.Add("ann", "stars", 6, Day.AddHours(1)));
        }
        using (var again = ScoreBook.Open(_dir, log))
        {
            Assert.Equal(Path.Combine(_dir, "scores.db"), again.FilePath);
            // Writing after the reopening shows that the existing file is continued, not just
            // read.
            Assert.True(again.Add("bob", "stars", 5, Day.AddHours(2)));
            Assert.Equal(new[] { "ann 6", "bob 5" }, again.Best("stars", 10).Select(b => $"{b.Player} {b.Score}"));
        }
        Assert.Empty(log.Captured);

        // The file holds exactly the one table, with the columns the game writes.
        using var raw = new SqliteConnection($"Data Source={Path.Combine(_dir, "scores.db")};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('scores') ORDER BY cid)";
        // Pins the column names and their order. A change to the table that old files do not have
        // would show up here.
        Assert.Equal("seq,player,board,score,at", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT group_concat(seq || ':' || player || ':' || score, ' ') FROM scores";
        // Each report stays as a row of its own, ann's lower 4 included. Reducing to one row per
        // player happens when Best reads. The sequence goes on at 3 after the restart.
        Assert.Equal("1:ann:4 2:ann:6 3:bob:5", cmd.ExecuteScalar());
    }

    [Fact]
    public void The_game_reports_and_shows_scores_across_a_restart()
    {
        // Both passes use the same folder. The first reports 10 and the second 11, and only the
        // second opens the screen, so the row it sees has to be drawn from both runs.
        for (int run = 0; run < 2; run++)
        {
            using var book = ScoreBook.Open(_dir, new GameLog());
            var g = Player.NewGame(Player.Reached(1), optional: new OptionalServices { Scores = book, PlayerName = "ann" });
            LeaderBoard.instance!.postscore(10 + run);
            g.Host.Frame();
            if (run == 1)
            {
                g.Host.Click("LeaderboardButton");
                // One row for the one player, with the better of the two runs.
                Assert.Equal("11", g.Host.Label("LeaderboardRow 0 Score").Text);
                Assert.Equal("ann", g.Host.Label("LeaderboardRow 0 Name").Text);
                // No clock was passed to NewGame, so this is the date of the default test clock.
                Assert.Equal("1 Jan 2026", g.Host.Label("LeaderboardRow 0 Date").Text);
                // A second row would mean that ann's two runs were listed separately.
                Assert.Null(g.Engine.Find("LeaderboardRow 1"));
            }
        }
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE scores;--", "stars")]
    [InlineData("ann", "x'); DELETE FROM scores; --")]
    [InlineData("<b>$player</b> %s {0}", "$board")]
    public void A_hostile_name_or_identifier_is_stored_and_shown_as_plain_text(string name, string board)
    {
        // The names and boards carry quotes, SQL, markup and format marks. Text spliced into a
        // statement or a format string would break the query or come back changed.
        using var book = ScoreBook.Open(_dir, new GameLog());
        var g = Player.NewGame(Player.Reached(1), optional: new OptionalServices
        {
            Scores = book,
            PlayerName = name,
            BuildSettings = BuildSettings.Defaults with { LeaderboardId = board },
        });
        // A second, ordinary row proves that the table and its other rows survive the odd report.
        // Its 1 ranks below the 7.
        book.Add("first", board, 1, Day);
        LeaderBoard.instance!.postscore(7);
        g.Host.Frame();
        // This is the line logged when a report succeeds, so the store has accepted the name and
        // the board.
        Assert.Contains("Login successfull", g.Log.Captured);

        var best = book.Best(board, 10);
        // The store has to return the name unchanged. Only the screen shortens it, which is why
        // the label is compared with AsShownName.
        Assert.Equal(new[] { (name, 7L), ("first", 1L) }, best.Select(b => (b.Player, b.Score)));
        g.Host.Click("LeaderboardButton");
        Assert.Equal(LeaderboardScreen.AsShownName(name), g.Host.Label("LeaderboardRow 0 Name").Text);
        Assert.Equal("first", g.Host.Label("LeaderboardRow 1 Name").Text);
    }

    [Theory]
    [InlineData("ann", "ann")]
    [InlineData("line\nbreak\ttab", "line break tab")]
    [InlineData("   ", "Player")]
    [InlineData("a-very-long-player-name", "a-very-long-pla\u2026")]
    [InlineData("\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9", "\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u2026")]
    public void Names_are_shown_on_one_line_and_cut_to_fit(string name, string shown)
    {
        // Line breaks and tabs become spaces, a blank name becomes "Player", and a name that is
        // too long keeps 15 characters plus an ellipsis. The accented row shows that characters
        // are counted, not UTF-8 bytes.
        Assert.Equal(shown, LeaderboardScreen.AsShownName(name));
    }

    [Fact]
    public void The_screen_shows_at_most_ten_rows_marks_the_local_player_and_closes_with_the_back_key_alone()
    {
        using var book = ScoreBook.InMemory(new GameLog());
        var settings = BuildSettings.Defaults;
        // Fourteen players: "me" five times (best 18), thirteen others once.
        for (int i = 0; i < 20; i++) book.Add(i % 3 == 0 ? "me" : "other" + i, settings.LeaderboardId, i, Day);
        // "me" holds the multiples of three from 0 to 18 and counts once, with 18. The board is
        // then 19, 18, 17, 16, 14, 13, 11, 10, 8, 7, which gives the 19 and the 7 checked below.
        var g = Player.NewGame(Player.Reached(1), optional: new OptionalServices { Scores = book, PlayerName = "me", BuildSettings = settings });
        // Moves on to the level map, so that there is something under the leaderboard which a back
        // key passed on would leave.
        g.Host.Click("PlayButton");
        g.Host.Frame();
        LeaderBoard.instance!.showLeaderboardUI();
        g.Host.Frame();
        Assert.Contains("Show Leaderboard UI", g.Log.Captured);
        Assert.NotNull(g.Engine.Find("LeaderboardRow 9"));
        Assert.Null(g.Engine.Find("LeaderboardRow 10"));
        Assert.Equal("19", g.Host.Label("LeaderboardRow 0 Score").Text);
        Assert.Equal("7", g.Host.Label("LeaderboardRow 9 Score").Text);
        Assert.Equal(Theme.Accent, g.Host.Label("LeaderboardRow 1 Name").Color); // 18 is mine
        Assert.Equal(Theme.CardText, g.Host.Label("LeaderboardRow 0 Name").Color);

        g.Host.BackKey();
        g.Host.Frame();
        Assert.Null(g.Engine.Find("LeaderboardScreen"));
        Assert.True(g.Host.Object("LevelMap").activeSelf); // the back key did not also leave the map

        // With the leaderboard gone the back key reaches the map again and leads to the main menu.
        g.Host.BackKey();
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        g.Host.Click("LeaderboardButton");
        g.Host.Click("LeaderboardClose");
        g.Host.Frame();
        Assert.Null(g.Engine.Find("LeaderboardScreen"));
        // Closing by the button has to release the back key too. A taker left behind would go on
        // receiving it after its screen is gone.
        Assert.Null(g.Engine.Input.BackKeyTaker);
    }

    [Fact]
    public void An_empty_board_says_so()
    {
        // No store is passed in, so this also shows that a default test game starts with an empty
        // board.
        var g = Player.NewGame();
        g.Host.Click("LeaderboardButton");
        Assert.Equal("No scores yet", g.Host.Label("LeaderboardEmpty").Text);
        Assert.Null(g.Engine.Find("LeaderboardRow 0"));
    }

    [Fact]
    public async Task The_board_signs_in_before_the_first_frame_and_reports_nothing_until_signed_in()
    {
        var client = new ScriptedGameServices();
        // TestGame is used directly so that the test can look before any frame has run: the
        // instance is still null and appears with the first frame.
        var g = new TestGame(new SceneOptions { DirectBoard = null }, optional: new OptionalServices { GameServices = client });
        Assert.Null(LeaderBoard.instance);
        g.Host.Frame();
        var board = LeaderBoard.instance!;
        Assert.Equal(1, client.Activations);
        Assert.NotNull(client.PendingSignIn);

        board.postscore(5); // sign-in not finished
        // The fake never changes IsAuthenticated itself and does not clear the pending callback,
        // so the test can answer first false and then true. Neither report made so far may reach
        // the client, not even later.
        client.PendingSignIn!(false);
        board.postscore(6); // sign-in failed
        Assert.Empty(client.Reports);

        // Set before the answer, as the fake leaves the signed-in state to the test.
        client.IsAuthenticated = true;
        client.PendingSignIn(true);
        g.Host.Frame();
        Assert.DoesNotContain(g.Log.Captured, l => l.Contains("Login"));  // the sign-in's outcome is not logged

        // The largest int must arrive unchanged in the client's long parameter.
        board.postscore(int.MaxValue);
        var (score, id, done) = Assert.Single(client.Reports);
        Assert.Equal((long)int.MaxValue, score);
        Assert.Equal(g.Engine.BuildSettings.LeaderboardId, id);
        // The client answers from a worker thread. The log line must not appear at once but only
        // when the next frame runs.
        await Task.Run(() => done(true));
        Assert.DoesNotContain("Login successfull", g.Log.Captured);
        g.Host.Frame();
        Assert.Single(g.Log.Captured, l => l == "Login successfull");

        board.postscore(1);
        // Index 1 is the second report. The count of success lines has to stay at one after it
        // fails.
        client.Reports[1].done(false);
        g.Host.Frame();
        Assert.Single(g.Log.Captured, l => l == "Login successfull"); // a failed report is not logged
    }

    [Fact]
    public void The_first_board_behaviour_stays_registered()
    {
        var g = Player.NewGame();
        var first = LeaderBoard.instance!;
        var later = g.Engine.CreateObject("LeaderBoard 2").AddBehaviour(new LeaderBoard());
        // Gives the second behaviour a frame to start in. It must neither replace the first nor
        // switch its own object off.
        g.Host.Frame();
        Assert.Same(first, LeaderBoard.instance);
        Assert.True(later.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_won_level_reports_the_stars_of_the_whole_record()
    {
        var prefs = Player.Reached(1);
        // The record starts with 3 stars for the first level and 2 for the second, and slot 1
        // replays the second.
        prefs.SetString("LevelData", "32");
        // Already signed in, because this test never answers a sign-in request.
        var client = new ScriptedGameServices { IsAuthenticated = true };
        var g = Player.NewGame(prefs, seed: 4, optional: new OptionalServices { GameServices = client });
        Player.OpenSlot(g, 1);
        Player.PlayToEnd(g);
        Assert.Equal(LevelPlay.Won, GameHandler.instance!.PlayState);
        Assert.Empty(client.Reports);
        // The report is sent only after the delay that follows a win, hence the empty list just
        // before. The extra 0.1 seconds steps past the boundary.
        g.Host.RunFor(GameHandler.DoneDelaySeconds + 0.1f);
        // A replay cannot lower the record. One star now leaves the 2, for a total of 5; three
        // stars raise it to 6.
        int stars = Math.Max(2, GameHandler.instance.LastStars);
        Assert.Equal(new[] { 3L + stars }, client.Reports.Select(r => r.score));
    }

    [Theory]
    [InlineData("not a database at all, just some words that fill the first page of a file")]
    [InlineData("schema")]
    public void An_unreadable_scores_file_is_kept_aside_and_a_fresh_one_started(string content)
    {
        string path = Path.Combine(_dir, "scores.db");
        // The word "schema" picks a valid database whose scores table has the wrong columns. Any
        // other content is written as plain text.
        if (content == "schema")
        {
            // Pooling is off so that the file is closed again before the store has to move it
            // aside.
            using var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)";
            cmd.ExecuteNonQuery();
        }
        else
        {
            // A hundred copies make about 7,300 bytes, well past the length of a database header.
            File.WriteAllText(path, string.Concat(Enumerable.Repeat(content, 100)));
        }
        var log = new GameLog().Capture();
        using var book = ScoreBook.Open(_dir, log);
        Assert.Equal(path, book.FilePath);
        // Exactly one line may report the damage. Its index is kept because the levels are held in
        // a list parallel to the lines.
        int line = Assert.Single(Enumerable.Range(0, log.Captured.Count),
            i => log.Captured[i].StartsWith("The scores at ") && log.Captured[i].Contains("could not be read") && log.Captured[i].Contains(".corrupt-"));
        Assert.Equal(LogLevel.Warning, log.CapturedLevels[line]);
        // The old file must still exist under the new name and have content, so the data is not
        // lost.
        var aside = Assert.Single(Directory.GetFiles(_dir, "scores.db.corrupt-*"));
        Assert.True(new FileInfo(aside).Length > 0);
        Assert.True(book.Add("ann", "stars", 3, Day));
        // The single entry shows that the fresh file works and took nothing over from the old one.
        Assert.Equal(3, Assert.Single(book.Best("stars", 10)).Score);
    }

    [Fact]
    public void A_scores_file_that_cannot_be_opened_gives_scores_in_memory_and_the_game_goes_on()
    {
        // A plain file stands where the data folder should be, so no database can be created under
        // that path.
        string notAFolder = Path.Combine(_dir, "plain-file");
        File.WriteAllText(notAFolder, "x");
        var log = new GameLog().Capture();
        using var book = ScoreBook.Open(notAFolder, log);
        // A null FilePath marks a book that lives in memory only.
        Assert.Null(book.FilePath);
        Assert.Contains(log.Captured, l => l.Contains("could not be opened") && l.Contains("kept in memory only"));
        var g = Player.NewGame(optional: new OptionalServices { Scores = book });
        LeaderBoard.instance!.postscore(4);
        g.Host.Frame();
        g.Host.Click("LeaderboardButton");
        Assert.Equal("4", g.Host.Label("LeaderboardRow 0 Score").Text);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_refused_with_a_log_line()
    {
        var log = new GameLog().Capture();
        // Not declared with using, because the test closes the book itself while the game still
        // holds it.
        var book = ScoreBook.Open(_dir, log);
        var g = Player.NewGame(optional: new OptionalServices { Scores = book });
        book.Dispose(); // the file is gone from under the game
        LeaderBoard.instance!.postscore(4);
        g.Host.Frame();
        // Two logs are involved: the store writes its refusal to the one it was opened with, and
        // the game's own log must lack the success line.
        Assert.Contains(log.Captured, l => l.StartsWith("A score could not be kept"));
        Assert.DoesNotContain("Login successfull", g.Log.Captured);
        g.Host.Click("LeaderboardButton");
        // Reading from the closed book must give an empty board, not an exception in the screen.
        Assert.Equal("No scores yet", g.Host.Label("LeaderboardEmpty").Text);
    }

    [Fact]
    public void The_leaderboard_says_when_scores_are_not_kept_and_what_to_do()
    {
        using var book = ScoreBook.InMemory(new GameLog());
        var g = Player.NewGame(Player.Reached(1), optional: new OptionalServices { Scores = new NotKeptScores(book), PlayerName = "ann" });
        g.Host.Click("LeaderboardButton");
        g.Host.Frame();

        // The notice is spread over several labels with a common name prefix. Joined with spaces
        // in the order found, they must give the whole sentence with no word lost.
        string said = string.Join(" ", g.Engine.FindAll(o => o.name.StartsWith("LeaderboardNoticeText", StringComparison.Ordinal)).Select(o => o.Label!.Text));
        Assert.Equal("Scores from this session can't be kept: the scores file is read-only. Make scores.db writable, then restart.", said);
        // A long notice has to wrap rather than shrink: its text may not fall below 90 percent of
        // the label size.
        Assert.True(g.Host.Label("LeaderboardNoticeText").FontSize >= Sumfall.Kit.Theme.LabelSize * 0.9f);
    }

    /// <summary>Scores as a read-only file gives them: shown, but this run's not kept.</summary>
    private sealed class NotKeptScores(IScoreStore inner) : IScoreStore
    {
        /// <summary>
        /// Scores go to the wrapped in-memory book as usual, so only the notice differs from an
        /// ordinary store.
        /// </summary>
        public bool Add(string player, string board, long score, DateTimeOffset at) => inner.Add(player, board, score, at);
        public IReadOnlyList<ScoreEntry> Best(string board, int count) => inner.Best(board, count);
        public string? Notice => "Scores from this session can't be kept: the scores file is read-only. Make scores.db writable, then restart.";
    }
}
