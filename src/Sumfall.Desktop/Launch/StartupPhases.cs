using System.Globalization;
using System.Text;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// When each step of the start-up finished, in milliseconds after the process started, for the
/// one log line that shows where the time to the first frame goes.
/// </summary>
public sealed class StartupPhases
{
    private readonly DateTime _processStart;
    private readonly Func<DateTime> _now;
    private readonly List<(string phase, double ms)> _marks = new();
    private readonly object _gate = new();

    public StartupPhases(DateTime processStart, Func<DateTime>? now = null)
    {
        _processStart = processStart;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Notes that a step has just finished; may be called from a worker thread.</summary>
    public double Mark(string phase)
    {
        double ms = (_now() - _processStart).TotalMilliseconds;
        lock (_gate) _marks.Add((phase, ms));
        return ms;
    }

    public IReadOnlyList<(string phase, double ms)> Marks
    {
        get { lock (_gate) return _marks.ToArray(); }
    }

    /// <summary>"Start-up, ms after the process started: main 41, window 96, ...", in the order the steps finished.</summary>
    public string Describe()
    {
        var text = new StringBuilder("Start-up, ms after the process started:");
        var marks = Marks.OrderBy(m => m.ms).ToArray();
        for (int i = 0; i < marks.Length; i++)
        {
            text.Append(i == 0 ? " " : ", ");
            text.Append(marks[i].phase).Append(' ').Append(marks[i].ms.ToString("0", CultureInfo.InvariantCulture));
        }
        return text.Append('.').ToString();
    }
}
