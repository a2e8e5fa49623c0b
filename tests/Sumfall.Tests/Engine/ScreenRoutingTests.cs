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

    /// <summary>Notes which button the engine says the pointer is over when a drag of its element ends.</summary>
    private sealed class DragWatcher : Behaviour, IDragHandler
    {
        public GameObject? HoveredAtEnd;
        public bool Ended;
        public void OnBeginDrag(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e)
        {
            Ended = true;
            HoveredAtEnd = Engine.HoveredButton;
        }
    }

    private static Vector2 At(Engine e, GameObject o) => e.CanvasToScreen(Engine.AbsoluteRect(o).Center);

    [Fact]
    public void The_hover_is_where_a_release_ends_in_its_frame_and_on_what_a_click_opened_under_the_pointer()
    {
        var e = NewEngine();
        var menu = Widgets.Backdrop(e, e.Canvas, "Menu");
        int aClicks = 0;
        var a = UiKit.Button(e, menu, "A", 100, 300, 300, 200, "A", () => aClicks++);
        var b = UiKit.Button(e, menu, "B", 600, 300, 300, 200, "B", () => { });
        var over = Widgets.Backdrop(e, e.Canvas, "Over");
        over.SetActive(false);
        var c = UiKit.Button(e, menu, "C", 100, 900, 300, 200, "C", () => over.SetActive(true));
        var d = UiKit.Button(e, over, "D", 100, 900, 300, 200, "D", () => { });

        // Pressed on A, then moved onto B and released there in one frame (a quick swipe).
        e.Input.PointerMove(At(e, a));
        e.Input.PointerDown(At(e, a));
        e.Step(1f / 60f);
        Assert.Same(a, e.HoveredButton);
        Assert.True(a.Button!.Hovered);
        e.Input.PointerMove(At(e, b));
        e.Input.PointerUp(At(e, b));
        e.Step(1f / 60f);
        Assert.Equal(0, aClicks);
        // The lit buttons first: what the window draws from, without asking the engine.
        Assert.True(b.Button!.Hovered);
        Assert.False(a.Button.Hovered);
        Assert.Same(b, e.HoveredButton);

        // C opens a screen whose button D lies where C was: after the tap the pointer is over D.
        Tap(e, c);
        Assert.True(over.activeSelf);
        Assert.True(d.Button!.Hovered);
        Assert.False(c.Button!.Hovered);
        Assert.False(b.Button.Hovered);
        Assert.Same(d, e.HoveredButton);
    }

    [Fact]
    public void A_drag_that_ends_in_the_frame_of_its_last_move_sees_the_hover_where_the_pointer_is()
    {
        var e = NewEngine();
        var menu = Widgets.Backdrop(e, e.Canvas, "Menu");
        var card = UiKit.Group(e, menu, "Card", 100, 300, 300, 300);
        card.Rect!.RaycastTarget = true;
        var watcher = card.AddBehaviour(new DragWatcher());
        var target = UiKit.Button(e, menu, "Target", 600, 1100, 300, 200, "T", () => { });
        e.Step(1f / 60f);
        e.Input.PointerMove(At(e, card));
        e.Input.PointerDown(At(e, card));
        e.Step(1f / 60f);
        Assert.Null(e.HoveredButton);
        e.Input.PointerMove(At(e, target));
        e.Input.PointerUp(At(e, target));
        e.Step(1f / 60f);
        Assert.True(watcher.Ended);
        Assert.Same(target, watcher.HoveredAtEnd);
        Assert.Same(target, e.HoveredButton);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_screen_in_front_follows_shows_hides_reorders_new_rects_and_removals(int seed)
    {
        // Layers of the canvas changed at random; after every change the screen in front must be
        // the last shown layer that is a screen, found by walking the canvas afresh.
        var e = NewEngine();
        var random = new Random(seed);
        var aside = e.CreateObject("aside");
        var layers = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var layer = e.CreateUi("layer" + i, e.Canvas, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
            layer.Rect!.Screen = random.Next(2) == 0;
            layers.Add(layer);
        }
        GameObject? ByWalking()
        {
            for (int i = e.Canvas.childCount - 1; i >= 0; i--)
            {
                var child = e.Canvas.GetChild(i);
                if (child.activeSelf && !child.Removed && child.Rect is { Screen: true }) return child;
            }
            return null;
        }
        for (int step = 0; step < 400; step++)
        {
            var layer = layers[random.Next(layers.Count)];
            switch (random.Next(7))
            {
                case 0: layer.SetActive(!layer.activeSelf); break;
                case 1: layer.SetAsLastSibling(); break;
                case 2: if (layer.Rect != null) layer.Rect.Screen = !layer.Rect.Screen; break;
                case 3: layer.Rect = new UiRect(0, 0, 100, 100) { Screen = random.Next(2) == 0 }; break;
                case 4: layer.SetParent(layer.Parent == e.Canvas ? aside : e.Canvas); break;
                case 5:
                    if (random.Next(5) != 0) break;
                    e.Remove(layer);
                    e.Step(1f / 60f);
                    layers.Remove(layer);
                    var fresh = e.CreateUi("fresh" + step, e.Canvas, 0, 0, 100, 100);
                    fresh.Rect!.Screen = true;
                    layers.Add(fresh);
                    break;
                default: _ = e.TopScreen; break; // reads in between, so that a kept answer gone stale would show
            }
            Assert.Same(ByWalking(), e.TopScreen);
        }
    }
}
