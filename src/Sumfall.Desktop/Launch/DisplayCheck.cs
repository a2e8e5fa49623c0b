namespace Sumfall.Desktop.Launch;

/// <summary>
/// Whether a window can be opened at all. On Linux and the BSDs a window needs an X or Wayland
/// display; opening one without it takes the whole process down inside the graphics library, so
/// the game asks first.
/// </summary>
public static class DisplayCheck
{
    public const int ExitCode = 2;
    public const string Message = "Sumfall needs a graphical display (no DISPLAY or WAYLAND_DISPLAY is set).";

    /// <summary>The message to show when there is no display, or null when a window can be tried.</summary>
    public static string? MissingDisplay(Func<string, string?> getEnv, bool needsDisplayServer)
    {
        if (!needsDisplayServer) return null;
        bool x11 = !string.IsNullOrWhiteSpace(getEnv("DISPLAY"));
        bool wayland = !string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : Message;
    }

    public static string? MissingDisplay() =>
        MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
