namespace Sumfall.Platform;

/// <summary>
/// A routine body written out by hand (its state in fields, its steps in <see cref="Advance"/>) so
/// that one object can be run again and again without anything made per start. It is taken from
/// its <see cref="RoutineBodies{T}"/> for a start and handed back by its own last step. A run cut
/// short (its object hidden, a step that failed) never hands its body back, so a body that may still
/// be waiting in the scheduler is never given to a second run. Started without a handle, a body is
/// its own: <see cref="Stop"/> ends the run before its next step, and <see cref="Finished"/> tells
/// when it is over, as a <see cref="Routine"/> does.
/// </summary>
public abstract class ReusableRoutine<TSelf> : IEnumerator<Wait>, IRoutineRun where TSelf : ReusableRoutine<TSelf>, new()
{
    internal RoutineBodies<TSelf>? Home;

    /// <summary>Which step comes next: 0 at a start.</summary>
    protected int Step;

    /// <summary>Taken for a run that has not ended yet.</summary>
    public bool Running { get; internal set; }

    /// <summary>The run was stopped by hand, or its object hidden, or it could not start: no more of its steps run.</summary>
    public bool Stopped { get; private set; }

    /// <summary>The run is over or will run no more steps.</summary>
    public bool Finished => !Running || Stopped;

    /// <summary>Ends the run before its next step; a step that still comes only hands the body back.</summary>
    public void Stop() => Stopped = true;

    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Runs the next step; false when the run is over.</summary>
    protected abstract bool Advance();

    /// <summary>Lets go of what the run held, once it is over.</summary>
    protected virtual void Clear() { }

    public bool MoveNext()
    {
        if (!Running) throw new InvalidOperationException($"{GetType().Name} stepped outside a run of its own");
        if (!Stopped && Advance()) return true;
        Running = false;
        Clear();
        Home?.Return((TSelf)this);
        return false;
    }

    internal void Begin()
    {
        Step = 0;
        Current = default;
        Stopped = false;
        Running = true;
    }

    public void Reset() => throw new NotSupportedException("taken again from its bodies instead");

    public void Dispose() { }
}

/// <summary>The free bodies of one kind of <see cref="ReusableRoutine{TSelf}"/>, kept by the behaviour that starts them.</summary>
public sealed class RoutineBodies<T> where T : ReusableRoutine<T>, new()
{
    private readonly Stack<T> _free;

    /// <param name="reserved">Bodies made at once, so that as many runs at a time start without making one.</param>
    public RoutineBodies(int reserved = 0)
    {
        if (reserved < 0) throw new ArgumentOutOfRangeException(nameof(reserved));
        _free = new Stack<T>(Math.Max(reserved, 4));
        for (int i = 0; i < reserved; i++) _free.Push(new T { Home = this });
    }

    /// <summary>How many bodies wait to be taken.</summary>
    public int Free => _free.Count;

    /// <summary>A body for a new run: one whose last run is over, or a new one when every body is running.</summary>
    public T Take()
    {
        var body = _free.Count > 0 ? _free.Pop() : new T { Home = this };
        body.Begin();
        return body;
    }

    internal void Return(T body)
    {
        if (body.Home != this || body.Running || _free.Contains(body)) return;
        _free.Push(body);
    }
}

/// <summary>A run of a routine that can be ended before its next step and asked whether it is over.</summary>
public interface IRoutineRun
{
    bool Finished { get; }

    void Stop();
}
