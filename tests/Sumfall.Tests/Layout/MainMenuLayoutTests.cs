using System.Numerics;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Layout;

/// <summary>
/// The main menu in windows of every shape: its background fills the window, the way out and
/// the wallet sit in the window's top corners, a wide window spreads the menu over its width
/// (the title on one side, the buttons on the other, each round button labelled), and the
/// drifting tiles never pass over a button.
/// </summary>
public class MainMenuLayoutTests
{
    private static TestGame Menu(int width, int height)
    {
        var g = Player.NewGame();
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Frame();
        return g;
    }

    private static RectF Pixels(TestGame g, string name)
    {
        var r = Engine.AbsoluteRect(g.Host.Object(name));
        var a = g.Engine.CanvasToScreen(new Vector2(r.X, r.Y));
        var b = g.Engine.CanvasToScreen(new Vector2(r.X + r.W, r.Y + r.H));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(600, 1300)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_quit_button_and_the_wallet_sit_in_the_windows_top_corners(int width, int height)
    {
        var g = Menu(width, height);
        Assert.Equal(Engine.AbsoluteRect(g.Engine.Canvas), Engine.AbsoluteRect(g.Host.Object("MainMenu")));
        float reach = 0.06f * MathF.Max(width, height);
        var quit = Pixels(g, "QuitButton");
        Assert.True(quit.X < reach && quit.Y < reach && quit.X > 0 && quit.Y > 0, $"quit at {quit}");
        var lives = Pixels(g, "MenuLives");
        Assert.True(width - (lives.X + lives.W) < reach && lives.Y < reach && lives.X + lives.W < width, $"lives at {lives}");
        var coins = Pixels(g, "MenuCoins");
        Assert.True(coins.X + coins.W < lives.X && MathF.Abs(coins.Y - lives.Y) < 1f, $"coins at {coins}, lives at {lives}");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_wide_window_spreads_the_menu_over_its_width(int width, int height)
    {
        var g = Menu(width, height);
        var seen = VisibleButtons.Of(g.Engine).Select(b => b.Pixels).Append(Pixels(g, "MenuCoins")).ToList();
        float left = seen.Min(r => r.X), right = seen.Max(r => r.X + r.W);
        Assert.True(right - left >= 0.6f * width, $"buttons and chips span {left}..{right} of {width}");
        // The title on the left side, Play on the right, side by side.
        var title = Pixels(g, "Title");
        var play = Pixels(g, "PlayButton");
        Assert.True(title.X + title.W / 2 < width / 2f && play.X > width / 2f, $"title {title}, play {play}");
        Assert.True(play.Y < title.Y + title.H && play.Y + play.H > title.Y - height / 3f, "Play is beside the title, not under it");
        // Every round button has its label under it.
        foreach (var name in new[] { "SoundButton", "SettingsButton", "HowToPlayButton", "LeaderboardButton", "RateButton", "ShapeModeButton" })
        {
            var label = g.Host.Object(name + " Label");
            Assert.True(label.activeInHierarchy, $"{name} has no label");
            Assert.True(Pixels(g, name + " Label").Y >= Pixels(g, name).Y + Pixels(g, name).H, $"{name}'s label is not under it");
        }
    }

    [Fact]
    public void The_portrait_menu_has_no_labels_under_its_round_buttons_and_gets_them_when_the_window_turns_wide()
    {
        var g = Menu(600, 1000);
        Assert.False(g.Host.Object("SoundButton Label").activeInHierarchy);
        g.Engine.ScreenSize = new Vector2(1280, 800);
        g.Host.Frame();
        Assert.True(g.Host.Object("SoundButton Label").activeInHierarchy);
        g.Engine.ScreenSize = new Vector2(600, 1000);
        g.Host.Frame();
        Assert.False(g.Host.Object("SoundButton Label").activeInHierarchy);
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    public void The_drifting_tiles_never_show_over_a_button(int width, int height)
    {
        var g = Menu(width, height);
        var buttons = VisibleButtons.Of(g.Engine).Select(b => b.Pixels).ToList();
        var tiles = g.Engine.FindAll(o => o.name.StartsWith("MenuTile ") && !o.name.Contains("Glyph")).ToList();
        Assert.Equal(8, tiles.Count);
        int seenTiles = 0;
        // A minute of drifting: every tile goes round its band several times.
        for (int frame = 0; frame < 3600; frame += 6)
        {
            g.Host.Frames(6);
            foreach (var tile in tiles)
            {
                if (tile.Rect!.Alpha <= 0.02f) continue;
                seenTiles++;
                var t = Pixels(g, tile.name);
                foreach (var b in buttons)
                    Assert.False(VisibleButtons.Overlap(t, b), $"{tile.name} at {t} (alpha {tile.Rect.Alpha:0.00}) over a button at {b}");
            }
        }
        Assert.True(seenTiles > 1000, "the tiles are hardly ever seen");
    }
}
