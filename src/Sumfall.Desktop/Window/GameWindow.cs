using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Rendering;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Desktop.Window;

/// <summary>
/// The game in a desktop window: opens it, feeds the pointer and keys to the engine, steps a
/// frame, draws it, and closes everything cleanly when the window is closed. A smoke run does
/// the same for a set number of frames, then reports its timings and can save a screenshot.
/// </summary>
public static class GameWindow
{
    public const int DefaultWidth = 600;
    public const int DefaultHeight = 1000;
    public const string Title = "Sumfall";

    /// <summary>Runs the game; returns the process exit code.</summary>
    /// <param name="createScene">Builds the scene (the game's own by default).</param>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr,
        Func<EngineServices, SceneOptions, Engine>? createScene = null)
    {
        // Without a display server the graphics library would kill the process: ask first.
        string? noDisplay = DisplayCheck.MissingDisplay();
        if (noDisplay != null)
        {
            stderr.WriteLine(noDisplay);
            return DisplayCheck.ExitCode;
        }

        using var session = GameSession.Open(options, stderr);
        var log = session.Log;
        bool windowOpen = false;
        GameFont? font = null;
        IAudio? audio = null;
        Renderer? renderer = null;
        try
        {
            RaylibLog.Install(log, options.Verbose);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            if (!Raylib.IsWindowReady())
            {
                log.Write("The window could not be opened.");
                stderr.WriteLine("Sumfall could not open its window (see the log for the graphics library's reason).");
                return 1;
            }
            windowOpen = true;
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            Raylib.SetWindowMinSize(240, 400);
            if (!options.Uncapped) Raylib.SetTargetFPS(60);

            string? fontPath = FontLocator.Find(options.FontPath, out string? fontNote);
            if (fontNote != null) log.Write(fontNote);
            font = GameFont.Load(fontPath, log);
            audio = RaylibAudio.Create(log);
            createScene ??= GameScene.Create;
            var engine = createScene(session.Services(audio), options.ToSceneOptions());
            renderer = new Renderer(font);

            return Loop(engine, renderer, options, log, stdout, stderr);
        }
        catch (Exception ex)
        {
            log.Write($"Sumfall stopped on an error: {ex}");
            stderr.WriteLine($"Sumfall stopped on an error: {ex.Message}");
            return 1;
        }
        finally
        {
            renderer?.Dispose();
            font?.Dispose();
            (audio as IDisposable)?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
    }

    private static int Loop(Engine engine, Renderer renderer, LaunchOptions options, ILog log, TextWriter stdout, TextWriter stderr)
    {
        var smoke = options.SmokeFrames is int n ? new SmokeReport(n) : null;
        var work = new Stopwatch();
        var pointer = new PointerState();
        bool first = true;

        while (!Raylib.WindowShouldClose())
        {
            work.Restart();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            pointer.Pump(engine.Input);
            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Step(Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Rlgl.DrawRenderBatchActive(); // hand the frame to the GPU inside the measured time
            work.Stop();
            Raylib.EndDrawing();

            if (first)
            {
                first = false;
                double ms = (DateTime.Now - Program.StartedAt).TotalMilliseconds;
                log.Write($"First frame after {ms:0} ms.");
                if (smoke != null) smoke.MsToFirstFrame = ms;
            }
            if (smoke == null) continue;
            smoke.Frame(work.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread());
            if (!smoke.Done) continue;

            if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath, log, stderr)) return 1;
            string report = smoke.ToJson();
            log.Write($"Smoke run: {report}");
            stdout.WriteLine(report);
            stdout.Flush();
            return 0;
        }

        if (smoke != null)
        {
            stderr.WriteLine($"The window was closed after {smoke.Recorded} of {smoke.Frames} smoke frames.");
            return 1;
        }
        log.Write("Window closed.");
        return 0;
    }

    /// <summary>Saves what the window shows as a PNG; false (with a message) when no valid file came out.</summary>
    private static bool SaveScreenshot(string path, ILog log, TextWriter stderr)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full)) File.Delete(full);
            var image = Raylib.LoadImageFromScreen();
            bool exported;
            try
            {
                exported = Raylib.ExportImage(image, full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            if (!exported || !IsPng(full))
            {
                stderr.WriteLine($"The screenshot could not be saved to {full}.");
                return false;
            }
            log.Write($"Screenshot saved to {full}.");
            return true;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"The screenshot could not be saved to {path}: {ex.Message}");
            return false;
        }
    }

    internal static bool IsPng(string path)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return file.Read(head) == 8 && head.SequenceEqual(signature);
        }
        catch
        {
            return false;
        }
    }

    /// <summary>Turns the mouse as raylib sees it this frame into the engine's pointer events, in order.</summary>
    private sealed class PointerState
    {
        private Vector2 _last = new(float.NaN, float.NaN);

        public void Pump(Input input)
        {
            var at = Raylib.GetMousePosition();
            if (at != _last)
            {
                if (!float.IsNaN(_last.X)) input.PointerMove(at);
                _last = at;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(at);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(at);
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0f) input.Wheel(at, wheel);
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.BackKey();
        }
    }
}
