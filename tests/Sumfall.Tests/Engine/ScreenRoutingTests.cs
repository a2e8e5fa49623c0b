using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// Screens are the window-sized layers of the canvas: the one shown last is drawn on top, and only
/// it (with what is drawn over it) takes the pointer, even where it is see-through.
/// </summary>
public class ScreenRoutingTests
{
    private static Engine NewEngine()
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        e.ScreenSize = new Vector2(600, 1000);
        e.Load();
        return e;
    }

    private static void Tap(Engine e, GameObject at)
    {
        var p = e.CanvasToScreen(Engine.AbsoluteRect(at).Center);
        e.Input.PointerMove(p);
        e.Input.PointerDown(p);
        e.Input.PointerUp(p);
        e.Step(1f / 60f);
    }

    [Fact]
    public void A_see_through_screen_on_top_keeps_taps_from_the_screen_under_it()
    {
        var e = NewEngine();
        var map = Widgets.Backdrop(e, e.Canvas, "Map");
        int clicks = 0;
        var slot = UiKit.Button(e, map, "Slot", 400, 600, 200, 200, "", () => clicks++);
        // A screen with nothing where the slot is: a 3-D mode's menu, say.
        var mode = UiKit.Group(e, e.Canvas, "Mode", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        int modeClicks = 0;
        var play = UiKit.Button(e, mode, "ModePlay", 290, 1300, 500, 150, "Play", () => modeClicks++);

        Tap(e, slot);
        Assert.Equal(0, clicks);
        Assert.Null(e.HoveredButton);
        Assert.Null(e.HitTestUi(Engine.AbsoluteRect(slot).Center));
        Assert.False(e.IsOnTop(slot));
        Assert.True(e.IsOnTop(play));
        Assert.Same(mode, e.TopScreen);

        Tap(e, play);
        Assert.Equal(1, modeClicks);

        // Once the mode goes, the map is in front again.
        mode.SetActive(false);
        Tap(e, slot);
        Assert.Equal(1, clicks);
        Assert.Same(map, e.TopScreen);
        Assert.True(e.IsOnTop(slot));
    }

    [Fact]
    public void What_is_drawn_over_the_top_screen_without_being_one_still_takes_the_pointer()
    {
        var e = NewEngine();
        var menu = Widgets.Backdrop(e, e.Canvas, "Menu");
        // A small element over everything (a focus ring, a note): not a screen, so it hides nothing.
        var badge = UiKit.Button(e, e.Canvas, "Badge", 20, 20, 100, 100, "", () => { });
        int clicks = 0;
        var button = UiKit.Button(e, menu, "MenuButton", 400, 900, 300, 120, "Go", () => clicks++);

        Assert.Same(menu, e.TopScreen);
        Assert.True(e.IsOnTop(badge));
        Assert.True(e.IsOnTop(button));
        Tap(e, button);
        Assert.Equal(1, clicks);
    }
}
