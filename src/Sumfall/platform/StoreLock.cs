using System.Diagnostics;
using System.Globalization;

namespace Sumfall.Platform;

/// <summary>
/// The lock beside a store's file (NAME.lock) that makes one copy of the game its one writer: a
/// file held open with an exclusive lock for the run. A lock left behind by a copy that is gone
/// holds nothing and is simply taken. Held by a running copy, it is waited for up to the busy
/// timeout. Anything else in its place is told apart from a held lock: a folder, a link, or a file
/// this account cannot write is put right (an empty folder or a link goes, a folder with
/// something in it is moved aside, a file that can still be read is locked as it is, one that
/// cannot is replaced); only what cannot be put right, or a folder that takes no file at all,
/// leaves the store unowned, with the real reason.
/// </summary>
internal static class StoreLock
{
    private const int RetryMs = 50;

    /// <summary>The lock, or null with the cause (and a few words on the lock file for <see cref="ReadOnlyCause.LockUnusable"/>).</summary>
    public static FileStream? Take(string lockPath, int waitMs, ILog? log, out ReadOnlyCause cause, out string? detail)
    {
        cause = default;
        detail = null;
        var waited = Stopwatch.StartNew();
        bool repaired = false;
        while (true)
        {
            Exception failure;
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeld(e))
            {
                if (WaitedOut(waited, waitMs, out cause)) return null;
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }

            // Not held by another copy: the lock cannot be taken as it stands. Either the folder
            // takes no file at all, or what is in the lock's place is odd.
            string dir = Path.GetDirectoryName(lockPath) ?? ".";
            if (FolderRefuses(dir, out var folderCause, out string? folderWhy))
            {
                cause = folderCause;
                detail = folderWhy;
                return null;
            }
            var entry = new FileInfo(lockPath);
            if (entry.Exists && entry.LinkTarget == null)
            {
                // A file this account may read but not write (an immutable one, another account's)
                // locks all the same: the lock is on the open file, not on writing it.
                try
                {
                    return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
                }
                catch (IOException e) when (IsHeld(e))
                {
                    if (WaitedOut(waited, waitMs, out cause)) return null;
                    continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not even readable: replaced below.
                }
            }
            if (!repaired && PutRight(lockPath, log))
            {
                repaired = true;
                continue;
            }
            cause = ReadOnlyCause.LockUnusable;
            detail = Describe(lockPath, failure);
            return null;
        }
    }

    /// <summary>Held by a running copy: true (another copy) once the busy timeout is spent, else a short wait before the next try.</summary>
    private static bool WaitedOut(Stopwatch waited, int waitMs, out ReadOnlyCause cause)
    {
        cause = ReadOnlyCause.OtherCopy;
        if (waited.ElapsedMilliseconds >= waitMs) return true;
        Thread.Sleep(RetryMs);
        cause = default;
        return false;
    }

    /// <summary>The lock is held by someone else: a sharing violation on Windows, "would block" elsewhere.</summary>
    public static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>Whether the folder takes no new file at all (read-only, or full to the last entry), and why.</summary>
    private static bool FolderRefuses(string dir, out ReadOnlyCause cause, out string? why)
    {
        cause = ReadOnlyCause.FolderReadOnly;
        why = null;
        string probe = Path.Combine(dir, ".sumfall-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
                                         Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (IOException e) when (SqliteStoreFile.IsDiskFull(e))
        {
            cause = ReadOnlyCause.DiskFull;
            why = e.Message;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return true;
        }
    }

    /// <summary>Clears what stands in the lock's place; true when there is now room for a lock file.</summary>
    private static bool PutRight(string lockPath, ILog? log)
    {
        try
        {
            var entry = new FileInfo(lockPath);
            if (entry.LinkTarget != null)
            {
                File.Delete(lockPath); // the link itself, never what it points at
                log?.Warn($"The lock {lockPath} was a link to {entry.LinkTarget}; replaced it with a lock file.");
                return true;
            }
            if (Directory.Exists(lockPath))
            {
                if (!Directory.EnumerateFileSystemEntries(lockPath).Any())
                {
                    Directory.Delete(lockPath);
                    log?.Warn($"The lock {lockPath} was an empty folder; replaced it with a lock file.");
                    return true;
                }
                string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                string aside = $"{lockPath}.kept-{stamp}";
                for (int n = 2; Directory.Exists(aside) || File.Exists(aside); n++)
                    aside = $"{lockPath}.kept-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
                Directory.Move(lockPath, aside);
                log?.Warn($"The lock {lockPath} was a folder with something in it; kept it as {Path.GetFileName(aside)} and made a lock file.");
                return true;
            }
            if (entry.Exists)
            {
                File.Delete(lockPath);
                log?.Warn($"The lock {lockPath} could not be opened; replaced it with a fresh lock file.");
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"The lock {lockPath} cannot be used and could not be put right ({e.Message.Trim().TrimEnd('.')}).");
        }
        return false;
    }

    private static string Describe(string lockPath, Exception failure)
    {
        string name = Path.GetFileName(lockPath);
        if (Directory.Exists(lockPath)) return $"{name} is a folder that cannot be moved";
        return $"{name}: {failure.Message.Trim().TrimEnd('.')}";
    }
}
