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
    public void The_countdown_runs_on_real_time_also_while_a_level_is_paused_and_a_long_frame_counts_all_of_it()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 4));
        Player.OpenSlot(g, 1);
        g.Host.Click("PauseButton");
        Assert.Equal(OnGameStart.PausedTimeScale, g.Engine.Time.TimeScale);
        float before = Fuel.totalTime;
        g.Host.RunFor(2f);
        Assert.Equal(before - 2f, Fuel.totalTime, 0.05f);
        // A stalled window (a debugger, Ctrl+Z and fg): one frame of half a minute counts half a minute.
        g.Host.FrameSeconds = 30f;
        g.Host.Frame();
        Assert.Equal(before - 32f, Fuel.totalTime, 0.05f);
        Assert.Equal(4, g.Engine.Prefs.GetInt("Life"));
    }

    [Fact]
    public void A_frame_of_eight_hours_pays_every_life_it_held()
    {
        // A laptop asleep with the window in front: the next frame comes eight hours later.
        var g = Player.NewGame(Player.Reached(1, lives: 0));
        g.Host.FrameSeconds = 8 * 3600f;
        g.Host.Frame();
        Assert.Equal(5, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(600f, Fuel.totalTime);
        Assert.Equal(LifeTimer.FullMark, g.Engine.Prefs.GetString("PlayDateFuel"));

        // Twelve and a half minutes in one frame from 3 lives and 200 s left: one life, and 550 s of the next period gone.
        var h = Player.NewGame(Player.Reached(1, lives: 3));
        Fuel.totalTime = 200f;
        h.Host.FrameSeconds = 750f;
        h.Host.Frame();
        Assert.Equal((4, 50f), (h.Engine.Prefs.GetInt("Life"), Fuel.totalTime));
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

    [Theory]
    [InlineData(2, 600f, 600.0, 3, 600f)]
    [InlineData(2, 600f, 1140.0, 3, 60f)]
    [InlineData(0, 300f, 1320.0, 2, 180f)]
    [InlineData(3, 100f, 99.5, 3, 0.5f)]
    [InlineData(3, 100f, 100.0, 4, 600f)] // the seconds run out exactly: the life, and a whole period
    [InlineData(3, 100f, 700.0, 5, 600f)] // held at five, on a full period
    [InlineData(0, 100f, 1e9, 5, 600f)]
    [InlineData(5, 123f, 5000.0, 5, 123f)] // at five the countdown stands
    [InlineData(3, 100f, 0.0, 3, 100f)]
    [InlineData(3, 100f, -50.0, 3, 100f)] // no time is not less than no time
    [InlineData(3, 100f, double.NaN, 3, 100f)]
    public void The_rule_credits_a_life_when_the_seconds_run_out_and_one_per_period_after(
        int lives, float left, double elapsed, int livesAfter, float leftAfter)
    {
        Assert.Equal((livesAfter, leftAfter), LifeTimer.Credit(lives, left, elapsed));
    }

    // The rule, by either route: the game started again, or brought back to the front. With s seconds
    // saved and e away: no life while e < s (s - e left); otherwise 1 + (e - s) / 600 lives, and the
    // rest of the period left; held at five, where a full period stands.
    [Theory]
    [InlineData(2, 600f, 10.0, 3, 600f)]
    [InlineData(2, 600f, 19.0, 3, 60f)]
    [InlineData(0, 300f, 22.0, 2, 180f)]
    [InlineData(2, 300f, 25.0, 5, 600f)]
    [InlineData(2, 300f, 14.0, 3, 60f)]
    [InlineData(0, 600f, 65.0, 5, 600f)]
    [InlineData(3, 600f, 9.0, 3, 60f)]
    [InlineData(1, 200f, 19.99, 3, 200.6f)]
    [InlineData(3, 14f, 52.0 / 60, 4, 562f)] // quit with 0:14 left, back 52 s later: 9:22, not 10:00
    [InlineData(3, 200f, -30.0, 3, 200f)] // the clock set back half an hour: no time
    [InlineData(1, 100f, 60.0 * 24 * 400, 5, 600f)] // a year and more away
    public void Time_away_is_credited_by_the_rule_and_the_countdown_keeps_the_rest(
        int lives, float saved, double awayMinutes, int livesAfter, float secondsAfter)
    {
        foreach (bool throughFocus in new[] { false, true })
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
                Assert.Equal(secondsAfter, Fuel.totalTime, 0.01f);
            }
            else
            {
                g = new TestGame(new() { DirectBoard = null }, prefs: Returning(lives, saved, At(clock, awayMinutes)), clock: clock);
                g.Host.FrameSeconds = 0f;
                g.Host.Frame();
                Assert.Equal(secondsAfter, LoggedTotal(g), 0.01f);
            }
            Assert.Equal(livesAfter, g.Engine.Prefs.GetInt("Life"));
            // The pair was consumed: it now says what the timer holds, as of now (or "full").
            Assert.Equal(secondsAfter, g.Engine.Prefs.GetFloat("TotalTime"), 0.01f);
            if (livesAfter == 5)
            {
                Assert.Equal(LifeTimer.FullMark, g.Engine.Prefs.GetString("PlayDateFuel"));
                continue;
            }
            Assert.True(StoredDates.TryRead(g.Engine.Prefs.GetString("PlayDateFuel"), clock.Zone, out var when));
            Assert.Equal(clock.Now, when);
        }
    }

    [Fact]
    public void Quit_with_fourteen_seconds_left_and_back_52_seconds_later_the_countdown_shows_about_9_22()
    {
        var clock = new ManualClock();
        var prefs = Player.Reached(1, lives: 3);
        var g = Player.NewGame(prefs, clock: clock);
        Fuel.totalTime = 14f;
        g.Host.Frame();
        g.Host.Quit();
        clock.Advance(TimeSpan.FromSeconds(52));
        var again = Player.NewGame(prefs, clock: clock);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.Equal("9:21", again.Host.Label("MenuCountdown Time").Text);
    }

    [Fact]
    public void Quit_while_in_the_background_keeps_the_pair_of_the_focus_loss()
    {
        // 45 minutes away from the window, then closed from the taskbar (or Ctrl+C, or SIGTERM at logout).
        var clock = new ManualClock();
        var prefs = Player.Reached(1, lives: 1);
        var g = Player.NewGame(prefs, clock: clock);
        Fuel.totalTime = 300f;
        g.Host.LoseFocus();
        string pair = prefs.GetString("PlayDateFuel");
        clock.Advance(TimeSpan.FromMinutes(45));
        g.Host.Quit();
        Assert.Equal((300f, pair), (prefs.GetFloat("TotalTime"), prefs.GetString("PlayDateFuel")));
        Player.NewGame(prefs, clock: clock);
        // 2700 s from 300 s left: 1 + 4 lives, held at five.
        Assert.Equal(5, prefs.GetInt("Life"));
    }

    [Fact]
    public void A_kill_after_an_hour_at_five_lives_gives_no_life_that_was_not_waited_for()
    {
        var clock = new ManualClock();
        var prefs = Player.Reached(1, lives: 5);
        var g = Player.NewGame(prefs, clock: clock);
        Fuel.totalTime = 250f;
        UIFinal.instance!.SubtractLife(1);
        UIFinal.instance.AddLife(1); // five again: the pair says so, and the seconds stand
        Assert.Equal(LifeTimer.FullMark, prefs.GetString("PlayDateFuel"));
        g.Host.FrameSeconds = 1f;
        g.Host.RunFor(3600f);
        // Killed: nothing more is written. Started again, a life is spent and the countdown resumes.
        var again = Player.NewGame(prefs, clock: clock);
        UIFinal.instance!.SubtractLife(1);
        again.Host.FrameSeconds = 0.5f;
        again.Host.RunFor(10f);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.Equal(240f, Fuel.totalTime, 0.6f);
    }

    [Fact]
    public void A_clock_set_back_in_play_costs_nothing_and_later_gaps_count_from_the_new_reading()
    {
        var clock = new ManualClock();
        var prefs = Player.Reached(1, lives: 2);
        var g = Player.NewGame(prefs, clock: clock);
        Fuel.totalTime = 400f;
        g.Host.FrameSeconds = 0.5f;
        clock.Advance(-TimeSpan.FromHours(2));
        g.Host.RunFor(10f);
        Assert.Equal(390f, Fuel.totalTime, 0.01f);
        // The pair was written at the new reading: killed now and back 5 minutes later, all 5 minutes count.
        clock.Advance(TimeSpan.FromMinutes(5));
        Player.NewGame(prefs, clock: clock);
        Assert.Equal(90f, Fuel.totalTime, 0.1f);
        Assert.Equal(2, prefs.GetInt("Life"));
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
        public string? GetDocument(string name) => inner.GetDocument(name);
        public void SetDocument(string name, string text) => inner.SetDocument(name, text);
        public void RemoveDocument(string name) => inner.RemoveDocument(name);
        public IDisposable Batch() => inner.Batch();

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
    public void A_credit_writes_one_pair_for_the_countdown_after_it_and_never_negative_seconds(bool throughFocus)
    {
        var clock = new ManualClock();
        var store = new SecondsLog(throughFocus ? Player.Reached(1, lives: 2) : Returning(2, 300f, At(clock, 14.0)));
        var host = new HeadlessGame { Scene = new() { DirectBoard = null }, Prefs = store, Clock = clock }.Start();
        host.FrameSeconds = 0f;
        host.Frame();
        if (throughFocus)
        {
            FuelScript.instanceRef!.totalTime = 300f;
            host.LoseFocus();
            store.Written.Clear();
            clock.Advance(TimeSpan.FromMinutes(14));
            host.GainFocus();
            host.Frame();
        }
        // 840 s away from 300 s left: one life, and 540 s of the next period gone.
        Assert.Equal(new[] { 60f }, store.Written);
        Assert.Equal(3, store.GetInt("Life"));

        // A year away and then a level lost: the countdown starts on a full period, no life comes straight back.
        clock.Advance(TimeSpan.FromDays(365));
        host.LoseFocus();
        host.GainFocus();
        Assert.Equal(5, store.GetInt("Life"));
        UIFinal.instance!.SubtractLife(1);
        host.FrameSeconds = 0.5f;
        host.RunFor(5f);
        Assert.Equal(4, store.GetInt("Life"));
        Assert.All(store.Written, seconds => Assert.InRange(seconds, 0f, 600f));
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
        Assert.Equal((2, 380f), (g.Engine.Prefs.GetInt("Life"), Fuel.totalTime));
        clock.Advance(TimeSpan.FromMinutes(12));
        g.Host.GainFocus();
        Assert.Equal((2, 380f), (g.Engine.Prefs.GetInt("Life"), Fuel.totalTime));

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
        var counted = clock.Now;
        // A stall of five seconds with no frame, then the quit: the pair carries the date the seconds
        // were counted to, so the stall is credited at the next start, not lost.
        clock.Advance(TimeSpan.FromSeconds(5));
        g.Host.Quit();
        Assert.Equal(99f, g.Engine.Prefs.GetFloat("TotalTime"));
        Assert.Equal(counted.ToString("o", CultureInfo.InvariantCulture), g.Engine.Prefs.GetString("PlayDateFuel"));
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
        Assert.True(StoredDates.TryRead(g.Engine.Prefs.GetString("PlayDateFuel"), clock.Zone, out var when));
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

    // Saved dates in each form they come in; the clock reads 12:00 universal time, and the local zone
    // is five hours ahead. Every one is 15 minutes before it: with 600 s saved, one life and 300 s left.
    [Theory]
    [InlineData("2026-01-01T11:45:00.0000000+00:00")] // the round-trip form the game writes
    [InlineData("2026-01-01T16:45:00.000000+05:00")] // six fraction digits
    [InlineData("2026-01-01T16:45:00+05:00")] // none
    [InlineData("2026-01-01T11:45:00Z")]
    [InlineData("2026-01-01T11:45:00.5z")]
    [InlineData("2026-01-01 06:45:00-05:00")]
    [InlineData("20260101T114500Z")] // the basic form
    [InlineData("2026-01-01T16:45+0500")]
    [InlineData("01/01/2026 16:45:00")] // the older culture-neutral form, read as local time
    [InlineData("2026-01-01T16:45:00")] // an ISO date with no offset, read as local time too
    public void Saved_dates_read_in_any_ISO_form_and_the_time_away_is_a_difference_of_universal_times(string saved)
    {
        var clock = new ManualClock { Zone = TimeZoneInfo.CreateCustomTimeZone("Plus5", TimeSpan.FromHours(5), "Plus5", "Plus5") };
        var g = new TestGame(new() { DirectBoard = null }, prefs: Returning(0, 600f, saved), clock: clock);
        g.Host.FrameSeconds = 0f;
        g.Host.Frame();
        Assert.Equal(saved.Contains(".5") ? 300.5f : 300f, LoggedTotal(g), 0.01f);
        Assert.Equal(1, g.Engine.Prefs.GetInt("Life"));
        Assert.DoesNotContain(g.Log.Captured, l => l.Contains("does not read as a date"));
        // Written back in the round-trip form.
        Assert.Equal("2026-01-01T12:00:00.0000000+00:00", g.Engine.Prefs.GetString("PlayDateFuel"));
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
    [InlineData("2026-02-30T10:00:00Z", 250f, 250f)]
    [InlineData("2026-01-01T25:00:00Z", 250f, 250f)]
    [InlineData("", float.NaN, 600f)]
    [InlineData("", 1e9f, 600f)]
    [InlineData("", 600.5f, 600f)]
    [InlineData("", -5000f, 600f)]
    public void An_unreadable_date_or_saved_seconds_out_of_range_credit_nothing_and_say_so(string saved, float seconds, float expected)
    {
        var g = new TestGame(new() { DirectBoard = null }, prefs: Returning(2, seconds, saved));
        g.Host.FrameSeconds = 0f;
        g.Host.Frame();
        Assert.Equal(2, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(expected, LoggedTotal(g));
        Assert.Equal(saved.Length > 0, g.Log.Captured.Any(l => l.Contains("does not read as a date")));
        Assert.Equal(!(seconds == expected), g.Log.Captured.Any(l => l.Contains("out of range")));
        // What is kept from here on is in range.
        Assert.InRange(g.Engine.Prefs.GetFloat("TotalTime"), 0f, 600f);
    }

    [Fact]
    public void Negative_saved_seconds_at_five_lives_give_no_free_life()
    {
        var clock = new ManualClock();
        var prefs = Returning(5, -5000f, At(clock, 30));
        var g = Player.NewGame(prefs, clock: clock);
        Assert.Contains(g.Log.Captured, l => l.Contains("out of range"));
        UIFinal.instance!.SubtractLife(1);
        g.Host.FrameSeconds = 0.5f;
        g.Host.RunFor(5f);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.Equal(595f, Fuel.totalTime, 0.6f);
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
