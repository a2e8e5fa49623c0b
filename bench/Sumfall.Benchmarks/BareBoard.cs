using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Rendering;
using Sumfall.Desktop.Window;
using Sumfall.Kit;
using Sumfall.Platform;
using RColor = Raylib_cs.Color;

namespace Sumfall.Benchmarks;

/// <summary>
/// The yardstick for the game's frame that draws the tiles as the game shows them: the game's
/// backdrop gradient and wash, the board's plate with its 48 sunken slots, 48 tiles with their
/// soft shadow, lip, lit face and sheen, each digit in the game's font over its shade and each
/// sign in its strokes, and 100 fading particles, all with the game's own shape routines, in a
/// plain window (no multisampling) of the game's size. Everything is drawn afresh every frame,
/// nothing cached: what the game's frame would cost without its picture atlas and its layers.
/// <see cref="BareRaylib"/> is the lighter yardstick (flat rounded tiles and raylib's own font).
/// </summary>
public static class BareBoard
{
    private const int Columns = BareRaylib.Columns, Rows = BareRaylib.Rows;

    public static int Run(int frames)
    {
        DateTime started;
        try { started = Process.GetCurrentProcess().StartTime; }
        catch { started = DateTime.Now; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "bare board");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        var font = GameFont.Load(FontLocator.Find(null, out _), new GameLog());
        var report = new SmokeReport(frames);
        var clock = Stopwatch.StartNew();
        var random = new Random(1);
        var particles = new (Vector2 at, Vector2 velocity, float age, float life)[BareRaylib.Particles];
        for (int i = 0; i < particles.Length; i++) particles[i] = BareRaylib.NewParticle(random);
        var top = Renderer.ToRay(Theme.BackgroundTop, 1f);
        var bottom = Renderer.ToRay(Theme.BackgroundBottom, 1f);
        var plate = Renderer.ToRay(Theme.Backdrop, 1f);
        var spark = Renderer.ToRay(Theme.Accent, 1f);
        // The 6 x 8 board where the game puts it in a 600 x 1000 window.
        const float cell = 69.3f, side = cell * 0.9f;
        var board = new Vector2((GameWindow.DefaultWidth - Columns * cell) * 0.5f, 356f);
        var tiles = new (RColor face, RColor ink, string glyph, Vector2 size)[Columns * Rows];
        string[] signs = ["+", "-", "*", "D"];
        for (int i = 0; i < tiles.Length; i++)
        {
            bool sign = i % 5 == 2;
            string tag = signs[i / 5 % 4];
            string glyph = sign ? Theme.OperatorGlyph(tag) : Digits[1 + i % 9];
            tiles[i] = (Renderer.ToRay(sign ? Theme.OperatorColor(tag) : Theme.NumberTile, 1f),
                Renderer.ToRay(sign ? Theme.OperatorInk : Theme.Ink, 1f), glyph,
                Raylib.MeasureTextEx(font.Font, glyph, side * 0.93f * 0.62f, 0f));
        }
        bool first = true;

        while (!Raylib.WindowShouldClose() && !report.Done)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            float dt = Raylib.GetFrameTime();
            for (int i = 0; i < particles.Length; i++)
            {
                ref var p = ref particles[i];
                p.age += dt;
                p.at += p.velocity * dt;
                if (p.age >= p.life) p = BareRaylib.NewParticle(random);
            }

            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling(); // the game's shapes are wound either way
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.ClearBackground(top);
            Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
            Shapes.RoundedRect(w * 0.5f - w * 0.55f, -w * 0.275f, w * 1.1f, w * 0.88f, w * 0.44f,
                new RColor(120, 150, 255, 20), new RColor(120, 150, 255, 0), -w * 0.22f, 0f);
            Pictures.Backdrop(board.X + Columns * cell * 0.5f, board.Y + Rows * cell * 0.5f,
                Columns * cell + cell * 0.5f, Rows * cell + cell * 0.5f, Columns, Rows, cell, plate);
            for (int c = 0; c < Columns; c++)
            {
                for (int r = 0; r < Rows; r++)
                {
                    var (faceColor, ink, glyph, size) = tiles[c * Rows + r];
                    float x = board.X + c * cell + (cell - side) * 0.5f, y = board.Y + r * cell + (cell - side) * 0.5f;
                    Pictures.TileBody(x, y, side, side, faceColor, out var face);
                    Glyph(font, glyph, size, face, side, ink);
                }
            }
            for (int i = 0; i < particles.Length; i++)
            {
                var p = particles[i];
                Shapes.Circle(p.at, 6f, Raylib.Fade(spark, 1f - p.age / p.life));
            }
            BareRaylib.EndFrame(report, clock, start, started, ref first);
        }
        report.PeakRssMb = SmokeReport.ProcessPeakRssMb();
        font.Dispose(); // while the window's context is still there
        Raylib.CloseWindow();
        if (!report.Done) return 1;
        Console.WriteLine(report.ToJson());
        return 0;
    }

    /// <summary>A tile's digit or sign over its faint shade, as the game paints them.</summary>
    private static void Glyph(GameFont font, string glyph, Vector2 measured, Vector2 face, float h, RColor ink)
    {
        float size = h * 0.93f * 0.62f;
        var shade = Pictures.Darker(Shapes.WithAlpha(ink, (byte)(ink.A * 0.18f)), 0.85f);
        var drop = new Vector2(0f, h * 0.016f);
        if (Pictures.OperatorSign(glyph, face + drop, size, shade))
        {
            Pictures.OperatorSign(glyph, face, size, ink);
            return;
        }
        var at = face - measured * 0.5f;
        Raylib.DrawTextEx(font.Font, glyph, at + drop, size, 0f, shade);
        Raylib.DrawTextEx(font.Font, glyph, at, size, 0f, ink);
    }

    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(d => d.ToString()).ToArray();
}
