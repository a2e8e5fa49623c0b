using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Sumfall.Platform;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Writes log lines to the log file (and, with --verbose, the console) on a thread of its own. The
/// game thread only stamps a line with the time and puts it in a queue, so no log line costs a
/// frame a format or a disk write; the writer stamps, folds and writes each batch in one append.
/// <para>
/// On Linux the file is opened for appending at the system level (every write lands at the end of
/// the file as it is then), so two copies of the game writing one log keep every line of both. At
/// about <see cref="RotateBytes"/> the file is moved to sumfall.log.1 (the older ones to .2 and .3,
/// the oldest dropped). A file that cannot be written never stops the game: the batch is dropped
/// and the next one tried.
/// </para>
/// </summary>
public sealed class LogWriter : IDisposable, ILogSink
{
    public const long RotateBytes = 1 << 20;
    public const int KeptFiles = 3;

    // A line given as a string is kept as it is; one given as a span is copied into the batch's
    // characters (Text null, its place Start and Length there).
    private readonly record struct Entry(DateTime Utc, LogLevel Level, string? Text, int Start = 0, int Length = 0);

    private string? _path;
    private readonly TextWriter? _console;
    // Where the log goes when the data folder's disk is full, and who hears of the move (once).
    private string? _fallback;
    private readonly TextWriter? _notice;
    private readonly object _gate = new();
    // Room for a burst of lines between two batches, so queueing never has to grow a list.
    private List<Entry> _pending = new(1024);
    private List<Entry> _writing = new(1024);
    private char[] _pendingChars = new char[16 * 1024], _writingChars = new char[16 * 1024];
    private int _pendingCharCount;
    private long _queued, _written;
    private bool _stopping, _writerWaiting;
    private readonly Thread _thread;
    private readonly StringBuilder _text = new(4096);
    private byte[] _bytes = new byte[8192];

    /// <summary>Why the last batch could not be written to the file, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The file the log is written to now (the fallback once the data folder's disk was found full).</summary>
    public string? FilePath => _path;

    private LogWriter(string? path, TextWriter? console, string? fallback = null, TextWriter? notice = null)
    {
        _path = path;
        _console = console;
        _fallback = fallback;
        _notice = notice;
        _thread = new Thread(Run) { IsBackground = true, Name = "Log writer" };
        _thread.Start();
    }

    /// <summary>
    /// A writer to the file at <paramref name="path"/> (rotated first if it has grown too big) and
    /// to <paramref name="console"/> when given; null with the reason when the file cannot be
    /// opened for appending. When the file's disk is full, the log goes on in
    /// <paramref name="fallback"/> (on another disk, the temporary folder's), and
    /// <paramref name="notice"/> is told where, in one line.
    /// </summary>
    public static LogWriter? TryOpen(string path, out string? error, TextWriter? console = null, string? fallback = null, TextWriter? notice = null)
    {
        error = null;
        try
        {
            path = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RotateIfFull(path);
            using (var file = AppendFile.Open(path)) { }
            return new LogWriter(path, console, fallback, notice);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>A writer to the console only (no log file could be had).</summary>
    public static LogWriter ConsoleOnly(TextWriter console) => new(null, console);

    /// <summary>One log line as it is stored: local time, the level, the text on a single line.</summary>
    public static string Format(DateTime localTime, LogLevel level, string line) =>
        localTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + OneLine(line);

    /// <summary>Folds a multi-line entry (an exception with its stack) onto one line.</summary>
    public static string OneLine(string line) =>
        line.Contains('\n') || line.Contains('\r') ? line.ReplaceLineEndings(" | ") : line;

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "DEBUG",
    };

    public void Write(string line) => Write(LogLevel.Debug, line);

    /// <summary>Queues one line; called on the game thread, costs no allocation once the queue has grown.</summary>
    public void Write(LogLevel level, string line)
    {
        var entry = new Entry(DateTime.UtcNow, level, line ?? "");
        lock (_gate)
        {
            if (_stopping) return;
            Queue(entry);
        }
    }

    /// <summary>Queues one line made in the caller's buffer, copying it: no allocation once the queue has grown.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var utc = DateTime.UtcNow;
        lock (_gate)
        {
            if (_stopping) return;
            int start = _pendingCharCount;
            if (_pendingChars.Length - start < line.Length)
                Array.Resize(ref _pendingChars, Math.Max(_pendingChars.Length * 2, start + line.Length));
            line.CopyTo(_pendingChars.AsSpan(start));
            _pendingCharCount = start + line.Length;
            Queue(new Entry(utc, level, null, start, line.Length));
        }
    }

    private void Queue(Entry entry)
    {
        _pending.Add(entry);
        _queued++;
        if (_writerWaiting) Monitor.PulseAll(_gate);
    }

