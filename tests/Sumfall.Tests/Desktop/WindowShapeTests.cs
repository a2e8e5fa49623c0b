using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Window;
using Sumfall.Headless;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Color = Sumfall.Platform.Color;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// The real game in a real window of each shape a desktop player uses: the board's tiles, found
/// in the screenshot's own pixels, fill the area the layout gives the board, the smoke report's
/// boardPixels says where they are, and no text runs out of its box.
/// </summary>
public sealed class WindowShapeTests : TempFolderTest
{
    private const int Frames = 90;

    public WindowShapeTests() : base("shape") { }

    [DisplayTheory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_board_fills_its_area_in_a_window_of_every_shape(int width, int height)
    {
        string shot = Path.Combine(Root, $"board-{width}x{height}.png");
        var result = DesktopProcess.Run(new[]
        {
            "--smoke", Frames.ToString(), "--screenshot", shot, "--board", "6x8", "--range", "0,4",
            "--window", $"{width}x{height}", "--data-dir", Path.Combine(Root, "data"), "--seed", "1",
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        using var doc = JsonDocument.Parse(result.Stdout.Trim());
        var report = doc.RootElement;
        Assert.Equal(0, report.GetProperty("labelsOutOfBox").GetInt32());
        var reported = report.GetProperty("boardPixels").EnumerateArray().Select(e => e.GetInt32()).ToArray();

        var area = BoardArea(width, height);
        var found = TilesInScreenshot(shot, width, height, area);

        // The tiles as seen cover at least 80 % of the shorter side of their area and stay inside it.
        float shorter = MathF.Min(area.W, area.H);
        Assert.True(MathF.Max(found.W, found.H) >= 0.8f * shorter, $"tiles {found} in an area of {area}");
        Assert.True(found.X >= area.X - 2 && found.Y >= area.Y - 2 && found.X + found.W <= area.X + area.W + 2 &&
                    found.Y + found.H <= area.Y + area.H + 2, $"tiles {found} outside their area {area}");
        // And the report names the same rectangle (the tiles' lower lip and shadow aside).
        float tolerance = MathF.Max(4f, 0.03f * shorter);
        Assert.True(MathF.Abs(reported[0] - found.X) <= tolerance && MathF.Abs(reported[1] - found.Y) <= tolerance &&
                    MathF.Abs(reported[2] - found.W) <= tolerance && MathF.Abs(reported[3] - found.H) <= tolerance,
            $"reported [{string.Join(", ", reported)}], seen {found}");
    }

    [DisplayFact]
    public void The_first_window_fits_the_monitor_and_later_ones_open_as_the_last_was_left()
    {
        string data = Path.Combine(Root, "remember");
        (int w, int h) Run(params string[] extra)
        {
            string shot = Path.Combine(Root, $"window-{Guid.NewGuid():N}.png");
            var args = new List<string> { "--smoke", "5", "--screenshot", shot, "--data-dir", data, "--seed", "1" };
            args.AddRange(extra);
            var result = DesktopProcess.Run(args);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = Raylib.LoadImage(shot);
            try { return (image.Width, image.Height); }
            finally { Raylib.UnloadImage(image); }
        }

        // The test display is the monitor: a first window is landscape, 16 : 10, within 90 % of it.
        var monitor = MonitorSize();
        var first = Run();
        var expected = WindowPlacement.FirstOn(new PixelRect(0, 0, monitor.w, monitor.h), LaunchOptions.MinWindowWidth, LaunchOptions.MinWindowHeight);
        Assert.Equal((expected.W, expected.H), first);
        Assert.True(first.w <= monitor.w * 0.9f + 1 && first.h <= monitor.h * 0.9f + 1 && first.w > first.h);

        // --window sets the size; the next run without it opens the same.
        Assert.Equal((900, 700), Run("--window", "900x700"));
        Assert.Equal((900, 700), Run());
    }

    /// <summary>The X screen's size, as the game sees its monitor.</summary>
    private static (int w, int h) MonitorSize()
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, UseShellExecute = false };
        try
        {
            using var p = System.Diagnostics.Process.Start(start)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = text.Split('\n').First(l => l.Contains("dimensions:"));
            var dims = line.Split(':')[1].Trim().Split(' ')[0].Split('x');
            return (int.Parse(dims[0]), int.Parse(dims[1]));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No xdpyinfo: the suite's own display (see the README's test command).
            return (1280, 1024);
        }
    }

    /// <summary>The board's area in window pixels, from the same scene laid out headless at that size.</summary>
    private static RectF BoardArea(int width, int height)
    {
        var engine = new HeadlessGame { Scene = new SceneOptions { DirectBoard = (6, 8), Range = (0, 4) } }.Build();
        engine.ScreenSize = new Vector2(width, height);
        var r = Engine.AbsoluteRect(engine.Find("BoardArea")!);
        var a = engine.CanvasToScreen(new Vector2(r.X, r.Y));
        var b = engine.CanvasToScreen(new Vector2(r.X + r.W, r.Y + r.H));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>The bounding box of the pixels that show a tile's face: the number tiles' cream or an operator's colour.</summary>
    private static RectF TilesInScreenshot(string path, int width, int height, RectF area)
    {
        var faces = new[] { Theme.NumberTile, Theme.Plus, Theme.Minus, Theme.Times, Theme.Divide };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            bool Face(int x, int y)
            {
                if (x < 0 || y < 0 || x >= width || y >= height) return false;
                var c = Raylib.GetImageColor(image, x, y);
                return faces.Any(f => Near(c, f));
            }
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            // Look a little beyond the area too, so tiles drawn outside it would be seen.
            int left = Math.Max(0, (int)(area.X - 40)), right = Math.Min(width, (int)(area.X + area.W + 40));
            int top = Math.Max(0, (int)(area.Y - 40)), bottom = Math.Min(height, (int)(area.Y + area.H + 40));
            for (int y = top; y < bottom; y += 2)
            {
                for (int x = left; x < right; x += 2)
                {
                    // A face, not a stroke of text in a tile's colour: the same colour all round the pixel.
                    if (!Face(x, y) || !Face(x - 4, y - 4) || !Face(x + 4, y - 4) || !Face(x - 4, y + 4) || !Face(x + 4, y + 4)) continue;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
            }
            Assert.True(x1 > x0 && y1 > y0, "no tile to be seen");
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Raylib_cs.Color seen, Color face)
    {
        double dr = seen.R - face.r * 255, dg = seen.G - face.g * 255, db = seen.B - face.b * 255;
        return dr * dr + dg * dg + db * db < 28 * 28;
    }
}

/// <summary>A theory that needs an X display (run the suite under xvfb-run); skipped without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (run under xvfb-run)";
    }
}
