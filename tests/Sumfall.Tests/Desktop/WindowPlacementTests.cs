using Sumfall.Desktop.Window;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

public class WindowPlacementTests
{
    private const int MinW = 480, MinH = 600;

    [Theory]
    // A landscape monitor with room gets 1280 × 800, centred.
    [InlineData(0, 0, 1920, 1080, 320, 140, 1280, 800)]
    [InlineData(0, 0, 2560, 1440, 640, 320, 1280, 800)]
    // Too small for it: the same shape within 90 % of each side.
    [InlineData(0, 0, 1366, 768, 130, 38, 1105, 691)]
    [InlineData(0, 0, 1280, 1024, 64, 152, 1152, 720)]
    // A portrait monitor gets a portrait window.
    [InlineData(0, 0, 1080, 1920, 140, 320, 800, 1280)]
    [InlineData(0, 0, 768, 1366, 38, 130, 691, 1105)]
    // A second monitor to the right: centred on that one.
    [InlineData(1920, 0, 1920, 1080, 2240, 140, 1280, 800)]
    public void A_first_window_fits_the_monitor_it_opens_on(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        var p = WindowPlacement.FirstOn(new PixelRect(mx, my, mw, mh), MinW, MinH);
        Assert.Equal(new WindowPlacement(x, y, w, h, false), p);
        Assert.True(p.W <= mw * 0.9f + 1 && p.H <= mh * 0.9f + 1);
        Assert.Equal(mw >= mh, p.W > p.H);
    }

    [Theory]
    // Already inside: unchanged.
    [InlineData(100, 50, 1280, 800, 100, 50, 1280, 800)]
    // Off the right and bottom edges: pulled back on.
    [InlineData(1500, 900, 1280, 800, 640, 280, 1280, 800)]
    // Left of the monitor (a monitor that is gone): pulled onto this one.
    [InlineData(-3000, -200, 900, 700, 0, 0, 900, 700)]
    // Larger than the monitor: shrunk to it.
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    // Smaller than the minimum: grown to it.
    [InlineData(10, 10, 200, 100, 10, 10, 480, 600)]
    public void A_remembered_place_is_pulled_inside_the_current_monitor(int px, int py, int pw, int ph, int x, int y, int w, int h)
    {
        var monitor = new PixelRect(0, 0, 1920, 1080);
        var p = new WindowPlacement(px, py, pw, ph, true).Within(monitor, MinW, MinH);
        Assert.Equal(new WindowPlacement(x, y, w, h, true), p);
    }

    [Fact]
    public void A_placement_is_remembered_through_the_store()
    {
        var prefs = new MemoryPreferenceStore();
        var log = new GameLog().Capture();
        Assert.Null(WindowPlacement.Load(prefs, log));
        var placed = new WindowPlacement(-40, 25, 1000, 700, true);
        placed.Save(prefs);
        Assert.Equal(placed, WindowPlacement.Load(prefs, log));
        Assert.Empty(log.Captured);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("1 2 3 4")]
    [InlineData("1 2 0 700 0")]
    [InlineData("1 2 900 -5 0")]
    [InlineData("1 2 900 700 2")]
    [InlineData("1 2 900.5 700 0")]
    [InlineData("1 2 900 700 0 9")]
    public void An_unusable_remembered_place_is_logged_and_forgotten(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(WindowPlacement.Key, stored);
        var log = new GameLog().Capture();
        Assert.Null(WindowPlacement.Load(prefs, log));
        Assert.Contains(log.Captured, l => l.Contains("window place") && l.Contains(stored));
    }
}