    /// <summary>Waits until every line queued so far is written (tests, and before the game exits).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            long target = _queued;
            while (_written < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    _writerWaiting = true;
                    Monitor.Wait(_gate);
                    _writerWaiting = false;
                }
                if (_pending.Count == 0) return; // stopping, and everything is out
                (_pending, _writing) = (_writing, _pending);
                (_pendingChars, _writingChars) = (_writingChars, _pendingChars);
                _pendingCharCount = 0;
            }

            int count = _writing.Count;
            try
            {
                WriteBatch(_writing);
            }
            catch (Exception ex)
            {
                LastError = ex.Message; // the log must never take the game down
            }
            _writing.Clear();
            lock (_gate)
            {
                _written += count;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteBatch(List<Entry> batch)
    {
        _text.Clear();
        foreach (var e in batch)
        {
            _text.Append(e.Utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
                .Append(' ').Append(LevelName(e.Level)).Append(' ');
            if (e.Text != null) _text.Append(OneLine(e.Text));
            else
            {
                var chars = _writingChars.AsSpan(e.Start, e.Length);
                if (chars.ContainsAny('\n', '\r')) _text.Append(OneLine(new string(chars)));
                else _text.Append(chars);
            }
            _text.Append('\n');
        }

        if (_console != null)
        {
            try
            {
                _console.Write(_text.ToString());
                _console.Flush();
            }
            catch
            {
                // a closed console is no reason to stop logging to the file
            }
        }
        if (_path == null) return;

        int size = Encoding.UTF8.GetMaxByteCount(_text.Length);
        if (_bytes.Length < size) _bytes = new byte[Math.Max(size, _bytes.Length * 2)];
        int length = 0;
        foreach (var chunk in _text.GetChunks())
            length += Encoding.UTF8.GetBytes(chunk.Span, _bytes.AsSpan(length));

        try
        {
            Append(_path, length);
        }
        catch (IOException ex) when (IsDiskFull(ex) && _fallback != null)
        {
            // The data folder's disk is full: the log goes on where there is room, and the player
            // hears where, so that a run on a full disk still leaves its log.
            string full = _path;
            _path = _fallback;
            _fallback = null;
            try
            {
                Append(_path, length);
                try
                {
                    _notice?.WriteLine($"Sumfall cannot write its log in {Path.GetDirectoryName(full)} ({ex.Message.Trim().TrimEnd('.')}); this run's log is {_path}.");
                    _notice?.Flush();
                }
                catch (IOException)
                {
                    // no console to tell
                }
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                LastError = again.Message;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = ex.Message; // disk full or the folder went away: this batch is lost, the next is tried
        }
    }

    private static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 39 or 112 : e.HResult is 28 or 122;

    private void Append(string path, int length)
    {
        RotateIfFull(path);
        using var file = AppendFile.Open(path);
        file.Write(_bytes.AsSpan(0, length));
        LastError = null;
    }

    /// <summary>Moves a full log to .1 (and .1 to .2, .2 to .3; the oldest goes).</summary>
    private static void RotateIfFull(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < RotateBytes) return;
            File.Delete($"{path}.{KeptFiles}");
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                string from = $"{path}.{n}";
                if (File.Exists(from)) File.Move(from, $"{path}.{n + 1}", overwrite: true);
            }
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // another copy of the game rotated it at the same moment, or the folder is read-only:
            // go on appending where the file is
        }
    }

    /// <summary>A file opened for appending: one write goes whole to the file's end.</summary>
    private sealed unsafe class AppendFile : IDisposable
    {
        private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;

        private readonly int _fd = -1;
        private readonly FileStream? _stream;

        private AppendFile(int fd) => _fd = fd;
        private AppendFile(FileStream stream) => _stream = stream;

        public static AppendFile Open(string path)
        {
            if (!OperatingSystem.IsLinux())
                return new AppendFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
            int fd = open(path, WriteOnly | Create | Append | CloseOnExec, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string reason = Marshal.GetPInvokeErrorMessage(errno);
                if (errno is 13 or 30) throw new UnauthorizedAccessException($"{path}: {reason}");
                throw new IOException($"{path}: {reason}");
            }
            return new AppendFile(fd);
        }

        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (_stream != null)
            {
                _stream.Write(bytes);
                _stream.Flush();
                return;
            }
            fixed (byte* start = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = write(_fd, start + done, bytes.Length - done);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == 4) continue; // interrupted: try again
                        throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
                    }
                    done += (int)n;
                }
            }
        }

        public void Dispose()
        {
            _stream?.Dispose();
            if (_fd >= 0) close(_fd);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, byte* buffer, nint count);

        [DllImport("libc")]
        private static extern int close(int fd);
    }
}
