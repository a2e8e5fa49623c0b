using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sumfall.Platform;

/// <summary>
/// The save store on disk: one SQLite file (prefs.db) in the data folder, one open connection for
/// the whole run. Every set is written through at once as its own small commit; reads come from a
/// copy in memory loaded at open, so asking for a value every frame costs no disk access.
/// <para>
/// The connection holds the file exclusively for the run, so a second copy of the game started on
/// the same data folder sees it as busy and plays on in-memory data instead of fighting over it.
/// </para>
/// Not thread-safe: the game calls it from its one update thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const int KindInt = 1, KindFloat = 2, KindString = 3;
    private const int BusyTimeoutMs = 1500;

    // SQLite result codes the store tells apart.
    private const int SqliteError = 1, SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADb = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key, _kind, _ivalue, _fvalue, _svalue;
    private readonly MemoryPreferenceStore _cache = new();
    private readonly Dictionary<int, int> _failures = new();
    private readonly ILog _log;
    private bool _disposed;

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>The open connection, for tests that need to provoke a failing write.</summary>
    internal SqliteConnection Connection => _connection;

    private SqlitePreferenceStore(string path, SqliteConnection connection, ILog log)
    {
        FilePath = path;
        _connection = connection;
        _log = log;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $ivalue, $fvalue, $svalue) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, " +
            "fvalue = excluded.fvalue, svalue = excluded.svalue";
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _ivalue = _upsert.Parameters.Add("$ivalue", SqliteType.Integer);
        _fvalue = _upsert.Parameters.Add("$fvalue", SqliteType.Real);
        _svalue = _upsert.Parameters.Add("$svalue", SqliteType.Text);
    }

    /// <summary>
    /// Opens the save store in <paramref name="dir"/>, creating it when missing. Never throws:
    /// unreadable save data is moved aside (never deleted) and a fresh store started; a store held
    /// by another running copy of the game, or a folder that cannot be written, gives an in-memory
    /// store instead. Each of these is reported with one line to <paramref name="log"/>.
    /// </summary>
    public static IPreferenceStore Open(string dir, ILog log)
    {
        string path;
        try
        {
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            path = DataFolder.StorePath(dir);
        }
        catch (Exception e)
        {
            log.Write($"Could not use the data folder {dir} ({Reason(e)}); progress from this window will not be saved.");
            return new MemoryPreferenceStore();
        }

        try
        {
            return OpenFile(path, log);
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
                log.Write($"Save data at {path} could not be read ({Reason(first)}) and could not be moved aside ({Reason(e)}); " +
                          "progress from this window will not be saved.");
                return new MemoryPreferenceStore();
            }
            log.Write($"Save data at {path} could not be read ({Reason(first)}); kept it as {aside} and started with fresh data.");
            try
            {
                return OpenFile(path, log);
            }
            catch (Exception e)
            {
                return Fallback(path, e, log);
            }
        }
        catch (Exception e)
        {
            return Fallback(path, e, log);
        }
    }

    private static IPreferenceStore Fallback(string path, Exception e, ILog log)
    {
        if (e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked })
            log.Write($"Another copy of Sumfall is using {path}; progress from this window will not be saved.");
        else
            log.Write($"Save data at {path} could not be opened ({Reason(e)}); progress from this window will not be saved.");
        return new MemoryPreferenceStore();
    }

    /// <summary>Opens, checks and loads the file; throws on any failure, leaving nothing open.</summary>
    private static SqlitePreferenceStore OpenFile(string path, ILog log)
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
            // Set before the first read so the lock taken at open is held until Dispose.
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");

            // Until the file has passed its checks nothing may be written to it, not even the
            // checkpoint SQLite does on close, so that damaged data is kept aside exactly as found.
            SetCheckpointOnClose(connection, false);
            CheckReadable(connection);

            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, " +
                "ivalue INTEGER, fvalue REAL, svalue TEXT)");
            // A write now takes the exclusive lock at once, so a second copy of the game is turned
            // away at its open rather than at its first save.
            Execute(connection, "BEGIN IMMEDIATE; COMMIT");
            SetCheckpointOnClose(connection, true);

            var store = new SqlitePreferenceStore(path, connection, log);
            store.Load();
            return store;
        }
        catch
        {
            SqliteConnection.ClearPool(connection);
            connection.Dispose();
            throw;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Throws <see cref="UnreadableStoreException"/> (or SQLite's own corrupt/not-a-database error) for damaged data.</summary>
    private static void CheckReadable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1)";
        string check = command.ExecuteScalar() as string ?? "no answer from quick_check";
        if (check != "ok")
            throw new UnreadableStoreException($"damage found: {check}");

        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            return; // a new file, or someone else's database: the table is added beside theirs

        command.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs LIMIT 0";
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            throw new UnreadableStoreException($"the prefs table has an unexpected layout: {Reason(e)}");
        }
    }

    private void Load()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT key, kind, ivalue, svalue FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) continue;
            string key = reader.GetString(0);
            switch (reader.GetInt32(1))
            {
                case KindInt when !reader.IsDBNull(2):
                    _cache.SetInt(key, (int)reader.GetInt64(2));
                    break;
                case KindFloat when !reader.IsDBNull(2):
                    _cache.SetFloat(key, BitConverter.Int32BitsToSingle((int)reader.GetInt64(2)));
                    break;
                case KindString when !reader.IsDBNull(3):
                    _cache.SetString(key, reader.GetString(3));
                    break;
                // Anything else is a row this version does not understand: it reads as missing
                // and is replaced by the next set of that key.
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
        Write(key, KindInt, value, null, null);
    }

    /// <summary>
    /// Floats are kept as their exact 32-bit pattern (so -0, NaN and every fraction come back
    /// bit for bit); the REAL column holds a readable copy for anyone inspecting the file.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetFloat(key, value);
        Write(key, KindFloat, BitConverter.SingleToInt32Bits(value), float.IsNaN(value) ? null : value, null);
    }

    public void SetString(string key, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        value ??= "";
        _cache.SetString(key, value);
        Write(key, KindString, null, null, value);
    }

    private void Write(string key, int kind, long? ivalue, double? fvalue, string? svalue)
    {
        _key.Value = key;
        _kind.Value = kind;
        _ivalue.Value = ivalue is { } i ? i : DBNull.Value;
        _fvalue.Value = fvalue is { } f ? f : DBNull.Value;
        _svalue.Value = (object?)svalue ?? DBNull.Value;
        try
        {
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for the rest of the run. One line for the first failure of
            // each kind, then one per hundred, so a full disk cannot flood the log.
            int count = _failures.TryGetValue(e.SqliteErrorCode, out int n) ? n + 1 : 1;
            _failures[e.SqliteErrorCode] = count;
            if (count == 1 || count % 100 == 0)
                _log.Write($"Could not save \"{key}\" to {FilePath} ({Reason(e)}); the game keeps the change " +
                           $"for this run only (failure {count.ToString(CultureInfo.InvariantCulture)} of this kind).");
        }
    }

    /// <summary>Closes the file. Setting a value afterwards throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _connection.Dispose();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableStoreException or SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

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
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        return aside;

        static bool Exists(string p) => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    private static string Reason(Exception e) => e.Message.Trim().TrimEnd('.');

    private sealed class UnreadableStoreException(string message) : Exception(message);
}
