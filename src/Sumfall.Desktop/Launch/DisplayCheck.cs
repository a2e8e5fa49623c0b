using System.Runtime.InteropServices;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Whether a window can be opened at all. On Linux and the BSDs the window library talks to an X
/// server (a Wayland desktop serves it through XWayland, which sets DISPLAY). Opening a window
/// when no X server answers takes the whole process down inside the graphics library, with
/// nothing printed, so the game first opens one X connection of its own and, when that fails,
/// says why in one line and exits with <see cref="ExitCode"/>.
/// <para>
/// An X server with no desktop around it (Xvfb, a bare server started for a kiosk) starts over
/// when its last client leaves, and drops every connection that arrives meanwhile. Two copies of
/// the game started together each made that happen to the other: one copy's check closed its
/// connection just as the other's connected, which read as no display at all, or the window's own
/// connection was dropped inside the graphics library, which crashed. So a refused connection is
/// tried again a few times before the game gives up, and the check's connection is held open
/// (<see cref="DisplayHold"/>) until the window has its own: while the game is one of the
/// server's clients, the server does not start over under it.
/// </para>
/// </summary>
public static class DisplayCheck
{
    public const int ExitCode = 2;
    public const string Prefix = "Sumfall needs a graphical display: ";

    /// <summary>How long an X server may take to accept a connection (a remote one may be slow).</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Tries of a refused connection before the game says there is no display, and the wait between two.</summary>
    public const int Attempts = 4;
    public static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(150);

    /// <summary>What one try to reach the X display found: a connection, held open, or why there is none.</summary>
    /// <param name="Refused">The server could not be reached or dropped the connection: worth another try.</param>
    public readonly record struct Probe(DisplayHold? Connection, string? Problem, bool Refused = false);

    /// <summary>
    /// The line to print when no window can be opened, or null when one can be tried; then
    /// <paramref name="hold"/> keeps the check's connection open until disposed (once the window
    /// is open). <paramref name="probeX"/> tries to connect to the X display it is given.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> getEnv, bool needsDisplayServer, Func<string, Probe> probeX,
        out DisplayHold hold, Action<TimeSpan>? sleep = null)
    {
        hold = DisplayHold.None;
        if (!needsDisplayServer) return null;
        string? display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            bool wayland = !string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"));
            return Prefix + (wayland
                ? "only WAYLAND_DISPLAY is set, and the game's window needs an X server (XWayland, with DISPLAY set)."
                : "no DISPLAY is set.");
        }
        sleep ??= Thread.Sleep;
        for (int attempt = 1; ; attempt++)
        {
            var probe = probeX(display.Trim());
            if (probe.Problem is null)
            {
                hold = probe.Connection ?? DisplayHold.None;
                return null;
            }
            probe.Connection?.Dispose();
            if (!probe.Refused || attempt >= Attempts) return Prefix + probe.Problem;
            sleep(RetryDelay);
        }
    }

    public static string? MissingDisplay(out DisplayHold hold) =>
        MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), ProbeX, out hold);

    /// <summary>
    /// Opens one connection to the X display through the system's X library, and hands it back
    /// open. Runs on a helper thread, so a display that never answers costs at most <see cref="ProbeTimeout"/>.
    /// </summary>
    public static Probe ProbeX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return new Probe(null, "the X client library (libX11.so.6) is not installed.");

        Probe result = default;
        var probe = new Thread(() => result = Connect(x11, display)) { IsBackground = true, Name = "X display check" };
        probe.Start();
        if (!probe.Join(ProbeTimeout))
            return new Probe(null, $"the X display \"{display}\" named by DISPLAY did not answer within {ProbeTimeout.TotalSeconds:0} s.");
        return result;
    }

    private static unsafe Probe Connect(IntPtr x11, string display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            return new Probe(null, "the X client library (libX11.so.6) is not usable.");

        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero)
                return new Probe(null, $"the X display \"{display}\" named by DISPLAY cannot be reached (no X server there, or it refused the connection).", Refused: true);
            return new Probe(new DisplayHold(() => ((delegate* unmanaged<IntPtr, int>)close)(connection)), null);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}

/// <summary>The display check's own connection to the X server, open until disposed (once, from any thread).</summary>
public sealed class DisplayHold : IDisposable
{
    public static readonly DisplayHold None = new(null);

    private Action? _close;

    public DisplayHold(Action? close) => _close = close;

    /// <summary>The connection is still open.</summary>
    public bool IsOpen => Volatile.Read(ref _close) != null;

    public void Dispose() => Interlocked.Exchange(ref _close, null)?.Invoke();
}
