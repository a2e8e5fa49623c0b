using System.Numerics;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Layout;

/// <summary>
/// Every screen a run can open by name, laid out in a window of each shape a desktop player
/// uses: it opens as the player would reach it, shows its buttons, and none of them overlaps
/// another or leaves the window.
/// </summary>
public class NamedScreenTests
{
    public static readonly (int w, int h)[] Windows = { (600, 1000), (1280, 800), (1920, 1080), (800, 600) };

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in NamedScreens.Names)
        {
            foreach (var (w, h) in Windows) data.Add(name, w, h);
        }
        return data;
    }

    /// <summary>A fresh game in a window of that size with the named screen opened and at rest.</summary>
    public static TestGame Open(string screen, int width, int height)
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null, Screen = screen });
        g.Engine.ScreenSize = new Vector2(width, height);
        var opener = g.Engine.FindActive<ScreenAtStart>();
        Assert.True(g.Host.RunUntil(() => opener == null || opener.Done, 10f), $"{screen} did not open");
        g.Host.RunFor(1.5f); // the cover, the slides and a level's end are over
        return g;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_buttons_overlap_and_none_leaves_the_window(string screen, int width, int height)
    {
        var g = Open(screen, width, height);
        var seen = VisibleButtons.Of(g.Engine);
        Assert.NotEmpty(seen);
        foreach (var b in seen)
        {
            var r = b.Pixels;
            Assert.True(r.X >= -1 && r.Y >= -1 && r.X + r.W <= width + 1 && r.Y + r.H <= height + 1,
                $"{screen} at {width}x{height}: {b.Name} at {r} leaves the window");
        }
        for (int i = 0; i < seen.Count; i++)
        {
            for (int j = i + 1; j < seen.Count; j++)
            {
                Assert.False(VisibleButtons.Overlap(seen[i].Pixels, seen[j].Pixels),
                    $"{screen} at {width}x{height}: {seen[i].Name} {seen[i].Pixels} overlaps {seen[j].Name} {seen[j].Pixels}");
            }
        }
    }

    [Theory]
    [InlineData(NamedScreens.MainMenu, "PlayButton", "MainMenu")]
    [InlineData(NamedScreens.Map, "Slot 0", "LevelMap")]
    [InlineData(NamedScreens.Settings, "SettingsDone", "SettingsPanel")]
    [InlineData(NamedScreens.Lives, "BuyLifeButton", "LifeMenu")]
    [InlineData(NamedScreens.Leaderboard, "LeaderboardClose", "LeaderboardScreen")]
    [InlineData(NamedScreens.FreePlay, "FreePlayStart", "FreePlayChooser")]
    [InlineData(NamedScreens.ShapeRun, "ShapePlayButton", "ShapeMenu")]
    [InlineData(NamedScreens.Pause, "ResumeButton", "PauseMenu")]
    [InlineData(NamedScreens.Stats, "StatsBackButton", "StatsScreen")]
    [InlineData(NamedScreens.Daily, "DailyPlay", "DailyCard")]
    [InlineData(NamedScreens.Complete, "NextLevelButton", "CompletePanel")]
    [InlineData(NamedScreens.Lost, "LostPlayAgain", "LostPanel")]
    public void Each_name_opens_its_screen_on_top(string screen, string button, string shown)
    {
        var g = Open(screen, 600, 1000);
        Assert.True(g.Host.Object(shown).activeInHierarchy);
        Assert.Contains(VisibleButtons.Of(g.Engine), b => b.Name == button);
        if (screen == NamedScreens.Pause)
        {
            // Over a level in play, paused: the board is there under the card.
            Assert.True(g.Host.Object("PlayPanel").activeInHierarchy);
            Assert.NotNull(g.Board.allDots);
            Assert.DoesNotContain(VisibleButtons.Of(g.Engine), b => b.Name == "PauseButton");
        }
    }
}
