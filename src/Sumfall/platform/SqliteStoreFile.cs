using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sumfall.Platform;

/// <summary>Why a store file is open for reading only, or not at all.</summary>
internal enum ReadOnlyCause
{
    /// <summary>Another copy of the game holds the file's lock.</summary>
    OtherCopy,
    /// <summary>The lock cannot be made: the folder cannot be written.</summary>
    FolderReadOnly,
    /// <summary>Another program holds the file itself.</summary>
    FileBusy,
    /// <summary>The file itself cannot be written.</summary>
    FileReadOnly,
    /// <summary>The file could not be opened for writing for another reason.</summary>
    CannotOpen,
    /// <summary>The disk (or the account's share of it) is full.</summary>
    DiskFull,
    /// <summary>Something stands in the lock file's place that cannot be put right.</summary>
    LockUnusable,
}

/// <summary>
/// The SQLite files the game keeps in its data folder (the save store, the scores): how a
/// connection to one is made, how one is checked, and how a damaged one is kept aside.
/// </summary>
internal static class SqliteStoreFile
{
    /// <summary>Milliseconds SQLite waits for a file another connection holds before giving up.</summary>
    public const int BusyTimeoutMs = 1500;

    // SQLite result codes told apart (primary codes; extended codes are masked).
    public const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADb = 26;

