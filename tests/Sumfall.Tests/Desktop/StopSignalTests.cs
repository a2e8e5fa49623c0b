/*
 * Runs the built game as a child process, waits until its log tells of the first frame, sends
 * SIGTERM and checks for a clean exit. Only then does it open the save store in the same data
 * folder, so the values it reads are what the game left on disk. The log is the test's only view
 * of the game's progress, which is why it is polled while the game still writes to it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

/// <summary>The game in a window, told to stop by a signal: it saves its life timer before the store closes.</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sumfall-stop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made also raises an IOException, so a run that returned early
        // ends quietly.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Process.Kill would end the game with SIGKILL, which a process cannot handle, so the signal
    /// goes through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DisplayFact]
    public void SIGTERM_ends_the_game_cleanly_and_the_life_timer_is_saved()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_root, "data");
        var start = new ProcessStartInfo(DesktopProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(DesktopProcess.GameDll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        using var child = Process.Start(start)!;
        // Both pipes must be drained, or the child could block on a full one.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            string logFile = Path.Combine(data, "sumfall.log");
            var waited = Stopwatch.StartNew();
            // Checks for the file first, as opening it before the game creates it would throw.
            while (!(File.Exists(logFile) && ReadShared(logFile).Contains("First frame after")))
            {
                Assert.False(child.HasExited, "the game ended before its first frame");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "no first frame within a minute");
                Thread.Sleep(50);
            }
            // kill returns 0 once the signal is sent; 15 is SIGTERM.
            Assert.Equal(0, kill(child.Id, 15));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop on SIGTERM");
            Assert.Equal(0, child.ExitCode);
            Assert.Contains("Stopping on SIGTERM", ReadShared(logFile));
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        // A fresh game writes its timer's pair first when it stops.
        var store = SqlitePreferenceStore.Open(data, new GameLog());
        try
        {
            // At its five lives the pair says that nothing is being waited for.
            Assert.Equal(600f, store.GetFloat("TotalTime"));
            Assert.Equal(LifeTimer.FullMark, store.GetString("PlayDateFuel"));
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Sharing write access allows reading while the game has the log open.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
