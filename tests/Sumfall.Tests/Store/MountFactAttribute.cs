using System.Diagnostics;
using Xunit;

namespace Sumfall.Tests.Store;

/// <summary>
/// A test that mounts file systems of its own (a read-only bind mount, a tiny full disk): it runs
/// only on Linux where this user may mount, which is found out once by mounting a small tmpfs, and
/// is reported as skipped elsewhere rather than passing without checking anything.
/// </summary>
public sealed class MountFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public MountFactAttribute()
    {
        if (Missing.Value is { } why) Skip = why;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux mounts";
        string dir = Path.Combine(Path.GetTempPath(), "sumfall-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir)) return "needs permission to mount file systems";
            Run("umount", dir);
            return null;
        }
        finally
        {
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    /// <summary>Runs a system command; true when it finished within 10 s with exit code 0.</summary>
    internal static bool Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
