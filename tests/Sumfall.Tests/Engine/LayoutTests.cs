using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>The layout step: anchors place elements for the window's shape; unanchored ones keep their built place.</summary>
public class LayoutTests
{
    private static Engine NewEngine(Vector2 screen)
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        e.ScreenSize = screen;
        return e;
    }

    public static TheoryData<float, float> Windows => new()
    {
        { 600, 1000 }, { 1280, 800 }, { 1920, 1080 }, { 800, 600 }, { 500, 1400 }, { 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Unanchored_elements_sit_in_the_centred_column_as_built(float w, float h)
    {
        var e = NewEngine(new Vector2(w, h));
        var screen = e.CreateUi("Screen", e.Canvas, 0, 0, 1080, 1800);
        var card = e.CreateUi("Card", screen, 140, 420, 800, 960);
        var button = e.CreateUi("Button", card, 120, 610, 560, 130);
        // A stretched screen: its own children still keep their built arrangement.
        e.SetLayout(screen, Anchors.Fill());

        var (s, off) = e.CanvasFit();
        var pixels = e.CanvasToScreen(new Vector2(Engine.AbsoluteRect(button).X, Engine.AbsoluteRect(button).Y));
        Assert.Equal(off.X + 260 * s, pixels.X, 2);
        Assert.Equal(off.Y + 1030 * s, pixels.Y, 2);

        // The stretched screen covers the window exactly.
        var r = Engine.AbsoluteRect(screen);
        var topLeft = e.CanvasToScreen(new Vector2(r.X, r.Y));
        var bottomRight = e.CanvasToScreen(new Vector2(r.X + r.W, r.Y + r.H));
        Assert.Equal(Vector2.Zero, topLeft, new Near());
        Assert.Equal(new Vector2(w, h), bottomRight, new Near());

        // And the pointer finds the button where it is drawn.
        button.Rect!.RaycastTarget = true;
        Assert.Same(button, e.HitTestUi(Engine.AbsoluteRect(button).Center));
    }

    [Theory]
    // Portrait: the 1080 × 1800 column spans the window's width.
    [InlineData(600, 1000, false, 0, 0, 1080, 200)]
    // Landscape: pinned to the right edge of the window, full height.
    [InlineData(1280, 800, true, 2880 - 400, 0, 400, 1800)]
    [InlineData(800, 600, true, 2400 - 400, 0, 400, 1800)]
    public void An_element_takes_the_anchors_of_the_windows_shape(float w, float h, bool landscape, float x, float y, float rw, float rh)
    {
        var e = NewEngine(new Vector2(w, h));
        var bar = e.CreateUi("Bar", e.Canvas, 0, 0, 1080, 200);
        e.SetLayout(bar, Anchors.Wide(0, 0, 200), new Anchors { MinX = 1, MaxX = 1, MaxY = 1, Left = -400 });
        Assert.Equal(landscape, e.Landscape);
        var r = Engine.AbsoluteRect(bar);
        var window = Engine.AbsoluteRect(e.Canvas);
        Assert.Equal(new[] { x, y, rw, rh }, new[] { r.X - window.X, r.Y - window.Y, r.W, r.H }, new Near());
    }

    [Fact]
    public void A_resize_lays_out_again_and_a_shape_without_anchors_restores_the_built_rect()
    {
        var e = NewEngine(new Vector2(600, 1000));
        var panel = e.CreateUi("Panel", e.Canvas, 100, 200, 300, 400);
        var child = e.CreateUi("Child", panel, 10, 20, 30, 40);
        e.SetLayout(panel, null, Anchors.Pin(1, 1, -350, -450, 300, 400));
        int layouts = 0;
        e.LayoutChanged += () => layouts++;
        Assert.Equal(new RectF(100, 200, 300, 400), Engine.AbsoluteRect(panel));

        e.ScreenSize = new Vector2(1600, 900);
        var window = Engine.AbsoluteRect(e.Canvas);
        var moved = Engine.AbsoluteRect(panel);
        Assert.Equal(window.X + window.W - 350, moved.X, 2);
        Assert.Equal(window.Y + window.H - 450, moved.Y, 2);
        // The child rides along with its panel.
        Assert.Equal(moved.X + 10, Engine.AbsoluteRect(child).X, 2);

        e.ScreenSize = new Vector2(600, 1000);
        Assert.Equal(new RectF(100, 200, 300, 400), Engine.AbsoluteRect(panel));
        Assert.Equal(new RectF(110, 220, 30, 40), Engine.AbsoluteRect(child));
        Assert.Equal(2, layouts);
        e.ScreenSize = new Vector2(600, 1000);
        Assert.Equal(2, layouts); // the same size lays nothing out again
    }

    [Theory]
    [InlineData(3200, 1800, 2000, 600)]
    [InlineData(1500, 1800, 1500, 0)]
    public void A_maximum_width_keeps_a_stretched_element_centred(float canvasW, float canvasH, float expectW, float expectLeft)
    {
        // A window whose canvas is canvasW × canvasH units (the column scales by the height here).
        var e = NewEngine(new Vector2(canvasW / 3f, canvasH / 3f));
        var group = e.CreateUi("Group", e.Canvas, 0, 0, 1080, 1800);
        e.SetLayout(group, new Anchors { MaxX = 1, MaxY = 1, MaxWidth = 2000 });
        var window = Engine.AbsoluteRect(e.Canvas);
        var r = Engine.AbsoluteRect(group);
        Assert.Equal(expectW, r.W, 1);
        Assert.Equal(expectLeft, r.X - window.X, 1);
    }

    [Fact]
    public void The_camera_viewport_follows_its_source_element()
    {
        var e = NewEngine(new Vector2(600, 1000));
        var area = e.CreateUi("Area", e.Canvas, 0, 600, 1080, 1100);
        e.SetLayout(area, Anchors.Fill(0, 600, 0, 100), Anchors.Fill(40, 40, 800, 40));
        var cam = new Camera { ViewportSource = area };
        e.SetMainCamera(e.CreateObject("Camera"), cam);
        Assert.Equal(new[] { 0f, 600f, 1080f, 1100f }, new[] { cam.Viewport.X, cam.Viewport.Y, cam.Viewport.W, cam.Viewport.H }, new Near());
        e.ScreenSize = new Vector2(1280, 800);
        var window = Engine.AbsoluteRect(e.Canvas);
        Assert.Equal(new[] { window.X + 40, 40f, window.W - 840, 1720f }, new[] { cam.Viewport.X, cam.Viewport.Y, cam.Viewport.W, cam.Viewport.H }, new Near());
    }

    [Theory]
    // 1280 × 800: the canvas is 2880 × 1800 units; a 800 × 1000 card fits 1.25 times (1250 of 1800 minus margins).
    [InlineData(1280, 800, 1.25f)]
    // A zoom the window has no room for: as large as fits between the margins (1600 / 1000).
    [InlineData(1920, 1080, 2f)]
    [InlineData(600, 1000, 1f)]
    public void A_zoomed_card_keeps_its_shape_and_its_content_is_drawn_and_hit_where_it_lies(float w, float h, float zoom)
    {
        var e = NewEngine(new Vector2(w, h));
        var screen = e.CreateUi("Screen", e.Canvas, 0, 0, 1080, 1800);
        e.SetLayout(screen, Anchors.Fill());
        var card = e.CreateUi("Card", screen, 140, 400, 800, 1000);
        var button = e.CreateUi("Button", card, 100, 600, 600, 120);
        button.Rect!.RaycastTarget = true;
        e.SetLayout(card, null, Anchors.Zoomed(zoom, 100));

        var window = Engine.AbsoluteRect(e.Canvas);
        var c = Engine.AbsoluteRect(card);
        var b = Engine.AbsoluteRect(button);
        float z = c.W / 800f;
        if (!e.Landscape) Assert.Equal(new RectF(140, 400, 800, 1000), c);
        else
        {
            // In the middle of the window, no larger than asked, within its margins.
            Assert.True(z <= zoom + 1e-3f && c.H <= window.H - 200 + 0.1f);
            Assert.Equal(window.X + window.W / 2, c.X + c.W / 2, 1);
            Assert.Equal(window.Y + window.H / 2, c.Y + c.H / 2, 1);
        }
        Assert.Equal(c.H / 1000f, z, 3);
        // The button keeps its place on the card, zoomed with it.
        Assert.Equal(new[] { c.X + 100 * z, c.Y + 600 * z, 600 * z, 120 * z }, new[] { b.X, b.Y, b.W, b.H }, new Near());
        // The pointer finds it everywhere it is drawn, and only there.
        Assert.Same(button, e.HitTestUi(new Vector2(b.X + 2, b.Y + 2)));
        Assert.Same(button, e.HitTestUi(new Vector2(b.X + b.W - 2, b.Y + b.H - 2)));
        Assert.Null(e.HitTestUi(new Vector2(b.X + b.W + 4, b.Y + b.H / 2)));
        // And a point on the card maps back to the card's own units.
        Assert.Equal(new Vector2(100, 600), Engine.CanvasToLocal(card, new Vector2(b.X, b.Y)), new Near());
    }

    [Fact]
    public void Reshaping_an_anchored_element_changes_its_built_box_and_lays_it_out_again()
    {
        var e = NewEngine(new Vector2(1280, 800));
        var screen = e.CreateUi("Screen", e.Canvas, 0, 0, 1080, 1800);
        e.SetLayout(screen, Anchors.Fill());
        var card = e.CreateUi("Card", screen, 140, 400, 800, 1000);
        e.SetLayout(card, null, Anchors.Zoomed(1.25f));
        e.Reshape(card, 140, 500, 800, 800);
        Assert.Equal(1000f, Engine.AbsoluteRect(card).H, 1); // 800 zoomed by 1.25
        e.ScreenSize = new Vector2(600, 1000);
        Assert.Equal(new RectF(140, 500, 800, 800), Engine.AbsoluteRect(card));
    }

    private sealed class Near : IEqualityComparer<Vector2>, IEqualityComparer<float[]>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;
        public bool Equals(float[]? a, float[]? b) => a!.Length == b!.Length && a.Zip(b).All(p => MathF.Abs(p.First - p.Second) < 0.05f);
        public int GetHashCode(Vector2 v) => 0;
        public int GetHashCode(float[] v) => 0;
    }
}
