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
        // the last shown layer that is a screen, found by walking the canvas afresh, and each
        // element must be on top exactly when its layer is shown at or over that screen.
        var e = NewEngine();
        var random = new Random(seed);
        var aside = e.CreateObject("aside");
        var layers = new List<GameObject>();
        var items = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var layer = e.CreateUi("layer" + i, e.Canvas, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
            layer.Rect!.Screen = random.Next(2) == 0;
            layers.Add(layer);
            var item = e.CreateUi("item" + i, layer, 10, 10, 100, 100);
            item.Rect!.RaycastTarget = true;
            items.Add(item);
        }
        // What the pointer must find at a point every item covers: the last item of the topmost
        // shown layer that has one, unless a shown screen lies over that layer.
        var point = new Vector2(50, 50);
        GameObject? HitByWalking()
        {
            for (int i = e.Canvas.childCount - 1; i >= 0; i--)
            {
                var layer = e.Canvas.GetChild(i);
                if (!layer.activeSelf || layer.Removed || layer.Rect == null) continue;
                for (int k = layer.childCount - 1; k >= 0; k--)
                {
                    var child = layer.GetChild(k);
                    if (child.activeSelf && !child.Removed && child.Rect is { RaycastTarget: true }) return child;
                }
                if (layer.Rect.Screen) return null;
            }
            return null;
        }
        bool OnTopByWalking(GameObject o)
        {
            if (!o.activeInHierarchy) return false;
            var layer = o;
            while (layer.Parent != null && layer.Parent != e.Canvas) layer = layer.Parent;
            if (layer.Parent != e.Canvas) return false;
            var top = ByWalking();
            for (int i = e.Canvas.childCount - 1; i >= 0; i--)
            {
                var child = e.Canvas.GetChild(i);
                if (child == layer) return true;
                if (child == top) return false;
            }
            return top == null;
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
            switch (random.Next(8))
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
                case 6:
                    var item = items[random.Next(items.Count)];
                    item.SetParent(random.Next(4) == 0 ? null : layers[random.Next(layers.Count)]);
                    break;
                default:
                    // Reads in between, so that a kept answer gone stale would show.
                    _ = e.TopScreen;
                    foreach (var x in items) _ = e.IsOnTop(x);
                    break;
            }
            Assert.Same(ByWalking(), e.TopScreen);
            var found = e.HitTestUi(point);
            Assert.True(ReferenceEquals(HitByWalking(), found), $"step {step}: found {found?.name ?? "nothing"}, by walking {HitByWalking()?.name ?? "nothing"}");
            // The element asked about last before the change first: its answer is the one kept.
            var watched = items[step / 50 % items.Count];
            Assert.True(OnTopByWalking(watched) == e.IsOnTop(watched), $"step {step}: {watched.name}, asked again");
            foreach (var x in items.Concat(layers)) Assert.True(OnTopByWalking(x) == e.IsOnTop(x), $"step {step}: {x.name}");
            _ = e.IsOnTop(items[(step + 1) / 50 % items.Count]);
        }
    }

    [Fact]
    public void The_pointer_finds_an_element_after_each_change_that_makes_it_take_the_pointer()
    {
        // The search passes over groups in which nothing takes the pointer, and which those are is
        // kept between searches: after each change the next search must find what is there now (a
        // kept answer gone stale misses the element, or finds one that is gone).
        var e = NewEngine();
        var group = e.CreateUi("Group", e.Canvas, 100, 100, 400, 400);
        var caption = e.CreateUi("Caption", group, 0, 0, 200, 200);
        var elsewhere = e.CreateUi("Elsewhere", e.Canvas, 600, 600, 400, 400);
        var panel = e.CreateUi("Panel", elsewhere, 0, 0, 200, 200);
        panel.Rect!.RaycastTarget = true;
        var takingRect = new UiRect(0, 0, 200, 200) { RaycastTarget = true };
        GameObject? made = null;
        var point = new Vector2(150, 150);
        var steps = new (string what, Action change, Func<GameObject?> found)[]
        {
            ("a group holding only a caption", () => { }, () => null),
            ("the caption takes the pointer", () => caption.Rect!.RaycastTarget = true, () => caption),
            ("the caption lets it through again", () => caption.Rect!.RaycastTarget = false, () => null),
            ("a panel that takes it moved into the group", () => panel.SetParent(group), () => panel),
            ("the panel moved out again", () => panel.SetParent(elsewhere), () => null),
            ("the caption given a rect that takes it", () => caption.Rect = takingRect, () => caption),
            ("the caption removed", () => { e.Remove(caption); e.Step(1f / 60f); }, () => null),
            ("an element made in the group, taking it", () => made = Taking(e.CreateUi("Made", group, 0, 0, 200, 200)), () => made),
        };
        foreach (var (what, change, found) in steps)
        {
            _ = e.HitTestUi(point); // the search before the change keeps its answer
            change();
            var hit = e.HitTestUi(point);
            Assert.True(ReferenceEquals(found(), hit), $"{what}: found {hit?.name ?? "nothing"}");
        }
    }

    [Fact]
    public void Whether_an_element_is_on_top_is_asked_afresh_after_each_change_of_the_layers()
    {
        // The answer for an element is kept between asks: after each change the same element is
        // asked again first, and must get what the layers say now.
        var e = NewEngine();
        var below = e.CreateUi("Below", e.Canvas, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        var screen = e.CreateUi("Screen", e.Canvas, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        screen.Rect!.Screen = true;
        var other = e.CreateUi("Other", e.Canvas, 0, 0, 100, 100);
        var item = e.CreateUi("Item", below, 10, 10, 100, 100);
        var aside = e.CreateObject("Aside");
        var steps = new (string what, Action change, bool onTop)[]
        {
            ("its layer under the screen", () => { }, false),
            ("its layer drawn last", () => below.SetAsLastSibling(), true),
            ("the screen drawn last again", () => screen.SetAsLastSibling(), false),
            ("moved into the screen", () => item.SetParent(screen), true),
            ("moved back under the screen", () => item.SetParent(below), false),
            ("its layer moved off the canvas and back, drawn last", () => { below.SetParent(aside); below.SetParent(e.Canvas); }, true),
            ("the screen drawn last again, then removed", () => { screen.SetAsLastSibling(); e.Remove(screen); e.Step(1f / 60f); }, true),
            ("another layer drawn last", () => other.SetAsLastSibling(), true),
            ("its layer moved off the canvas", () => below.SetParent(aside), false),
        };
        foreach (var (what, change, onTop) in steps)
        {
            _ = e.IsOnTop(item);
            change();
            Assert.True(onTop == e.IsOnTop(item), what);
        }
    }

    [Fact]
    public void An_element_of_a_copy_made_again_off_the_canvas_is_not_on_top_though_it_was_before()
    {
        // A recycled copy placed on the canvas, removed and made again, comes back as a top-level
        // object: what it holds is on no screen, whatever was kept from its last life.
        var e = NewEngine();
        GameObject? part = null;
        var template = new Template("Badge", o =>
        {
            o.Rect = new UiRect(0, 0, 100, 100);
            part = e.CreateUi("Part", o, 0, 0, 50, 50);
        })
        { Recycled = true };
        var badge = e.Instantiate(template, Vector3.Zero);
        var built = part!;
        badge.SetParent(e.Canvas);
        Assert.True(e.IsOnTop(built));
        e.Remove(badge);
        e.Step(1f / 60f);
        Assert.False(e.IsOnTop(built));
        Assert.Same(badge, e.Instantiate(template, Vector3.Zero));
        Assert.True(built.activeInHierarchy);
        Assert.False(e.IsOnTop(built));
    }

    private static GameObject Taking(GameObject element)
    {
        element.Rect!.RaycastTarget = true;
        return element;
    }
}
