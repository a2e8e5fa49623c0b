using Sumfall.Platform;
using Sumfall.Services;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// What every run of the game needs before a scene exists, window or not: the log (file in the
/// data folder, plus the console with --verbose), the save store and the random draws.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLogSink? _file;

    public GameLog Log { get; }
    public IPreferenceStore Prefs { get; }
    /// <summary>The local leaderboards: scores.db in the data folder, or in memory without one.</summary>
    public ScoreBook Scores { get; }
    public GameRandom Random { get; }
    public LaunchOptions Options { get; }

    /// <summary>The data folder in use, or null when none could be had (save data then lives in memory).</summary>
    public string? DataDir { get; }

    private GameSession(LaunchOptions options, GameLog log, FileLogSink? file, IPreferenceStore prefs, ScoreBook scores, string? dataDir)
    {
        Options = options;
        Log = log;
        _file = file;
        Prefs = prefs;
        Scores = scores;
        DataDir = dataDir;
        Random = new GameRandom(options.Seed);
    }

    /// <summary>Opens the log and the save store. Never throws: whatever fails is logged and replaced
    /// by its in-memory stand-in. <paramref name="console"/> receives log lines with --verbose.</summary>
    public static GameSession Open(LaunchOptions options, TextWriter console)
    {
        var log = new GameLog();
        if (options.Verbose)
        {
            var gate = new object();
            log.AddSink(line =>
            {
                lock (gate) console.WriteLine(FileLogSink.Format(DateTime.Now, line));
            });
        }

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

        FileLogSink? file = null;
        if (dir != null)
        {
            file = FileLogSink.TryOpen(DataFolder.LogFilePath(dir), out string? logProblem);
            if (file != null) log.AddSink(file.Write);
            else Warn(log, console, options, $"Could not open the log file in {dir} ({logProblem}); nothing is logged to disk.");
        }

        log.Write($"Sumfall {GameCommandLine.Version} starting (seed {(options.Seed?.ToString() ?? "random")}, " +
                  (options.Board is (int w, int h) ? $"practice board {w}x{h}, range {options.Range.low},{options.Range.high})." : "the menus)."));

        IPreferenceStore prefs;
        ScoreBook scores;
        if (dir != null)
        {
            prefs = SqlitePreferenceStore.Open(dir, log);
            scores = ScoreBook.Open(dir, log);
        }
        else
        {
            Warn(log, console, options, $"{folderProblem} Progress from this run will not be saved.");
            prefs = new MemoryPreferenceStore();
            scores = ScoreBook.InMemory(log);
        }
        return new GameSession(options, log, file, prefs, scores, dir);
    }

    /// <summary>A problem the player should hear about even without --verbose, since there may be no log file to read.</summary>
    private static void Warn(GameLog log, TextWriter console, LaunchOptions options, string line)
    {
        log.Write(line);
        if (!options.Verbose) console.WriteLine(line);
    }

    public EngineServices Services(IAudio audio) =>
        new(Log, Prefs, Random, new SystemClock()) { Optional = new() { Audio = audio, Scores = Scores } };

    public void Dispose()
    {
        if (Prefs is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Write($"Closing the save store failed: {ex.Message}"); }
        }
        try { Scores.Dispose(); }
        catch (Exception ex) { Log.Write($"Closing the scores failed: {ex.Message}"); }
        Log.Write("Sumfall closed.");
        _file?.Dispose();
    }
}
