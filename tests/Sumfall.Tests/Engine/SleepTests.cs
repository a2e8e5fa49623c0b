using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Sleeps after every call until told to stay awake; can wake another behaviour or show an object in its own call.</summary>
internal sealed class Sleeper : Behaviour
{
    public readonly List<string> Journal;
    public readonly string Id;
    public bool StayAwake;
    public Behaviour? WakeInUpdate;
    public GameObject? ShowInUpdate;

    public Sleeper(List<string> journal, string id)
    {
        Journal = journal;
        Id = id;
    }

    protected internal override void Update()
    {
        Journal.Add(Id);
        WakeInUpdate?.Wake();
        ShowInUpdate?.SetActive(true);
        if (!StayAwake) Sleep();
    }
}

public class SleepTests
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _journal = new();

    private static Engine NewEngine() =>
        new(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));

    private Sleeper Add(Engine e, string id, GameObject? parent = null) => e.CreateObject(id, parent).AddBehaviour(new Sleeper(_journal, id));

    private List<string> Step(Engine e)
    {
        _journal.Clear();
        e.Step(Frame);
        return _journal.ToList();
    }

    [Fact]
    public void A_sleeping_behaviour_is_skipped_until_woken_and_a_wake_before_its_turn_counts_in_that_frame()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        var b = Add(e, "b");
        var c = Add(e, "c");
        a.StayAwake = true;
        e.Load();
        Assert.Equal(new[] { "a", "b", "c" }, Step(e));
        Assert.Equal(new[] { "a" }, Step(e));
        Assert.Equal(new[] { "a" }, Step(e));

        // Woken by an earlier behaviour: called in the same frame, in its place.
        a.WakeInUpdate = c;
        Assert.Equal(new[] { "a", "c" }, Step(e));
        // Woken by a later one: its turn has gone, so the next frame.
        c.StayAwake = true;
        c.WakeInUpdate = b;
        Assert.Equal(new[] { "a", "c" }, Step(e));
        Assert.Equal(new[] { "a", "b", "c" }, Step(e));
    }

    [Fact]
    public void A_move_of_its_object_or_of_a_parent_wakes_a_sleeper_and_a_move_to_the_same_place_does_not()
    {
        var e = NewEngine();
        var parent = e.CreateObject("parent");
        var tile = Add(e, "tile", parent);
        e.Load();
        Step(e);
        Assert.Empty(Step(e));
        tile.gameObject.position = tile.gameObject.position;
        Assert.Empty(Step(e));
        tile.gameObject.position = new Vector3(1, 2, 0);
        Assert.Equal(new[] { "tile" }, Step(e));
        Assert.Empty(Step(e));
        parent.position = new Vector3(0, -1, 0);
        Assert.Equal(new[] { "tile" }, Step(e));
        Assert.Empty(Step(e));
    }

    [Fact]
    public void A_sleeper_hidden_and_shown_again_is_awake_and_one_shown_by_an_earlier_call_runs_in_that_frame()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        var b = Add(e, "b");
        a.StayAwake = true;
        e.Load();
        Step(e);
        Assert.Equal(new[] { "a" }, Step(e));
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { "a" }, Step(e));
        // a shows b in its own call: b, now awake again, has its turn in the same frame.
        a.ShowInUpdate = b.gameObject;
        Assert.Equal(new[] { "a", "b" }, Step(e));
        a.ShowInUpdate = null;
        Assert.Equal(new[] { "a" }, Step(e));
    }

    [Fact]
    public void A_call_that_shows_an_earlier_behaviour_is_not_repeated_and_the_shown_one_runs_from_the_next_frame()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        var b = Add(e, "b");
        var gone = Add(e, "gone");
        a.StayAwake = b.StayAwake = true;
        e.Load();
        Step(e);
        a.gameObject.SetActive(false);
        // A removal makes the frame work out afresh which behaviours it visits: a, hidden, is not among them.
        e.Remove(gone.gameObject);
        Assert.Equal(new[] { "b" }, Step(e));
        Assert.Equal(new[] { "b" }, Step(e));
        // b shows a, whose turn came before b's: b's own call is not made twice, a runs from the next frame.
        b.ShowInUpdate = a.gameObject;
        Assert.Equal(new[] { "b" }, Step(e));
        b.ShowInUpdate = null;
        Assert.Equal(new[] { "a", "b" }, Step(e));
    }

    [Fact]
    public void A_copy_made_again_from_a_template_is_called_once_a_frame_beside_the_others()
    {
        var e = NewEngine();
        var first = Add(e, "first");
        first.StayAwake = true;
        var template = new Template("fx", o => o.AddBehaviour(new Sleeper(_journal, "fx") { StayAwake = true })) { Recycled = true };
        e.Load();
        for (int round = 0; round < 4; round++)
        {
            var fx = e.Instantiate(template, System.Numerics.Vector3.Zero);
            var last = Add(e, "last" + round);
            last.StayAwake = true;
            // Whatever the old copy's place among the callers was, the new life has one of its own.
            Assert.Equal(1, Step(e).Count(j => j == "fx"));
            Assert.Equal(1, Step(e).Count(j => j == "fx"));
            e.Remove(fx);
            e.Remove(last.gameObject);
            Step(e);
            Assert.DoesNotContain("fx", Step(e));
        }
        Assert.Equal(1, e.RecycledCount);
    }

    [Fact]
    public void Only_started_active_behaviours_are_called_however_often_the_hierarchy_changes()
    {
        var e = NewEngine();
        var counters = new List<FrameCounter>();
        var holders = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = e.CreateObject("o" + i);
            holders.Add(o);
            counters.Add(o.AddBehaviour(new FrameCounter()));
        }
        e.Load();
        for (int frame = 0; frame < 30; frame++)
        {
            // A different set shown each frame; a hidden one is never called, a shown one always.
            for (int i = 0; i < holders.Count; i++) holders[i].SetActive((i + frame) % 3 != 0);
            var before = counters.Select(c => c.Updates).ToArray();
            e.Step(Frame);
            for (int i = 0; i < holders.Count; i++)
                Assert.Equal(before[i] + (holders[i].activeSelf ? 1 : 0), counters[i].Updates);
        }
    }
}
