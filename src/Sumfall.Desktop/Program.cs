using System.Diagnostics;
using Sumfall.Desktop.Launch;

namespace Sumfall.Desktop;

public static class Program
{
    /// <summary>When the process started, for the time-to-first-frame figure of smoke runs.</summary>
    internal static DateTime StartedAt { get; private set; } = DateTime.Now;

    public static int Main(string[] args)
    {
        try
        {
            StartedAt = Process.GetCurrentProcess().StartTime;
        }
        catch
        {
            StartedAt = DateTime.Now; // not all systems tell; Main's entry is close enough
        }
        Window.RaylibLibrary.Install();
        return GameCommandLine.Run(args);
    }
}
