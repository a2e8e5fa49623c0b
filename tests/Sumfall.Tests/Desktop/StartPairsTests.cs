using System.Diagnostics;
using System.Globalization;
using Sumfall.Desktop.Launch;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// Two copies of the game started at the same moment, over and over, on X servers of the test's
/// own that start over whenever their last client leaves (as a bare Xvfb does, and the one the
/// tests run under does not, since it always has some test's window open): no copy crashes and
/// none says there is no display.
/// </summary>
public sealed class StartPairsTests : TempFolderTest
{
    private const int Pairs = 50;
    // Pairs run in lanes side by side, each lane on a server of its own, so the test takes the
    // time of ten pairs rather than fifty.
    private const int Lanes = 5;

    public StartPairsTests() : base("pairs") { }

    [XServerFact]
    public void Fifty_pairs_started_together_never_crash_nor_claim_there_is_no_display()
    {
        var failures = new List<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var server = PrivateXServer.Start();
            for (int pair = lane; pair < Pairs; pair += Lanes)
            {
                // One data folder per pair, as two copies of one player's game share theirs.
                string data = Path.Combine(Root, "pair" + pair.ToString(CultureInfo.InvariantCulture));
                var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null };
                string[] args = { "--data-dir", data, "--window", "600x1000", "--smoke", "1" };
                var copies = new[] { Task.Run(() => DesktopProcess.Run(args, env)), Task.Run(() => DesktopProcess.Run(args, env)) };
                foreach (var copy in copies)
                {
                    var result = copy.GetAwaiter().GetResult();
                    if (result.ExitCode != 0 || result.Stderr.Contains(DisplayCheck.Prefix, StringComparison.Ordinal))
                        lock (failures) failures.Add($"pair {pair}: exit {result.ExitCode} {result.Stderr.Trim()}");
                }
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}

/// <summary>An Xvfb of the test's own on a free display number, stopped (and its files gone) when disposed.</summary>
internal sealed class PrivateXServer : IDisposable
{
    // Display numbers far above the ones people and xvfb-run use.
    private const int FirstNumber = 430, LastNumber = 700;
    private static int _next = FirstNumber + Environment.ProcessId % 100;

    private readonly Process _process;
    private readonly int _number;

    public string Display => ":" + _number.ToString(CultureInfo.InvariantCulture);

    private PrivateXServer(Process process, int number)
    {
        _process = process;
        _number = number;
    }

    public static PrivateXServer Start()
    {
        for (int tries = 0; tries < 60; tries++)
        {
            int n = FirstNumber + (Interlocked.Increment(ref _next) - FirstNumber) % (LastNumber - FirstNumber);
            // A number in use, by a server that runs; a lock left by one that is gone the server takes over itself.
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) continue;
            if (LockHolderRuns(n)) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1024x1024x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Until its socket is there (a guard against hanging, not a measure).
            var waited = Stopwatch.StartNew();
            while (!process.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockHolderRuns(n)) && waited.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new PrivateXServer(process, n);
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("No X server of the test's own could be started.");
    }

    private static bool LockHolderRuns(int n)
    {
        try
        {
            string text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) && Kill(pid, 0) == 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            // Asked to stop, so that it takes its socket and lock file with it.
            if (!_process.HasExited) Kill(_process.Id, 15);
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
                _process.WaitForExit(5000);
                File.Delete($"/tmp/.X{_number}-lock");
                File.Delete($"/tmp/.X11-unix/X{_number}");
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}

/// <summary>A test that starts X servers of its own: Linux with Xvfb installed; skipped elsewhere.</summary>
public sealed class XServerFactAttribute : FactAttribute
{
    public XServerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux and Xvfb";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb"))))
            Skip = "needs Xvfb (Debian: xvfb)";
    }
}
