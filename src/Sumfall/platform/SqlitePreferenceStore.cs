using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sumfall.Platform;

/// <summary>
/// The save store on disk: one SQLite file (prefs.db) in the data folder, one open connection for
/// the whole run. Every set is written through at once as its own small commit; reads come from a
/// copy in memory loaded at open, so asking for a value every frame costs no disk access.
/// <para>
/// One copy of the game owns the file at a time: it holds a lock on prefs.db.lock for the run. A
/// second copy (or a copy on a read-only data folder) opens the file read-only, so the player sees
/// and plays their real progress, and <see cref="Status"/> says that changes are not saved.
/// </para>
/// <para>
/// A file whose pages are damaged, or whose layout is not exactly the game's, is moved aside
/// (never deleted) and a fresh store started. A write that fails (a full disk) is kept in memory and
/// tried again with the next save; a write that finds the file damaged moves it aside and writes
/// everything the run holds into a fresh file at once.
/// </para>
/// Not thread-safe: the game calls it from its one update thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const int KindInt = 1, KindFloat = 2, KindString = 3;
    private const int BusyTimeoutMs = 1500;
    private const int LockRetryMs = 50;

    /// <summary>The write-ahead log is cut back to this size after a checkpoint...</summary>
    public const int JournalSizeLimitBytes = 64 * 1024;
    /// <summary>...and checkpointed once it holds this many pages, so it never grows far on a nearly full disk.</summary>
    public const int AutoCheckpointPages = 16;

    /// <summary>The one table the store is made of, exactly as SQLite keeps its definition.</summary>
    internal const string TableSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)";

    // SQLite result codes the store tells apart (primary codes; extended codes are masked).
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADb = 26;

    private SqliteConnection _connection;
    private SqliteCommand _upsert;
    private SqliteParameter _key = null!, _kind = null!, _ivalue = null!, _fvalue = null!, _svalue = null!;
    private readonly MemoryPreferenceStore _cache = new();
    private readonly List<string> _unsaved = new();
    private readonly HashSet<string> _unsavedSet = new();
    private readonly Dictionary<int, int> _failures = new();
    private readonly ILog _log;
    private readonly FileStream? _owner;
    private string? _readOnly;
    private bool _disposed;

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    public StoreStatus Status { get; }

    /// <summary>Changes only live in memory for this run (see <see cref="Status"/> for why).</summary>
    public bool IsReadOnly => _readOnly != null;

    /// <summary>The open connection, for tests that need to provoke a failing write.</summary>
    internal SqliteConnection Connection => _connection;

    private SqlitePreferenceStore(string path, SqliteConnection connection, ILog log, FileStream? owner, string? readOnly)
    {
        FilePath = path;
        _connection = connection;
        _log = log;
        _owner = owner;
        _readOnly = readOnly;
        Status = new StoreStatus("", readOnly);
        _upsert = PrepareUpsert(connection);
    }

    private SqliteCommand PrepareUpsert(SqliteConnection connection)
    {
        var upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $ivalue, $fvalue, $svalue) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, " +
            "fvalue = excluded.fvalue, svalue = excluded.svalue";
        _key = upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        _ivalue = upsert.Parameters.Add("$ivalue", SqliteType.Integer);
        _fvalue = upsert.Parameters.Add("$fvalue", SqliteType.Real);
        _svalue = upsert.Parameters.Add("$svalue", SqliteType.Text);
        return upsert;
    }

    /// <summary>
    /// Opens the save store in <paramref name="dir"/>, creating it when missing. Never throws and
    /// never waits much longer than the busy timeout: unreadable save data is moved aside and a fresh
    /// store started; a store owned by another running copy of the game, or in a folder that cannot
    /// be written, is opened read-only; when no file can be used at all an in-memory store stands in.
    /// Each of these is reported with one line to <paramref name="log"/> and in the store's status.
    /// </summary>
    public static IPreferenceStore Open(string dir, ILog log) => Open(dir, log, checkAtOpen: true);

    /// <param name="checkAtOpen">False only in tests: open a damaged file as if the damage came after the check.</param>
    internal static IPreferenceStore Open(string dir, ILog log, bool checkAtOpen)
    {
        string path;
        try
        {
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            path = DataFolder.StorePath(dir);
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        }
        catch (Exception e)
        {
            log.Warn($"Could not use the data folder {dir} ({Reason(e)}); progress from this window will not be saved.");
            return new MemoryPreferenceStore("the data folder cannot be used");
        }

        var owner = TakeOwnership(path + ".lock", out string? notOwner);
        if (owner == null)
            return OpenReadOnly(path, notOwner!, log);

        try
        {
            return OpenFile(path, log, owner, checkAtOpen);
        }
        catch (Exception first) when (IsUnreadable(first))
        {
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception e)
            {
                owner.Dispose();
                log.Warn($"Save data at {path} could not be read ({Reason(first)}) and could not be moved aside ({Reason(e)}); " +
                         "progress from this window will not be saved.");
                return new MemoryPreferenceStore("the save file is damaged");
            }
            log.Warn($"Save data at {path} could not be read ({Reason(first)}); kept it as {aside} and started with fresh data.");
            try
            {
                var fresh = OpenFile(path, log, owner, checkAtOpen);
                fresh.Status.SetKeptAside(Path.GetFileName(aside));
                fresh.Status.SetSummary($"{path}, fresh (the unreadable one kept as {Path.GetFileName(aside)})");
                return fresh;
            }
            catch (Exception e)
            {
                owner.Dispose();
                log.Warn($"Save data at {path} could not be opened ({Reason(e)}); progress from this window will not be saved.");
                var memory = new MemoryPreferenceStore("the save file cannot be opened");
                memory.Status.SetKeptAside(Path.GetFileName(aside));
                return memory;
            }
        }
        catch (Exception e)
        {
            owner.Dispose();
            string reason = e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }
                ? "another program is using the save file"
                : e is SqliteException { SqliteErrorCode: SqliteReadOnly or SqliteCantOpen } or ReadOnlyFileException
                    ? "the save file is read-only"
                    : "the save file cannot be opened";
            log.Warn($"Save data at {path} could not be opened for saving ({Reason(e)}); opening it read-only.");
            return OpenReadOnly(path, reason, log);
        }
    }

    /// <summary>
    /// The lock that makes this copy of the game the store's one writer, or null with the reason
    /// when another copy holds it (after waiting up to the busy timeout) or the folder cannot be written.
    /// </summary>
    private static FileStream? TakeOwnership(string lockPath, out string? reason)
    {
        reason = null;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                if (waited.ElapsedMilliseconds >= BusyTimeoutMs)
                {
                    reason = "another copy of Sumfall is running";
                    return null;
                }
                Thread.Sleep(LockRetryMs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "the data folder is read-only";
                return null;
            }
        }
    }

    /// <summary>The lock is held by someone else: a sharing violation on Windows, "would block" elsewhere.</summary>
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>The file's values for this run only: another copy owns it, or it cannot be written.</summary>
    private static IPreferenceStore OpenReadOnly(string path, string reason, ILog log)
    {
        if (!File.Exists(path))
        {
            log.Warn($"Save data at {path} cannot be created ({reason}); progress from this window will not be saved.");
            return new MemoryPreferenceStore(reason);
        }
        SqliteConnection connection;
        try
        {
            try
            {
                connection = OpenReadOnlyConnection(path, immutable: false);
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteCantOpen)
            {
                // A save in write-ahead mode needs its shared-memory index beside it, which a
                // read-only folder cannot hold: the file is then read as it stands on disk.
                connection = OpenReadOnlyConnection(path, immutable: true);
            }
        }
        catch (Exception e)
        {
            log.Warn($"Save data at {path} could not be read ({Reason(e)}; {reason}); progress from this window will not be saved.");
            return new MemoryPreferenceStore(reason);
        }
        try
        {
            CheckReadable(connection);
            var store = new SqlitePreferenceStore(path, connection, log, owner: null, readOnly: reason);
            store.Load();
            store.Status.SetSummary($"{path}, read-only ({reason}), {Keys(store._cache.Count)}");
            log.Warn($"Save data at {path} is opened read-only ({reason}); progress from this window will not be saved.");
            return store;
        }
        catch (Exception e)
        {
            SqliteConnection.ClearPool(connection);
            connection.Dispose();
            log.Warn($"Save data at {path} could not be read ({Reason(e)}; {reason}); progress from this window will not be saved.");
            return new MemoryPreferenceStore(reason);
        }
    }

    private static SqliteConnection OpenReadOnlyConnection(string path, bool immutable)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            DefaultTimeout = 1,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // Opening is lazy: the first read finds out whether the file can really be read.
            Execute(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch
        {
            Close(connection);
            throw;
        }
    }

    /// <summary>Opens, checks and loads the file for writing; throws on any failure, leaving nothing open.</summary>
    private static SqlitePreferenceStore OpenFile(string path, ILog log, FileStream owner, bool check = true)
    {
        var connection = OpenConnection(path, check);
        var store = new SqlitePreferenceStore(path, connection, log, owner, readOnly: null);
        try
        {
            store.Load();
        }
        catch
        {
            store._upsert.Dispose();
            Close(connection);
            throw;
        }
        store.Status.SetSummary($"{path}, {Keys(store._cache.Count)}");
        return store;
    }

    private static SqliteConnection OpenConnection(string path, bool check)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Seconds the library itself keeps retrying a busy file, on top of busy_timeout below.
            // Must stay non-zero: zero means wait forever.
            DefaultTimeout = 1,
            // One connection for the run; without a pool, closing it really lets go of the file.
            Pooling = false,
        }.ToString());

        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");

            // Until the file has passed its checks nothing may be written to it, not even the
            // checkpoint SQLite does on close, so that damaged data is kept aside exactly as found.
            SetCheckpointOnClose(connection, false);
            if (check) CheckReadable(connection);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new ReadOnlyFileException();

            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}");
            Execute(connection, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
            Execute(connection, "CREATE TABLE IF NOT EXISTS " + TableSql["CREATE TABLE ".Length..]);
            // Take the write lock once now, so a file another program holds is found at open
            // rather than at the first save.
            Execute(connection, "BEGIN IMMEDIATE; COMMIT");
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch
        {
            Close(connection);
            throw;
        }
    }

    private static void Close(SqliteConnection connection)
    {
        SqliteConnection.ClearPool(connection);
        connection.Dispose();
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>
    /// Throws <see cref="UnreadableStoreException"/> (or SQLite's own corrupt/not-a-database error)
    /// unless the file is whole (every page, and every index against its table) and is either empty
    /// or laid out exactly as the game lays it out, with only rows the game could have written.
    /// </summary>
    private static void CheckReadable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(1)";
        string check = command.ExecuteScalar() as string ?? "no answer from integrity_check";
        if (check != "ok")
            throw new UnreadableStoreException($"damage found: {check}");

        command.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY name";
        var objects = new List<string>();
        bool table = false, index = false;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                string type = reader.GetString(0), name = reader.GetString(1), owner = reader.GetString(2);
                string? sql = reader.IsDBNull(3) ? null : reader.GetString(3);
                if (type == "table" && name == "prefs")
                {
                    if (sql == null || Normalise(sql) != Normalise(TableSql))
                        throw new UnreadableStoreException($"the prefs table has an unexpected layout: {sql}");
                    table = true;
                }
                else if (type == "index" && name == "sqlite_autoindex_prefs_1" && owner == "prefs" && sql == null) index = true;
                else objects.Add($"{type} {name}");
            }
        }
        if (objects.Count > 0)
            throw new UnreadableStoreException($"the file holds more than the game's table: {string.Join(", ", objects)}");
        if (!table && !index) return; // a new, empty file
        if (!table || !index)
            throw new UnreadableStoreException("the prefs table has an unexpected layout");

        command.CommandText =
            "SELECT count(*) FROM prefs WHERE typeof(key) <> 'text' OR typeof(kind) <> 'integer' OR kind NOT IN (1, 2, 3) " +
            "OR (kind IN (1, 2) AND (typeof(ivalue) <> 'integer' OR ivalue NOT BETWEEN -2147483648 AND 2147483647)) " +
            "OR (kind = 3 AND typeof(svalue) <> 'text')";
        long bad = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (bad > 0)
            throw new UnreadableStoreException($"{bad.ToString(CultureInfo.InvariantCulture)} rows the game never writes");
    }

    private static string Normalise(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private void Load()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
        if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return; // a new file, read-only
        command.CommandText = "SELECT key, kind, ivalue, svalue FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            switch (reader.GetInt64(1))
            {
                case KindInt:
                    _cache.SetInt(key, (int)reader.GetInt64(2));
                    break;
                case KindFloat:
                    _cache.SetFloat(key, BitConverter.Int32BitsToSingle((int)reader.GetInt64(2)));
                    break;
                case KindString:
                    _cache.SetString(key, reader.GetString(3));
                    break;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _cache.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _cache.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _cache.GetString(key, defaultValue);
    public bool HasKey(string key) => _cache.HasKey(key);

    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetInt(key, value);
        Save(key);
    }

    /// <summary>
    /// Floats are kept as their exact 32-bit pattern (so -0, NaN and every fraction come back
    /// bit for bit); the REAL column holds a readable copy for anyone inspecting the file.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetFloat(key, value);
        Save(key);
    }

    public void SetString(string key, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetString(key, value ?? "");
        Save(key);
    }

    /// <summary>Writes the key, and every key an earlier failed write left unsaved, in one commit.</summary>
    private void Save(string key)
    {
        if (_readOnly != null) return;
        if (_unsavedSet.Add(key)) _unsaved.Add(key);
        try
        {
            WriteUnsaved();
        }
        catch (SqliteException e) when (IsCorrupt(e))
        {
            StartOverAfterDamage(e);
        }
        catch (SqliteException e)
        {
            // Everything stays in memory and is tried again with the next save. One line for the
            // first failure of each kind, then one per hundred, so a full disk cannot flood the log.
            int count = _failures.TryGetValue(e.SqliteErrorCode, out int n) ? n + 1 : 1;
            _failures[e.SqliteErrorCode] = count;
            if (count == 1 || count % 100 == 0)
                _log.Warn($"Could not save \"{_unsaved[0]}\" to {FilePath} ({Reason(e)}); the game keeps the change " +
                          $"and tries again with the next save (failure {count.ToString(CultureInfo.InvariantCulture)} of this kind).");
            Status.SetCannotSave(e.SqliteErrorCode == SqliteFull ? "the disk is full" : "the save file cannot be written");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Not SQLite's own failure (the connection went away): the same, kept and tried again.
            if (Status.CannotSave == null)
                _log.Warn($"Could not save \"{_unsaved[0]}\" to {FilePath} ({Reason(e)}); the game keeps the change and tries again with the next save.");
            Status.SetCannotSave("the save file cannot be written");
        }
    }

    private void WriteUnsaved()
    {
        SqliteTransaction? transaction = _unsaved.Count > 1 ? _connection.BeginTransaction() : null;
        try
        {
            _upsert.Transaction = transaction;
            foreach (string key in _unsaved) WriteRow(key);
            transaction?.Commit();
        }
        catch
        {
            try { transaction?.Rollback(); } catch (SqliteException) { /* already rolled back by SQLite */ }
            throw;
        }
        finally
        {
            _upsert.Transaction = null;
            transaction?.Dispose();
        }
        _unsaved.Clear();
        _unsavedSet.Clear();
        if (Status.CannotSave != null && _readOnly == null)
        {
            _log.Warn($"Saving to {FilePath} works again; every change of this run is saved.");
            Status.SetCannotSave(null);
        }
    }

    private void WriteRow(string key)
    {
        _key.Value = key;
        _ivalue.Value = DBNull.Value;
        _fvalue.Value = DBNull.Value;
        _svalue.Value = DBNull.Value;
        switch (_cache.Get(key))
        {
            case int i:
                _kind.Value = KindInt;
                _ivalue.Value = (long)i;
                break;
            case float f:
                _kind.Value = KindFloat;
                _ivalue.Value = (long)BitConverter.SingleToInt32Bits(f);
                if (!float.IsNaN(f)) _fvalue.Value = (double)f;
                break;
            case string s:
                _kind.Value = KindString;
                _svalue.Value = s;
                break;
            default:
                return;
        }
        _upsert.ExecuteNonQuery();
    }

    /// <summary>
    /// A write found the file damaged: keep it aside as an unreadable file at open would be, and go
    /// on with a fresh file holding everything this run knows, written out at once.
    /// </summary>
    private void StartOverAfterDamage(SqliteException damage)
    {
        try
        {
            // The damaged file goes aside as it is: no checkpoint into it on the way out.
            _upsert.Dispose();
            SetCheckpointOnClose(_connection, false);
        }
        catch (Exception)
        {
            // a connection too broken to set up is closed all the same
        }
        try { Close(_connection); } catch (Exception) { /* nothing more to let go of */ }
        try
        {
            string aside = MoveAside(FilePath);
            _connection = OpenConnection(FilePath, check: true);
            _upsert = PrepareUpsert(_connection);
            _unsaved.Clear();
            _unsavedSet.Clear();
            foreach (var (key, _) in _cache.Entries) { _unsaved.Add(key); _unsavedSet.Add(key); }
            WriteUnsaved();
            _log.Warn($"Save data at {FilePath} was found damaged while saving ({Reason(damage)}); kept it as {aside} " +
                      "and started a fresh file with everything this run holds.");
            Status.SetKeptAside(Path.GetFileName(aside));
        }
        catch (Exception e)
        {
            _readOnly = "the save file is damaged";
            Status.SetCannotSave(_readOnly);
            _log.Warn($"Save data at {FilePath} was found damaged while saving ({Reason(damage)}) and no fresh file could " +
                      $"be started ({Reason(e)}); progress from this window will not be saved.");
            // Something valid to dispose and to keep the fields non-null.
            _connection = new SqliteConnection("Data Source=:memory:");
            _upsert = PrepareUpsert(_connection);
        }
    }

    /// <summary>Closes the file and lets go of it. Setting a value afterwards throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        Close(_connection);
        _owner?.Dispose();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableStoreException || (e is SqliteException s && IsCorrupt(s));

    /// <summary>
    /// Renames the unreadable file, and any -wal/-shm files beside it, to
    /// prefs.db.corrupt-YYYYMMDD-HHMMSS (plus -2, -3... if that name is taken). Returns the new name.
    /// </summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";

        File.Move(path, aside);
        // Opening the file to check it may have made an empty log and a shared-memory index; those
        // hold nothing of the player's (SQLite rebuilds the index from the log) and go. A log with
        // anything in it is kept with its file.
        var wal = new FileInfo(path + "-wal");
        if (wal.Exists && wal.Length > 0) File.Move(wal.FullName, aside + "-wal");
        else if (wal.Exists) wal.Delete();
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return aside;

        static bool Exists(string p) => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    private static string Keys(int n) => n == 1 ? "1 key" : n.ToString(CultureInfo.InvariantCulture) + " keys";

    private static string Reason(Exception e) => e.Message.Trim().TrimEnd('.');

    private sealed class UnreadableStoreException(string message) : Exception(message);

    private sealed class ReadOnlyFileException() : Exception("the file is read-only");
}
