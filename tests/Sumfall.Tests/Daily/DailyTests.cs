/*
 * Covers the daily board: the streak arithmetic, the weekly rules, the deal that depends on the
 * date, and the cards and saved state around a game. Pure rules are called directly, while whole
 * days are played either by DailySimulation or through the menus of a headless game with a manual
 * clock. Both ways keep their results in a preference store, and passing the same store on is how
 * one day or one session follows another. Through the menus, DailyButton opens the card and
 * DailyPlay starts the board, and the cover has to pass before play.
 */
using Sumfall.Daily;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.Resume;

namespace Sumfall.Tests;

public class DailyTests
{
    /// <summary>
    /// Parsed with the invariant culture, so the dates read the same under any regional settings.
    /// </summary>
    private static DateOnly D(string text) => DateOnly.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The gap between the two dates decides. One day adds one, as 3 becomes 4; more than one
    /// starts again at 1; none or a negative gap keeps both the streak and the last date. With no
    /// last date the streak starts at 1.
    /// </summary>
    public static TheoryData<string, string?, int, int, string> StreakSteps => new()
    {
        // the board's date, the last date counted, the streak then, the streak after, the last date after
        { "2026-12-26", null, 0, 1, "2026-12-26" },          // the first board ever
        { "2026-12-26", "2026-12-26", 3, 3, "2026-12-26" },  // the same day again
        { "2026-12-27", "2026-12-26", 3, 4, "2026-12-27" },  // the next day
        { "2027-01-01", "2026-12-31", 9, 10, "2027-01-01" }, // across the year's end
        { "2026-12-29", "2026-12-26", 3, 1, "2026-12-29" },  // days missed
        { "2026-12-24", "2026-12-26", 3, 3, "2026-12-26" },  // the last date lies ahead: the clock was set back
        { "2026-12-27", "2026-12-26", 0, 1, "2026-12-27" },  // a streak edited to nothing starts again
    };

    [Theory]
    [MemberData(nameof(StreakSteps))]
    public void A_board_played_moves_the_streak_by_its_date(string board, string? last, int streak, int after, string lastAfter)
    {
        // A null in the table stands for no day counted yet and is passed on as no date.
        var (s, l) = DailyRecord.Next(D(board), last == null ? null : D(last), streak);
        Assert.Equal(after, s);
        Assert.Equal(D(lastAfter), l);
    }

