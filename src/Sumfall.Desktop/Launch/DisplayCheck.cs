using System.Runtime.InteropServices;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Whether a window can be opened at all. On Linux and the BSDs the window library talks to an X
/// server (a Wayland desktop serves it through XWayland, which sets DISPLAY). Opening a window
/// when no X server answers takes the whole process down inside the graphics library, with
/// nothing printed, so the game first opens and closes one X connection of its own and, when
/// that fails, says why in one line and exits with <see cref="ExitCode"/>.
/// </summary>
public static class DisplayCheck
{
    public const int ExitCode = 2;
    public const string Prefix = "Sumfall needs a graphical display: ";

    /// <summary>How long an X server may take to accept a connection (a remote one may be slow).</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The line to print when no window can be opened, or null when one can be tried.
    /// <paramref name="probeX"/> tries to connect to the X display it is given and returns null on
    /// success or the reason it could not.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> getEnv, bool needsDisplayServer, Func<string, string?> probeX)
    {
        if (!needsDisplayServer) return null;
        string? display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            bool wayland = !string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"));
            return Prefix + (wayland
                ? "only WAYLAND_DISPLAY is set, and the game's window needs an X server (XWayland, with DISPLAY set)."
                : "no DISPLAY is set.");
        }
        string? problem = probeX(display.Trim());
        return problem is null ? null : Prefix + problem;
    }

    public static string? MissingDisplay() =>
        MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), ProbeX);

    /// <summary>
    /// Opens and closes one connection to the X display through the system's X library. Runs on a
    /// helper thread, so a display that never answers costs at most <see cref="ProbeTimeout"/>.
    /// </summary>
    public static string? ProbeX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "the X client library (libX11.so.6) is not installed.";

        string? result = null;
        var probe = new Thread(() => result = Connect(x11, display)) { IsBackground = true, Name = "X display check" };
        probe.Start();
        if (!probe.Join(ProbeTimeout))
            return $"the X display \"{display}\" named by DISPLAY did not answer within {ProbeTimeout.TotalSeconds:0} s.";
        return result;
    }

    private static unsafe string? Connect(IntPtr x11, string display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            return "the X client library (libX11.so.6) is not usable.";

        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero)
                return $"the X display \"{display}\" named by DISPLAY cannot be reached (no X server there, or it refused the connection).";
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
