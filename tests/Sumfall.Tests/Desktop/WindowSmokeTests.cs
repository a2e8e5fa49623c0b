using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Sumfall.Desktop.Rendering;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Color = Sumfall.Platform.Color;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// The real game in a real window (a child process under the test's X display): it runs a short
/// smoke, reports its figures, and its screenshot shows tiles exactly where the board's cells are.
/// </summary>
public sealed class WindowSmokeTests : TempFolderTest
{
    private const int Frames = 120;
    private const int Width = 600, Height = 1000;

    public WindowSmokeTests() : base("window") { }

    [DisplayFact]
    public void A_smoke_run_draws_the_board_where_its_cells_are()
    {
        string shot = Path.Combine(Root, "smoke.png");
        var result = DesktopProcess.Run(new[]
        {
            "--smoke", Frames.ToString(), "--screenshot", shot, "--board", "3x3", "--range", "0,1", "--window", $"{Width}x{Height}",
            "--data-dir", Path.Combine(Root, "data"), "--seed", "1",
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        // Exactly one line on standard output: the report.
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        using (var doc = JsonDocument.Parse(line))
        {
            var r = doc.RootElement;
            Assert.Equal(Frames, r.GetProperty("frames").GetInt32());
            double p50 = r.GetProperty("frameMsP50").GetDouble(), p99 = r.GetProperty("frameMsP99").GetDouble();
            Assert.True(p50 > 0 && p99 >= p50, line);
            // The work before the swap is part of every frame, so its median cannot pass the frame's.
            double work = r.GetProperty("workMsP50").GetDouble();
            Assert.True(work > 0 && work <= p50, line);
            Assert.True(r.GetProperty("warmupMs").GetDouble() > 0, line);
            Assert.True(r.GetProperty("bytesPerFrame").GetDouble() >= 0, line);
            Assert.True(r.GetProperty("msToFirstFrame").GetDouble() > 0, line);
        }

        Assert.True(File.Exists(shot));
        var cells = CellsOnScreen(out var tileColors, out float cellPixels, out var boardLeft);
        Assert.NotEmpty(tileColors);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);

            foreach (var (cell, centre) in cells)
            {
                // Upper left of the tile's face: clear of the glyph, inside the rounded corner.
                var p = centre + new Vector2(-0.3f, -0.3f) * cellPixels;
                var seen = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                double fromBackground = Distance(seen, BackgroundAt(p.Y));
                double fromTile = tileColors.Min(c => Distance(seen, c));
                Assert.True(fromBackground > 80 && fromTile < 75,
                    $"cell {cell} at {p}: saw {Show(seen)}, background {fromBackground:0}, nearest tile colour {fromTile:0}");
            }

            // Halfway between the board's frame and the window's left edge there is only background.
            var empty = new Vector2(boardLeft * 0.5f, cells.Average(c => c.centre.Y));
            var there = Raylib.GetImageColor(image, (int)empty.X, (int)empty.Y);
            Assert.True(Distance(there, BackgroundAt(empty.Y)) < 16, $"at {empty}: saw {Show(there)}, expected background");

            // Down the left edge the background runs from its top colour to its bottom one, the right
            // way up, and covers the window opaquely (it is painted once and copied every frame).
            foreach (float share in new[] { 0.02f, 0.25f, 0.5f, 0.75f, 0.98f })
            {
                var p = new Vector2(3, share * Height);
                var seen = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                Assert.True(Distance(seen, BackgroundAt(p.Y)) < 10 && seen.A == 255,
                    $"at {p}: saw {Show(seen)} alpha {seen.A}, expected background {Show(BackgroundAt(p.Y))}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_board_at_rest_is_painted_into_the_still_layer_once_and_copied_with_the_play_screen_over_it()
    {
        // Four seconds at rest on a 6 x 8 board: well before the hint starts to pulse, with the
        // whole play screen up (moves gauge, Undo and Shuffle, the chips and the goal line).
        const int rest = 240;
        var result = DesktopProcess.Run(new[]
        {
            "--smoke", rest.ToString(), "--play", "rest", "--uncapped", "--board", "6x8", "--window", $"{Width}x{Height}",
            "--data-dir", Path.Combine(Root, "rest"), "--seed", "1",
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        string line = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var buttons = r.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("name").GetString()).ToList();
        Assert.Contains("UndoButton", buttons);
        Assert.Contains("ShuffleButton", buttons);
        // The last line's points fade out within a second of the board coming to rest; from then
        // on every frame copies the world, painted once.
        Assert.Equal(1, r.GetProperty("stillPaints").GetInt32());
        Assert.InRange(r.GetProperty("stillFrames").GetInt32(), rest - 60, rest);
    }

    /// <summary>The same scene built headless: where each cell lands on a 600 × 1000 window, and the tiles' colours.</summary>
    private static List<((int c, int r) cell, Vector2 centre)> CellsOnScreen(out List<Raylib_cs.Color> tileColors,
        out float cellPixels, out float boardLeft)
    {
        var engine = new HeadlessGame { Scene = new SceneOptions { DirectBoard = (3, 3), Range = (0, 1) } }.Build();
        engine.ScreenSize = new Vector2(Width, Height);
        for (int i = 0; i < Frames; i++) engine.Step(1f / 60f);

        var cells = new List<((int, int), Vector2)>();
        for (int c = 0; c < 3; c++)
            for (int r = 0; r < 3; r++)
                cells.Add(((c, r), engine.WorldToScreen(new Vector3(c, r, 0))));
        cellPixels = Vector2.Distance(engine.WorldToScreen(new Vector3(0, 0, 0)), engine.WorldToScreen(new Vector3(1, 0, 0)));
        // The frame's outer edge: the plate reaches 0.15 of a cell beyond the tiles' cells.
        boardLeft = engine.WorldToScreen(new Vector3(-0.65f, 1, 0)).X;

        tileColors = engine.FindAll(o => o.Sprite is { Picture: Picture.Tile })
            .Select(o => Renderer.ToRay(o.Sprite!.Color, 1f))
            .Distinct()
            .ToList();
        return cells;
    }

    private static Raylib_cs.Color BackgroundAt(float y)
    {
        // The canvas is fitted into the window; the gradient runs down the canvas.
        float scale = MathF.Min(Width / Engine.CanvasWidth, Height / Engine.CanvasHeight);
        float canvasHeight = Engine.CanvasHeight * scale;
        float off = (Height - canvasHeight) * 0.5f;
        float t = Math.Clamp((y - off) / canvasHeight, 0f, 1f);
        Color a = Renderer.BackgroundTop, b = Renderer.BackgroundBottom;
        return Renderer.ToRay(new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t), 1f);
    }

    private static double Distance(Raylib_cs.Color x, Raylib_cs.Color y)
    {
        double dr = x.R - y.R, dg = x.G - y.G, db = x.B - y.B;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }

    private static string Show(Raylib_cs.Color c) => $"({c.R},{c.G},{c.B})";
}
