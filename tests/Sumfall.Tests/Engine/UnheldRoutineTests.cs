using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>A routine body that can be run again from its start once it has ended: the same steps each time, nothing made.</summary>
internal sealed class Countdown : IEnumerator<Wait>
{
    private readonly List<string> _journal;
    private readonly float _seconds;
    private readonly int _steps;
    private readonly string[] _names;
    private int _next;

    public Countdown(List<string> journal, string id, float seconds, int steps)
    {
        _journal = journal;
        _seconds = seconds;
        _steps = steps;
        // Made ahead, so that a run writes its journal without making anything.
        _names = Enumerable.Range(0, steps + 1).Select(i => i == steps ? id + ".Done" : id + ".Step" + i).ToArray();
    }

    public Wait Current => Wait.ForSeconds(_seconds);
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_next > _steps) return false;
        _journal.Add(_names[_next]);
        return _next++ < _steps;
    }

    public void Reset() => _next = 0;
    public void Dispose() { }
}

/// <summary>Starts the same routine with a handle or without one, so the two can be set side by side.</summary>
internal sealed class RoutineStarter : Behaviour
{
    public void Begin(IEnumerator<Wait> body, bool held)
    {
        if (held) StartRoutine(body);
        else StartRoutineUnheld(body);
    }
}

public class UnheldRoutineTests
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _journal = new();

    private static Engine NewEngine() =>
        new(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));

    public enum Happening { Nothing, Hidden, ParentHidden, Removed, HiddenBeforeStart }

    // The journal of two routines of two objects, one of them disturbed midway, run for a second.
    private List<string> Run(bool held, Happening happening)
    {
        _journal.Clear();
        var e = NewEngine();
        var parent = e.CreateObject("parent");
        var a = e.CreateObject("a", parent).AddBehaviour(new RoutineStarter());
        var b = e.CreateObject("b").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        if (happening == Happening.HiddenBeforeStart) a.gameObject.SetActive(false);
        a.Begin(new Countdown(_journal, "a", 0.1f, 4), held);
        b.Begin(new Countdown(_journal, "b", 0.05f, 6), held);
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 10)
            {
                _journal.Add("--");
                switch (happening)
                {
                    case Happening.Hidden: a.gameObject.SetActive(false); break;
                    case Happening.ParentHidden: parent.SetActive(false); break;
                    case Happening.Removed: e.Remove(a.gameObject); break;
                }
            }
            if (frame == 20) a.gameObject.SetActive(true); // shown again: what was stopped stays stopped
            e.Step(Frame);
        }
        return _journal.ToList();
    }

    [Theory]
    [InlineData(Happening.Nothing)]
    [InlineData(Happening.Hidden)]
    [InlineData(Happening.ParentHidden)]
    [InlineData(Happening.Removed)]
    [InlineData(Happening.HiddenBeforeStart)]
    public void A_routine_with_no_handle_steps_and_ends_as_one_with_a_handle_does(Happening happening)
    {
        var held = Run(held: true, happening);
        var unheld = Run(held: false, happening);
        Assert.Equal(held, unheld);
        // And what that is, in short: a hidden object's routine ends, a removed one's goes on.
        bool stopped = happening is Happening.Hidden or Happening.ParentHidden or Happening.HiddenBeforeStart;
        Assert.Equal(!stopped, unheld.Contains("a.Done"));
        Assert.Contains("b.Done", unheld);
        Assert.Equal(happening == Happening.HiddenBeforeStart, !unheld.Contains("a.Step0"));
    }

    [Fact]
    public void A_body_reset_and_started_again_after_each_run_costs_no_allocation()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        var body = new Countdown(_journal, "a", 0f, 2);
        e.Load();
        e.Step(Frame);
        void Cycle()
        {
            body.Reset();
            a.Begin(body, held: false);
            for (int i = 0; i < 3; i++) e.Step(Frame);
        }
        Cycle();
        Assert.Equal(new[] { "a.Step0", "a.Step1", "a.Done" }, _journal);
        _journal.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(63, _journal.Count);
        Assert.Equal(0, allocated);
    }
}
