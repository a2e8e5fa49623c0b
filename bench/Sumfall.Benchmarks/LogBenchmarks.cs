using System.Globalization;
using BenchmarkDotNet.Attributes;
using Sumfall.Desktop.Launch;
using Sumfall.Platform;

namespace Sumfall.Benchmarks;

/// <summary>
/// What one of the game's fixed log lines ("find all matches", written by every scan) costs the
/// game thread: queued for the log's own writer thread, against stamping, formatting, writing and
/// flushing it to the file at once, as a plain file log does.
/// </summary>
[Config(typeof(FrameJobConfig))]
[MemoryDiagnoser]
public class LogBenchmarks
{
    private string _dir = null!;
    private GameLog _queued = null!;
    private LogWriter _writer = null!;
    private StreamWriter _direct = null!;

    [GlobalSetup]
    public void Open()
    {
        _dir = Path.Combine(Path.GetTempPath(), "sumfall-log-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _writer = LogWriter.TryOpen(Path.Combine(_dir, "queued.log"), out _)!;
        _queued = new GameLog().AddSink((level, line) => _writer.Write(level, line));
        var stream = new FileStream(Path.Combine(_dir, "direct.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _direct = new StreamWriter(stream) { AutoFlush = true };
    }

    [GlobalCleanup]
    public void Close()
    {
        _writer.Dispose();
        _direct.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's log: the line is stamped and queued; the writer thread does the rest.</summary>
    [Benchmark]
    public void QueuedLine() => _queued.Write("find all matches");

    /// <summary>Stamped, formatted, written and flushed on the calling thread.</summary>
    [Benchmark(Baseline = true)]
    public void WrittenAtOnce() =>
        _direct.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " DEBUG find all matches");
}
