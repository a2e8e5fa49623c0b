using System.Globalization;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Appends log lines to the log file in the data folder: one line per entry, stamped with the local
/// time, flushed at once so a crash loses nothing. A file that cannot be opened or written never
/// stops the game; the sink just goes quiet.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private FileLogSink(StreamWriter writer) => _writer = writer;

    /// <summary>The sink, or null with the reason when the file cannot be opened for appending.</summary>
    public static FileLogSink? TryOpen(string path, out string? error)
    {
        error = null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new FileLogSink(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>One log line as it is stored: local time, a space, the text on a single line.</summary>
    public static string Format(DateTime time, string line) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + OneLine(line);

    /// <summary>Folds a multi-line entry (an exception with its stack) onto one line.</summary>
    public static string OneLine(string line) =>
        line.Contains('\n') || line.Contains('\r') ? line.ReplaceLineEndings(" | ") : line;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine(Format(DateTime.Now, line));
            }
            catch
            {
                // Disk full or the file went away: stop writing rather than fail every line.
                try { _writer.Dispose(); } catch { }
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); } catch { }
            _writer = null;
        }
    }
}
