/*
 * Draws a fixed board of rounded tiles and moving particles in a raylib window and measures each
 * frame until the report has the frames it asked for or the window is closed. Run opens the
 * window, seeds the particles, then loops: advance the particles, draw, and hand over to EndFrame,
 * which takes the timings and feeds the report. The board's dimensions, NewParticle and EndFrame
 * are shared with BareBoard, so a change to them alters both yardsticks.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Window;

namespace Sumfall.Benchmarks;

/// <summary>
/// The yardstick for the game's frame: a bare raylib program drawing what a 6 × 8 board shows —
/// 48 rounded tiles with their digits and 100 fading particles — the plain way, one draw call for
/// each shape and each digit, nothing cached, in a window of the game's size. It times its frames
/// and its start exactly as the game's smoke run does and prints the same one-line report.
/// </summary>
public static class BareRaylib
{
    public const int Columns = 6, Rows = 8, Particles = 100;

    public static int Run(int frames, bool msaa = false)
    {
        DateTime started;
        // Counting from the process's start puts runtime startup into the first-frame figure; if
        // that time can't be read, the count begins here instead.
        try { started = Process.GetCurrentProcess().StartTime; }
        catch { started = DateTime.Now; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "bare raylib");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        var report = new SmokeReport(frames);
        var clock = Stopwatch.StartNew();
        var random = new Random(1);
        var particles = new (Vector2 at, Vector2 velocity, float age, float life)[Particles];
        for (int i = 0; i < Particles; i++) particles[i] = NewParticle(random);
        var background = new Color(20, 26, 51, 255);
        var face = new Color(244, 235, 221, 255);
        var ink = new Color(43, 45, 66, 255);
        var spark = new Color(255, 214, 102, 255);
        const float cell = 66f, side = 60f;
        var board = new Vector2((GameWindow.DefaultWidth - Columns * cell) * 0.5f, 430f);
        bool first = true;

        while (!Raylib.WindowShouldClose() && !report.Done)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            float dt = Raylib.GetFrameTime();
            for (int i = 0; i < Particles; i++)
            {
                // The ref makes the updates land in the array; a plain copy would leave the
                // particles frozen.
                ref var p = ref particles[i];
                p.age += dt;
                p.at += p.velocity * dt;
                if (p.age >= p.life) p = NewParticle(random);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            for (int c = 0; c < Columns; c++)
            {
                for (int r = 0; r < Rows; r++)
                {
                    var rect = new Rectangle(board.X + c * cell, board.Y + r * cell, side, side);
                    Raylib.DrawRectangleRounded(rect, 0.3f, 8, face);
                    // Cycles through 1 to 9 down the columns: column 1, row 2 gives 10 % 9 = 1, so
                    // digit 2.
                    int digit = 1 + (c * Rows + r) % 9;
                    Raylib.DrawText(Digits[digit], (int)rect.X + 20, (int)rect.Y + 12, 40, ink);
                }
            }
            for (int i = 0; i < Particles; i++)
            {
                var p = particles[i];
                var tint = Raylib.Fade(spark, 1f - p.age / p.life);
                Raylib.DrawCircleV(p.at, 6f, tint);
            }
            EndFrame(report, clock, start, started, ref first);
        }
        report.PeakRssMb = SmokeReport.ProcessPeakRssMb();
        Raylib.CloseWindow();
        // A window closed early yields exit code 1 and no JSON, so a partial run is not reported.
        if (!report.Done) return 1;
        Console.WriteLine(report.ToJson());
        return 0;
    }

    /// <summary>Ends a frame begun at <paramref name="start"/> and times it as the game's smoke run does.</summary>
    internal static void EndFrame(SmokeReport report, Stopwatch clock, double start, DateTime started, ref bool first)
    {
        // Raylib batches its draws; flushing here counts their submission as work, where
        // EndDrawing would otherwise move it into the swap.
        Rlgl.DrawRenderBatchActive();
        double work = clock.Elapsed.TotalMilliseconds - start;
        Raylib.EndDrawing();
        double swap = clock.Elapsed.TotalMilliseconds;
        if (first)
        {
            first = false;
            report.MsToFirstFrame = (DateTime.Now - started).TotalMilliseconds;
        }
        // The start and swap are clock readings, work is a duration, and the byte count is the
        // thread's running total.
        report.Frame(start, work, swap, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Made once, so drawing digits allocates no strings per frame.
    /// </summary>
    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(d => d.ToString()).ToArray();

    internal static (Vector2, Vector2, float, float) NewParticle(Random random)
    {
        var at = new Vector2(100f + random.NextSingle() * 400f, 430f + random.NextSingle() * 520f);
        float angle = random.NextSingle() * MathF.Tau;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (40f + random.NextSingle() * 80f);
        // Starting age stays below 0.5 and life is at least 0.6, so a new particle is never
        // already expired; the varied ages stagger the fading.
        return (at, velocity, random.NextSingle() * 0.5f, 0.6f + random.NextSingle() * 0.6f);
    }
}