    /// <summary>
    /// Opens a connection to the file at <paramref name="path"/> and sets its busy timeout; throws
    /// on failure, leaving nothing open. Read-only connections make a first read, since opening is
    /// lazy; <paramref name="immutable"/> reads the file as it stands on disk, with no lock and no
    /// shared-memory index.
    /// </summary>
    public static SqliteConnection Connect(string path, bool readOnly, bool immutable = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1" : path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Seconds the library itself keeps retrying a busy file, on top of busy_timeout below.
            // Must stay non-zero: zero means wait forever.
            DefaultTimeout = 1,
            // One connection per file for the run; without a pool, closing it really lets go of the
            // file (it may have to be moved aside).
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            if (readOnly) Execute(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch
        {
            Close(connection);
            throw;
        }
    }

    /// <summary>A read-only connection, or an immutable one where the folder cannot hold the shared-memory index.</summary>
    public static SqliteConnection ConnectReadOnly(string path)
    {
        try
        {
            return Connect(path, readOnly: true);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteCantOpen)
        {
            // A file in write-ahead mode needs its shared-memory index beside it, which a
            // read-only folder cannot hold: the file is then read as it stands on disk.
            return Connect(path, readOnly: true, immutable: true);
        }
    }

    public static void Close(SqliteConnection connection)
    {
        SqliteConnection.ClearPool(connection);
        connection.Dispose();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>With false, closing the connection writes nothing into the file, not even a checkpoint.</summary>
    public static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Throws <see cref="UnreadableFileException"/> unless every page, and every index against its table, is whole.</summary>
    public static void CheckWhole(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(1)";
        string check = command.ExecuteScalar() as string ?? "no answer from integrity_check";
        if (check != "ok")
            throw new UnreadableFileException($"damage found: {check}");
    }

    public static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    /// <summary>The file is damaged, or not laid out as its store lays it out: it goes aside.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is UnreadableFileException || (e is SqliteException s && IsCorrupt(s));

    /// <summary>
    /// The lock that makes this copy of the game the file's one writer, or null with the cause
    /// when another copy holds it (after waiting up to the busy timeout), the folder takes no file,
    /// or the lock file cannot be used (<see cref="StoreLock"/>; <paramref name="detail"/> then says why).
    /// </summary>
    public static FileStream? TakeOwnership(string lockPath, out ReadOnlyCause cause, out string? detail, ILog? log = null) =>
        StoreLock.Take(lockPath, BusyTimeoutMs, log, out cause, out detail);

    /// <summary>Why a file could not be opened for writing, as the player is told.</summary>
    public static ReadOnlyCause CauseOf(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => ReadOnlyCause.FileBusy,
        SqliteException { SqliteErrorCode: SqliteFull } => ReadOnlyCause.DiskFull,
        IOException io when IsDiskFull(io) => ReadOnlyCause.DiskFull,
        SqliteException { SqliteErrorCode: SqliteReadOnly or SqliteCantOpen } or ReadOnlyFileException => ReadOnlyCause.FileReadOnly,
        _ => ReadOnlyCause.CannotOpen,
    };

    /// <summary>
    /// Reads what <paramref name="read"/> can from a damaged file kept aside, leaving the file as
    /// it was: a copy of it (with its write-ahead log) is made beside it, its indexes rebuilt and
    /// checked, and read, then removed. Where no copy can be made (a full disk), the file itself is
    /// opened for reading only. Null when nothing could be read at all.
    /// </summary>
    public static TResult? ReadDamaged<TResult>(string aside, Func<SqliteConnection, bool, TResult> read) where TResult : class
    {
        string copy = aside + ".reading";
        try
        {
            try
            {
                File.Copy(aside, copy, overwrite: true);
                if (File.Exists(aside + "-wal")) File.Copy(aside + "-wal", copy + "-wal", overwrite: true);
                PadToHeaderSize(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropCopy(copy);
                return ReadInPlace(aside, read);
            }
            SqliteConnection connection;
            try
            {
                connection = Connect(copy, readOnly: false);
            }
            catch (SqliteException)
            {
                return null; // not a database at all
            }
            try
            {
                bool whole;
                try
                {
                    // The indexes are made from the tables again: damage in an index alone goes.
                    Execute(connection, "REINDEX");
                    CheckWhole(connection);
                    whole = true;
                }
                catch (Exception e) when (e is SqliteException or UnreadableFileException)
                {
                    whole = false;
                }
                return Attempt(() => read(connection, whole));
            }
            finally
            {
                Close(connection);
            }
        }
        finally
        {
            DropCopy(copy);
        }
    }

    /// <summary>
    /// A file cut short is taken as damaged as a whole (its header counts more pages than it
    /// holds): the copy is made as long again, the missing pages as empty ones, so that the pages
    /// still there can be read.
    /// </summary>
    private static void PadToHeaderSize(string copy)
    {
        using var file = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Span<byte> header = stackalloc byte[32];
        if (file.Read(header) < 32) return;
        int pageSize = (header[16] << 8) | header[17];
        if (pageSize == 1) pageSize = 65536;
        long pages = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0 || pages == 0) return;
        long length = pages * pageSize;
        // Never more than a file of a few megabytes, whatever a damaged header says.
        if (length > file.Length && length <= 64L << 20) file.SetLength(length);
    }

    private static TResult? ReadInPlace<TResult>(string aside, Func<SqliteConnection, bool, TResult> read) where TResult : class
    {
        SqliteConnection connection;
        try
        {
            connection = ConnectReadOnly(aside);
        }
        catch (SqliteException)
        {
            return null;
        }
        try
        {
            return Attempt(() => read(connection, false));
        }
        finally
        {
            Close(connection);
            // Reading it may have made a shared-memory index beside it, which holds nothing.
            try { File.Delete(aside + "-shm"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static TResult? Attempt<TResult>(Func<TResult> read) where TResult : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is SqliteException or UnreadableFileException or InvalidOperationException or InvalidCastException)
        {
            return null;
        }
    }

    private static void DropCopy(string copy)
    {
        foreach (var f in new[] { copy, copy + "-wal", copy + "-shm", copy + "-journal" })
        {
            try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The disk, or the account's share of it, is full.</summary>
    public static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 39 or 112 : e.HResult is 28 or 122;

    /// <summary>
    /// Renames an unreadable file to NAME.corrupt-YYYYMMDD-HHMMSS (plus -2, -3... if that name is
    /// taken), with its write-ahead log and its rollback journal. Returns the new name.
    /// </summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";

        File.Move(path, aside);
        // Opening the file to check it may have made an empty log and a shared-memory index; those
        // hold nothing of the player's (SQLite rebuilds the index from the log) and go. A log with
        // anything in it is kept with its file: left here, it would be read into the fresh one.
        MoveOrDrop(path + "-wal", aside + "-wal");
        MoveOrDrop(path + "-journal", aside + "-journal");
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return aside;

        static bool Exists(string p) => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-journal") || File.Exists(p + "-shm");

        static void MoveOrDrop(string log, string to)
        {
            var file = new FileInfo(log);
            if (file.Exists && file.Length > 0) File.Move(file.FullName, to);
            else if (file.Exists) file.Delete();
        }
    }
}

/// <summary>The file holds what its store never writes, or SQLite found damage in it.</summary>
internal sealed class UnreadableFileException(string message) : Exception(message);

/// <summary>SQLite opened the file for reading only.</summary>
internal sealed class ReadOnlyFileException() : Exception("the file is read-only");

/// <summary>
/// How a store opens its file, the same for every store: one copy of the game owns the file (a
/// lock beside it, NAME.lock, held for the run); a copy that cannot own it, or cannot write it,
/// reads it instead; a file whose pages are damaged, or whose layout is not the store's, is kept
/// aside (never deleted) with its logs, what can still be read from it is salvaged, and a fresh
/// one is started with that; when no file can be used at all, the store lives in memory for the
/// run. A store says what happened at each turn in its own words and makes what it is from the
/// open file, or stands in without one.
/// </summary>
/// <typeparam name="T">The store.</typeparam>
/// <typeparam name="TSalvage">What the store reads back from a file kept aside.</typeparam>
internal abstract class SqliteStoreOpener<T, TSalvage> where TSalvage : class
{
    protected SqliteStoreOpener(string fileName, ILog log)
    {
        FileName = fileName;
        Log = log;
    }

    /// <summary>The file's name in the data folder.</summary>
    public string FileName { get; }

    /// <summary>Where the opening's own lines go (a lock put right, say).</summary>
    protected ILog Log { get; }

    /// <summary>What is wrong with the lock file, when the file could not be owned for <see cref="ReadOnlyCause.LockUnusable"/>.</summary>
    protected string? LockProblem { get; private set; }

    /// <summary>
    /// Throws <see cref="UnreadableFileException"/> unless the file is empty or laid out as the
    /// store lays it out. Runs on a file found whole, before anything is written to it.
    /// </summary>
    protected abstract void CheckLayout(SqliteConnection connection);

    /// <summary>Sets up a checked file for writing: its journal and its tables.</summary>
    protected abstract void Prepare(SqliteConnection connection);

    /// <summary>
    /// Reads what it can from a damaged file kept aside (a copy of it, or the file itself opened
    /// for reading only): <paramref name="whole"/> says every page and index was found sound (after
    /// the copy's indexes were rebuilt), so that a plain read gets everything. Reads row by row
    /// where it is not, keeping only rows the store could have written. May throw; then nothing is salvaged.
    /// </summary>
    protected abstract TSalvage Salvage(SqliteConnection damaged, bool whole);

    /// <summary>The store on a file open for writing, which it keeps with its lock; with what was salvaged
    /// from the file kept aside as <paramref name="keptAside"/>, to write into it. May throw; it then
    /// frees what it made, and the connection is closed for it.</summary>
    protected abstract T Writable(string path, SqliteConnection connection, FileStream owner, string? keptAside, TSalvage? salvaged);

    /// <summary>The store on a checked file open for reading only. May throw as <see cref="Writable"/>.</summary>
    protected abstract T ReadOnly(string path, SqliteConnection connection, ReadOnlyCause cause);

    // What the store says at each turn; where no file can be used, it returns its stand-in.

    /// <summary>The data folder cannot be made or used.</summary>
    protected abstract T FolderUnusable(string dir, Exception e);

    /// <summary>The file is unreadable and could not be moved aside.</summary>
    protected abstract T NotMovedAside(string path, Exception damage, Exception e);

    /// <summary>The file was unreadable and is kept as <paramref name="aside"/>, with what could be salvaged from it; a fresh one is opened next.</summary>
    protected abstract void KeptAside(string path, Exception damage, string aside, TSalvage? salvaged);

    /// <summary>The fresh file after one kept aside could not be opened either; what was salvaged lives on in memory.</summary>
    protected abstract T FreshFailed(string path, Exception damage, Exception e, string keptAside, TSalvage? salvaged);

    /// <summary>The file could not be opened for writing; it is opened read-only next.</summary>
    protected abstract void NotWritable(string path, Exception e);

    /// <summary>There is no file to read, and none may be made.</summary>
    protected abstract T Missing(string path, ReadOnlyCause cause);

    /// <summary>The file could not be read either.</summary>
    protected abstract T Unreadable(string path, Exception e, ReadOnlyCause cause);

    /// <summary>Opens the store's file in <paramref name="dir"/>, creating both when missing. Never
    /// throws and never waits much longer than the busy timeout.</summary>
    /// <param name="check">False only in tests: open a damaged file as if the damage came after the check.</param>
    public T Open(string dir, bool check = true)
    {
        string path;
        try
        {
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, FileName);
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        }
        catch (Exception e)
        {
            return FolderUnusable(dir, e);
        }

        var owner = SqliteStoreFile.TakeOwnership(path + ".lock", out var notOwner, out string? lockProblem, Log);
        if (owner == null)
        {
            LockProblem = lockProblem;
            return OpenReadOnly(path, notOwner);
        }

        try
        {
            return OpenWritable(path, owner, keptAside: null, check, salvaged: null);
        }
        catch (Exception first) when (SqliteStoreFile.IsUnreadable(first))
        {
            string aside;
            try
            {
                aside = SqliteStoreFile.MoveAside(path);
            }
            catch (Exception e)
            {
                owner.Dispose();
                return NotMovedAside(path, first, e);
            }
            var salvaged = SqliteStoreFile.ReadDamaged(aside, Salvage);
            KeptAside(path, first, aside, salvaged);
            try
            {
                return OpenWritable(path, owner, Path.GetFileName(aside), check, salvaged);
            }
            catch (Exception e)
            {
                owner.Dispose();
                return FreshFailed(path, first, e, Path.GetFileName(aside), salvaged);
            }
        }
        catch (Exception e)
        {
            owner.Dispose();
            var cause = SqliteStoreFile.CauseOf(e);
            NotWritable(path, e);
            return OpenReadOnly(path, cause);
        }
    }

    private T OpenWritable(string path, FileStream owner, string? keptAside, bool check, TSalvage? salvaged)
    {
        var connection = OpenForWriting(path, check);
        try
        {
            return Writable(path, connection, owner, keptAside, salvaged);
        }
        catch
        {
            SqliteStoreFile.Close(connection);
            throw;
        }
    }

    /// <summary>
    /// Opens, checks and sets up the file for writing, and takes its write lock once, so that a
    /// file another program holds is found now rather than at the first write. Throws on any
    /// failure, leaving nothing open.
    /// </summary>
    public SqliteConnection OpenForWriting(string path, bool check = true)
    {
        var connection = SqliteStoreFile.Connect(path, readOnly: false);
        try
        {
            // Until the file has passed its checks nothing may be written to it, not even the
            // checkpoint SQLite does on close, so that damaged data is kept aside exactly as found.
            SqliteStoreFile.SetCheckpointOnClose(connection, false);
            if (check) Check(connection);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new ReadOnlyFileException();
            Prepare(connection);
            SqliteStoreFile.Execute(connection, "BEGIN IMMEDIATE; COMMIT");
            SqliteStoreFile.SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch
        {
            SqliteStoreFile.Close(connection);
            throw;
        }
    }

    private void Check(SqliteConnection connection)
    {
        SqliteStoreFile.CheckWhole(connection);
        CheckLayout(connection);
    }

    private T OpenReadOnly(string path, ReadOnlyCause cause)
    {
        if (!File.Exists(path))
            return Missing(path, cause);
        SqliteConnection connection;
        try
        {
            connection = SqliteStoreFile.ConnectReadOnly(path);
        }
        catch (Exception e)
        {
            return Unreadable(path, e, cause);
        }
        try
        {
            Check(connection);
            return ReadOnly(path, connection, cause);
        }
        catch (Exception e)
        {
            SqliteStoreFile.Close(connection);
            return Unreadable(path, e, cause);
        }
    }
}