    /// <summary>
    /// The stored streak is 4 in all rows. A gap of none or one day, or a last date in the future,
    /// shows 4. A gap of two days shows 0, and so does a stored date that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26", "2026-12-26", 4)]
    [InlineData("2026-12-26", "2026-12-27", 4)]   // yesterday's still holds today
    [InlineData("2026-12-26", "2026-12-28", 0)]   // a day missed
    [InlineData("2026-12-28", "2026-12-26", 4)]   // a last date ahead of the clock breaks nothing
    [InlineData("garbage", "2026-12-26", 0)]
    public void The_streak_shown_today_counts_until_a_day_is_missed(string last, string today, int shown)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(DailyRecord.Last, last);
        prefs.SetInt(DailyRecord.Streak, 4);
        Assert.Equal(shown, DailyRecord.CurrentStreak(prefs, D(today)));
    }

    [Fact]
    public void The_week_turns_through_sizes_and_signs_each_a_board_the_game_can_deal()
    {
        var seen = new HashSet<(int, int, string)>();
        // The 21st is a Monday and the 27th a Sunday, so the loop meets each weekday once.
        for (var day = D("2026-12-21"); day <= D("2026-12-27"); day = day.AddDays(1))
        {
            var rules = DailyRules.For(day);
            // The signs must be ones that free play can parse, and the range parsed from them must
            // equal the one in the day's rules, since the two are held separately.
            Assert.True(Sumfall.Practice.FreePlay.TryRange(rules.Signs, out int low, out int high), rules.Signs);
            Assert.Equal((low, high), (rules.Low, rules.High));
            seen.Add((rules.Width, rules.Height, rules.Signs));
            Assert.Equal(rules, DailyRules.For(day.AddDays(7)));
        }
        // The set drops duplicates, so seven entries mean that no two weekdays share size and
        // signs together.
        Assert.Equal(7, seen.Count);
        // One day is pinned in full, so a change in the order or content of the week is noticed.
        Assert.Equal(new DailyRules.Day(6, 8, "*D", 5, 7), DailyRules.For(D("2026-12-26"))); // a Saturday
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(77, 9)]
    [InlineData(-3, -5)]
    public void A_date_deals_the_same_board_whatever_the_seed_and_the_time_zone(int seed, int hoursFromUtc)
    {
        // The reference comes from the simulation without menus. The game below must reach the
        // same start hash with another seed and through its buttons.
        string reference = new DailySimulation(D("2026-12-26"), "greedy", 1).Run().BoardHash;
        // The player's own calendar date: noon of the 26th where they are.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hoursFromUtc), "test", "test");
        // Noon on the 26th at the given offset: 03:00 UTC for +9 and 17:00 UTC for -5.
        var clock = new ManualClock { Zone = zone, Now = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.FromHours(hoursFromUtc)) };
        var g = Player.NewGame(new MemoryPreferenceStore(), seed, clock);
        g.Host.Click("DailyButton");
        Assert.Equal("Saturday 26 December 2026", g.Host.Label("DailyDate").Text);
        g.Host.Click("DailyPlay");
        var daily = g.Engine.FindActive<DailyBoard>()!;
        Assert.Equal(reference, daily.StartHash);
        Assert.Equal((6, 8), (g.Board.width, g.Board.height));

        // The next day has other rules as well, so a different hash is no surprise there. The
        // second date falls on the same weekday, so there the hash has to depend on the date
        // itself and not just on the day of the week.
        Assert.NotEqual(reference, new DailySimulation(D("2026-12-27"), "greedy", 1).Run().BoardHash);
        Assert.NotEqual(reference, new DailySimulation(D("2027-12-25"), "greedy", 1).Run().BoardHash); // also a Saturday
    }

    [Fact]
    public void The_same_instant_is_another_date_and_another_board_across_the_date_line()
    {
        var instant = new DateTimeOffset(2026, 12, 26, 23, 30, 0, TimeSpan.Zero);
        string Board(int hours)
        {
            // The instant is 23:30 UTC on the 26th. At +2 hours the local clock shows 01:30 on the
            // 27th, so that player gets the next day's board.
            var clock = new ManualClock { Now = instant.ToOffset(TimeSpan.FromHours(hours)) };
            var g = Player.NewGame(new MemoryPreferenceStore(), 1, clock);
            g.Host.Click("DailyButton");
            g.Host.Click("DailyPlay");
            return g.Engine.FindActive<DailyBoard>()!.StartHash!;
        }
        Assert.Equal(new DailySimulation(D("2026-12-26"), "greedy", 1).Run().BoardHash, Board(0));
        Assert.Equal(new DailySimulation(D("2026-12-27"), "greedy", 1).Run().BoardHash, Board(2));
    }

    [Fact]
    public void Boards_played_day_after_day_keep_the_streak_a_missed_day_breaks_it_and_a_clock_set_back_neither_breaks_nor_extends_it()
    {
        var prefs = new MemoryPreferenceStore();
        // All runs share one store, so each call builds on those before it and their order is part
        // of the test.
        DailyResult Day(string date) => new DailySimulation(D(date), "greedy", 4, prefs).Run();

        Assert.Equal(1, Day("2026-12-24").Streak);
        Assert.Equal(2, Day("2026-12-25").Streak);
        var again = Day("2026-12-25"); // the same day again: counted as played, the streak stays
        Assert.Equal(2, again.Streak);
        // The repeat reaches the same score, and an equal score is not a new best.
        Assert.False(again.NewBest); // the same board, played by the same hands
        Assert.Equal(1, Day("2026-12-27").Streak); // the 26th was missed
        Assert.Equal(2, Day("2026-12-28").Streak);
        // The clock set back to the 22nd: that board is played and kept, the streak is not touched.
        var back = Day("2026-12-22");
        Assert.Equal(2, back.Streak);
        Assert.True(DailyRecord.BestOf(prefs, D("2026-12-22")) > 0);
        Assert.Equal("2026-12-28", prefs.GetString(DailyRecord.Last));
        // ...and forward again to the day after the last one counted.
        Assert.Equal(3, Day("2026-12-29").Streak);
        // The streak ran 1, 2, 2, 1, 2, 2, 3, so its longest value is reached only by the last
        // run.
        Assert.Equal(3, DailyRecord.LongestStreak(prefs));
        // Each of the seven runs counts as played, including the repeated day and the one with the
        // clock set back.
        Assert.Equal(7, DailyRecord.PlayedCount(prefs));
    }

    [Fact]
    public void Copy_result_puts_one_line_on_the_clipboard_and_the_card_says_so()
    {
        var clipboard = new RecordingClipboard();
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero) };
        var prefs = new MemoryPreferenceStore();
        // Yesterday is stored as the last day with a streak of 3, so finishing today's board must
        // make it 4. The longest streak is not stored, yet the card shows 3 for it.
        prefs.SetString(DailyRecord.Last, "2026-12-25");
        prefs.SetInt(DailyRecord.Streak, 3);
        var g = Player.NewGame(prefs, clock: clock, optional: new OptionalServices { Clipboard = clipboard });
        g.Host.Click("DailyButton");
        Assert.Equal("Streak 3 \u00B7 longest 3", g.Host.Label("DailyStreak").Text);
        g.Host.Click("DailyPlay");
        // The cover needs its time to pass, and the small extra keeps the check clear of its last
        // frame.
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal("Daily \u00B7 26 Dec", g.Host.Label("LevelTitle").Text);
        Assert.Equal("20", g.Host.Label("MovesLabel").Text);
        Player.Swaps(g, DailyRules.MoveLimit, solve: true);
        var daily = g.Engine.FindActive<DailyBoard>()!;
        // The board need not be finished right after the last swap, so the test runs on until it
        // is, for ten seconds at most.
        Assert.True(g.Host.RunUntil(() => daily.Finished, 10f));
        Assert.True(g.Host.Object("DailyEnd").activeInHierarchy);
        Assert.Equal(GameHandler.instance!.Score.Text, g.Host.Label("DailyEndScore").Text);
        Assert.Equal("New best!", g.Host.Label("DailyEndBest").Text);
        Assert.Equal(3 + 1, prefs.GetInt(DailyRecord.Streak));

        g.Host.Click("DailyCopyResult");
        // Single fails on none and on more than one, so one click must write exactly one text.
        string line = Assert.Single(clipboard.Texts);
        Assert.Equal($"Sumfall daily 2026-12-26 \u00B7 {daily.Result.score} points in 20 moves \u00B7 streak 4", line);
        Assert.Equal(DailyEndCard.CopiedText, g.Host.Label("DailyEndCopied").Text);
        Assert.Equal(5, prefs.GetInt("Life")); // no lives at stake

        g.Host.Click("DailyEndMenu");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        Assert.False(daily.Active);
        // The card is opened again on the same day, so it must now know the finished board and its
        // best score.
        g.Host.Click("DailyButton");
        Assert.Equal("Play again", g.Host.Label("DailyPlay Caption").Text);
        Assert.Equal($"Best {daily.Result.score}", g.Host.Label("DailyBest").Text);
    }

    [Fact]
    public void A_days_board_closed_half_way_goes_on_where_it_rested_and_counts_for_its_own_date()
    {
        var prefs = new MemoryPreferenceStore();
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 12, 26, 23, 50, 0, TimeSpan.Zero) };
        var g = Player.NewGame(prefs, clock: clock);
        g.Host.Click("DailyButton");
        g.Host.Click("DailyPlay");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        // Six of the twenty moves are played, so there is a position to keep and play left for
        // later.
        Player.Swaps(g, 6, solve: true);
        // Taken before quitting, as this is what the resumed board must match.
        string before = ResumeTests.Standing(g);
        g.Host.Quit();
        Assert.NotNull(prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Daily)));

        // After midnight: the card offers the board put away, of its own date.
        var next = new ManualClock { Now = new DateTimeOffset(2026, 12, 27, 8, 0, 0, TimeSpan.Zero) };
        // A different seed and date: a board dealt anew could not be relied on to match, so the
        // position has to come from the stored document.
        var again = Player.NewGame(prefs, seed: 40, clock: next);
        again.Host.Click("DailyButton");
        Assert.Equal("Continue", again.Host.Label("DailyPlay Caption").Text);
        Assert.StartsWith("Saturday 26 December 2026", again.Host.Label("DailyDate").Text);
        again.Host.Click("DailyPlay");
        again.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        // The comparison needs a board at rest, with nothing still moving after the restore.
        Player.Rest(again);
        Assert.Equal(before, ResumeTests.Standing(again));
        // The full limit is asked for although six moves are spent, so the board is sure to run
        // out of them.
        Player.Swaps(again, DailyRules.MoveLimit, solve: true);
        var daily = again.Engine.FindActive<DailyBoard>()!;
        Assert.True(again.Host.RunUntil(() => daily.Finished, 10f));
        // The clock already says the 27th, but the result goes to the date the board was dealt
        // for.
        Assert.Equal("2026-12-26", prefs.GetString(DailyRecord.Last));
        Assert.True(DailyRecord.BestOf(prefs, D("2026-12-26")) > 0);
        // Once finished, the saved board must be gone, or the card would offer it again.
        Assert.Null(prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Daily)));
    }

    [Fact]
    public void Home_leaves_the_days_board_uncounted_and_puts_the_games_own_draws_back()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs);
        // The state of the game's own random source before the daily board. It must be the same
        // after leaving, or the daily deal would change what later levels draw.
        string draws = g.Engine.Random.Snapshot();
        g.Host.Click("DailyButton");
        g.Host.Click("DailyPlay");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Swaps(g, 3, solve: true);
        // The board is saved during play, so its absence further down shows that leaving removed
        // it.
        Assert.NotNull(prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Daily)));
        g.Host.BackKey();
        Assert.Equal("Leaving ends the day's board uncounted", g.Host.Label("HomeNote").Text);
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        Assert.Null(prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Daily)));
        Assert.Equal(0, DailyRecord.PlayedCount(prefs));
        Assert.Equal(5, prefs.GetInt("Life"));
        Assert.Equal(draws, g.Engine.Random.Snapshot());
        // The level title is a level's again.
        Player.OpenSlot(g, 1);
        // Slots count from zero, so slot 1 is Level 2. The title and the progress bar must no
        // longer be those of the daily board.
        Assert.Equal("Level 2", g.Host.Label("LevelTitle").Text);
        Assert.True(g.Host.Object("ProgressBar").activeInHierarchy);
    }
}
