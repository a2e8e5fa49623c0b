namespace Sumfall.Platform;

/// <summary>
/// The developers' diagnostic log. Game code writes its fixed lines here; the host decides where
/// they go (a file in the data folder, the console with --verbose, a capture list in tests).
/// </summary>
public interface ILog
{
    void Write(string line);

    /// <summary>False when nothing reads the log, so a line that has to be built can be skipped.</summary>
    bool Enabled => true;
}

/// <summary>Fans one log line out to any number of sinks; keeps a capture when asked to.</summary>
public sealed class GameLog : ILog
{
    private readonly List<Action<string>> _sinks = new();
    private List<string>? _captured;

    /// <summary>Every line written since capture was switched on (tests read this).</summary>
    public IReadOnlyList<string> Captured => (IReadOnlyList<string>?)_captured ?? Array.Empty<string>();

    public GameLog Capture()
    {
        _captured ??= new List<string>();
        return this;
    }

    public void ClearCapture() => _captured?.Clear();

    public GameLog AddSink(Action<string> sink)
    {
        _sinks.Add(sink);
        return this;
    }

    public bool Enabled => _captured != null || _sinks.Count > 0;

    public void Write(string line)
    {
        _captured?.Add(line);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i](line); }
            catch { /* a broken sink must never take the game down */ }
        }
    }
}
