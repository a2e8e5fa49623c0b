using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Window;
using Sumfall.SceneSetup;

namespace Sumfall.Benchmarks;

/// <summary>
/// Shape Run's frame against a bare raylib program drawing the same shapes. <c>stage-side-by-side</c>
/// runs the game's smoke run with a level 6 stage (<c>--stage 6</c>) and <see cref="BareStage"/> in
/// turn, in separate processes on the same display, alternating which goes first, and prints both
/// medians (frame: swap to swap after the warm-up) and their ratio on its last line. On a machine
/// others are using, run several rounds and read the spread of the rounds too.
/// </summary>
public static class StageSideBySide
{
    public static int Run(string[] args)
    {
        int rounds = SideBySide.Option(args, "--rounds", 5);
        int frames = SideBySide.Option(args, "--frames", 600);
        string here = AppContext.BaseDirectory;
        string game = SideBySide.OptionText(args, "--game") ?? Path.Combine(here, "Sumfall.Desktop.dll");
        string bench = Path.Combine(here, "Sumfall.Benchmarks.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game is not built beside the benchmarks ({game}).");
            return 1;
        }
        string n = frames.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"{rounds} rounds of {frames} frames, Shape Run at speed 6, 600 x 1000 window, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}");
        var game6 = new List<SideBySide.Figures>();
        var bare = new List<SideBySide.Figures>();
        var bareGradient = new List<SideBySide.Figures>();
        string data = Path.Combine(Path.GetTempPath(), "sumfall-stage-side-by-side-" + Environment.ProcessId);
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Rotate the order so that no side always runs on a machine another has just warmed.
                for (int turn = 0; turn < 3; turn++)
                {
                    int side = (round + turn) % 3;
                    var f = side switch
                    {
                        0 => SideBySide.Measure(game, "--smoke", n, "--uncapped", "--window", "600x1000", "--stage", "6", "--seed", "1",
                            "--data-dir", Path.Combine(data, round.ToString(CultureInfo.InvariantCulture))),
                        1 => SideBySide.Measure(bench, "bare-stage", "--frames", n),
                        _ => SideBySide.Measure(bench, "bare-stage", "--gradient", "--frames", n),
                    };
                    if (f == null) return 1;
                    (side switch { 0 => game6, 1 => bare, _ => bareGradient }).Add(f);
                    string name = side switch { 0 => "game", 1 => "bare (flat background)", _ => "bare (gradient background)" };
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round + 1} {name}: frame {f.FrameMs:0.###} ms, work {f.WorkMs:0.###} ms"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double g = SideBySide.Median(game6.Select(r => r.FrameMs)), b = SideBySide.Median(bare.Select(r => r.FrameMs));
        double bg = SideBySide.Median(bareGradient.Select(r => r.FrameMs));
        double gw = SideBySide.Median(game6.Select(r => r.WorkMs)), bw = SideBySide.Median(bare.Select(r => r.WorkMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame median: game {g:0.###} ms, bare {b:0.###} ms, ratio {g / b:0.00} (bare with the game's gradient background {bg:0.###} ms, ratio {g / bg:0.00}); " +
            $"work median: game {gw:0.###} ms, bare {bw:0.###} ms"));
        return 0;
    }
}

