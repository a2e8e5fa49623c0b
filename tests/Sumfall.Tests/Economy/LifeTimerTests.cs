using System.Globalization;
using Sumfall.Headless;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class LifeTimerTests
{
    private static FuelScript Fuel => FuelScript.instanceRef!;

    /// <summary>A returning player's store: lives, seconds left, and the date they were saved at.</summary>
    private static MemoryPreferenceStore Returning(int lives, float secondsLeft, string? savedDate)
    {
        var prefs = Player.Reached(1, lives);
        prefs.SetInt("OneTime10", 1);
        prefs.SetFloat("TotalTime", secondsLeft);
        if (savedDate != null) prefs.SetString("PlayDateFuel", savedDate);
        return prefs;
    }

    private static string At(ManualClock clock, double minutesAgo) =>
        (clock.Now - TimeSpan.FromMinutes(minutesAgo)).ToString("o", CultureInfo.InvariantCulture);

    private static float LoggedTotal(TestGame g)
    {
        var line = Assert.Single(g.Log.Captured, l => l.StartsWith("Total time: "));
        return float.Parse(line["Total time: ".Length..], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(65.0f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(599.5f, "9:59")]
    [InlineData(9.9f, "0:09")]
    [InlineData(0.4f, "0:00")]
    [InlineData(70.2f, "1:10")]
    public void The_countdown_shows_whole_minutes_and_seconds_on_the_main_menu_and_in_the_lives_menu(float secondsLeft, string shown)
    {
        var g = Player.NewGame(Player.Reached(1, lives: 3));
        g.Host.Click("PlayButton"); // the map, then the lives menu over it
        UIFinal.instance!.OpenLifeMenu();
        g.Host.FrameSeconds = 0f;
        Fuel.totalTime = secondsLeft;
        g.Host.Frame();
        Assert.Equal(shown, g.Host.Label("MenuCountdown Time").Text);
        Assert.Equal(shown, g.Host.Label("LifeCountdown Time").Text);
        Assert.True(g.Host.Object("LifeCountdown Caption").activeSelf);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_also_while_a_level_is_paused_and_a_long_frame_counts_one_second()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 4));
        Player.OpenSlot(g, 1);
        g.Host.Click("PauseButton");
        Assert.Equal(OnGameStart.PausedTimeScale, g.Engine.Time.TimeScale);
        float before = Fuel.totalTime;
        g.Host.RunFor(2f);
        Assert.Equal(before - 2f, Fuel.totalTime, 0.05f);
        // A stalled window: one frame of half a minute.
        g.Host.FrameSeconds = 30f;
        g.Host.Frame();
        Assert.Equal(before - 3f, Fuel.totalTime, 0.05f);
    }

    [Fact]
    public void With_full_lives_both_labels_read_Full_and_the_seconds_stand_still()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 5));
        UIFinal.instance!.OpenLifeMenu();
        Fuel.totalTime = 123f;
        g.Host.RunFor(3f);
        Assert.Equal(123f, Fuel.totalTime);
        Assert.Equal(("Full", "Full"), (g.Host.Label("MenuCountdown Time").Text, g.Host.Label("LifeCountdown Time").Text));
        Assert.False(g.Host.Object("MenuCountdown Caption").activeSelf);
        // Spending a life resumes from where it stood.
        UIFinal.instance.SubtractLife(1);
        g.Host.Frame();
        Assert.Equal(123f - HeadlessHost.DefaultFrameSeconds, Fuel.totalTime, 0.001f);
        Assert.Equal("2:02", g.Host.Label("MenuCountdown Time").Text);
        Assert.True(g.Host.Object("MenuCountdown Caption").activeSelf);
    }

    [Fact]
    public void The_fifth_life_from_the_countdown_closes_the_lives_menu_and_restarts_the_period()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 4));
        UIFinal.instance!.OpenLifeMenu();
        Fuel.totalTime = 0.01f;
        g.Host.Frame();
        Assert.Equal(5, g.Engine.Prefs.GetInt("Life"));
        Assert.False(g.Host.Object("LifeMenu").activeSelf);
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        Assert.Equal(600f, Fuel.totalTime);
        // Saved as the new period, never as the spent one: a restart now gives no extra life.
        Assert.Equal(600f, g.Engine.Prefs.GetFloat("TotalTime"));
        g.Host.Frame();
        Assert.Equal("Full", g.Host.Label("MenuCountdown Time").Text);
    }

    [Fact]
    public void A_life_comes_back_every_ten_minutes_of_play()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 2));
        g.Host.FrameSeconds = 0.5f;
        g.Host.RunFor(599f);
        Assert.Equal(2, g.Engine.Prefs.GetInt("Life"));
        g.Host.RunFor(1.5f);
        Assert.Equal(3, g.Engine.Prefs.GetInt("Life"));
        g.Host.RunFor(600f);
        Assert.Equal(4, g.Engine.Prefs.GetInt("Life"));
    }

    // Crediting by either route: the game started again, or brought back to the front.
    [Theory]
    [InlineData(false, 2, 300f, 25.0, 4, -1200f)]
    [InlineData(true, 2, 300f, 25.0, 4, -1200f)]
    [InlineData(false, 0, 600f, 65.0, 5, -3300f)]
    [InlineData(true, 0, 600f, 65.0, 5, -3300f)]
    [InlineData(false, 3, 600f, 9.0, 3, 60f)]
    [InlineData(true, 3, 600f, 9.0, 3, 60f)]
    [InlineData(true, 1, 200f, 19.99, 2, 200f - 1199.4f)]
    [InlineData(false, 3, 200f, -30.0, 3, 200f)] // the clock set back half an hour
    [InlineData(true, 3, 200f, -30.0, 3, 200f)]
    [InlineData(false, 1, 100f, 60.0 * 24 * 400, 5, 100f - 60f * 60 * 24 * 400)] // a year and more away
    public void Time_away_credits_a_life_per_whole_ten_minutes_and_comes_off_the_saved_seconds(
        bool throughFocus, int lives, float saved, double awayMinutes, int livesAfter, float secondsAfter)
    {
        var clock = new ManualClock();
        TestGame g;
        if (throughFocus)
        {
            g = Player.NewGame(Player.Reached(1, lives), clock: clock);
            Fuel.totalTime = saved;
            g.Host.LoseFocus();
            clock.Advance(TimeSpan.FromMinutes(awayMinutes));
            g.Host.GainFocus();
            Assert.Equal(secondsAfter, Fuel.totalTime, MathF.Max(0.01f, MathF.Abs(secondsAfter) * 1e-6f));
        }
        else
        {
            g = new TestGame(new() { DirectBoard = null }, prefs: Returning(lives, saved, At(clock, awayMinutes)), clock: clock);
            g.Host.Frame();
            Assert.Equal(secondsAfter, LoggedTotal(g), MathF.Max(0.05f, MathF.Abs(secondsAfter) * 1e-6f));
            // The countdown of that first frame already gives the life that is overdue.
            if (secondsAfter <= 0f) livesAfter = Math.Min(livesAfter + 1, 5);
        }
        Assert.Equal(livesAfter, g.Engine.Prefs.GetInt("Life"));
        // The pair was consumed: it now says what the timer holds, as of now.
        Assert.True(FuelScript.TryReadDate(g.Engine.Prefs.GetString("PlayDateFuel"), clock.Zone, out var when));
        Assert.Equal(clock.Now, when);
    }

    /// <summary>A store that keeps every value written under "TotalTime", in order.</summary>
    private sealed class SecondsLog(MemoryPreferenceStore inner) : IPreferenceStore
    {
        public List<float> Written { get; } = new();
        public StoreStatus Status => inner.Status;
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);

        public void SetFloat(string key, float value)
        {
            if (key == "TotalTime") Written.Add(value);
            inner.SetFloat(key, value);
        }
    }

    // The lives a credit pays change the wallet, whose notification comes back to the timer: it must
    // not write a pair of its own then, from the seconds before the time away was taken off.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_credit_writes_the_pair_for_the_countdown_after_it_and_no_pair_from_before(bool throughFocus)
    {
        var clock = new ManualClock();
        var store = new SecondsLog(throughFocus ? Player.Reached(1, lives: 2) : Returning(2, 300f, At(clock, 25.0)));
        var host = new HeadlessGame { Scene = new() { DirectBoard = null }, Prefs = store, Clock = clock }.Start();
        host.Frame();
        if (throughFocus)
        {
            FuelScript.instanceRef!.totalTime = 300f;
            host.LoseFocus();
            store.Written.Clear();
            clock.Advance(TimeSpan.FromMinutes(25));
            host.GainFocus();
            host.Frame();
        }
        // The time away (25 minutes, and the first frame) off the 300 s left, then the life that was
        // overdue and a full period: two writes, none of the seconds before the credit.
        Assert.Equal(2, store.Written.Count);
        Assert.Equal(-1200f, store.Written[0], 0.05f);
        Assert.Equal(600f, store.Written[1]);
        Assert.Equal(5, store.GetInt("Life"));
    }

    [Fact]
    public void After_crediting_the_next_frame_gives_the_overdue_life_and_restarts_at_a_full_period()
    {
        var clock = new ManualClock();
        var g = Player.NewGame(Player.Reached(1, lives: 2), clock: clock);
        Fuel.totalTime = 300f;
        g.Host.LeaveFor(TimeSpan.FromMinutes(25));
        Assert.Equal(5, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(600f, Fuel.totalTime);
    }

    [Fact]
    public void A_focus_gain_raised_twice_or_without_a_loss_credits_nothing_more()
    {
        var clock = new ManualClock();
        var g = Player.NewGame(Player.Reached(1, lives: 1), clock: clock);
        Fuel.totalTime = 500f;
        g.Host.LoseFocus();
        clock.Advance(TimeSpan.FromMinutes(12));
        g.Host.GainFocus();
        Assert.Equal((2, 500f - 720f), (g.Engine.Prefs.GetInt("Life"), Fuel.totalTime));
        clock.Advance(TimeSpan.FromMinutes(12));
        g.Host.GainFocus();
        Assert.Equal((2, 500f - 720f), (g.Engine.Prefs.GetInt("Life"), Fuel.totalTime));

        // In play for a while (the countdown counts it), then a gain with no loss before it.
        var h = Player.NewGame(Player.Reached(1, lives: 1), clock: new ManualClock());
        h.Host.FrameSeconds = 1f;
        h.Host.RunFor(70f); // the pair was written at the minute
        float left = Fuel.totalTime;
        h.Host.GainFocus();
        Assert.Equal((1, left), (h.Engine.Prefs.GetInt("Life"), Fuel.totalTime));
    }

    [Fact]
    public void In_the_background_the_countdown_stands_still_so_the_time_is_counted_once()
    {
        var clock = new ManualClock();
        var g = Player.NewGame(Player.Reached(1, lives: 3), clock: clock);
        Fuel.totalTime = 400f;
        g.Host.LoseFocus();
        Assert.True(Fuel.IsAway);
        // A window without focus keeps running frames: four minutes of them.
        g.Host.FrameSeconds = 1f;
        g.Host.RunFor(240f);
        Assert.Equal(400f, Fuel.totalTime);
        g.Host.GainFocus();
        Assert.Equal(160f, Fuel.totalTime, 0.01f);
        Assert.Equal(3, g.Engine.Prefs.GetInt("Life"));
        g.Host.RunFor(10f);
        Assert.Equal(150f, Fuel.totalTime, 0.01f);
    }

    [Fact]
    public void Focus_loss_and_quit_save_the_seconds_left_with_the_date()
    {
        var clock = new ManualClock();
        var g = Player.NewGame(Player.Reached(1, lives: 3), clock: clock);
        Fuel.totalTime = 432.5f;
        g.Host.LoseFocus();
        Assert.Equal(432.5f, g.Engine.Prefs.GetFloat("TotalTime"));
        Assert.Equal(clock.Now.ToString("o", CultureInfo.InvariantCulture), g.Engine.Prefs.GetString("PlayDateFuel"));
        g.Host.GainFocus();
        Fuel.totalTime = 99f;
        clock.Advance(TimeSpan.FromSeconds(5));
        g.Host.Quit();
        Assert.Equal(99f, g.Engine.Prefs.GetFloat("TotalTime"));
        Assert.Equal(clock.Now.ToString("o", CultureInfo.InvariantCulture), g.Engine.Prefs.GetString("PlayDateFuel"));
    }

    [Fact]
    public void Closed_or_left_before_its_first_frame_the_timer_keeps_the_saved_pair()
    {
        var clock = new ManualClock();
        string saved = At(clock, 3);
        var prefs = Returning(2, 250f, saved);
        var g = new TestGame(new() { DirectBoard = null }, prefs: prefs, clock: clock);
        g.Host.LoseFocus();
        g.Host.GainFocus();
        g.Host.Quit();
        Assert.Equal((250f, saved), (prefs.GetFloat("TotalTime"), prefs.GetString("PlayDateFuel")));
        Assert.Equal(2, prefs.GetInt("Life"));
    }

    [Fact]
    public void The_pair_is_written_when_the_lives_change_and_once_a_minute_while_counting()
    {
        var clock = new ManualClock();
        var g = Player.NewGame(Player.Reached(1, lives: 5), clock: clock);
        Assert.False(g.Engine.Prefs.HasKey("PlayDateFuel"));
        UIFinal.instance!.SubtractLife(1);
        Assert.Equal(clock.Now.ToString("o", CultureInfo.InvariantCulture), g.Engine.Prefs.GetString("PlayDateFuel"));
        Assert.Equal(Fuel.totalTime, g.Engine.Prefs.GetFloat("TotalTime"));

        g.Host.FrameSeconds = 1f;
        g.Host.RunFor(59f);
        Assert.NotEqual(Fuel.totalTime, g.Engine.Prefs.GetFloat("TotalTime"));
        g.Host.RunFor(2f);
        Assert.True(MathF.Abs(Fuel.totalTime - g.Engine.Prefs.GetFloat("TotalTime")) <= 1.01f);
        Assert.True(FuelScript.TryReadDate(g.Engine.Prefs.GetString("PlayDateFuel"), clock.Zone, out var when));
        Assert.True(clock.Now - when <= TimeSpan.FromSeconds(1.01));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_half_way_through_a_countdown_carries_the_time_left_over_less_the_time_closed(bool quitCleanly)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sumfall-timer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock();
            var log = new GameLog();
            var first = (SqlitePreferenceStore)SqlitePreferenceStore.Open(dir, log);
            first.SetString("LevelData", "00");
            first.SetInt("firsttut", 1);
            var host = new HeadlessGame { Seed = 3, Prefs = first, Clock = clock, Log = log, Scene = new() { DirectBoard = null } }.Start();
            host.Frames(2);
            UIFinal.instance!.SubtractLife(2);
            host.FrameSeconds = 0.5f;
            host.RunFor(330f);
            Assert.Equal(270f, FuelScript.instanceRef!.totalTime, 1f);
            if (quitCleanly) host.Quit(); // otherwise the game is killed: nothing more is written
            first.Dispose();

            clock.Advance(TimeSpan.FromSeconds(100));
            var second = SqlitePreferenceStore.Open(dir, log);
            var again = new HeadlessGame { Seed = 3, Prefs = second, Clock = clock, Log = log, Scene = new() { DirectBoard = null } }.Start();
            again.FrameSeconds = 0f;
            again.Frame();
            Assert.Equal(3, second.GetInt("Life"));
            Assert.Equal(170f, FuelScript.instanceRef!.totalTime, 1f);
            Assert.Equal("2:50", again.Label("MenuCountdown Time").Text);
            ((IDisposable)second).Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void The_first_start_sets_up_a_full_period_and_credits_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        Assert.Equal((600f, 1, 5), (prefs.GetFloat("TotalTime"), prefs.GetInt("OneTime10"), prefs.GetInt("Life")));
        Assert.Equal(600f, Fuel.totalTime);
        Assert.False(prefs.HasKey("PlayDateFuel"));
        Assert.Equal(600f, LoggedTotal(g));
        // A second start on the same store leaves the saved seconds alone.
        prefs.SetFloat("TotalTime", 321f);
        var again = Player.NewGame(prefs);
        Assert.Equal(321f, prefs.GetFloat("TotalTime"));
        Assert.Equal(321f, LoggedTotal(again));
    }

    // Saved dates in each form they come in; the local zone is five hours ahead of universal time.
    [Theory]
    [InlineData("2026-01-01T11:00:00.0000000+00:00", 60.0)]
    [InlineData("2026-01-01T16:30:00.0000000+05:00", 30.0)]
    [InlineData("01/01/2026 16:45:00", 15.0)] // the older culture-neutral form, read as local time
    [InlineData("2026-01-01T13:00:00.0000000+00:00", 0.0)] // ahead of the clock: counts as no time
    public void Saved_dates_read_in_their_form_and_the_time_away_is_a_difference_of_universal_times(string saved, double minutesAway)
    {
        var clock = new ManualClock { Zone = TimeZoneInfo.CreateCustomTimeZone("Plus5", TimeSpan.FromHours(5), "Plus5", "Plus5") };
        var g = new TestGame(new() { DirectBoard = null }, prefs: Returning(0, 600f, saved), clock: clock);
        g.Host.Frame();
        Assert.Equal(600f - (float)(minutesAway * 60), LoggedTotal(g), 0.1f);
        // A life per whole ten minutes, and the first frame's countdown gives the one overdue.
        int overdue = minutesAway * 60 >= 600 ? 1 : 0;
        Assert.Equal(Math.Min((int)(minutesAway / 10) + overdue, 5), g.Engine.Prefs.GetInt("Life"));
    }

    [Fact]
    public void A_change_of_summer_time_while_away_is_not_an_hour_of_lives()
    {
        // Saved at 02:00 winter time, back at 03:05 summer time: five minutes later, not sixty-five.
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 3, 29, 3, 5, 0, TimeSpan.FromHours(2)) };
        var g = new TestGame(new() { DirectBoard = null }, prefs: Returning(1, 600f, "2026-03-29T02:00:00.0000000+01:00"), clock: clock);
        g.Host.Frame();
        Assert.Equal(1, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(300f, LoggedTotal(g), 0.1f);
    }

    [Theory]
    [InlineData("", 250f, 250f)]
    [InlineData("yesterday", 250f, 250f)]
    [InlineData("13/45/2026 99:00:00", 250f, 250f)]
    [InlineData("", float.NaN, 600f)]
    [InlineData("", 1e9f, 600f)]
    public void An_unreadable_date_or_saved_seconds_credit_nothing_and_the_saved_seconds_are_used(string saved, float seconds, float expected)
    {
        var g = new TestGame(new() { DirectBoard = null }, prefs: Returning(2, seconds, saved));
        g.Host.Frame();
        Assert.Equal(2, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(expected, LoggedTotal(g));
        if (saved.Length > 0) Assert.Contains(g.Log.Captured, l => l.Contains("does not read as a date"));
    }

    [Theory]
    [InlineData(0, "LifeMenu", true)]
    [InlineData(1, "LevelMap", false)]
    [InlineData(4, "LevelMap", false)]
    public void Play_leads_to_the_map_with_a_life_and_to_the_lives_menu_without_one(int lives, string opened, bool mainMenuStays)
    {
        var g = Player.NewGame(Player.Reached(1, lives));
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object(opened).activeSelf);
        Assert.Equal(mainMenuStays, g.Host.Object("MainMenu").activeSelf);
        Assert.Equal(!mainMenuStays, g.Host.Object("LevelMap").activeSelf);
        Assert.Equal(mainMenuStays, g.Host.Object("LifeMenu").activeSelf);
    }

    [Fact]
    public void A_player_with_no_lives_and_no_coins_is_not_stuck_for_good()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 0));
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LifeMenu").activeSelf);
        var label = g.Host.Label("LifeCountdown Time");
        Assert.Equal("9:59", label.Text);
        g.Host.FrameSeconds = 0.5f;
        g.Host.RunFor(300f);
        Assert.Equal("4:59", label.Text);
        Assert.Equal("4:59", g.Host.Label("MenuCountdown Time").Text);
        // The life arrives: the lives menu makes way for the main menu, and Play leads on.
        Assert.True(g.Host.RunUntil(() => !g.Host.Object("LifeMenu").activeSelf, 301f));
        Assert.Equal(1, g.Engine.Prefs.GetInt("Life"));
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeSelf);
    }
}
