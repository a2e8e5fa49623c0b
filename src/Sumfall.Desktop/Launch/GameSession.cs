using Sumfall.Platform;
using Sumfall.Services;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// What every run of the game needs before a scene exists, window or not: the log (file in the
/// data folder, plus the console with --verbose), the save store and the random draws.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly LogWriter? _writer;
    private readonly Task<(IPreferenceStore prefs, ScoreBook scores)> _opening;

    public GameLog Log { get; }

    /// <summary>The save store; while it is being opened in the background, the first use waits for it.</summary>
    public IPreferenceStore Prefs => _opening.GetAwaiter().GetResult().prefs;

    /// <summary>The local leaderboards: scores.db in the data folder, or in memory without one.</summary>
    public ScoreBook Scores => _opening.GetAwaiter().GetResult().scores;
    public GameRandom Random { get; }
    public LaunchOptions Options { get; }

    /// <summary>The data folder in use, or null when none could be had (save data then lives in memory).</summary>
    public string? DataDir { get; }

    private GameSession(LaunchOptions options, GameLog log, LogWriter? writer, Task<(IPreferenceStore, ScoreBook)> opening, string? dataDir)
    {
        Options = options;
        Log = log;
        _writer = writer;
        _opening = opening;
        DataDir = dataDir;
        Random = new GameRandom(options.Seed);
    }

    /// <summary>Opens the log and the save store. Never throws: whatever fails is logged and replaced
    /// by its in-memory stand-in. <paramref name="console"/> receives log lines with --verbose.
    /// With <paramref name="storeInBackground"/> the stores (loading the SQLite library, reading the
    /// files) open on a worker, with the run's first log line written once they are open, so the
    /// caller can open its window meanwhile.</summary>
    /// <param name="logFallback">Where the log goes on when the data folder's disk is full (the temporary folder's file by default).</param>
    public static GameSession Open(LaunchOptions options, TextWriter console, bool storeInBackground = false, string? logFallback = null)
    {
        var log = new GameLog();
        string? dir = null;
        string? folderProblem = null;
        try
        {
            dir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception ex)
        {
            folderProblem = ex.Message;
        }

        LogWriter? writer = null;
        string? logProblem = null;
        // On a full disk the log goes on in the temporary folder, and the console says where.
        if (dir != null)
            writer = LogWriter.TryOpen(DataFolder.LogFilePath(dir), out logProblem, options.Verbose ? console : null,
                fallback: logFallback ?? Path.Combine(Path.GetTempPath(), $"sumfall-{Environment.UserName}.log"), notice: console);
        if (writer == null && options.Verbose) writer = LogWriter.ConsoleOnly(console);
        if (writer != null) log.AddSink(writer);

        (IPreferenceStore, ScoreBook) OpenStores()
        {
            // The scores open beside the save store: a second copy of the game waits for the two
            // files' locks at once. Their lines wait for the run's first line, as the store's do.
            var scoresLog = new HeldLog(log);
            var scoresOpening = dir != null ? Task.Run(() => ScoreBook.Open(dir, scoresLog)) : null;
            // The store reports into a list first, so that the run's first line can say what state it is in.
            var early = new GameLog().Capture();
            // A damaged save gives back only what the game's own ranges keep.
            IPreferenceStore prefs = dir != null
                ? SqlitePreferenceStore.Open(dir, early, (key, value) => SavedRanges.Keeps(key, value, LevelSlots.Table.Length + 1))
                : new MemoryPreferenceStore("the data folder cannot be used");

            log.Info($"Sumfall {GameCommandLine.Version} starting: data folder {dir ?? "none"}, save store {prefs.Status.Summary}; " +
                     $"seed {(options.Seed?.ToString() ?? "random")}, " +
                     (options.Board is (int w, int h) ? $"practice board {w}x{h}, range {options.Range.low},{options.Range.high}." : "the menus."));
            for (int i = 0; i < early.Captured.Count; i++) log.Write(early.CapturedLevels[i], early.Captured[i]);
            ScoreBook scores = scoresOpening != null ? scoresOpening.GetAwaiter().GetResult() : ScoreBook.InMemory(log);
            scoresLog.Release();

            if (dir != null && logProblem != null)
                Warn(log, console, options, $"Could not open the log file in {dir} ({logProblem}); nothing is logged to disk.");
            if (dir == null)
                Warn(log, console, options, $"{folderProblem} Progress from this run will not be saved.");
            return (prefs, scores);
        }

        var opening = storeInBackground ? Task.Run(OpenStores) : Task.FromResult(OpenStores());
        return new GameSession(options, log, writer, opening, dir);
    }

    /// <summary>Holds the lines written to it until <see cref="Release"/>, then passes them and every later one on.</summary>
    private sealed class HeldLog(ILog target) : ILog
    {
        private readonly object _gate = new();
        private List<(LogLevel level, string line)>? _held = new();

        public bool Enabled => target.Enabled;

        public void Write(string line) => Write(LogLevel.Debug, line);

        public void Write(LogLevel level, string line)
        {
            lock (_gate)
            {
                if (_held != null)
                {
                    _held.Add((level, line));
                    return;
                }
            }
            target.Write(level, line);
        }

        public void Release()
        {
            lock (_gate)
            {
                foreach (var (level, line) in _held ?? new()) target.Write(level, line);
                _held = null;
            }
        }
    }

    /// <summary>A problem the player should hear about even without --verbose, since there may be no log file to read.</summary>
    private static void Warn(GameLog log, TextWriter console, LaunchOptions options, string line)
    {
        log.Warn(line);
        if (!options.Verbose) console.WriteLine(line);
    }

    /// <summary>The services of a run in the window; <paramref name="clipboard"/> is the window's (none: one that only remembers).</summary>
    public EngineServices Services(IAudio audio, IClipboard? clipboard = null) =>
        new(Log, Prefs, Random, new SystemClock())
        {
            Optional = new() { Audio = audio, Scores = Scores, Clipboard = clipboard ?? new RecordingClipboard() },
        };

    public void Dispose()
    {
        // Stores still opening are waited for, so that what was opened is closed.
        (IPreferenceStore prefs, ScoreBook scores)? opened = null;
        try { opened = _opening.GetAwaiter().GetResult(); }
        catch (Exception ex) { Log.Warn($"Opening the save store failed: {ex.Message}"); }
        if (opened?.prefs is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Warn($"Closing the save store failed: {ex.Message}"); }
        }
        try { opened?.scores.Dispose(); }
        catch (Exception ex) { Log.Warn($"Closing the scores failed: {ex.Message}"); }
        Log.Info("Sumfall closed.");
        _writer?.Dispose();
    }
}
