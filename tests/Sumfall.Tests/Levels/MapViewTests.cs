/*
 * Checks where the level map's scroll view stands: on the newest unlocked slot when the map opens,
 * after a win and after a resize, but wherever the player left it once they scroll. The helpers
 * compare canvas rectangles of a slot's group, the scroll view and the header. Frames are run
 * after each change of size or screen, so the layout and the scroll position have settled before
 * they are measured.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class MapViewTests
{
    /// <summary>
    /// Measures the slot's parent group and not the button alone, so what hangs around the button
    /// has to be in view too.
    /// </summary>
    private static (RectF slot, RectF view) Rects(TestGame g, int slot)
    {
        var group = g.Host.Object("Slot " + slot).Parent!;
        return (Engine.AbsoluteRect(group), Engine.AbsoluteRect(g.Host.Object("MapScroll")));
    }

    private static void AssertWhollyInView(TestGame g, int slot, string where)
    {
        var (s, v) = Rects(g, slot);
        Assert.True(s.Y >= v.Y && s.Y + s.H <= v.Y + v.H, $"{where}: slot {slot} at {s} is not wholly in the view {v}");
        // The view starts under the header, so the slot is clear of it.
        var header = Engine.AbsoluteRect(g.Host.Object("MapHeader"));
        Assert.True(s.Y >= header.Y + header.H, $"{where}: slot {slot} at {s} is under the header {header}");
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    public void The_map_opens_with_the_newest_slot_wholly_in_view_under_its_header(int width, int height)
    {
        // With n slots unlocked the newest has index n - 1, which is also the argument Reached
        // takes; 97 is the whole slot table, so the map's last slot is covered.
        foreach (int unlocked in new[] { 1, 2, 7, 12, 13, 20, 25, 48, 61, 90, 97 })
        {
            var prefs = Player.Reached(unlocked - 1);
            var g = Player.NewGame(prefs);
            g.Engine.ScreenSize = new Vector2(width, height);
            g.Host.Frames(2);
            g.Host.Click("PlayButton");
            g.Host.Frames(2);
            AssertWhollyInView(g, unlocked - 1, $"{width}x{height}, {unlocked} unlocked");
        }
    }

    [Fact]
    public void After_a_win_the_newly_unlocked_slot_is_in_view_and_a_resize_keeps_it_there()
    {
        // The case seen in play: level 6 won, and node 7 half under the header.
        var g = Player.NewGame(Player.Reached(5));
        g.Engine.ScreenSize = new Vector2(600, 1000);
        Player.OpenSlot(g, 5);
        g.Settle();
        // Wins without playing: the score label is made equal to the target and the check is run
        // by hand.
        g.Host.Label("ScoreLabel").Text = g.Host.Label("ScoreTargetLabel").Text;
        GameHandler.instance!.MoveChecker();
        // Long enough for the win panel and its stars to come, so that Continue can be clicked.
        g.Host.RunFor(5f);
        g.Host.Click("ContinueButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        // LevelData holds one character per unlocked slot, so a length of 7 means slots 0 to 6 are
        // open and slot 6 is the newest.
        Assert.Equal(7, g.Prefs.GetString(PrefKeys.LevelData).Length);
        AssertWhollyInView(g, 6, "after the win");

        g.Engine.ScreenSize = new Vector2(1280, 800);
        g.Host.Frames(2);
        AssertWhollyInView(g, 6, "after the window changed shape");
    }

    [Fact]
    public void A_scroll_the_player_makes_is_left_alone()
    {
        var g = Player.NewGame(Player.Reached(40));
        g.Host.Click("PlayButton");
        g.Host.Frames(2);
        var scroll = g.Host.Object("MapScroll").Scroll!;
        float shown = scroll.VerticalPosition;
        g.Engine.Input.Wheel(g.Engine.CanvasToScreen(Engine.AbsoluteRect(g.Host.Object("MapScroll")).Center), -6f);
        g.Host.Frames(10);
        // Proves the wheel moved the map at all; without it, the check for staying put would pass
        // on a map that ignores the wheel.
        Assert.NotEqual(shown, scroll.VerticalPosition);
        float scrolled = scroll.VerticalPosition;
        // Thirty more frames give any code that brings the newest slot into view the time to pull
        // the map back, which it must not do.
        g.Host.Frames(30);
        Assert.Equal(scrolled, scroll.VerticalPosition);
    }
}
