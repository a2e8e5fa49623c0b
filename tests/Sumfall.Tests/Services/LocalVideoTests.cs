/*
 * Exercises the built-in rewarded video through the running game: loading, the wait between
 * videos, the daily cap, skipping, payment, layout and keyboard use. Most tests take a game whose
 * placement has loaded, click a video button, run the host for part or all of the video, and then
 * check labels, preferences and log lines. The host's frames move both the video and the test
 * clock, while advancing the clock directly passes hours without frames. Counts and waits live in
 * the preferences, so a second game built on the same ones acts as a restart.
 */
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Services;

namespace Sumfall.Tests;

public sealed class LocalVideoTests
{
    /// <summary>
    /// Starts a game with the given lives and runs it through the load time, so a video button can
    /// be clicked at once. Tests about loading or the clock build their game themselves.
    /// </summary>
    private static TestGame Game(int lives = 3)
    {
        var g = Player.NewGame(Player.Reached(1, lives));
        g.Host.RunFor(LocalAdService.LoadSeconds);
        return g;
    }

    /// <summary>
    /// Also asserts that a game given no other advertising service uses the local one.
    /// </summary>
    private static LocalAdService Ads(TestGame g) => Assert.IsType<LocalAdService>(g.Engine.Ads);

    [Fact]
    public void A_placement_is_ready_only_after_a_short_load_and_never_while_a_video_shows()
    {
        var g = Player.NewGame();
        var ads = Ads(g);
        // No load time has passed yet, so the service says no and the button must agree with it.
        Assert.False(ads.IsReady("rewardedVideo"));
        Assert.False(g.Host.Object("CoinsVideoButton").Button!.Interactable);
        g.Host.RunFor(LocalAdService.LoadSeconds);
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.True(ads.IsReady(null)); // the default placement is the same one
        Assert.False(ads.IsReady("someOtherPlacement"));
        Assert.True(g.Host.Object("CoinsVideoButton").Button!.Interactable);

        g.Host.Click("CoinsVideoButton");
        Assert.NotNull(ads.Showing);
        Assert.False(ads.IsReady("rewardedVideo"));

        // Asked again while one shows: that one fails at once, the one on screen plays on.
        var results = new List<ShowResult>();
        // The callback runs inside this call, so the list can be checked without a frame.
        ads.Show("rewardedVideo", results.Add);
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.True(ads.Showing!.IsOpen);

        g.Host.RunFor(LocalVideo.Seconds + 0.1f);
        Assert.Null(ads.Showing);
        Assert.False(ads.IsReady("rewardedVideo")); // the next one waits its turn
        // One-second frames take the game through the long wait in about 300 steps.
        g.Host.FrameSeconds = 1f;
        // The cool-down counts from the start of the video, so the seconds already spent watching
        // are taken off: about 5.1 + 295 passes the 300.
        g.Host.RunFor((float)LocalAdService.CoolDown.TotalSeconds - LocalVideo.Seconds);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    /// <summary>Watches the coins video to its end from the main menu.</summary>
    private static void WatchCoins(TestGame g)
    {
        g.Host.Click("CoinsVideoButton");
        // The extra 0.1 seconds carries the run past the last frame of the video, so the reward
        // has been paid on return.
        g.Host.RunFor(LocalVideo.Seconds + 0.1f);
    }

    [Fact]
    public void Between_two_videos_the_button_shows_the_wait_and_after_five_a_day_no_more_until_the_next_day()
    {
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.FromHours(2)) };
        // The zone is set apart from the offset in Now, and it is the zone that decides when the
        // player's day ends.
        clock.Zone = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        var prefs = Player.Reached(1, lives: 0); // still short of five lives after the morning's videos
        var g = Player.NewGame(prefs, clock: clock);
        g.Host.RunFor(LocalAdService.LoadSeconds);
        var caption = g.Host.Label("CoinsVideoButton Caption");
        // Each pass takes about 5 seconds of video, 60 seconds of frames and 4 minutes of clock,
        // 305 seconds in all, just over the 300-second wait. The next pass therefore finds the
        // button ready.
        for (int video = 1; video <= LocalAdService.DailyCap; video++)
        {
            Assert.Equal("Watch a video for 5 coins", caption.Text);
            WatchCoins(g);
            Assert.Equal(5 * video, prefs.GetInt("Coins"));
            // After the last video the caption tells of the daily limit, not of a wait, so the
            // checks below do not apply.
            if (video == LocalAdService.DailyCap) break;
            // Five minutes from the start of the video: 4:52 or so left now.
            Assert.StartsWith("Next video in 4:5", caption.Text);
            Assert.False(g.Host.Object("CoinsVideoButton").Button!.Interactable);
            g.Host.RunFor(60f);
            Assert.StartsWith("Next video in 3:5", caption.Text);
            clock.Advance(TimeSpan.FromMinutes(4));
            // Moving the clock alone changes no label. The caption is brought up to date by the
            // next frame.
            g.Host.Frame();
        }
        Assert.Equal("No more videos today", caption.Text);
        Assert.False(g.Host.Object("CoinsVideoButton").Button!.Interactable);
        // The lives menu's button shares the placement and its limits.
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        Assert.Equal("No more videos today", g.Host.Label("LifeVideoButton Caption").Text);

