namespace Sumfall.Platform;

/// <summary>Thrown when the game cannot find or create a folder for its save data and log.</summary>
public sealed class DataFolderUnavailableException : IOException
{
    public DataFolderUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Where the game keeps its save data and log: a per-user folder, created on first use.
/// The result is always an absolute path; the working folder is never used by accident.
/// </summary>
public static class DataFolder
{
    internal enum HostOs { Linux, Windows, MacOS }

    /// <summary>
    /// The data folder to use, created if missing: <paramref name="overrideDir"/> when given
    /// (made absolute), otherwise the per-user folder for this OS.
    /// </summary>
    /// <exception cref="DataFolderUnavailableException">
    /// No usable per-user folder exists, or the folder cannot be created. The caller then runs
    /// with in-memory save data.
    /// </exception>
    public static string Resolve(string? overrideDir)
    {
        string? dir = string.IsNullOrWhiteSpace(overrideDir)
            ? Locate(CurrentOs(), Environment.GetEnvironmentVariable, SystemFolder)
            : Path.GetFullPath(overrideDir);

        if (dir is null)
            throw new DataFolderUnavailableException(
                "No folder for save data could be found: the home folder is unknown.");

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderUnavailableException($"The data folder {dir} could not be created ({e.Message}).", e);
        }
        return dir;
    }

    /// <summary>The developers' log file inside the data folder.</summary>
    public static string LogFilePath(string dir) => Path.Combine(dir, "sumfall.log");

    /// <summary>The save store's file name in the data folder.</summary>
    public const string StoreFileName = "prefs.db";

    /// <summary>The save store inside the data folder.</summary>
    public static string StorePath(string dir) => Path.Combine(dir, StoreFileName);

    /// <summary>
    /// The per-user data folder for <paramref name="os"/>, or null when none can be worked out.
    /// Only absolute paths count: an empty or relative answer from the environment or from .NET
    /// falls through to the home-based path, and a missing or relative home gives null.
    /// </summary>
    internal static string? Locate(HostOs os, Func<string, string?> getEnv, Func<Environment.SpecialFolder, string> getFolder)
    {
        string? home = Absolute(getFolder(Environment.SpecialFolder.UserProfile)) ?? Absolute(getEnv("HOME"));

        switch (os)
        {
            case HostOs.Linux:
                if (Absolute(getEnv("XDG_DATA_HOME")) is { } xdg)
                    return Path.Combine(xdg, "sumfall");
                return home is null ? null : Path.Combine(home, ".local", "share", "sumfall");

            case HostOs.Windows:
                if (Absolute(getFolder(Environment.SpecialFolder.ApplicationData)) is { } roaming)
                    return Path.Combine(roaming, "Sumfall");
                return home is null ? null : Path.Combine(home, "AppData", "Roaming", "Sumfall");

            default:
                if (Absolute(getFolder(Environment.SpecialFolder.LocalApplicationData)) is { } support)
                    return Path.Combine(support, "Sumfall");
                return home is null ? null : Path.Combine(home, "Library", "Application Support", "Sumfall");
        }
    }

    private static string SystemFolder(Environment.SpecialFolder folder)
    {
        try { return Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return ""; // treated like any other empty answer: fall back to the home folder
        }
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Linux;
}
