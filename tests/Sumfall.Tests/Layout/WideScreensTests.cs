/*
 * Checks, on real layouts from a headless game, that the level map and the Shape Run screens fit
 * windows of several shapes. Each test starts a game, sets the screen size before it opens the
 * screens to be measured, then clicks through them in play order, because a screen's buttons can
 * be measured only while it is up. ButtonsApartAndInside does the shared check in screen pixels,
 * while the map's row test and the turning shapes' test measure in canvas units.
 */
using System.Numerics;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Layout;

/// <summary>
/// The level map and Shape Run's screens in windows of every shape: a wide window lays them out
/// across its width, and on every one of them no two buttons overlap and none leaves the window.
/// </summary>
public class WideScreensTests
{
    /// <summary>
    /// Looks only at the buttons visible at the moment of the call, so it has to be called again
    /// after each click that changes the screen; the where text tells a failure's screen apart.
    /// </summary>
    private static void ButtonsApartAndInside(TestGame g, string where)
    {
        var size = g.Engine.ScreenSize;
        var seen = VisibleButtons.Of(g.Engine);
        // With no buttons both loops below would pass without checking anything.
        Assert.NotEmpty(seen);
        foreach (var b in seen)
        {
            // One pixel of slack on each side absorbs rounding in the scaling from canvas to
            // screen.
            var r = b.Pixels;
            Assert.True(r.X >= -1 && r.Y >= -1 && r.X + r.W <= size.X + 1 && r.Y + r.H <= size.Y + 1, $"{where}: {b.Name} at {r} leaves the window");
        }
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
                Assert.False(VisibleButtons.Overlap(seen[i].Pixels, seen[j].Pixels), $"{where}: {seen[i].Name} {seen[i].Pixels} overlaps {seen[j].Name} {seen[j].Pixels}");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_wide_window_lays_the_level_map_out_in_rows_across_it(int width, int height)
    {
        var g = Player.NewGame(Player.Reached(40));
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Click("PlayButton");
        var slots = Enumerable.Range(0, 40).Select(i => Engine.AbsoluteRect(g.Host.Object("Slot " + i))).ToList();
        var window = Engine.AbsoluteRect(g.Engine.Canvas);
        // The span runs from the leftmost left edge to the rightmost right edge, so a single
        // narrow column fails the 60% rule even when its slots are well apart.
        float left = slots.Min(r => r.X), right = slots.Max(r => r.X + r.W);
        Assert.True(right - left >= 0.6f * window.W, $"the slots span {right - left:0} of {window.W:0} canvas units");
        for (int i = 1; i < slots.Count; i++)
        {
            // The path goes from each slot to a neighbour: along its row, or up to the next row at its end.
            float step = Vector2.Distance(slots[i].Center, slots[i - 1].Center);
            // A row that restarted at the far side would put a slot nearly a whole row away from
            // the one before it; the quarter-width limit forces the path to turn back at each
            // row's end.
            Assert.True(step < 0.25f * window.W, $"slot {i} is {step:0} units from slot {i - 1}");
            for (int j = 0; j < i; j++) Assert.False(VisibleButtons.Overlap(slots[i], slots[j]), $"slots {j} and {i} overlap");
        }
        ButtonsApartAndInside(g, "map");
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(480, 600)]
    public void Every_screen_of_shape_run_keeps_its_buttons_apart_and_inside_the_window(int width, int height)
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null, Screen = NamedScreens.ShapeRun });
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Frames(3);
        ButtonsApartAndInside(g, "menu");
        g.Host.Click("ShapePlayButton");
        ButtonsApartAndInside(g, "shapes");
        g.Host.Click("ModelAccept");
        ButtonsApartAndInside(g, "speeds");
        g.Host.Click("ShapeLevel 1");
        ButtonsApartAndInside(g, "stage");
        // The game-over view is switched on directly, without losing a run; the frame after it
        // lets the layout take in the newly shown buttons before they are measured.
        g.Host.Object("Stage").GetBehaviour<stage>()!.gameover!.SetActive(true);
        g.Host.Frame();
        ButtonsApartAndInside(g, "game over");
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    public void The_menus_turning_shapes_show_where_their_screens_mark_them(int width, int height)
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null, Screen = NamedScreens.ShapeRun });
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Frames(3);
        // The shape is placed in the world and its mark on the canvas, so the shape's position
        // goes world to screen to canvas before the two are compared, with under 2 canvas units
        // allowed between them.
        void ShowsAt(string model, string spot)
        {
            Assert.True(g.Engine.WorldToScreenPoint(g.Host.Object(model).position, out var screen));
            var mark = Engine.AbsoluteRect(g.Host.Object(spot));
            var at = g.Engine.ScreenToCanvas(screen);
            Assert.True(Vector2.Distance(at, mark.Center) < 2f, $"{model} at {at}, its mark's middle at {mark.Center}");
        }
        ShowsAt("ShapeMenuCube", "ShapeMenuSpot");
        g.Host.Click("ShapePlayButton");
        ShowsAt("DisplayCube", "ModelSpot");
    }
}
