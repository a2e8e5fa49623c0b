namespace Sumfall.Platform;

/// <summary>How much a log line matters to someone reading the log.</summary>
public enum LogLevel
{
    /// <summary>The game's fixed diagnostic lines and other developer notes.</summary>
    Debug,
    /// <summary>What happened in a run: its start, each level started, won, lost or left.</summary>
    Info,
    /// <summary>Something went wrong and the game worked around it.</summary>
    Warning,
}

/// <summary>
/// The developers' diagnostic log. Game code writes its fixed lines here; the host decides where
/// they go (a file in the data folder, the console with --verbose, a capture list in tests).
/// Writing a line must be cheap: hosts hand lines to a writer off the game thread.
/// </summary>
public interface ILog
{
    /// <summary>A developer note at <see cref="LogLevel.Debug"/>.</summary>
    void Write(string line);

    void Write(LogLevel level, string line) => Write(line);

    /// <summary>
    /// A line the caller made in a buffer of its own (numbers written into a span on the stack): a
    /// log whose sinks copy it makes no string of it, so such a line costs the frame no allocation.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> line) => Write(level, line.ToString());

    void Info(string line) => Write(LogLevel.Info, line);

    void Warn(string line) => Write(LogLevel.Warning, line);

    /// <summary>False when nothing reads the log, so a line that has to be built can be skipped.</summary>
    bool Enabled => true;
}

/// <summary>Where a <see cref="GameLog"/>'s lines go: a line made in a caller's buffer comes as a span, to be copied before the call returns.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);

    void Write(LogLevel level, ReadOnlySpan<char> line);
}

/// <summary>Fans one log line out to any number of sinks; keeps a capture when asked to.</summary>
public sealed class GameLog : ILog
{
    private readonly List<ILogSink> _sinks = new();
    // Sinks that only take whole strings: a line given as a span is made into one for them.
    private int _stringSinks;
    private List<string>? _captured;
    private List<LogLevel>? _capturedLevels;

    /// <summary>Every line written since capture was switched on (tests read this).</summary>
    public IReadOnlyList<string> Captured => (IReadOnlyList<string>?)_captured ?? Array.Empty<string>();

    /// <summary>The level of each captured line, in step with <see cref="Captured"/>.</summary>
    public IReadOnlyList<LogLevel> CapturedLevels => (IReadOnlyList<LogLevel>?)_capturedLevels ?? Array.Empty<LogLevel>();

    public GameLog Capture()
    {
        _captured ??= new List<string>();
        _capturedLevels ??= new List<LogLevel>();
        return this;
    }

    public void ClearCapture()
    {
        _captured?.Clear();
        _capturedLevels?.Clear();
    }

    public GameLog AddSink(Action<LogLevel, string> sink)
    {
        _stringSinks++;
        return AddSink(new StringSink(sink));
    }

    public GameLog AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        return this;
    }

    public GameLog AddSink(Action<string> sink) => AddSink((_, line) => sink(line));

    public bool Enabled => _captured != null || _sinks.Count > 0;

    public void Write(string line) => Write(LogLevel.Debug, line);

    public void Write(LogLevel level, string line)
    {
        _captured?.Add(line);
        _capturedLevels?.Add(level);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, line); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        if (_captured != null || _stringSinks > 0)
        {
            Write(level, line.ToString());
            return;
        }
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, line); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    private sealed class StringSink(Action<LogLevel, string> write) : ILogSink
    {
        public void Write(LogLevel level, string line) => write(level, line);

        public void Write(LogLevel level, ReadOnlySpan<char> line) => write(level, line.ToString());
    }

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warn(string line) => Write(LogLevel.Warning, line);
}
