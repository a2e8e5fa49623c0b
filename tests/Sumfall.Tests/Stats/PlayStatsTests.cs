/*
 * Plays scripted sessions through the game's test host and checks the play counts they leave in an
 * in-memory preference store, then what the statistics screen shows for them. Play turns a string
 * of steps into real screen actions, and ToMainMenu brings the game back to where the next step
 * can start. The store is the state that outlives a game: a second game built on it sees only what
 * the first one saved. Two further tests cover the clock that counts played seconds and the
 * wording of a duration, and the last one starts from negative counts.
 */
using Sumfall.Platform;
using Sumfall.Stats;

namespace Sumfall.Tests;

public class PlayStatsTests
{
    private static int Count(MemoryPreferenceStore prefs, string key) => prefs.GetInt(key);

    /// <summary>
    /// Plays a sequence of level ends from the main menu: "W2" wins slot 2, "L2" loses it, "H2"
    /// leaves it by Home, "Q2" closes the window on it half way and "C" goes on with the level put
    /// away, to its end by winning.
    /// </summary>
    private static TestGame Play(MemoryPreferenceStore prefs, string sequence)
    {
        var g = Player.NewGame(prefs, seed: 2);
        foreach (string step in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char what = step[0];
            if (what == 'C')
            {
                // A new game on the same store stands for a restart, so the level can only come
                // back from what was saved. It replaces g, so the caller goes on with the running
                // game.
                g = Player.NewGame(prefs, seed: 2);
                g.Host.Click("PlayButton");
                g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
                Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
                Player.PlayToEnd(g, solve: true);
                Assert.Equal(LevelPlay.Won, GameHandler.instance.PlayState);
                ToMainMenu(g);
                continue;
            }
            // The slot is all that follows the letter. "C" has no number and must be handled
            // above, as parsing an empty text throws.
            int slot = int.Parse(step[1..]);
            Player.OpenSlot(g, slot);
            switch (what)
            {
                case 'W':
                    Player.PlayToEnd(g, solve: true);
                    Assert.Equal(LevelPlay.Won, GameHandler.instance!.PlayState);
                    break;
                case 'L':
                    Player.PlayToEnd(g, solve: false);
                    Assert.Equal(LevelPlay.Lost, GameHandler.instance!.PlayState);
                    break;
                case 'H':
                    Player.Swaps(g, 2, solve: true);
                    g.Host.BackKey();
                    g.Host.Click("HomeButton");
                    g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
                    break;
                default: // 'Q'
                    Player.Swaps(g, 2, solve: true);
                    g.Host.Quit();
                    // Skips ToMainMenu because the window is closed, so only "C" can usefully
                    // follow a "Q" step.
                    continue;
            }
            ToMainMenu(g);
        }
        return g;
    }

    private static void ToMainMenu(TestGame g)
    {
        g.Host.RunFor(6f);
        // A win and a loss offer different ways on, and leaving by Home may offer neither, so each
        // button is clicked only if it is showing. A missed one surfaces at the assertion below.
        foreach (string wayOn in new[] { "ContinueButton", "LostToMap" })
        {
            if (g.Engine.Find(wayOn) is { activeInHierarchy: true }) g.Host.Click(wayOn);
        }
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        if (g.Engine.Find("LevelMap") is { activeInHierarchy: true }) g.Host.Click("MapBackButton");
        g.Host.Frame();
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
    }

