using System.Data;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Sumfall.Platform;

/// <summary>
/// The save store on disk: one SQLite file (prefs.db) in the data folder, one open connection for
/// the whole run. Every set is written through at once as its own small commit; reads come from a
/// copy in memory loaded at open, so asking for a value every frame costs no disk access.
/// <para>
/// The file is opened as every store file of the game is (<see cref="SqliteStoreOpener{T, TSalvage}"/>): one
/// copy of the game owns it at a time, holding a lock on prefs.db.lock for the run. A second copy
/// (or a copy on a read-only data folder) opens the file read-only, so the player sees and plays
/// their real progress, and <see cref="Status"/> says that changes are not saved.
/// </para>
/// <para>
/// A file whose pages are damaged, or whose layout is not exactly the game's, is moved aside
/// (never deleted) and a fresh store started with every value and saved board that can still be
/// read from it (its indexes rebuilt on a copy, else row by row) and that the game's check keeps. A write that fails (a full disk) is kept in memory and
/// tried again with the next save; a write that finds the file damaged moves it aside and writes
/// everything the run holds into a fresh file at once.
/// </para>
/// Not thread-safe: the game calls it from its one update thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const int KindInt = StoredValue.IntKind, KindFloat = StoredValue.FloatKind, KindString = StoredValue.StringKind;

    /// <summary>The write-ahead log is cut back to this size after a checkpoint...</summary>
    public const int JournalSizeLimitBytes = 64 * 1024;
    /// <summary>...and checkpointed once it holds this many pages, so it never grows far on a nearly full disk.</summary>
    public const int AutoCheckpointPages = 16;

    /// <summary>The table of values, exactly as SQLite keeps its definition.</summary>
    internal const string TableSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)";

    /// <summary>The table of documents (texts kept whole under a name), exactly as SQLite keeps its definition.</summary>
    internal const string DocumentsTableSql = "CREATE TABLE saved (name TEXT PRIMARY KEY, data TEXT NOT NULL)";

    /// <summary>
    /// The layout the game writes, kept in the file's user_version: 0 the values alone (files of
    /// earlier versions of the game), 1 the values and the documents. An older file is brought up
    /// to date when it is opened for writing, in one commit; a file of a later layout is one this
    /// game cannot read.
    /// </summary>
    internal const int LayoutVersion = 1;

    private SqliteConnection _connection;
    private RowUpsert _upsert;
    private SqliteCommand _documentUpsert = null!, _documentDelete = null!;
    private SqliteParameter _documentName = null!, _documentData = null!, _deletedName = null!;
    private readonly MemoryPreferenceStore _cache = new();
    private readonly List<string> _unsaved = new();
    private readonly HashSet<string> _unsavedSet = new();
    private readonly List<string> _unsavedDocuments = new();
    private int _batchDepth;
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

    private RowUpsert PrepareUpsert(SqliteConnection connection)
    {
        PrepareDocumentCommands(connection);
        return PrepareValueUpsert(connection);
    }

    private void PrepareDocumentCommands(SqliteConnection connection)
    {
        _documentUpsert = connection.CreateCommand();
        _documentUpsert.CommandText =
            "INSERT INTO saved(name, data) VALUES ($name, $data) ON CONFLICT(name) DO UPDATE SET data = excluded.data";
        _documentName = _documentUpsert.Parameters.Add("$name", SqliteType.Text);
        _documentData = _documentUpsert.Parameters.Add("$data", SqliteType.Text);
        _documentDelete = connection.CreateCommand();
        _documentDelete.CommandText = "DELETE FROM saved WHERE name = $name";
        _deletedName = _documentDelete.Parameters.Add("$name", SqliteType.Text);
    }

    private void DisposeCommands()
    {
        _upsert.Dispose();
        _documentUpsert.Dispose();
        _documentDelete.Dispose();
    }

    private static RowUpsert PrepareValueUpsert(SqliteConnection connection) => new(connection);

    /// <summary>
    /// The values' upsert, prepared once on the connection's own handle and bound by hand, so that
    /// a value written in play (the time played, a count) makes no garbage: the library's command
    /// makes a reader, a binder for every parameter and a buffer for every text on each run. Texts
    /// are encoded to UTF-8 as the library encodes them, into one buffer kept at the size of the
    /// longest so far (SQLite copies a bound text at once). A failure throws the library's own
    /// <see cref="SqliteException"/>, so the store's handling of a full disk or a damaged file is
    /// the same as for every other write.
    /// </summary>
    private sealed class RowUpsert : IDisposable
    {
        private const string Sql =
            "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, " +
            "fvalue = excluded.fvalue, svalue = excluded.svalue";

        private readonly SqliteConnection _connection;
        private sqlite3? _db;
        // Prepared with the first write, as the library prepares a command when it first runs: a
        // store opened read-only (perhaps on a file with no table yet) never writes.
        private sqlite3_stmt? _statement;
        private byte[] _text = new byte[256];

        public RowUpsert(SqliteConnection connection) => _connection = connection;

        public void Write(string key, in StoredValue value)
        {
            // As the library's command: a connection closed under the store is not SQLite's failure.
            if (_connection.State != ConnectionState.Open || _connection.Handle is not { } db)
                throw new InvalidOperationException("The save file's connection is not open.");
            if (_statement == null)
            {
                _db = db;
                Check(raw.sqlite3_prepare_v2(db, Sql, out var prepared));
                _statement = prepared;
            }
            var s = _statement;
            try
            {
                BindText(1, key);
                Check(raw.sqlite3_bind_int(s, 2, value.Kind));
                if (value.Kind == KindString)
                {
                    Check(raw.sqlite3_bind_null(s, 3));
                    Check(raw.sqlite3_bind_null(s, 4));
                    BindText(5, value.Text!);
                }
                else
                {
                    Check(raw.sqlite3_bind_int64(s, 3, value.Bits));
                    // The REAL column is a readable copy of a float; a NaN has none.
                    if (value.Kind == KindFloat && !float.IsNaN(value.Float)) Check(raw.sqlite3_bind_double(s, 4, value.Float));
                    else Check(raw.sqlite3_bind_null(s, 4));
                    Check(raw.sqlite3_bind_null(s, 5));
                }
                Check(raw.sqlite3_step(s));
            }
            finally
            {
                raw.sqlite3_reset(s);
            }
        }

        private void BindText(int index, string text)
        {
            int most = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (most > _text.Length) _text = new byte[Math.Max(most, _text.Length * 2)];
            int length = Encoding.UTF8.GetBytes(text, _text);
            Check(raw.sqlite3_bind_text(_statement!, index, _text.AsSpan(0, length)));
        }

        // Throws for anything but success, a row or done, with SQLite's message and codes.
        private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, _db);

        public void Dispose() => _statement?.Dispose();
    }

    /// <summary>
    /// Opens the save store in <paramref name="dir"/>, creating it when missing. Never throws and
    /// never waits much longer than the busy timeout: unreadable save data is moved aside and a fresh
    /// store started; a store owned by another running copy of the game, or in a folder that cannot
    /// be written, is opened read-only; when no file can be used at all an in-memory store stands in.
    /// Each of these is reported with one line to <paramref name="log"/> and in the store's status.
    /// </summary>
    /// <param name="keep">
    /// The game's check of a value read back from a damaged save: whether it lies in the range the
    /// game keeps for its key (null keeps every well-formed value).
    /// </param>
    public static IPreferenceStore Open(string dir, ILog log, Func<string, object, bool>? keep = null) => Open(dir, log, checkAtOpen: true, keep);

    /// <param name="checkAtOpen">False only in tests: open a damaged file as if the damage came after the check.</param>
    internal static IPreferenceStore Open(string dir, ILog log, bool checkAtOpen, Func<string, object, bool>? keep = null) =>
        new Opener(log, keep).Open(dir, checkAtOpen);

    /// <summary>What the save store makes of each turn of opening its file, and what it says.</summary>
    private sealed class Opener(ILog log, Func<string, object, bool>? keep)
        : SqliteStoreOpener<IPreferenceStore, SalvagedSave>(DataFolder.StoreFileName, log)
    {
        protected override SalvagedSave Salvage(SqliteConnection damaged, bool whole) => SaveSalvage.Read(damaged, whole, keep);

        protected override void CheckLayout(SqliteConnection connection) => SqlitePreferenceStore.CheckLayout(connection);

        protected override void Prepare(SqliteConnection connection)
        {
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}");
            Execute(connection, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
            bool older = HasTable(connection, "prefs");
            Execute(connection, "CREATE TABLE IF NOT EXISTS " + TableSql["CREATE TABLE ".Length..]);
            long version = UserVersion(connection);
            if (version >= LayoutVersion) return;
            // Layout 0 to 1: the documents' table. The table and the version go in one commit, so a
            // crash leaves the file as it was or brought up to date, never half way.
            Execute(connection, "BEGIN IMMEDIATE");
            try
            {
                Execute(connection, DocumentsTableSql);
                Execute(connection, $"PRAGMA user_version = {LayoutVersion}");
                Execute(connection, "COMMIT");
            }
            catch
            {
                try { Execute(connection, "ROLLBACK"); } catch (SqliteException) { /* already rolled back */ }
                throw;
            }
            if (older)
                Log.Info($"Save data at {connection.DataSource} brought up to layout {LayoutVersion} (a table for boards put away); every value kept.");
        }

        protected override IPreferenceStore Writable(string path, SqliteConnection connection, FileStream owner, string? keptAside,
            SalvagedSave? salvaged)
        {
            var store = new SqlitePreferenceStore(path, connection, Log, owner, readOnly: null);
            try
            {
                store.Load();
            }
            catch
            {
                store.DisposeCommands();
                throw;
            }
            store.Status.SetSummary($"{path}, {Keys(store._cache.Count)}");
            if (keptAside != null)
            {
                store.Status.SetKeptAside(keptAside);
                if (salvaged != null) store.Restore(salvaged);
                store.Status.SetRecovery(Recovery(salvaged));
                store.Status.SetSummary($"{path}, fresh (the unreadable one kept as {keptAside}), {Keys(store._cache.Count)} recovered");
            }
            return store;
        }

        protected override IPreferenceStore ReadOnly(string path, SqliteConnection connection, ReadOnlyCause cause)
        {
            string reason = Why(cause);
            var store = new SqlitePreferenceStore(path, connection, Log, owner: null, readOnly: reason);
            store.Load();
            store.Status.SetSummary($"{path}, read-only ({reason}), {Keys(store._cache.Count)}");
            Log.Warn($"Save data at {path} is opened read-only ({reason}); progress from this window will not be saved.");
            return store;
        }

        protected override IPreferenceStore FolderUnusable(string dir, Exception e)
        {
            Log.Warn($"Could not use the data folder {dir} ({Reason(e)}); progress from this window will not be saved.");
            return new MemoryPreferenceStore("the data folder cannot be used");
        }

        protected override IPreferenceStore NotMovedAside(string path, Exception damage, Exception e)
        {
            Log.Warn($"Save data at {path} could not be read ({Reason(damage)}) and could not be moved aside ({Reason(e)}); " +
                     "progress from this window will not be saved.");
            return new MemoryPreferenceStore("the save file is damaged");
        }

        protected override void KeptAside(string path, Exception damage, string aside, SalvagedSave? salvaged) =>
            Log.Warn($"Save data at {path} could not be read ({Reason(damage)}); kept it as {aside} and started afresh " +
                     (salvaged == null || salvaged.Values.Count + salvaged.Documents.Count == 0
                         ? "(nothing in it could be read back)."
                         : $"with what could still be read from it: {Keys(salvaged.Values.Count)}" +
                           (salvaged.Documents.Count > 0 ? $" and {salvaged.Documents.Count.ToString(CultureInfo.InvariantCulture)} saved boards" : "") +
                           (salvaged.Lost > 0 ? $" ({Keys(salvaged.Lost)} lost: {LostList(salvaged)})." : (salvaged.Whole ? ", everything." : "."))));

        protected override IPreferenceStore FreshFailed(string path, Exception damage, Exception e, string keptAside, SalvagedSave? salvaged)
        {
            var reason = SqliteStoreFile.CauseOf(e) == ReadOnlyCause.DiskFull ? "the disk is full" : "the save file cannot be opened";
            Log.Warn($"Save data at {path} could not be opened ({Reason(e)}); progress from this window will not be saved.");
            var memory = new MemoryPreferenceStore(reason);
            memory.Status.SetKeptAside(keptAside);
            // What was read back still serves this run.
            if (salvaged != null)
            {
                foreach (var (key, value) in salvaged.Values) Put(memory, key, value);
                foreach (var (name, text) in salvaged.Documents) memory.SetDocument(name, text);
            }
            memory.Status.SetRecovery(Recovery(salvaged));
            return memory;
        }

        protected override void NotWritable(string path, Exception e) =>
            Log.Warn($"Save data at {path} could not be opened for saving ({Reason(e)}); opening it read-only.");

        protected override IPreferenceStore Missing(string path, ReadOnlyCause cause)
        {
            string reason = Why(cause);
            Log.Warn($"Save data at {path} cannot be created ({reason}); progress from this window will not be saved.");
            return new MemoryPreferenceStore(reason);
        }

        protected override IPreferenceStore Unreadable(string path, Exception e, ReadOnlyCause cause)
        {
            string reason = Why(cause);
            Log.Warn($"Save data at {path} could not be read ({Reason(e)}; {reason}); progress from this window will not be saved.");
            return new MemoryPreferenceStore(reason);
        }

        /// <summary>What the player is told about a save that is not written (<see cref="StoreStatus.CannotSave"/>).</summary>
        private string Why(ReadOnlyCause cause)
        {
            if (cause == ReadOnlyCause.LockUnusable) Log.Warn($"The save's lock cannot be taken ({LockProblem}).");
            return cause switch
            {
                ReadOnlyCause.OtherCopy => StoreReasons.OtherCopy,
                ReadOnlyCause.FolderReadOnly => StoreReasons.FolderReadOnly,
                ReadOnlyCause.FileBusy => "another program is using the save file",
                ReadOnlyCause.FileReadOnly => "the save file is read-only",
                ReadOnlyCause.DiskFull => StoreReasons.DiskFull,
                ReadOnlyCause.LockUnusable => StoreReasons.LockUnusable,
                _ => "the save file cannot be opened",
            };
        }

        private static SaveRecovery Recovery(SalvagedSave? salvaged) => salvaged == null
            ? new SaveRecovery(Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), 0, Whole: false)
            : new SaveRecovery(salvaged.Values.Select(v => v.key).ToArray(), salvaged.Documents.Select(d => d.name).ToArray(),
                salvaged.Dropped.ToArray(), salvaged.Unreadable, salvaged.Whole);

        private static string LostList(SalvagedSave salvaged)
        {
            var names = salvaged.Dropped.Select(k => $"\"{k}\"").ToList();
            if (salvaged.Unreadable > 0) names.Add($"{salvaged.Unreadable.ToString(CultureInfo.InvariantCulture)} unreadable");
            return string.Join(", ", names);
        }
    }

    /// <summary>Writes what was read back from a damaged save into this fresh one, in one commit.</summary>
    private void Restore(SalvagedSave salvaged)
    {
        using (Batch())
        {
            foreach (var (key, value) in salvaged.Values) Put(this, key, value);
            foreach (var (name, text) in salvaged.Documents) SetDocument(name, text);
        }
    }

    private static void Put(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string t: store.SetString(key, t); break;
        }
    }

    /// <summary>
    /// Throws <see cref="UnreadableStoreException"/>    /// <summary>
    /// Throws <see cref="UnreadableFileException"/> unless the file (found whole) is either empty or
    /// laid out exactly as the game lays it out, in this layout or an earlier one, with only rows
    /// the game could have written.
    /// </summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        long version = UserVersion(connection);
        if (version is < 0 or > LayoutVersion)
            throw new UnreadableFileException(
                $"the file is in layout {version.ToString(CultureInfo.InvariantCulture)}, which this version of the game does not know");

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY name";
        var objects = new List<string>();
        bool table = false, index = false, documents = false, documentsIndex = false;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                string type = reader.GetString(0), name = reader.GetString(1), owner = reader.GetString(2);
                string? sql = reader.IsDBNull(3) ? null : reader.GetString(3);
                if (type == "table" && name == "prefs")
                {
                    if (sql == null || Normalise(sql) != Normalise(TableSql))
                        throw new UnreadableFileException($"the prefs table has an unexpected layout: {sql}");
                    table = true;
                }
                else if (type == "index" && name == "sqlite_autoindex_prefs_1" && owner == "prefs" && sql == null) index = true;
                else if (type == "table" && name == "saved" && version >= 1)
                {
                    if (sql == null || Normalise(sql) != Normalise(DocumentsTableSql))
                        throw new UnreadableFileException($"the saved table has an unexpected layout: {sql}");
                    documents = true;
                }
                else if (type == "index" && name == "sqlite_autoindex_saved_1" && owner == "saved" && sql == null && version >= 1) documentsIndex = true;
                else objects.Add($"{type} {name}");
            }
        }
        if (objects.Count > 0)
            throw new UnreadableFileException($"the file holds more than the game's tables: {string.Join(", ", objects)}");
        if (!table && !index && version == 0) return; // a new, empty file
        if (!table || !index)
            throw new UnreadableFileException("the prefs table has an unexpected layout");
        if (version >= 1 && (!documents || !documentsIndex))
            throw new UnreadableFileException("the saved table is missing or has an unexpected layout");

        command.CommandText =
            "SELECT count(*) FROM prefs WHERE typeof(key) <> 'text' OR typeof(kind) <> 'integer' OR kind NOT IN (1, 2, 3) " +
            "OR (kind IN (1, 2) AND (typeof(ivalue) <> 'integer' OR ivalue NOT BETWEEN -2147483648 AND 2147483647)) " +
            "OR (kind = 3 AND typeof(svalue) <> 'text')";
        long bad = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version >= 1)
        {
            command.CommandText = "SELECT count(*) FROM saved WHERE typeof(name) <> 'text' OR typeof(data) <> 'text'";
            bad += Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        if (bad > 0)
            throw new UnreadableFileException($"{bad.ToString(CultureInfo.InvariantCulture)} rows the game never writes");
    }

    private static long UserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static bool HasTable(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", name);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static string Normalise(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private void Load()
    {
        if (HasTable(_connection, "saved"))
        {
            using var documents = _connection.CreateCommand();
            documents.CommandText = "SELECT name, data FROM saved";
            using var rows = documents.ExecuteReader();
            while (rows.Read()) _cache.SetDocument(rows.GetString(0), rows.GetString(1));
        }
        if (!HasTable(_connection, "prefs")) return; // a new file, read-only
        using var command = _connection.CreateCommand();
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
    public string? GetDocument(string name) => _cache.GetDocument(name);

    public void SetDocument(string name, string text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetDocument(name, text ?? "");
        SaveDocument(name);
    }

    public void RemoveDocument(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.GetDocument(name) == null && !_unsavedDocuments.Contains(name)) return;
        _cache.RemoveDocument(name);
        SaveDocument(name);
    }

    public IDisposable Batch()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(SqlitePreferenceStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--store._batchDepth == 0 && !store._disposed) store.Save(null);
        }
    }

    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Unchanged(key, StoredValue.Of(value))) return;
        _cache.SetInt(key, value);
        Save(key);
    }

    /// <summary>
    /// The key already holds exactly this value: nothing to write for it (what an earlier failed
    /// write or the batch under way left unsaved still goes as it would have).
    /// </summary>
    private bool Unchanged(string key, in StoredValue value)
    {
        if (!_cache.TryGet(key, out var held) || !held.Same(value)) return false;
        Save(null);
        return true;
    }

    /// <summary>
    /// Floats are kept as their exact 32-bit pattern (so -0, NaN and every fraction come back
    /// bit for bit); the REAL column holds a readable copy for anyone inspecting the file.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Unchanged(key, StoredValue.Of(value))) return;
        _cache.SetFloat(key, value);
        Save(key);
    }

    public void SetString(string key, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Unchanged(key, StoredValue.Of(value ?? ""))) return;
        _cache.SetString(key, value ?? "");
        Save(key);
    }

    private void SaveDocument(string name)
    {
        if (_readOnly != null) return;
        if (!_unsavedDocuments.Contains(name)) _unsavedDocuments.Add(name);
        Save(null);
    }

    /// <summary>
    /// Writes the key (none for a document or the end of a batch), and everything an earlier failed
    /// write or the batch under way left unsaved, in one commit; inside a batch it only notes the key.
    /// </summary>
    private void Save(string? key)
    {
        if (_readOnly != null) return;
        if (key != null && _unsavedSet.Add(key)) _unsaved.Add(key);
        if (_batchDepth > 0 || _unsaved.Count + _unsavedDocuments.Count == 0) return;
        try
        {
            WriteUnsaved();
        }
        catch (SqliteException e) when (SqliteStoreFile.IsCorrupt(e))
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
                _log.Warn($"Could not save \"{FirstUnsaved}\" to {FilePath} ({Reason(e)}); the game keeps the change " +
                          $"and tries again with the next save (failure {count.ToString(CultureInfo.InvariantCulture)} of this kind).");
            Status.SetCannotSave(e.SqliteErrorCode == SqliteStoreFile.SqliteFull ? StoreReasons.DiskFull : "the save file cannot be written");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Not SQLite's own failure (the connection went away): the same, kept and tried again.
            if (Status.CannotSave == null)
                _log.Warn($"Could not save \"{FirstUnsaved}\" to {FilePath} ({Reason(e)}); the game keeps the change and tries again with the next save.");
            Status.SetCannotSave("the save file cannot be written");
        }
    }

    private string FirstUnsaved => _unsaved.Count > 0 ? _unsaved[0] : "saved " + _unsavedDocuments[0];

    private void WriteUnsaved()
    {
        SqliteTransaction? transaction = _unsaved.Count + _unsavedDocuments.Count > 1 ? _connection.BeginTransaction() : null;
        try
        {
            _documentUpsert.Transaction = transaction;
            _documentDelete.Transaction = transaction;
            foreach (string key in _unsaved) WriteRow(key);
            foreach (string name in _unsavedDocuments) WriteDocument(name);
            transaction?.Commit();
        }
        catch
        {
            try { transaction?.Rollback(); } catch (SqliteException) { /* already rolled back by SQLite */ }
            throw;
        }
        finally
        {
            _documentUpsert.Transaction = null;
            _documentDelete.Transaction = null;
            transaction?.Dispose();
        }
        _unsaved.Clear();
        _unsavedSet.Clear();
        _unsavedDocuments.Clear();
        if (Status.CannotSave != null && _readOnly == null)
        {
            _log.Warn($"Saving to {FilePath} works again; every change of this run is saved.");
            Status.SetCannotSave(null);
        }
    }

    private void WriteRow(string key)
    {
        if (_cache.TryGet(key, out var value)) _upsert.Write(key, value);
    }

    private void WriteDocument(string name)
    {
        string? text = _cache.GetDocument(name);
        if (text == null)
        {
            _deletedName.Value = name;
            _documentDelete.ExecuteNonQuery();
            return;
        }
        _documentName.Value = name;
        _documentData.Value = text;
        _documentUpsert.ExecuteNonQuery();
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
            DisposeCommands();
            SqliteStoreFile.SetCheckpointOnClose(_connection, false);
        }
        catch (Exception)
        {
            // a connection too broken to set up is closed all the same
        }
        try { Close(_connection); } catch (Exception) { /* nothing more to let go of */ }
        try
        {
            string aside = SqliteStoreFile.MoveAside(FilePath);
            _connection = new Opener(_log, keep: null).OpenForWriting(FilePath);
            _upsert = PrepareUpsert(_connection);
            _unsaved.Clear();
            _unsavedSet.Clear();
            _unsavedDocuments.Clear();
            foreach (string key in _cache.Keys) { _unsaved.Add(key); _unsavedSet.Add(key); }
            foreach (var (name, _) in _cache.Documents) _unsavedDocuments.Add(name);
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
            _upsert = PrepareValueUpsert(_connection);
            PrepareDocumentCommands(_connection);
        }
    }

    /// <summary>Closes the file and lets go of it. Setting a value afterwards throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DisposeCommands();
        Close(_connection);
        _owner?.Dispose();
    }

    private static string Keys(int n) => n == 1 ? "1 key" : n.ToString(CultureInfo.InvariantCulture) + " keys";

    private static string Reason(Exception e) => e.Message.Trim().TrimEnd('.');

    private static void Execute(SqliteConnection connection, string sql) => SqliteStoreFile.Execute(connection, sql);

    private static void Close(SqliteConnection connection) => SqliteStoreFile.Close(connection);
}