/// <summary>
/// The yardstick for Shape Run's frame: what a level 6 stage shows, drawn the plain raylib way in
/// a window of the game's size — the floor, the pad and its grid, the copies rising at the
/// stage's pace (600 units a second, a new one every 0.833 s, out of sight at the ceiling) with a
/// wire outline and a mark each, and the stage screen's chips, texts and legend — one draw call
/// per shape, nothing cached. It times its frames as the game's smoke run does. With
/// <c>--gradient</c> it lays the game's backdrop, a gradient over the whole window, under it all.
/// </summary>
public static class BareStage
{
    public static int Run(int frames, bool gradient = false)
    {
        DateTime started;
        try { started = Process.GetCurrentProcess().StartTime; }
        catch { started = DateTime.Now; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "bare raylib stage");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        // The game's own framing of a portrait window's view (under the bar, over the legend).
        var shot = ShapeMode.StageFraming.Solve(1080f / 1350f, ShapeMode.FieldOfView);
        var forward = Vector3.Transform(-Vector3.UnitZ, shot.Rotation);
        var camera = new Camera3D(shot.Eye, shot.Eye + forward * 100f, Vector3.Transform(Vector3.UnitY, shot.Rotation), ShapeMode.FieldOfView, CameraProjection.Perspective);
        var report = new SmokeReport(frames);
        var clock = Stopwatch.StartNew();
        var random = new Random(1);
        var copies = new List<(Vector3 at, float turn, Color color)>();
        float untilSpawn = 2f;
        var background = new Color(20, 26, 51, 255);
        var card = new Color(42, 53, 102, 242);
        var text = new Color(244, 235, 221, 255);
        Color[] colours = { new(239, 71, 111, 255), new(6, 214, 160, 255), new(58, 134, 255, 255) };
        bool first = true;
        while (!Raylib.WindowShouldClose() && !report.Done)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.1f);
            untilSpawn -= dt;
            if (untilSpawn <= 0f)
            {
                untilSpawn += 500f / 600f;
                copies.Add((new Vector3(random.NextSingle() * 160f - 80f, 0f, random.NextSingle() * 160f - 80f), 0f, colours[random.Next(3)]));
            }
            for (int i = copies.Count - 1; i >= 0; i--)
            {
                var c = copies[i];
                c.at.Y += 600f * dt;
                c.turn += 600f * dt;
                if (c.at.Y > shot.CeilingBottom - ShapeMode.CopySize * 0.5f) copies.RemoveAt(i);
                else copies[i] = c;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            // The game's backdrop: a vertical gradient over the whole window.
            if (gradient) Raylib.DrawRectangleGradientV(0, 0, GameWindow.DefaultWidth, GameWindow.DefaultHeight, background, new Color(34, 48, 92, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawCylinder(new Vector3(0, -16, 0), 125f, 125f, 4f, 32, new Color(42, 53, 102, 255));
            Raylib.DrawCylinderWires(new Vector3(0, -16, 0), 125f, 125f, 4f, 32, new Color(11, 16, 38, 255));
            Raylib.DrawCube(new Vector3(0, -11.6f, 0), 2 * 80f + ShapeMode.CopySize, 1f, 2 * 80f + ShapeMode.CopySize, new Color(58, 70, 128, 255));
            for (int i = 0; i < ShapeMode.GridLines; i++)
            {
                float at = -80f + i * 40f;
                Raylib.DrawCube(new Vector3(0, -11f, at), 160f, 0.4f, 0.8f, new Color(74, 88, 153, 255));
                Raylib.DrawCube(new Vector3(at, -11f, 0), 0.8f, 0.4f, 160f, new Color(74, 88, 153, 255));
            }
            foreach (var c in copies)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.at.X, c.at.Y, c.at.Z);
                Rlgl.Rotatef(c.turn, 0, 1, 0);
                Raylib.DrawCube(Vector3.Zero, ShapeMode.CopySize, ShapeMode.CopySize, ShapeMode.CopySize, c.color);
                Raylib.DrawCubeWires(Vector3.Zero, ShapeMode.CopySize + 0.5f, ShapeMode.CopySize + 0.5f, ShapeMode.CopySize + 0.5f, new Color(11, 16, 38, 255));
                Rlgl.PopMatrix();
                Raylib.DrawLine3D(c.at + new Vector3(-6, -6, 15), c.at + new Vector3(6, 6, 15), Color.White);
                Raylib.DrawLine3D(c.at + new Vector3(-6, 6, 15), c.at + new Vector3(6, -6, 15), Color.White);
            }
            Raylib.EndMode3D();
            // The stage screen: back button, score and best chips, speed caption, legend.
            Raylib.DrawCircle(51, 60, 29, card);
            Raylib.DrawRectangleRounded(new Rectangle(183, 22, 233, 83), 0.5f, 8, card);
            Raylib.DrawRectangleRounded(new Rectangle(439, 22, 139, 83), 0.5f, 8, card);
            Raylib.DrawText("SCORE", 278, 32, 14, text);
            Raylib.DrawText("0", 290, 55, 40, text);
            Raylib.DrawText("BEST", 490, 32, 14, text);
            Raylib.DrawText("0", 500, 55, 36, text);
            Raylib.DrawText("Speed 6 - Blur", 250, 115, 16, text);
            Raylib.DrawRectangleRounded(new Rectangle(50, 911, 500, 61), 0.9f, 8, card);
            for (int i = 0; i < 3; i++)
            {
                Raylib.DrawCircle(92 + i * 161, 941, 20, colours[(i + 1) % 3]);
                Raylib.DrawText(i == 0 ? "+10" : i == 1 ? "ends" : "gone", 122 + i * 161, 930, 22, text);
            }
            BareRaylib.EndFrame(report, clock, start, started, ref first);
        }
        report.PeakRssMb = SmokeReport.ProcessPeakRssMb();
        Raylib.CloseWindow();
        if (!report.Done) return 1;
        Console.WriteLine(report.ToJson());
        return 0;
    }
}
