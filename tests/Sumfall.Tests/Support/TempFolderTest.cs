namespace Sumfall.Tests;

/// <summary>
/// A test class that needs a folder of its own (data folders, screenshots, logs of child games):
/// made fresh for each test and removed afterwards.
/// </summary>
public abstract class TempFolderTest : IDisposable
{
    protected TempFolderTest(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "sumfall-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>The test's folder.</summary>
    protected string Root { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
