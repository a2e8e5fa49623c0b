using Xunit;

namespace Sumfall.Tests.Store;

/// <summary>
/// A test that marks files or folders immutable (chattr +i): a folder that takes no new file and a
/// file nobody may write, whoever runs the tests. It runs only where this user may set the flag
/// on the temporary folder's file system (found out once), and is reported as skipped elsewhere.
/// </summary>
public sealed class ImmutableFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public ImmutableFactAttribute()
    {
        if (Missing.Value is { } why) Skip = why;
    }

    /// <summary>Sets or clears the immutable flag; true when chattr did so.</summary>
    public static bool Set(string path, bool on) => MountFactAttribute.Run("chattr", on ? "+i" : "-i", path);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux file attributes";
        string dir = Directory.CreateTempSubdirectory("sumfall-immutable-probe-").FullName;
        try
        {
            if (!Set(dir, true)) return "needs permission to make files immutable (chattr +i)";
            bool refused;
            try
            {
                File.WriteAllText(Path.Combine(dir, "probe"), "x");
                refused = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused = true;
            }
            Set(dir, false);
            return refused ? null : "immutable folders still take files here";
        }
        finally
        {
            Set(dir, false);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
