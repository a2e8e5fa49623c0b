namespace Sumfall.Platform;

/// <summary>
/// The game's persistent key–value store: 32-bit ints, 32-bit floats and strings by key.
/// Every read names the value a missing key yields. Every set is kept at once (written
/// through), so a crash right after a set never loses it. A key written with one type and
/// read as another reads as missing.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>Whether a value is stored under the key (diagnostics and tests; the game never asks).</summary>
    bool HasKey(string key);

    /// <summary>The text kept whole under <paramref name="name"/> beside the values (a board put away), or null.</summary>
    string? GetDocument(string name);

    /// <summary>Keeps <paramref name="text"/> under <paramref name="name"/>, replacing what was there; written through
    /// at once, like a value, and never half: a crash leaves the old text or the new one.</summary>
    void SetDocument(string name, string text);

    /// <summary>Forgets the text under <paramref name="name"/>, if there is one.</summary>
    void RemoveDocument(string name);

    /// <summary>
    /// Holds every change made until the returned scope is disposed and then writes them all in one
    /// commit, so that values that belong together (a board put away and the figures it moved) are
    /// kept together or not at all. Reads see the changes at once. Scopes may nest; the outermost writes.
    /// </summary>
    IDisposable Batch();

    /// <summary>Whether changes reach the disk, and what the player has to be told about the save.</summary>
    StoreStatus Status { get; }
}

/// <summary>
/// What the player must hear about their save data: whether changes are being saved (and if not,
/// why), and a damaged save that was kept aside in this run. Changes as the run goes on (a write
/// fails, a retry succeeds); <see cref="Version"/> counts the changes, so a notice can tell cheaply
/// whether there is anything new to show.
/// </summary>
public sealed class StoreStatus
{
    /// <summary>Why changes are not being saved (short, for "Progress can't be saved: ..."), or null while they are.</summary>
    public string? CannotSave { get; private set; }

    /// <summary>The file name a damaged save was kept under in this run, or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>The store's state in a few words, for the log.</summary>
    public string Summary { get; private set; }

    /// <summary>Goes up by one with every change of the fields above.</summary>
    public int Version { get; private set; }

    public StoreStatus(string summary, string? cannotSave = null)
    {
        Summary = summary;
        CannotSave = cannotSave;
    }

    public void SetCannotSave(string? reason)
    {
        if (reason == CannotSave) return;
        CannotSave = reason;
        Version++;
    }

    public void SetKeptAside(string? name)
    {
        if (name == KeptAside) return;
        KeptAside = name;
        Version++;
    }

    /// <summary>What was read back from the damaged save kept aside in this run, or null.</summary>
    public SaveRecovery? Recovery { get; private set; }

    public void SetRecovery(SaveRecovery? recovery)
    {
        Recovery = recovery;
        Version++;
    }

    public void SetSummary(string summary) => Summary = summary;
}

/// <summary>
/// One stored value as the stores keep it, without a box: an int, a float (kept as its bit
/// pattern) or a string.
/// </summary>
internal readonly struct StoredValue
{
    public const int IntKind = 1, FloatKind = 2, StringKind = 3;

    private StoredValue(int kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    /// <summary><see cref="IntKind"/>, <see cref="FloatKind"/> or <see cref="StringKind"/>.</summary>
    public int Kind { get; }
    /// <summary>The int, or the float's bit pattern.</summary>
    public int Bits { get; }
    public string? Text { get; }

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public static StoredValue Of(int value) => new(IntKind, value, null);
    public static StoredValue Of(float value) => new(FloatKind, BitConverter.SingleToInt32Bits(value), null);
    public static StoredValue Of(string value) => new(StringKind, 0, value);

    /// <summary>The same kind and the same value: the same int, the same float bit for bit, the same text.</summary>
    public bool Same(in StoredValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}

/// <summary>A store kept in memory only: tests, and the fallback when the data folder cannot be written.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Values are kept unboxed, so a value set in play (the time played, a count) makes no garbage.
    private readonly Dictionary<string, StoredValue> _values = new();
    private readonly Dictionary<string, string> _documents = new();

    /// <param name="cannotSave">Why the game runs on this store instead of a file (null in tests, where nothing is meant to be saved).</param>
    public MemoryPreferenceStore(string? cannotSave = null)
    {
        Status = new StoreStatus(cannotSave == null ? "in memory" : "in memory: " + cannotSave, cannotSave);
    }

    public StoreStatus Status { get; }

    /// <summary>Every stored key (copying a store into a fresh file).</summary>
    internal Dictionary<string, StoredValue>.KeyCollection Keys => _values.Keys;

    /// <summary>The value under the key as stored, or false when there is none.</summary>
    internal bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    internal int Count => _values.Count;

    /// <summary>Every kept document and its text.</summary>
    internal IEnumerable<KeyValuePair<string, string>> Documents => _documents;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredValue.IntKind ? v.Bits : defaultValue;

    public void SetInt(string key, int value) => _values[key] = StoredValue.Of(value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredValue.FloatKind ? v.Float : defaultValue;

    public void SetFloat(string key, float value) => _values[key] = StoredValue.Of(value);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredValue.StringKind ? v.Text! : defaultValue;

    public void SetString(string key, string value) => _values[key] = StoredValue.Of(value ?? "");

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetDocument(string name) => _documents.TryGetValue(name, out var text) ? text : null;

    public void SetDocument(string name, string text) => _documents[name] = text ?? "";

    public void RemoveDocument(string name) => _documents.Remove(name);

    /// <summary>Nothing to write: every change is already all there is.</summary>
    public IDisposable Batch() => NoScope.Instance;

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();
        public void Dispose() { }
    }
}

/// <summary>
/// What a damaged save kept aside gave back: the keys and documents read from it into the fresh
/// save, the keys of rows that were there but could not be kept, and how many more rows could
/// not be read at all. <see cref="Whole"/>: every page was read (nothing is missing unseen).
/// </summary>
public sealed record SaveRecovery(IReadOnlyList<string> Recovered, IReadOnlyList<string> Documents, IReadOnlyList<string> Dropped,
    int Unreadable, bool Whole)
{
    /// <summary>Nothing at all came back.</summary>
    public bool Nothing => Recovered.Count == 0 && Documents.Count == 0;
}

/// <summary>The reasons a store gives for changes not being saved that the player can do something about.</summary>
public static class StoreReasons
{
    public const string OtherCopy = "another copy of Sumfall is running";
    public const string FolderReadOnly = "the data folder is read-only";
    public const string DiskFull = "the disk is full";
    public const string LockUnusable = "the save's lock file cannot be used";
}
