using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Tests.Store;

/// <summary>
/// The save's lock (prefs.db.lock) is told apart from whatever else stands in its place: a lock a
/// running copy holds makes the save read-only for that reason; a folder, a link, a file this
/// account cannot write is put right and the save is owned as usual; only what cannot be put
/// right leaves the save read-only, and then the reason says so.
/// </summary>
public sealed class LockFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sumfall-lock-").FullName;
    private readonly GameLog _log = new GameLog().Capture();

    private string LockPath => DataFolder.StorePath(_dir) + ".lock";

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        ImmutableFactAttribute.Set(LockPath, false);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void SaveWithCoins()
    {
        using var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(_dir, new GameLog());
        store.SetInt("Coins", 40);
    }

    /// <summary>Opens the save, checks it is this copy's own and that a second copy is then kept out.</summary>
    private void AssertOwnedAndLocking()
    {
        using var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, _log));
        Assert.False(store.IsReadOnly, store.Status.CannotSave);
        Assert.Equal(40, store.GetInt("Coins"));
        store.SetInt("Coins", 41);
        using var second = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, new GameLog()));
        Assert.True(second.IsReadOnly);
        Assert.Equal(StoreReasons.OtherCopy, second.Status.CannotSave);
    }

    public static TheoryData<string> OddLocks => new()
    {
        "an empty folder",
        "a folder with a file in it",
        "a dangling link",
        "a link to a file elsewhere",
        "a lock left behind with bytes in it",
    };

    [Theory]
    [MemberData(nameof(OddLocks))]
    public void An_odd_lock_is_put_right_and_the_save_is_owned_as_usual(string kind)
    {
        SaveWithCoins();
        File.Delete(LockPath);
        string elsewhere = Path.Combine(_dir, "elsewhere.txt");
        switch (kind)
        {
            case "an empty folder":
                Directory.CreateDirectory(LockPath);
                break;
            case "a folder with a file in it":
                Directory.CreateDirectory(LockPath);
                File.WriteAllText(Path.Combine(LockPath, "note.txt"), "keep me");
                break;
            case "a dangling link":
                File.CreateSymbolicLink(LockPath, Path.Combine(_dir, "gone", "nowhere.lock"));
                break;
            case "a link to a file elsewhere":
                File.WriteAllText(elsewhere, "not the game's");
                File.CreateSymbolicLink(LockPath, elsewhere);
                break;
            case "a lock left behind with bytes in it":
                File.WriteAllText(LockPath, "12345 stale");
                break;
        }

        AssertOwnedAndLocking();

        // A link to a file that can be locked is used as it is; anything else is now a plain file.
        var entry = new FileInfo(LockPath);
        if (kind != "a link to a file elsewhere") Assert.True(entry.Exists && entry.LinkTarget == null, "the lock is now a plain file");
        if (kind == "a folder with a file in it")
        {
            // What was in it is kept, beside.
            string kept = Assert.Single(Directory.GetDirectories(_dir, "prefs.db.lock.kept-*"));
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(kept, "note.txt")));
        }
        if (kind == "a link to a file elsewhere") Assert.Equal("not the game's", File.ReadAllText(elsewhere));
    }

    [ImmutableFact]
    public void An_immutable_lock_file_still_locks()
    {
        SaveWithCoins();
        Assert.True(ImmutableFactAttribute.Set(LockPath, true));
        AssertOwnedAndLocking();
    }

    [ImmutableFact]
    public void A_lock_that_cannot_be_put_right_leaves_the_save_read_only_with_the_real_reason()
    {
        SaveWithCoins();
        File.Delete(LockPath);
        Directory.CreateDirectory(LockPath);
        File.WriteAllText(Path.Combine(LockPath, "note.txt"), "x");
        Assert.True(ImmutableFactAttribute.Set(LockPath, true));
        _log.ClearCapture();

        using var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(_dir, _log));
        Assert.True(store.IsReadOnly);
        Assert.Equal(StoreReasons.LockUnusable, store.Status.CannotSave);
        Assert.Equal(40, store.GetInt("Coins"));
        Assert.Contains(_log.Captured, l => l.Contains("prefs.db.lock is a folder that cannot be moved"));
        Assert.DoesNotContain(_log.Captured, l => l.Contains("read-only", StringComparison.Ordinal) && l.Contains("data folder", StringComparison.Ordinal));
    }

    [AnotherAccountTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData("600")]
    [InlineData("644")]
    public void Another_accounts_lock_file_is_taken_or_replaced(string mode)
    {
        // The folder is the player's (here: open to both accounts); the lock is someone else's.
        File.SetUnixFileMode(_dir, (UnixFileMode)0b111_111_111);
        File.WriteAllText(LockPath, "");
        File.SetUnixFileMode(LockPath, mode == "600" ? UnixFileMode.UserRead | UnixFileMode.UserWrite
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        string said = AnotherAccount.Run(PreferenceStoreTests.KillChildPath(), _dir, "status");

        Assert.Equal("OWNER", said.Trim());
    }
}

/// <summary>A test that runs a child as another account: only as root with setpriv; skipped elsewhere.</summary>
public sealed class AnotherAccountTheoryAttribute : TheoryAttribute
{
    public AnotherAccountTheoryAttribute()
    {
        if (!AnotherAccount.Available(out string? why)) Skip = why;
    }
}

/// <summary>Runs the store's test child as the account "nobody", where this user may (root with setpriv).</summary>
internal static class AnotherAccount
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public static bool Available(out string? why)
    {
        why = Missing.Value;
        return why == null;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (Environment.UserName != "root") return "needs root to run a child as another account";
        try
        {
            string output = Run(null, null, "--version");
            return output.Length > 0 ? null : "dotnet does not run as nobody here";
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "setpriv or dotnet is not usable as nobody here: " + e.Message;
        }
    }

    /// <summary>dotnet <paramref name="dll"/> <paramref name="args"/> as nobody; its standard output.</summary>
    public static string Run(string? dll, string? dir, params string[] args)
    {
        var start = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", PreferenceStoreTests.DotnetHost() }) start.ArgumentList.Add(a);
        if (dll != null) start.ArgumentList.Add(dll);
        if (dir != null) start.ArgumentList.Add(dir);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Path.GetTempPath();
        start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("setpriv did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new InvalidOperationException("the child as nobody did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"exit {p.ExitCode}: {errors.Result}");
        return output.Result;
    }
}