        // Closed and started again the same day: still none.
        g.Host.Quit();
        // Three hours is far beyond the cool-down and still the same day, so only the daily cap
        // can hold the button back.
        clock.Advance(TimeSpan.FromHours(3));
        // The same preferences carry the count of five over into the new game.
        var again = Player.NewGame(prefs, clock: clock);
        again.Host.RunFor(LocalAdService.LoadSeconds);
        Assert.Equal("No more videos today", again.Host.Label("CoinsVideoButton Caption").Text);
        // Called directly, since the button is disabled: the limit has to hold behind the button
        // as well.
        RewardedVideoManagment.instance!.WatchVideoCoins();
        again.Host.Frame();
        Assert.Null(again.Engine.Find("VideoScreen"));

        // Past midnight where the player is (22:00 universal time), the cap starts again.
        clock.Now = new DateTimeOffset(2026, 5, 4, 22, 0, 1, TimeSpan.Zero);
        // One second past midnight at +2 is still 4 May in universal time, so a cap that followed
        // the universal date would stay closed here.
        again.Host.Frame();
        Assert.Equal("Watch a video for 5 coins", again.Host.Label("CoinsVideoButton Caption").Text);
    }

    [Fact]
    public void A_clock_set_back_neither_shortens_the_wait_nor_opens_a_new_day()
    {
        var clock = new ManualClock();
        var prefs = Player.Reached(1, lives: 3);
        var g = Player.NewGame(prefs, clock: clock);
        g.Host.RunFor(LocalAdService.LoadSeconds);
        // This video's start is the stored time that lies in the future once the clock is set
        // back.
        WatchCoins(g);
        var ads = Ads(g);
        // Back an hour: the wait runs again from now, a full cool-down, not an hour and more.
        clock.Advance(-TimeSpan.FromHours(1));
        // Left alone, the stored start would give a wait of about an hour and five minutes. The
        // frame notices the jump and the wait becomes five minutes from the new time.
        g.Host.Frame();
        Assert.Equal(LocalAdService.CoolDown, ads.LimitAt(null).NextIn);
        g.Host.Quit();
        // Started again after four minutes: a minute to go; after it, a video.
        clock.Advance(TimeSpan.FromMinutes(4));
        // The restarted wait must have been saved, or the new game would count from the old start
        // again.
        var again = Player.NewGame(prefs, clock: clock);
        again.Host.RunFor(LocalAdService.LoadSeconds);
        Assert.StartsWith("Next video in 0:5", again.Host.Label("CoinsVideoButton Caption").Text);
        clock.Advance(TimeSpan.FromMinutes(1));
        again.Host.Frame();
        Assert.True(Ads(again).IsReady(null));

        // The cap reached, and the clock set back a day: no new day's videos.
        prefs.SetInt(LocalAdService.CountKey + "rewardedVideo", LocalAdService.DailyCap);
        // The full count was written straight into the preferences, which spares the test five
        // videos. This game reads it as today's.
        var capped = Player.NewGame(prefs, clock: clock);
        // An earlier date is not a new day. If any change of date reset the count, setting the
        // clock back would open five more videos.
        clock.Advance(-TimeSpan.FromDays(1));
        capped.Host.RunFor(LocalAdService.LoadSeconds);
        Assert.True(Ads(capped).LimitAt(null).NoMoreToday);
        Assert.Equal("No more videos today", capped.Host.Label("CoinsVideoButton Caption").Text);
    }

    [Fact]
    public void A_skipped_video_counts_and_one_that_could_not_be_shown_does_not()
    {
        var g = Game();
        var ads = Ads(g);
        g.Host.Click("CoinsVideoButton");
        // Past the two seconds after which the skip button appears.
        g.Host.RunFor(2.5f);
        g.Host.Click("VideoSkip");
        Assert.Equal(1, g.Engine.Prefs.GetInt(LocalAdService.CountKey + "rewardedVideo"));
        // The wait runs from the start of the skipped video, so a little under five minutes is
        // left.
        Assert.True(ads.LimitAt(null).NextIn > TimeSpan.FromMinutes(4));
        var results = new List<ShowResult>();
        // This request falls within the cool-down, so it fails at once and the count must stay at
        // 1.
        ads.Show(null, results.Add);
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Equal(1, g.Engine.Prefs.GetInt(LocalAdService.CountKey + "rewardedVideo"));
    }

    [Fact]
    public void A_service_asked_before_it_was_started_or_for_an_unknown_placement_fails()
    {
        // A bare engine with no scene, so nothing but the test starts the service or asks it for a
        // video.
        var engine = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var ads = new LocalAdService(engine);
        var results = new List<ShowResult>();
        // The first failure: Initialize has not been called yet.
        ads.Show(null, results.Add);
        ads.Initialize("id", testMode: false);
        // 120 steps of 1/60 second let two seconds pass after the start, before the unknown
        // placement is asked for.
        for (int i = 0; i < 120; i++) engine.Step(1f / 60f);
        ads.Show("nowhere", results.Add);
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Failed }, results);
        Assert.Null(engine.Find("VideoScreen"));
    }

    [Fact]
    public void A_video_watched_to_its_end_counts_down_offers_skip_after_two_seconds_and_pays_five_coins()
    {
        var g = Game();
        g.Host.Click("CoinsVideoButton");
        // The object is kept because it can no longer be found by name once the video has ended,
        // and its Removed flag is read then.
        var screen = g.Host.Object("VideoScreen");
        Assert.True(screen.activeInHierarchy);
        Assert.Equal("5", g.Host.Label("VideoSeconds").Text);
        Assert.False(g.Host.Object("VideoSkip").activeSelf);
        Assert.Equal("Skip in 2", g.Host.Label("VideoSkipHint").Text);

        // Stops at 1.9 seconds, just before the button is due. The 0.2 seconds run further down
        // lead to 2.1, just after it.
        g.Host.RunFor(LocalVideo.SkipAfterSeconds - 0.1f);
        Assert.False(g.Host.Object("VideoSkip").activeSelf);
        float ringBefore = g.Host.Object("VideoRing").Image!.FillAmount;
        g.Host.RunFor(0.2f);
        Assert.True(g.Host.Object("VideoSkip").activeSelf);
        Assert.Equal("", g.Host.Label("VideoSkipHint").Text);
        // At 2.1 seconds 2.9 are left, shown as 3, so the countdown rounds up.
        Assert.Equal("3", g.Host.Label("VideoSeconds").Text);
        // The ring shrinks with the time left, from about 3.1/5 = 0.62 to 2.9/5 = 0.58, hence a
        // lower bound of 0.5 and a value clearly below the earlier one.
        Assert.InRange(g.Host.Object("VideoRing").Image!.FillAmount, 0.5f, ringBefore - 0.01f);
        Assert.Equal(0, g.Prefs.GetInt("Coins"));

        // Three more seconds make 5.1, past the end. Nothing may be paid before that.
        g.Host.RunFor(LocalVideo.Seconds - LocalVideo.SkipAfterSeconds);
        Assert.True(screen.Removed);
        Assert.Equal(5, g.Prefs.GetInt("Coins"));
        Assert.Single(g.Log.Captured, l => l == "Ad Finished. Rewarding player...");
    }

    [Theory]
    [InlineData("skip button")]
    [InlineData("back key")]
    public void Skip_and_the_back_key_end_the_video_as_skipped_and_the_menu_under_it_stays(string how)
    {
        // With no lives at the start, a life paid by mistake shows as 1.
        var g = Game(lives: 0);
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        g.Host.Click("LifeVideoButton");
        g.Host.RunFor(LocalVideo.SkipAfterSeconds + 0.1f);
        if (how == "back key") g.Host.BackKey(); else g.Host.Click("VideoSkip");
        g.Host.Frame();

        Assert.Null(g.Engine.Find("VideoScreen"));
        Assert.Equal(0, g.Prefs.GetInt("Life"));
        Assert.Single(g.Log.Captured, l => l == "Ad skipped. Son, I am dissapointed in you");
        // The back key went to the video alone: the lives menu under it did not step back too.
        Assert.True(g.Host.Object("LifeMenu").activeSelf);
        // The video must give the back key up when it closes, so that the next press reaches the
        // lives menu and closes it.
        Assert.Null(g.Engine.Input.BackKeyTaker);
        g.Host.BackKey();
        Assert.False(g.Host.Object("LifeMenu").activeSelf);
    }

    [Fact]
    public void The_back_key_skips_even_before_the_skip_button_shows()
    {
        var g = Game();
        g.Host.Click("CoinsVideoButton");
        // Half a second in, the skip button is not there yet, but the back key already ends the
        // video, and without payment.
        g.Host.RunFor(0.5f);
        g.Host.BackKey();
        g.Host.Frame();
        Assert.Null(g.Engine.Find("VideoScreen"));
        Assert.Equal(0, g.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_finished_life_video_from_the_lives_menu_closes_it_on_the_main_menu()
    {
        var g = Game(lives: 0);
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        g.Host.Click("LifeVideoButton");
        g.Host.RunFor(LocalVideo.Seconds + 0.1f);
        // The life is paid and the menu that offered the video closes by itself, unlike after a
        // skip.
        Assert.Equal(1, g.Prefs.GetInt("Life"));
        Assert.False(g.Host.Object("LifeMenu").activeSelf);
        Assert.True(g.Host.Object("MainMenu").activeSelf);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1e-7f, 0f)] // paused, sound switched off
    [InlineData(1f, 0.4f)]
    public void Time_scale_and_sound_are_as_they_were_after_the_video_and_the_video_plays_on_real_time(float timeScale, float volume)
    {
        var g = Game();
        // Both values are set before the video opens, as they are what it has to leave behind. At
        // a scale of 1e-7 a video running on game time would not end within this test.
        g.Engine.Time.TimeScale = timeScale;
        g.Audio.MasterVolume = volume;
        g.Host.Click("CoinsVideoButton");
        Assert.Equal(0f, g.Audio.MasterVolume); // the video plays with the game's sound off
        Assert.Equal(timeScale, g.Engine.Time.TimeScale);
        g.Host.RunFor(LocalVideo.Seconds + 0.1f);
        Assert.Null(g.Engine.Find("VideoScreen"));
        Assert.Equal(timeScale, g.Engine.Time.TimeScale);
        // The sound returns to the earlier value, not to full: 0.4 stays 0.4, and sound switched
        // off stays off.
        Assert.Equal(volume, g.Audio.MasterVolume);
        Assert.Equal(5, g.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void The_video_covers_everything_and_takes_the_pointer()
    {
        var g = Game();
        g.Host.Click("CoinsVideoButton");
        // The middle of the play button is a point where the menu would react if the video let the
        // pointer through.
        var play = Engine.AbsoluteRect(g.Host.Object("PlayButton")).Center;
        var hit = g.Engine.HitTestUi(play);
        Assert.NotNull(hit);
        Assert.Equal("VideoScreen", hit!.name);
        // The last child of the canvas lies on top of the others.
        Assert.Same(g.Engine.Canvas.GetChild(g.Engine.Canvas.childCount - 1), g.Host.Object("VideoScreen"));
    }

    [Fact]
    public void The_tiles_fall_into_the_board_and_equations_clear_while_it_plays()
    {
        var g = Game();
        g.Host.Click("CoinsVideoButton");
        var tiles = g.Host.Object("VideoTiles");
        // Every tile starts above the board, where Y is negative, so none is in place before the
        // fall.
        Assert.All(Enumerable.Range(0, tiles.childCount), i => Assert.True(tiles.GetChild(i).Rect!.Y < 0f));
        g.Host.RunFor(1f);
        // Within a second every tile rests on its row of the board.
        var rows = Enumerable.Range(0, tiles.childCount).Select(i => tiles.GetChild(i).Rect!.Y / LocalVideo.Cell).ToList();
        // Y divided by the cell height must be a whole row number, to three decimals. A tile still
        // falling would give a fraction.
        Assert.All(rows, r => Assert.Equal(MathF.Round(r), r, 3));
        // Row 0 holds one tile for each column, so the fall leaves no gap there.
        Assert.Equal(LocalVideo.Columns, rows.Count(r => r == 0f));

        var target = g.Host.Label("VideoTargetText");
        var glyphs = new HashSet<string>();
        // Runs until the video closes, or 240 frames at most, so a video that never ended could
        // not hang the test.
        for (int i = 0; i < 240 && g.Engine.Find("VideoScreen") != null; i++)
        {
            // Joins the text of all tiles into one string per frame. The set keeps the distinct
            // ones, and more than two of them means that tiles were replaced as it played.
            glyphs.Add(string.Concat(Enumerable.Range(0, tiles.childCount).Select(k => tiles.GetChild(k).GetChild(0).Label!.Text)));
            g.Host.Frame();
        }
        Assert.NotEqual("?", target.Text);
        Assert.True(int.TryParse(target.Text, out _));
        Assert.True(glyphs.Count > 2, "no equation was cleared and refilled");
    }

    [Fact]
    public void By_keyboard_nothing_under_the_video_can_be_reached_and_the_ring_shows_over_it_on_skip()
    {
        var g = Game();
        g.Host.Click("CoinsVideoButton");
        g.Host.Key(GameKey.Tab);
        // Before the skip button appears the ring has nothing to land on, so the menu's buttons
        // are out of its reach.
        Assert.Empty(g.Engine.FindActive<FocusRing>()!.UsableButtons());
        // Enter must not press a button under the video either.
        g.Host.Key(GameKey.Enter);
        Assert.Equal(0, g.Prefs.GetInt("Coins"));

        g.Host.RunFor(LocalVideo.SkipAfterSeconds + 0.1f);
        g.Host.Key(GameKey.Tab);
        Assert.Equal("VideoSkip", g.Engine.FindActive<FocusRing>()!.Focused?.name);
        var ring = g.Host.Object("FocusRing");
        Assert.True(ring.activeSelf);
        // The ring has to be the last child, above the video, or its mark on the skip button would
        // be hidden.
        Assert.Same(ring, g.Engine.Canvas.GetChild(g.Engine.Canvas.childCount - 1));
        g.Host.Key(GameKey.Enter);
        g.Host.Frame();
        Assert.Null(g.Engine.Find("VideoScreen"));
        Assert.Single(g.Log.Captured, l => l == "Ad skipped. Son, I am dissapointed in you");
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1000, 900)]
    public void The_video_keeps_its_parts_apart_and_inside_the_window_in_either_shape(int w, int h)
    {
        var g = Game();
        // Set before the video opens, so its layout is made for this window.
        g.Engine.ScreenSize = new System.Numerics.Vector2(w, h);
        g.Host.Click("CoinsVideoButton");
        g.Host.RunFor(LocalVideo.SkipAfterSeconds + 0.1f);
        // The canvas rectangle is the measure, as the parts are placed in canvas units, which need
        // not be screen pixels.
        var window = Engine.AbsoluteRect(g.Engine.Canvas);
        var parts = new[] { "VideoTag", "VideoCountdown", "VideoHeading", "VideoStage", "VideoFoot" }
            .Select(n => (n, r: Engine.AbsoluteRect(g.Host.Object(n)))).ToList();
        foreach (var (n, r) in parts)
        {
            Assert.True(r.X >= window.X && r.Y >= window.Y && r.X + r.W <= window.X + window.W && r.Y + r.H <= window.Y + window.H,
                $"{n} leaves the window");
        }
        // Starting j at i + 1 compares each of the ten pairs once and no part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                // Two rectangles are apart if one ends before the other begins on either axis.
                // Touching edges count as apart.
                bool apart = ra.X + ra.W <= rb.X || rb.X + rb.W <= ra.X || ra.Y + ra.H <= rb.Y || rb.Y + rb.H <= ra.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        // A wide window puts the board beside the heading and the foot; a tall one stacks them.
        var stage = parts.Single(p => p.n == "VideoStage").r;
        var heading = parts.Single(p => p.n == "VideoHeading").r;
        var foot = parts.Single(p => p.n == "VideoFoot").r;
        // Compared with the shape of the window, so it works both ways: 1000 by 900 must be side
        // by side, and 600 by 1000 must not.
        Assert.Equal(w > h, stage.X + stage.W <= heading.X && stage.X + stage.W <= foot.X);
        Assert.Equal(w <= h, heading.Y + heading.H <= stage.Y && stage.Y + stage.H <= foot.Y);
        // Skip is where the pointer finds it.
        g.Host.Click("VideoSkip");
        Assert.Null(g.Engine.Find("VideoScreen"));
    }
}