    /// <summary>
    /// In "H1 W1 W2", leaving slot 1 uses up its first try, so the later W1 is a win but no
    /// first-try win. W2 adds one of each: 2 first tries, 1 first-try win, shown as 50%.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int> Sequences => new()
    {
        // record before, the play, won, lost, left, first tries, first-try wins
        { "000", "W1 W2", 2, 0, 0, 2, 2 },
        { "00", "L1 W1", 1, 1, 0, 1, 0 },
        { "000", "H1 W1 W2", 2, 0, 1, 2, 1 },
        { "00", "Q1 C", 1, 0, 0, 1, 1 },            // closing is no end: the level goes on and is won at its first try
        { "0300", "W1 W2", 2, 0, 0, 1, 1 },         // slot 1 was won before the counts were kept
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_sequence_of_level_ends_gives_its_figures_and_the_screen_shows_them(string record, string sequence,
        int won, int lost, int left, int firstTries, int firstTryWins)
    {
        // The record has one character more than the slots reached: slot 1 is at index 1, so
        // "0300" reaches slot 3. It is written after Reached so that it is the record the game
        // starts with.
        var prefs = Player.Reached(record.Length - 1);
        prefs.SetString("LevelData", record);
        var g = Play(prefs, sequence);

        Assert.Equal(won, Count(prefs, PlayStats.Won));
        Assert.Equal(lost, Count(prefs, PlayStats.Lost));
        Assert.Equal(left, Count(prefs, PlayStats.Left));
        Assert.Equal(firstTries, Count(prefs, PlayStats.FirstTries));
        Assert.Equal(firstTryWins, Count(prefs, PlayStats.FirstTryWins));
        Assert.True(Count(prefs, PlayStats.BestKey(1)) > 0);

        g.Host.Click("StatsButton");
        Assert.True(g.Host.Object("StatsScreen").activeInHierarchy);
        Assert.Equal((won + lost + left).ToString(), g.Host.Label("StatsPlayed").Text);
        Assert.Equal(won.ToString(), g.Host.Label("StatsWon").Text);
        Assert.Equal(lost.ToString(), g.Host.Label("StatsLost").Text);
        Assert.Equal(left.ToString(), g.Host.Label("StatsLeft").Text);
        // Each row needs at least one first try, or this would divide by zero.
        Assert.Equal($"{Math.Round(100.0 * firstTryWins / firstTries)}%", g.Host.Label("StatsMini 0").Text);
        Assert.Equal(won / (float)(won + lost + left), g.Host.Object("StatsWonBar Fill").Image!.FillAmount, 3);
        // Read after the play, as the wins may have raised the digits. Each slot adds its digit,
        // out of 3 per slot.
        int held = prefs.GetString("LevelData").Sum(c => c - '0');
        Assert.Equal($"{held} / {LevelSlots.Table.Length * 3}", g.Host.Label("StatsMini 1").Text);
        // The back key and the back button lead to the main menu.
        g.Host.BackKey();
        g.Host.Frame();
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        Assert.False(g.Host.Object("StatsScreen").activeInHierarchy);
    }

    [Fact]
    public void Time_counts_while_a_board_is_played_and_not_in_the_menus_nor_while_paused()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs);
        g.Host.RunFor(20f); // the main menu
        Player.OpenSlot(g, 1);
        g.Host.RunFor(12f);
        g.Host.BackKey(); // paused
        g.Host.RunFor(40f);
        g.Host.LoseFocus();
        // Only the 12 seconds on the board fit this range; counting the 20 in the menu or the 40
        // paused would overshoot it.
        int seconds = Count(prefs, PlayStats.Seconds);
        Assert.InRange(seconds, 11, 14);

        // Shape Run's stage counts too, its menus do not.
        g.Host.Click("ResumeButton");
        g.Host.GainFocus();
        g.Host.Click("PauseButton");
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Host.Click("MapBackButton");
        g.Host.Click("ShapeModeButton");
        g.Host.RunFor(10f);
        g.Host.Click("ShapePlayButton");
        g.Host.Click("ModelAccept");
        g.Host.Click("ShapeLevel 1");
        g.Host.RunFor(5f);
        g.Host.Quit();
        // The difference leaves out the first part. The stage ran 5 seconds, and the 10 spent in
        // the menu before it would break the upper limit.
        Assert.InRange(Count(prefs, PlayStats.Seconds) - seconds, 4, 7);
    }

    /// <summary>
    /// The values sit on both sides of each change of unit, and the remainder is dropped, not
    /// rounded: 3599 is 59 min 59 s and reads "59 min".
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 0 min")]
    [InlineData(11_520, "3 h 12 min")]
    [InlineData(int.MaxValue, "596523 h 14 min")]
    public void Time_played_reads_in_seconds_minutes_or_hours(int seconds, string text) =>
        Assert.Equal(text, StatsScreen.Duration(seconds));

    [Fact]
    public void Counts_edited_below_zero_read_as_none()
    {
        var prefs = Player.Reached(2);
        // Adding the win to the stored value would give -4; starting from none gives 1.
        prefs.SetInt(PlayStats.Won, -5);
        prefs.SetInt(PlayStats.FirstTries, -1);
        var g = Play(prefs, "W1");
        Assert.Equal(1, Count(prefs, PlayStats.Won));
        Assert.Equal(1, Count(prefs, PlayStats.FirstTries));
        g.Host.Click("StatsButton");
        Assert.Equal("1", g.Host.Label("StatsPlayed").Text);
    }
}
