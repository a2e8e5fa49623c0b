using System.Diagnostics;
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// Clicks as quick as a touchpad tap (press and release sent together, so both land between two
/// frames) reach the game's buttons in a real window: the main menu's Play, then the first slot,
/// and the log says the level started.
/// </summary>
public sealed class QuickClickTests : TempFolderTest
{

    public QuickClickTests() : base("click") { }

    /// <summary>Where a button is in a 600 x 1000 window, worked out on the same scene without a window.</summary>
    private static (Vector2 play, Vector2 slot) ButtonsOnScreen()
    {
        var g = Player.NewGame();
        g.Engine.ScreenSize = new Vector2(600, 1000);
        g.Host.Frames(2); // the layout follows the window's shape
        Vector2 At(string name) => g.Engine.CanvasToScreen(Engine.AbsoluteRect(g.Host.Object(name)).Center);
        var play = At("PlayButton");
        g.Host.Click("PlayButton");
        g.Host.Frames(2);
        return (play, At("Slot 0"));
    }

    private static string? XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); return null; }
        return p.ExitCode == 0 ? output.Trim() : null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Presses_and_releases_reach_the_game_in_the_order_they_happened(int frames)
    {
        var g = Player.NewGame();
        g.Engine.ScreenSize = new Vector2(600, 1000);
        var play = g.Engine.CanvasToScreen(Engine.AbsoluteRect(g.Host.Object("PlayButton")).Center);
        var pump = new Sumfall.Desktop.Window.PointerPump();
        var elsewhere = new Vector2(5, 5);
        var events = new List<Sumfall.Desktop.Window.ButtonEvent> { new(true, play), new(false, play) };

        // The pointer rests elsewhere at the frame's end: the click still lands where it happened.
        pump.Pump(g.Engine.Input, elsewhere, new(), false, false);
        g.Host.Frame();
        if (frames == 1)
        {
            pump.Pump(g.Engine.Input, elsewhere, events, false, false);
            g.Host.Frame();
        }
        else
        {
            pump.Pump(g.Engine.Input, play, events.GetRange(0, 1), false, false);
            g.Host.Frame();
            pump.Pump(g.Engine.Input, elsewhere, events.GetRange(1, 1), false, false);
            g.Host.Frame();
        }
        Assert.True(g.Host.Object("LevelMap").activeSelf);
        Assert.False(g.Host.Object("MainMenu").activeSelf);
    }

    /// <summary>
    /// Runs the game in a 600 x 1000 window for a few seconds while <paramref name="taps"/> runs
    /// against its window id; returns the log and the last frame's screenshot.
    /// </summary>
    private (string log, string screenshot) RunWithTaps(Action<string> taps)
    {
        Assert.True(XdoTool("version") != null, "xdotool is needed for this test (Debian package xdotool)");
        string data = Path.Combine(Root, "data");
        string shot = Path.Combine(Root, "last.png");
        string? failure = null;
        var tapper = new Thread(() =>
        {
            // Waits for the window to be mapped and its first frames drawn (a guard against a slow
            // start on a busy machine, not a measure of anything).
            string? window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Sumfall");
            if (window == null) { failure = "no window found"; return; }
            string logFile = DataFolder.LogFilePath(data);
            for (int i = 0; i < 200 && !FirstFrameLogged(logFile); i++) Thread.Sleep(100);
            Thread.Sleep(800);
            taps(window.Split('\n')[0]);
        });
        tapper.Start();
        var result = DesktopProcess.Run(new[] { "--data-dir", data, "--window", "600x1000", "--smoke", "480", "--screenshot", shot });
        tapper.Join();
        Assert.True(failure == null, failure);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        return (File.ReadAllText(DataFolder.LogFilePath(data)), shot);
    }

    private static bool FirstFrameLogged(string logFile)
    {
        try
        {
            using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains("First frame after", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Tap(string window, Vector2 at)
    {
        XdoTool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(300);
        XdoTool("click", "--window", window, "1");
        Thread.Sleep(1200);
    }

    [DisplayFact]
    public void A_click_inside_one_frame_is_a_click()
    {
        var (play, slot) = ButtonsOnScreen();
        var (log, _) = RunWithTaps(window =>
        {
            Tap(window, play);
            Tap(window, slot);
        });
        Assert.DoesNotContain("Mouse buttons are read once per frame", log);
        Assert.Contains("Level started: ", log);
    }

    [DisplayFact]
    public void A_quick_back_key_is_a_back_key()
    {
        var (play, _) = ButtonsOnScreen();
        var (_, shot) = RunWithTaps(window =>
        {
            Tap(window, play); // the level map
            // Pressed and released at once, both before the next frame.
            XdoTool("key", "--window", window, "--delay", "0", "Escape");
            Thread.Sleep(1200);
        });

        // Back on the main menu: its Play button is where it was (just inside its left end, clear of the caption).
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var seen = Raylib_cs.Raylib.GetImageColor(image, (int)play.X - 100, (int)play.Y);
            var accent = Sumfall.Kit.Theme.Accent;
            double distance = Math.Sqrt(Math.Pow(seen.R - accent.r * 255, 2) + Math.Pow(seen.G - accent.g * 255, 2) + Math.Pow(seen.B - accent.b * 255, 2));
            Assert.True(distance < 60, $"saw {seen.R},{seen.G},{seen.B} where the main menu's Play button is");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
