namespace Sumfall.Platform;

/// <summary>A running timed routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine : IRoutineRun
{
    // Its owner is kept with each of its waits in the scheduler: one made per start, as small as it can be.
    internal readonly IEnumerator<Wait> Body;
    public bool Finished { get; internal set; }

    internal Routine(IEnumerator<Wait> body) => Body = body;

    public void Stop() => Finished = true;
}

/// <summary>
/// Timed routines and delayed calls. Both count scaled game time and run in the routine step of
/// the frame, in the order in which they became due (ties in the order they were scheduled).
/// Work scheduled while the step runs waits for a later frame.
/// </summary>
public sealed class Scheduler
{
    // Half a microsecond of slack so that twelve frames of 1/60 s really are 0.2 s.
    private const double DueSlack = 5e-7;

    private struct Entry
    {
        public double DueTime;
        public long Sequence;
        public Routine? Routine;
        // The body of a routine started with no handle (see StartUnheld); its owner is Owner.
        public IEnumerator<Wait>? Body;
        public Behaviour? Owner;
        public string? Name;
        public Action? Operation;
        public bool Cancelled;
    }

    private static int CompareDue(Entry x, Entry y)
    {
        int c = x.DueTime.CompareTo(y.DueTime);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    }

    // Sorting with an IComparer wraps its Compare in a new delegate on every call; one made once does not.
    private static readonly Comparison<Entry> Order = CompareDue;
    private readonly Engine _engine;
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _due = new();
    private long _sequence;
    // No waiting entry is due before this (it may be earlier than the first due one, never later):
    // a frame before it has nothing to look for.
    private double _nextDue = double.PositiveInfinity;

    private void Add(in Entry e)
    {
        _pending.Add(e);
        if (e.DueTime < _nextDue) _nextDue = e.DueTime;
    }

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>Routines and delayed calls still waiting.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Starts a routine that no caller holds a handle on: run as <see cref="Start"/> runs one, but
    /// nothing is made for it beyond what the caller hands in, so a behaviour that starts the same
    /// kind of routine over and over can hand in one body it resets itself.
    /// </summary>
    internal void StartUnheld(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!owner.gameObject.activeInHierarchy)
        {
            // Never runs, as a held routine would not: a body that is its own handle reads as over.
            (body as IRoutineRun)?.Stop();
            return;
        }
        StepUnheld(owner, body);
    }

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(body);
        if (!owner.gameObject.activeInHierarchy)
        {
            // As in any engine of this kind: a routine cannot run on an inactive object.
            routine.Finished = true;
            return routine;
        }
        Step(owner, routine);
        return routine;
    }

    internal void Delay(Behaviour owner, string name, Action operation, float delaySeconds)
    {
        Add(new Entry
        {
            DueTime = _engine.Time.Time + Math.Max(0f, delaySeconds),
            Sequence = ++_sequence,
            Owner = owner,
            Name = name,
            Operation = operation,
        });
    }

    internal void CancelDelayed(Behaviour owner, string name)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var e = _pending[i];
            if (e.Routine == null && e.Owner == owner && e.Name == name) _pending.RemoveAt(i);
        }
        // A call that is due later in the step now running is cancelled too.
        for (int i = _dueIndex + 1; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Routine == null && e.Owner == owner && e.Name == name)
            {
                e.Cancelled = true;
                _due[i] = e;
            }
        }
    }

    internal bool IsDelayed(Behaviour owner, string name)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Routine == null && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    /// <summary>True when a routine or a delayed call of a behaviour on <paramref name="root"/> or under it is waiting.</summary>
    internal bool HasWorkWithin(GameObject root)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var owner = _pending[i].Owner;
            if (owner != null && Engine.IsWithin(owner.gameObject, root)) return true;
        }
        return false;
    }

    /// <summary>Ends every routine of the behaviours on <paramref name="target"/> (it was deactivated).</summary>
    internal void StopRoutinesOf(GameObject target)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Routine != null && e.Owner!.gameObject == target) e.Routine.Finished = true;
            else if (e.Body != null && e.Owner!.gameObject == target)
            {
                e.Cancelled = true;
                _pending[i] = e;
                (e.Body as IRoutineRun)?.Stop();
            }
        }
    }

    private void StepUnheld(Behaviour owner, IEnumerator<Wait> body)
    {
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception ex)
        {
            (body as IRoutineRun)?.Stop();
            _engine.Log.Write($"Routine of {owner.GetType().Name} failed: {ex}");
            return;
        }
        if (!more) return;
        Add(new Entry
        {
            DueTime = _engine.Time.Time + Math.Max(0f, body.Current.Seconds),
            Sequence = ++_sequence,
            Body = body,
            Owner = owner,
        });
    }

    private void Step(Behaviour owner, Routine routine)
    {
        if (routine.Finished) return;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            routine.Finished = true;
            _engine.Log.Write($"Routine of {owner.GetType().Name} failed: {ex}");
            return;
        }
        if (!more || routine.Finished)
        {
            routine.Finished = true;
            return;
        }
        var wait = routine.Body.Current;
        Add(new Entry
        {
            DueTime = _engine.Time.Time + Math.Max(0f, wait.Seconds),
            Sequence = ++_sequence,
            Routine = routine,
            Owner = owner,
        });
    }

    /// <summary>The routine step of a frame.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.Time + DueSlack;
        if (_nextDue > now) return;
        _due.Clear();
        double nextDue = double.PositiveInfinity;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            // Whatever was scheduled during this frame waits for a later one, "next frame" waits included.
            if (e.DueTime <= now && e.Sequence <= _frameStartSequence) _due.Add(e);
            else if (e.DueTime < nextDue) nextDue = e.DueTime;
        }
        // What the steps below schedule comes in through Add.
        _nextDue = nextDue;
        if (_due.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.DueTime <= now && e.Sequence <= _frameStartSequence) continue;
            _pending[kept++] = e;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        _due.Sort(Order);
        for (_dueIndex = 0; _dueIndex < _due.Count; _dueIndex++)
        {
            var e = _due[_dueIndex];
            if (e.Cancelled) continue;
            if (e.Routine != null)
            {
                Step(e.Owner!, e.Routine);
            }
            else if (e.Body != null)
            {
                StepUnheld(e.Owner!, e.Body);
            }
            else if (e.Owner!.gameObject.Present())
            {
                try { e.Operation!(); }
                catch (Exception ex) { _engine.Log.Write($"Delayed call {e.Name} failed: {ex}"); }
            }
        }
        _due.Clear();
        _dueIndex = 0;
    }

    private int _dueIndex;
    private long _frameStartSequence;

    internal void BeginFrame() => _frameStartSequence = _sequence;
}
