/*
 * Checks the sounds and sparkles that mark a completed level. Listen shows the complete panel and
 * steps the host frame by frame, noting the game time at which each fanfare clip appears in the
 * audio's Played list. Three tests use it for the normal pace, for a slowed clock and for a panel
 * hidden midway. The rest win a level to watch the stars arrive, and call SoundManager with good
 * and bad indexes.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class LevelCompleteTests
{
    /// <summary>
    /// In playing order; Listen uses the names to pick the fanfare out of the other sounds.
    /// </summary>
    private static readonly string[] Fanfare = { "complete 1", "complete 2", "complete 3" };

    /// <summary>Shows the card's second view and notes, frame by frame, the scaled time each fanfare note starts at.</summary>
    private static List<(string clip, double at)> Listen(TestGame g, float realSeconds, Action? midway = null)
    {
        var heard = new List<(string, double)>();
        double shownAt = g.Engine.Time.Time;
        // Starts at the end of the list, so notes from an earlier showing aren't heard again.
        int seen = g.Audio.Played.Count;
        void Note()
        {
            for (; seen < g.Audio.Played.Count; seen++)
            {
                if (Fanfare.Contains(g.Audio.Played[seen])) heard.Add((g.Audio.Played[seen], g.Engine.Time.Time - shownAt));
            }
        }
        g.Host.Object("CompletePanel").SetActive(true);
        // The first note sounds as the panel is shown, so it is read before any frame runs and
        // gets time 0.
        Note();
        // Counts frames of real time, while the noted times are scaled; with a slowed clock the
        // two differ.
        int frames = (int)(realSeconds / g.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (i == frames / 2) midway?.Invoke();
            g.Host.Frame();
            Note();
        }
        return heard;
    }

    [Fact]
    public void The_three_fanfare_notes_start_half_a_second_apart_when_the_card_shows()
    {
        var g = Player.NewGame();
        var heard = Listen(g, 2f);
        Assert.Equal(Fanfare, heard.Select(h => h.clip));
        double frame = g.Host.FrameSeconds;
        // A wait ends on a frame, so a note may be up to one frame late but never early: the third
        // lies between 1.0 and 1.0 plus a frame.
        for (int k = 0; k < 3; k++) Assert.InRange(heard[k].at, 0.5 * k, 0.5 * k + frame + 1e-6);
    }

    [Fact]
    public void While_the_game_is_paused_the_waits_stretch()
    {
        var g = Player.NewGame();
        g.Engine.Time.TimeScale = OnGameStart.PausedTimeScale;
        var heard = Listen(g, 3f);
        // The first note has no wait before it; the second needs half a second of game time, which
        // 3 real seconds don't reach at the paused scale.
        Assert.Equal(new[] { "complete 1" }, heard.Select(h => h.clip));
        g.Engine.Time.TimeScale = 1f;
        // At full speed the two waits left take at most 1.0 second, so 1.2 is enough.
        g.Host.RunFor(1.2f);
        Assert.Equal(3, g.Audio.Played.Count(Fanfare.Contains));
    }

    [Fact]
    public void Shown_again_the_fanfare_starts_over_from_its_first_note()
    {
        var g = Player.NewGame();
        var panel = g.Host.Object("CompletePanel");
        // 0.7 seconds lets the notes at 0 and 0.5 sound and cuts off the one due at 1.0.
        Listen(g, 0.7f);
        panel.SetActive(false);
        g.Host.RunFor(1f);
        var again = Listen(g, 2f);
        Assert.Equal(Fanfare, again.Select(h => h.clip));
        // The first showing was cut off after two notes: nothing of it played on.
        Assert.Equal(new[] { "complete 1", "complete 2", "complete 1", "complete 2", "complete 3" },
            g.Audio.Played.Where(Fanfare.Contains));
    }

    [Fact]
    public void Each_star_sparkles_and_chimes_as_it_appears_and_the_sparkle_goes_away_by_itself()
    {
        var g = Player.NewGame(Player.Reached(1));
        Player.OpenSlot(g, 1);
        g.Settle();
        g.Host.Label("ScoreLabel").Text = "9999";
        // The score is set through its label, and this call then makes the game judge the level
        // and award the stars.
        GameHandler.instance!.MoveChecker();
        int stars = GameHandler.instance.LastStars;
        Assert.Equal(3, stars);
        var shownAt = new double[3];
        Assert.True(g.Host.RunUntil(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                bool sparkling = g.Host.Object("CompletionSparkle " + i).activeSelf;
                // 0 means not seen yet, so the first frame with a sparkle is kept and later frames
                // don't overwrite it.
                if (sparkling && shownAt[i] == 0) shownAt[i] = g.Engine.Time.Time;
                // A sparkle is never seen without its star.
                if (sparkling) Assert.True(g.Host.Object("CompletionStar " + i).activeSelf);
            }
            return shownAt.All(t => t > 0);
        }, 10f));
        Assert.Equal(0.5, shownAt[1] - shownAt[0], 2);
        Assert.Equal(0.5, shownAt[2] - shownAt[1], 2);
        Assert.Equal(3, g.Audio.Played.Count(n => n == "star"));
        // One second after the last sparkle appeared, all three must have gone while their stars
        // stay.
        g.Host.RunFor(1f);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(g.Host.Object("CompletionSparkle " + i).activeSelf);
            Assert.True(g.Host.Object("CompletionStar " + i).activeSelf);
        }
    }

    [Fact]
    public void The_effects_by_index_play_and_stop_and_an_index_out_of_range_does_nothing()
    {
        var g = Player.NewGame();
        var sounds = SoundManager.instance!;
        Assert.NotEmpty(sounds.Sounds);
        // One below the first index, the first one past the end, and both extremes of int.
        foreach (int bad in new[] { -1, sounds.Sounds.Length, int.MaxValue, int.MinValue })
        {
            sounds.SoundsPlayer(bad);
            sounds.SoundStop(bad);
        }
        Assert.DoesNotContain("star", g.Audio.Played);
        sounds.SoundsPlayer(SceneSetup.GameScene.StarSoundIndex);
        Assert.Equal("star", g.Audio.Played[^1]);
    }
}
