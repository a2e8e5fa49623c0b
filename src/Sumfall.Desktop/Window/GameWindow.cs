using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Rendering;
using Sumfall.Headless;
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
        // Without a display server the graphics library would kill the process: ask first. The
        // check's connection stays open until the window has its own, so that an X server which
        // starts over when its last client leaves never does so between the two.
        string? noDisplay = DisplayCheck.MissingDisplay(out var displayHold);
        if (noDisplay != null)
        {
            stderr.WriteLine(noDisplay);
            return DisplayCheck.ExitCode;
        }
        using var heldDisplay = displayHold;

        var startup = new StartupPhases(Program.StartedAt);
        startup.Mark("main");
        // What needs no window gets ready on workers while the window opens: the font's glyphs on
        // one; the window's icon, read or painted, on a second; the save store, the sound device
        // and the scene, in that order, on a third. The scene is waited for before the window is
        // placed, so the store is never used from two threads at once.
        using var session = GameSession.Open(options, stderr, storeInBackground: true);
        startup.Mark("log");
        var log = session.Log;
        RaylibLog.Install(log, options.Verbose);
        string? fontPath = FontLocator.Find(options.FontPath, out string? fontNote);
        if (fontNote != null) log.Write(fontNote);
        var fontJob = Task.Run(() =>
        {
            var prepared = GameFont.Prepare(fontPath);
            startup.Mark("font rasterised");
            return prepared;
        });
        var iconJob = Task.Run(() =>
        {
            var icon = IconArt.Prepare(log);
            startup.Mark("icon");
            return icon;
        });
        IAudio? audio = null;
        createScene ??= GameScene.Create;
        Behaviour[] behaviourKinds = [];
        var sceneJob = Task.Run(() =>
        {
            var prefs = session.Prefs;
            startup.Mark("save store");
            audio = RaylibAudio.Create(log);
            startup.Mark("audio");
            var built = createScene(session.Services(audio, new RaylibClipboard(log)), options.ToSceneOptions());
            behaviourKinds = Prejit.KindsIn(built); // before the main thread takes the scene
            startup.Mark("scene");
            return built;
        });
        // A fourth worker compiles the first frame's code meanwhile, the scene's behaviours once
        // it is built; nothing waits for it.
        _ = Task.Run(() =>
        {
            Prejit.Frame();
            try { sceneJob.Wait(); }
            catch (AggregateException) { return; } // reported where the scene is wanted
            Prejit.Behaviours(behaviourKinds);
            startup.Mark("code compiled");
        });
        bool windowOpen = false;
        GameFont? font = null;
        Renderer? renderer = null;
        try
        {
            // Opened hidden, then sized and placed for the monitor it opened on, then shown.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            heldDisplay.Dispose();
            if (!Raylib.IsWindowReady())
            {
                log.Write("The window could not be opened.");
                stderr.WriteLine("Sumfall could not open its window (see the log for the graphics library's reason).");
                return 1;
            }
            windowOpen = true;
            startup.Mark("window");
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            float units = ScreenUnitsPerPoint();
            Raylib.SetWindowMinSize((int)(LaunchOptions.MinWindowWidth * units), (int)(LaunchOptions.MinWindowHeight * units));
            var engine = sceneJob.GetAwaiter().GetResult();
            var windowed = PlaceWindow(options, session.Prefs, log);
            IconArt.Apply(iconJob.GetAwaiter().GetResult());
            if (!options.Uncapped) Raylib.SetTargetFPS(60);
            MouseButtonEvents.Install(log);
            ScreenshotKey.TurnOff(log);
            startup.Mark("window placed");

            var preparedFont = fontJob.GetAwaiter().GetResult();
            string? fontProblem = preparedFont?.Problem;
            font = GameFont.Load(preparedFont, log);
            // The player who chose a font hears, in one line, why the game draws with another.
            if (fontProblem != null && preparedFont != null)
                engine.Notices.Post("Font not usable", $"{Path.GetFileName(preparedFont.Path)} is damaged; the built-in font is used.");
            renderer = new Renderer(font);
            startup.Mark("font loaded");

            // SIGTERM and Ctrl+C end the loop like closing the window, so the game saves before the store closes.
            using var stop = new StopRequest();
            int code;
            try
            {
                code = Loop(engine, renderer, options, log, stdout, stderr, stop, ref windowed, startup);
            }
            finally
            {
                engine.Quit();
            }
            RememberPlacement(windowed, session.Prefs);
            return code;
        }
        catch (Exception ex)
        {
            log.Write($"Sumfall stopped on an error: {ex}");
            stderr.WriteLine(ex is DllNotFoundException && ex.Message.Contains("raylib", StringComparison.Ordinal)
                ? RaylibLibrary.Missing : $"Sumfall stopped on an error: {ex.Message}");
            return 1;
        }
        finally
        {
            // A font prepared for a window that never opened is given back, and the workers are
            // waited for, so that nothing of theirs outlives the window.
            if (font == null) fontJob.GetAwaiter().GetResult()?.Dispose();
            try { sceneJob.Wait(); } catch { /* reported where the scene was wanted */ }
            renderer?.Dispose();
            font?.Dispose();
            (audio as IDisposable)?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sizes and places the hidden window, then shows it: the size from the command line, else the
    /// place remembered from the last run pulled inside the current monitor, else a first window
    /// fitted to the monitor. Returns the windowed placement (what full screen returns to).
    /// </summary>
    private static WindowPlacement PlaceWindow(LaunchOptions options, IPreferenceStore prefs, ILog log)
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var monitor = new PixelRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        int minW = LaunchOptions.MinWindowWidth, minH = LaunchOptions.MinWindowHeight;
        WindowPlacement placement;
        if (monitor.W <= 0 || monitor.H <= 0)
        {
            log.Write("The monitor's size is unknown; the window opens at its default size.");
            monitor = new PixelRect(0, 0, DefaultWidth, DefaultHeight);
        }
        if (options.WindowSize is (int w, int h))
        {
            // Asked for on the command line: that size exactly, even beyond the monitor.
            placement = new WindowPlacement(monitor.X + Math.Max(0, (monitor.W - w) / 2), monitor.Y + Math.Max(0, (monitor.H - h) / 2), w, h, false);
        }
        else
        {
            placement = WindowPlacement.Load(prefs, log)?.Within(monitor, minW, minH) ?? WindowPlacement.FirstOn(monitor, minW, minH);
        }
        Raylib.SetWindowSize(placement.W, placement.H);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.FullScreen) Raylib.ToggleBorderlessWindowed();
        log.Write($"Window {placement.W} x {placement.H} at ({placement.X}, {placement.Y}){(placement.FullScreen ? ", full screen" : "")} on a {monitor.W} x {monitor.H} monitor.");
        return placement with { FullScreen = false };
    }

    private static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's place now, as a windowed placement.</summary>
    private static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        float units = ScreenUnitsPerPoint();
        return new WindowPlacement((int)at.X, (int)at.Y, (int)MathF.Round(Raylib.GetScreenWidth() * units),
            (int)MathF.Round(Raylib.GetScreenHeight() * units), false);
    }

    /// <summary>
    /// The window's size is set in the desktop's screen units, but the game is told its size in
    /// points, smaller by the display's scale where the desktop counts pixels (X11, Windows) on a
    /// high-density display; macOS counts points in both. 1 on an ordinary display.
    /// </summary>
    private static float ScreenUnitsPerPoint()
    {
        if (OperatingSystem.IsMacOS()) return 1f;
        float scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale >= 1f ? scale : 1f;
    }

    /// <summary>Keeps the window's size, place and full-screen state for the next run.</summary>
    private static void RememberPlacement(WindowPlacement windowed, IPreferenceStore prefs)
    {
        var placement = FullScreen ? windowed with { FullScreen = true } : Current();
        placement.Save(prefs);
    }

    private static int Loop(Engine engine, Renderer renderer, LaunchOptions options, ILog log, TextWriter stdout, TextWriter stderr,
        StopRequest stop, ref WindowPlacement windowed, StartupPhases startup)
    {
        var smoke = options.SmokeFrames is int n ? new SmokeReport(n, fromReady: options.Play != null) : null;
        // A smoke run that plays steps the game 1/60 s a frame, whatever the frame took, so that
        // what it plays (and allocates) per frame is the same on any machine.
        var player = options.Play is { } play ? new BoardPlayer(play, options.Seed ?? 1) : null;
        int solvedBefore = 0;
        var clock = Stopwatch.StartNew();
        var pointer = new PointerState();
        var pads = new Gamepads(log);
        // A smoke run on a named screen is a look at that screen: the focus going to another window
        // (another run beside it) must not cover it with the pause card.
        var focus = smoke != null && options.Screen != null ? null : new FocusWatch();
        bool first = true;
        // The window as placed is where the game's full-screen setting starts from.
        engine.Display.FullScreen = FullScreen;
        _fullScreenRequested = FullScreen;

        while (!Raylib.WindowShouldClose() && !engine.Display.Quit)
        {
            if (stop.Requested)
            {
                log.Write($"Stopping on {stop.Signal}.");
                return 0;
            }
            double start = clock.Elapsed.TotalMilliseconds;
            focus?.Poll(engine);
            pointer.Pump(engine.Input);
            // F11 and Alt+Enter ask for the other state, the same as the settings' switch does.
            if (KeyMap.Pump(engine.Input)) engine.Display.FullScreen = !engine.Display.FullScreen;
            pads.Pump(engine.Input, Raylib.GetFrameTime());
            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // On a high-density display the framebuffer has more pixels than the window has points.
            renderer.PixelScale = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
            if (player != null)
            {
                if (smoke!.Measuring) player.BeforeFrame(engine);
                else player.Prepare();
            }
            engine.Step(player != null ? HeadlessHost.DefaultFrameSeconds : Raylib.GetFrameTime());
            if (first) startup.Mark("first step");
            FollowDisplayRequest(engine, ref windowed);

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Rlgl.DrawRenderBatchActive(); // hand the batch over inside the work time
            if (first) startup.Mark("first drawing");
            double workMs = clock.Elapsed.TotalMilliseconds - start;
            Raylib.EndDrawing();
            double swap = clock.Elapsed.TotalMilliseconds;

            if (first)
            {
                first = false;
                double ms = startup.Mark("first frame");
                log.Write($"First frame after {ms:0} ms.");
                log.Write(startup.Describe());
                if (smoke != null) smoke.MsToFirstFrame = ms;
            }
            if (smoke == null) continue;
            smoke.Frame(start, workMs, swap, GC.GetAllocatedBytesForCurrentThread());
            smoke.World(renderer.WorldFromStill, renderer.StillPaints);
            if (player != null && !smoke.Measuring && smoke.Recorded >= SmokeReport.WarmupFrames && BoardPlayer.AtRest(engine))
            {
                smoke.Ready();
                solvedBefore = FindMatches.instance?.SolvedCount ?? 0;
            }
            if (!smoke.Done) continue;

            if (player != null) smoke.Played = (options.Play!.Value.ToString().ToLowerInvariant(), player.Swipes, (FindMatches.instance?.SolvedCount ?? 0) - solvedBefore);
            smoke.PeakRssMb = SmokeReport.ProcessPeakRssMb();
            var b = renderer.BoardPixels;
            smoke.BoardPixels = ((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Round(b.W), (int)MathF.Round(b.H));
            smoke.LabelsOutOfBox = renderer.LabelsOutOfBox;
            smoke.Buttons = VisibleButtons.Of(engine).ConvertAll(seen => (seen.Name, (int)MathF.Round(seen.Pixels.X), (int)MathF.Round(seen.Pixels.Y),
                (int)MathF.Round(seen.Pixels.W), (int)MathF.Round(seen.Pixels.H)));
            if (renderer.LabelsOutOfBox > 0) log.Write($"Labels out of their box: {string.Join(", ", renderer.LabelsOutOfBoxNames)}.");
            if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath, log, stderr)) return 1;
            string report = smoke.ToJson();
            log.Write($"Smoke run: {report}");
            stdout.WriteLine(report);
            stdout.Flush();
            return 0;
        }

        if (smoke != null)
        {
            stderr.WriteLine($"The window was {(engine.Display.Quit ? "quit" : "closed")} after {smoke.Recorded} of {smoke.Frames} smoke frames.");
            return 1;
        }
        log.Write(engine.Display.Quit ? "Quit from the main menu." : "Window closed.");
        return 0;
    }

    private static bool _handShown;
    private static bool _fullScreenRequested;

    /// <summary>Full screen as the game's setting asks, and a pointing hand over what can be pressed.</summary>
    private static void FollowDisplayRequest(Engine engine, ref WindowPlacement windowed)
    {
        // Switched only when the request changes, so a window manager that keeps its own idea of
        // the window's state can never make it flip back and forth.
        bool want = engine.Display.FullScreen;
        if (want != _fullScreenRequested)
        {
            _fullScreenRequested = want;
            if (want != FullScreen)
            {
                // Full screen returns to the window as it was just before.
                if (!FullScreen) windowed = Current();
                Raylib.ToggleBorderlessWindowed();
            }
        }
        bool hand = engine.PointerOverPressable;
        if (hand != _handShown)
        {
            _handShown = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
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

    /// <summary>
    /// Tells the engine when the window loses or regains the focus. Nothing is reported at start,
    /// and a window that has never had the focus (a display with no window manager) reports no loss.
    /// </summary>
    private sealed class FocusWatch
    {
        private bool _hadFocus;
        private bool _focused;

        public void Poll(Engine engine)
        {
            bool now = Raylib.IsWindowFocused();
            if (!_hadFocus)
            {
                _hadFocus = now;
                _focused = now;
                return;
            }
            if (now == _focused) return;
            _focused = now;
            if (now) engine.FocusGained();
            else engine.FocusLost();
        }
    }

    /// <summary>SIGTERM and SIGINT (Ctrl+C) as a request to stop at the next frame, instead of ending the process at once.</summary>
    private sealed class StopRequest : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        private volatile bool _requested;

        public StopRequest()
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        Signal = context.Signal.ToString();
                        _requested = true;
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not on every system; there closing the window is the way out.
                }
            }
        }

        public bool Requested => _requested;
        public string Signal { get; private set; } = "";

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>Turns the mouse and keys of this frame into the engine's events, in order.</summary>
    private sealed class PointerState
    {
        private readonly PointerPump _pump = new();

        public void Pump(Input input)
        {
            var at = Raylib.GetMousePosition();
            var recorded = MouseButtonEvents.Hooked ? MouseButtonEvents.Pending : null;
            bool left = !Raylib.IsCursorOnScreen() && !Raylib.IsMouseButtonDown(MouseButton.Left);
            _pump.Pump(input, at, recorded,
                Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), left);
            MouseButtonEvents.Clear();
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0f) input.Wheel(at, wheel);
        }
    }
}
