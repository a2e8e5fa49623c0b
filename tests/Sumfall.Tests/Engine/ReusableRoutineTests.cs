/*
 * Checks how routine bodies are taken from a RoutineBodies pool, run by the engine and given back.
 * A test takes a body, fills in its fields, starts it on a RoutineStarter and steps frames, then
 * reads the journal, the pool's Free count and the body's own state. A body that runs to its end,
 * or is stopped through itself, returns to the pool; one cut by hiding its object or stopped
 * through a separate handle does not. Two tests also measure that taking and starting pooled
 * bodies allocates nothing.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>A reusable body that notes each step as "run number.step" in its journal.</summary>
internal sealed class NotedSteps : ReusableRoutine<NotedSteps>
{
    public List<string>? Journal;
    /// <summary>
    /// Indexed by Step, so it needs at least Steps + 1 entries.
    /// </summary>
    public string[] Names = Array.Empty<string>();
    /// <summary>
    /// The index of the last step, not a count: with 3, steps 0 to 3 are noted and there are three
    /// waits between them.
    /// </summary>
    public int Steps;
    public float Seconds;
    /// <summary>The step that throws, or -1.</summary>
    public int FailAt = -1;

    /// <summary>
    /// Does one step per call. The last step is noted before false is returned, and a failing step
    /// throws before it is noted: with FailAt 2 the journal ends at step 1.
    /// </summary>
    protected override bool Advance()
    {
        if (Step == FailAt) throw new InvalidOperationException("a step that fails");
        Journal!.Add(Names[Step]);
        if (Step == Steps) return false;
        Step++;
        Current = Wait.ForSeconds(Seconds);
        return true;
    }

    /// <summary>
    /// Names, Steps and Seconds keep their values from the last run, so whoever takes a body must
    /// set those it depends on. FailAt is reset here so that a failure set for one run does not
    /// reach the next.
    /// </summary>
    protected override void Clear()
    {
        Journal = null;
        FailAt = -1;
    }
}

public class ReusableRoutineTests
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _journal = new();
    private readonly RoutineBodies<NotedSteps> _bodies = new();

    private static Engine NewEngine() =>
        new(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));

    /// <summary>
    /// Built once, so that noting a step makes no new string, which the allocation tests need.
    /// Names[2][1] is "2.1"; runs go from 0 to 7 and steps from 0 to 3.
    /// </summary>
    private static readonly string[][] Names =
        Enumerable.Range(0, 8).Select(run => Enumerable.Range(0, 4).Select(s => $"{run}.{s}").ToArray()).ToArray();

    /// <summary>
    /// Fills in the body before starting it, since its first step already reads the journal and
    /// names. No handle is asked for; the body returned serves to watch or stop the run.
    /// </summary>
    private NotedSteps Start(RoutineStarter owner, int run, int steps = 3, float seconds = 0.1f)
    {
        var body = _bodies.Take();
        body.Journal = _journal;
        body.Names = Names[run];
        body.Steps = steps;
        body.Seconds = seconds;
        owner.Begin(body, held: false);
        return body;
    }

    [Fact]
    public void Runs_that_overlap_each_get_a_body_and_a_finished_run_gives_its_body_to_the_next()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        var first = Start(a, 0);
        // Three frames are 0.05 s, half of the first 0.1 s wait.
        for (int i = 0; i < 3; i++) e.Step(Frame);
        // The first run is still waiting: the second must not be given its body.
        var second = Start(a, 1);
        Assert.NotSame(first, second);
        Assert.True(first.Running && second.Running);
        // 30 frames are 0.5 s, more than the three waits of 0.1 s that a run needs.
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.False(first.Running || second.Running);
        Assert.Equal(2, _bodies.Free);
        // Each run went through all of its own steps, once each, in its own order.
        Assert.Equal(new[] { "0.0", "0.1", "0.2", "0.3" }, _journal.Where(n => n[0] == '0'));
        Assert.Equal(new[] { "1.0", "1.1", "1.2", "1.3" }, _journal.Where(n => n[0] == '1'));
        var third = Start(a, 2);
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, second));
        Assert.Equal(1, _bodies.Free);
    }

    /// <summary>
    /// With true, the object is already hidden when the run is started, so not even step 0 is
    /// noted; with false, step 0 runs and the hiding cuts the run during its first wait.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_cut_short_by_hiding_never_hands_its_body_to_another_run(bool hiddenBeforeStart)
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        var b = e.CreateObject("b").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        if (hiddenBeforeStart) a.gameObject.SetActive(false);
        var cut = Start(a, 0);
        e.Step(Frame);
        a.gameObject.SetActive(false);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        a.gameObject.SetActive(true);
        // Later runs, one after another and overlapping, never get the body of the run that was cut.
        for (int run = 1; run < 8; run++)
        {
            Assert.NotSame(cut, Start(b, run, steps: 2, seconds: 0.05f));
            // Two frames are about 0.03 s, while each run waits 0.1 s in all, so the next run
            // starts before this one is over.
            for (int i = 0; i < 2; i++) e.Step(Frame);
        }
        for (int i = 0; i < 30; i++) e.Step(Frame);
        // The cut run must not pick up again after its object is shown.
        Assert.DoesNotContain("0.1", _journal);
        Assert.Equal(hiddenBeforeStart, !_journal.Contains("0.0"));
        for (int run = 1; run < 8; run++) Assert.Contains($"{run}.2", _journal);
        // A body stepped outside a run of its own is refused loudly.
        var done = _bodies.Take();
        done.Journal = _journal;
        done.Names = Names[0];
        // Steps is still 2 from an earlier run, as Clear leaves it alone, so this first step does
        // not end the body. Calling MoveNext by hand goes straight on without waiting out Current.
        done.MoveNext();
        Assert.True(done.Running);
        while (done.MoveNext()) { }
        Assert.Throws<InvalidOperationException>(() => done.MoveNext());
    }

    [Fact]
    public void A_run_stopped_through_its_handle_keeps_its_body_and_the_next_run_gets_another()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        var stopped = _bodies.Take();
        stopped.Journal = _journal;
        stopped.Names = Names[0];
        stopped.Steps = 3;
        stopped.Seconds = 0.1f;
        var handle = a.StartRoutine(stopped);
        e.Step(Frame);
        // Stopping through the handle leaves the body out of the pool for good, unlike stopping
        // the body itself, so Free stays 0 even after the wait would have passed.
        handle.Stop();
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.Equal(new[] { "0.0" }, _journal);
        Assert.Equal(0, _bodies.Free);
        var next = Start(a, 1);
        Assert.NotSame(stopped, next);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.DoesNotContain("0.1", _journal);
        Assert.Contains("1.3", _journal);
        // The finished second body is the only one free, so Take must give exactly that one.
        Assert.Same(next, _bodies.Take());
    }

    [Fact]
    public void A_removed_objects_run_goes_on_to_its_end_and_then_hands_its_body_back()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        var body = Start(a, 0);
        e.Step(Frame);
        // Removing the object, unlike hiding it, does not cut its run: all steps are still noted.
        e.Remove(a.gameObject);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.Contains("0.3", _journal);
        Assert.False(body.Running);
        Assert.Same(body, _bodies.Take());
    }

    [Fact]
    public void Starting_runs_one_after_another_costs_no_allocation()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        void Cycle()
        {
            // With no seconds to wait, one step runs per frame, so three frames finish the three
            // steps and free the body for the next cycle.
            Start(a, 0, steps: 2, seconds: 0f);
            for (int i = 0; i < 3; i++) e.Step(Frame);
        }
        // The first cycle makes the one body and whatever else is made only once, outside the
        // measured part.
        Cycle();
        Assert.Equal(new[] { "0.0", "0.1", "0.2" }, _journal);
        // Room for all notes, so that the list does not grow while allocation is measured.
        _journal.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 21 cycles, the first included, of 3 notes each.
        Assert.Equal(63, _journal.Count);
        Assert.Equal(0, allocated);
        Assert.Equal(1, _bodies.Free);
    }

    public enum Ending { None, StoppedByHand, Hidden, ParentHidden, Removed, HiddenBeforeStart, StepFails }

    // Whether the run reads as over after each frame, and the steps it ran: started with a handle
    // (the handle asked and stopped) or without one (the body asked and stopped).
    private (List<bool> finished, List<string> steps) Watch(bool held, Ending ending)
    {
        // Both calls of a test share this journal, so it is emptied here and copied on return;
        // otherwise the second call would alter the first one's result.
        _journal.Clear();
        var e = NewEngine();
        var parent = e.CreateObject("parent");
        var a = e.CreateObject("a", parent).AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        if (ending == Ending.HiddenBeforeStart) a.gameObject.SetActive(false);
        var body = _bodies.Take();
        body.Journal = _journal;
        body.Names = Names[0];
        body.Steps = 3;
        body.Seconds = 0.1f;
        if (ending == Ending.StepFails) body.FailAt = 2;
        // The body is itself a run that can be asked and stopped; when held, the handle takes its
        // place, so the code below treats both alike.
        IRoutineRun run = body;
        if (held) run = a.StartRoutine(body);
        else a.StartRoutineUnheld(body);
        // Entry 0 is read before any frame and entry n after n frames, 41 in all.
        var finished = new List<bool> { run.Finished };
        for (int frame = 0; frame < 40; frame++)
        {
            // The run waits 0.3 s, or 18 frames, so frame 8 falls in the middle of it. Endings
            // with no case below are set up before the loop or need nothing done.
            if (frame == 8)
            {
                switch (ending)
                {
                    case Ending.StoppedByHand: run.Stop(); break;
                    case Ending.Hidden: a.gameObject.SetActive(false); break;
                    case Ending.ParentHidden: parent.SetActive(false); break;
                    case Ending.Removed: e.Remove(a.gameObject); break;
                }
            }
            // Shown again: what was cut stays over.
            if (frame == 16 && ending is Ending.Hidden or Ending.ParentHidden)
            {
                a.gameObject.SetActive(true);
                parent.SetActive(true);
            }
            e.Step(Frame);
            finished.Add(run.Finished);
        }
        return (finished, _journal.ToList());
    }

    /// <summary>
    /// Runs each ending twice, with a handle and without, and requires the same steps and the same
    /// answer after every frame.
    /// </summary>
    [Theory]
    [InlineData(Ending.None)]
    [InlineData(Ending.StoppedByHand)]
    [InlineData(Ending.Hidden)]
    [InlineData(Ending.ParentHidden)]
    [InlineData(Ending.Removed)]
    [InlineData(Ending.HiddenBeforeStart)]
    [InlineData(Ending.StepFails)]
    public void A_body_started_without_a_handle_is_its_own_handle_over_and_stopped_as_a_handle_is(Ending ending)
    {
        var (heldFinished, heldSteps) = Watch(held: true, ending);
        var (finished, steps) = Watch(held: false, ending);
        Assert.Equal(heldSteps, steps);
        Assert.Equal(heldFinished, finished);
        // And what that is, in short: over once it has ended, been stopped or cut, never before.
        Assert.True(finished[^1]);
        int over = finished.IndexOf(true);
        Assert.All(finished.Skip(over), Assert.True);
        // A cut before the ninth step shows first in entry 9. For the endings that fall to the
        // default, the frame is not fixed here; the last check only asks that it come after 9.
        int expected = ending switch
        {
            Ending.HiddenBeforeStart => 0,
            Ending.StoppedByHand or Ending.Hidden or Ending.ParentHidden => 9,
            _ => over,
        };
        Assert.Equal(expected, over);
        Assert.Equal(ending is Ending.None or Ending.Removed, steps.Contains("0.3"));
        Assert.True(ending is Ending.None or Ending.Removed or Ending.StepFails ? over > 9 : over <= 9);
    }

    [Fact]
    public void A_run_stopped_by_hand_runs_no_more_steps_and_hands_its_body_back_at_its_next_step()
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        var body = Start(a, 0, steps: 3, seconds: 0.1f);
        e.Step(Frame);
        // The body reads as finished at once, but goes back to the pool only when the scheduler
        // next steps it.
        body.Stop();
        Assert.True(body.Finished);
        // Still waiting in the scheduler until its step comes: not free for another run yet.
        Assert.Equal(0, _bodies.Free);
        // With steps 0 the run notes "1.0" and ends. It needs a second body, which is why two are
        // free later.
        Assert.NotSame(body, Start(a, 1, steps: 0, seconds: 0f));
        for (int i = 0; i < 30; i++) e.Step(Frame);
        Assert.Equal(new[] { "0.0", "1.0" }, _journal);
        Assert.False(body.Running);
        Assert.Equal(2, _bodies.Free);
        // Taken again, it runs as new.
        var again = Start(a, 2, steps: 1, seconds: 0f);
        Assert.False(again.Finished);
        for (int i = 0; i < 3; i++) e.Step(Frame);
        Assert.Contains("2.1", _journal);
    }

    /// <summary>
    /// Reserving 0 is allowed: the measured loop is then empty and the Take after it must make the
    /// first body.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Reserved_bodies_are_made_at_once_and_as_many_overlapping_runs_make_none(int reserved)
    {
        var e = NewEngine();
        var a = e.CreateObject("a").AddBehaviour(new RoutineStarter());
        e.Load();
        e.Step(Frame);
        // The same steps once on another set of bodies, so that the measured runs only take bodies.
        for (int run = 0; run < 4; run++) Start(a, run, steps: 2, seconds: 0.1f);
        for (int i = 0; i < 30; i++) e.Step(Frame);
        _journal.Clear();
        _journal.Capacity = 100;

        var bodies = new RoutineBodies<NotedSteps>(reserved);
        Assert.Equal(reserved, bodies.Free);
        // Room for the largest reserve, 3, and the one extra body.
        var made = new NotedSteps[4];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame is stepped in here, so no run can end and give its body back: each Take must
        // use up a reserved one.
        for (int run = 0; run < reserved; run++)
        {
            var body = made[run] = bodies.Take();
            body.Journal = _journal;
            body.Names = Names[run];
            body.Steps = 2;
            body.Seconds = 0.1f;
            a.StartRoutineUnheld(body);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, bodies.Free);
        // One more at once than were reserved is made.
        made[reserved] = bodies.Take();
        Assert.DoesNotContain(made[reserved], made.Take(reserved));
        Assert.Equal(reserved, made.Take(reserved).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => new RoutineBodies<NotedSteps>(-1));
    }
}
