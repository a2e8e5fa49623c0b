/*
 * Checks what the mouse lights up: menu buttons on the canvas and swipeable tiles on the board.
 * Each test builds its own game, places the pointer in screen coordinates, lets the host run a
 * frame and then reads the hover results from the engine, the button or the tile's sprite scale.
 * Canvas and world positions are converted to screen positions first, since the pointer takes only
 * those.
 */
using System.Numerics;
using Sumfall.Aids;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class HoverTests
{
    /// <summary>
    /// Hover is read only after a frame has run, so the move and the frame belong together.
    /// </summary>
    private static void MoveTo(TestGame g, Vector2 screen)
    {
        g.Engine.Input.PointerMove(screen);
        g.Host.Frame();
    }

    private static Vector2 CentreOf(TestGame g, string name) => g.Engine.CanvasToScreen(Engine.AbsoluteRect(g.Host.Object(name)).Center);

    [Fact]
    public void A_button_under_the_mouse_lights_up_and_the_pointer_shows_it_can_be_pressed()
    {
        var g = Player.NewGame();
        var play = g.Host.Object("PlayButton").Button!;
        MoveTo(g, new Vector2(5, 500)); // bare background
        Assert.False(play.Hovered);
        Assert.False(g.Engine.PointerOverPressable);
        // Over the caption, which is part of the button.
        MoveTo(g, CentreOf(g, "PlayButton"));
        Assert.True(play.Hovered);
        Assert.Same(g.Host.Object("PlayButton"), g.Engine.HoveredButton);
        Assert.True(g.Engine.PointerOverPressable);
        MoveTo(g, CentreOf(g, "SettingsButton"));
        Assert.False(play.Hovered);
        Assert.True(g.Host.Object("SettingsButton").Button!.Hovered);
        // A screen that goes away takes its lit button with it.
        g.Host.Click("SettingsButton");
        // Both traces must be gone: the button's own flag and the engine's reference to it.
        Assert.False(g.Host.Object("SettingsButton").Button!.Hovered || g.Engine.HoveredButton == g.Host.Object("SettingsButton"));
    }

    [Fact]
    public void A_tile_that_can_be_swiped_lifts_under_the_mouse_and_one_that_cannot_does_not()
    {
        var g = Practice.Laid(99, 0, 1, "1 2 3", "4 5 6", "7 8 9");
        var tile = g.Tile(1, 1)!;
        MoveTo(g, g.Engine.WorldToScreen(new Vector3(1, 1, 0)));
        Assert.True(g.Engine.PointerOverPressable);
        Assert.Equal(TilePicker.HoverLift, tile.Sprite!.Scale);
        MoveTo(g, g.Engine.WorldToScreen(new Vector3(2, 1, 0)));
        Assert.Equal(1f, tile.Sprite.Scale);
        Assert.Equal(TilePicker.HoverLift, g.Tile(2, 1)!.Sprite!.Scale);
        // A busy board takes no swipe: nothing lifts.
        g.Board.currentState = GameState.wait;
        // The pointer has not moved since the last check; a frame alone must drop the tile.
        g.Host.Frame();
        Assert.Equal(1f, g.Tile(2, 1)!.Sprite!.Scale);
        // Back to a state that takes swipes, so that the disabled touch alone accounts for the
        // next result.
        g.Board.currentState = GameState.move;
        g.Tile(2, 1)!.Touch!.Enabled = false; // switched off, as the tutorial does
        MoveTo(g, g.Engine.WorldToScreen(new Vector3(2, 1.1f, 0)));
        Assert.Equal(1f, g.Tile(2, 1)!.Sprite!.Scale);
        Assert.False(g.Engine.PointerOverPressable);
    }

    [Fact]
    public void Under_a_resting_mouse_the_tile_that_slides_in_lifts_and_the_one_that_left_drops()
    {
        var g = Practice.Laid(99, 0, 1, "1 2 3", "4 5 6", "7 8 9");
        // Both tiles are held by reference before the swap, because Tile looks up by cell and (1,
        // 1) holds the other tile afterwards.
        var leaving = g.Tile(1, 1)!;
        var arriving = g.Tile(2, 1)!;
        MoveTo(g, g.Engine.WorldToScreen(new Vector3(1, 1, 0)));
        Assert.Equal(TilePicker.HoverLift, leaving.Sprite!.Scale);
        // Swapped by keys, so the mouse stays where it is.
        g.Host.Key(GameKey.Down);
        g.Host.Key(GameKey.Enter);
        g.Host.Key(GameKey.Right);
        g.Host.RunFor(0.4f);
        g.Settle();
        // One more frame after the board settles, with the pointer still over cell (1, 1).
        g.Host.Frame();
        Assert.Same(arriving, g.Tile(1, 1));
        Assert.Equal(TilePicker.HoverLift, arriving.Sprite!.Scale);
        Assert.Equal(1f, leaving.Sprite.Scale);
    }
}
