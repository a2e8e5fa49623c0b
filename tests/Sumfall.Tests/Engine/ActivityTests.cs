using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Counts its every-frame calls per frame and can be put to sleep or woken from outside.</summary>
internal sealed class Napper : Behaviour
{
    public int Updates;

    protected internal override void Update() => Updates++;

    public void Nap() => Sleep();

    public bool IsAsleep => Asleep;
}

/// <summary>Counts its every-frame calls and, in each, hands itself to whatever the test makes it do then.</summary>
internal sealed class Meddler : Behaviour
{
    public Action<Meddler>? OnUpdate;
    public int Updates;

    protected internal override void Update()
    {
        Updates++;
        OnUpdate?.Invoke(this);
    }

    public void Nap() => Sleep();

    public bool IsAsleep => Asleep;
}

/// <summary>
/// Whether an object is in the scene (itself and all its parents shown, not removed) is kept
/// rather than worked out on every read, and the frame visits only the behaviours with work: both
/// must follow every show, hide, move under another parent, removal and wake.
/// </summary>
public class ActivityTests
{
    private const float Frame = 1f / 60f;

    private static Engine NewEngine() =>
        new(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));

    // What the flag must say, worked out afresh from the chain of parents.
    private static bool ActiveByWalking(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (!p.activeSelf || p.Removed) return false;
        }
        return true;
    }

    private static bool Under(GameObject o, GameObject maybeAncestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == maybeAncestor) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Activity_and_every_frame_calls_follow_random_shows_hides_moves_removals_and_naps(int seed)
    {
        // A tree of objects, each with a counter, changed at random between frames. After every
        // change each object's flag must be what walking its parents gives (reads in between, so
        // that a kept value gone stale would show), and in every frame each behaviour must be
        // called once exactly when its object is in the scene and it is awake, else not at all.
        var e = NewEngine();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var nappers = new List<Napper>();
        for (int i = 0; i < 16; i++)
        {
            var parent = i == 0 || random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
            var o = e.CreateObject("o" + i, parent);
            objects.Add(o);
            nappers.Add(o.AddBehaviour(new Napper()));
        }
        e.Load();
        e.Step(Frame);
        for (int frame = 0; frame < 300; frame++)
        {
            for (int change = random.Next(4); change > 0; change--)
            {
                int i = random.Next(objects.Count);
                var o = objects[i];
                switch (random.Next(6))
                {
                    case 0:
                    case 1:
                        o.SetActive(!o.activeSelf);
                        break;
                    case 2:
                        var target = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)];
                        if (target != null && Under(target, o)) break; // no loops
                        o.SetParent(target);
                        break;
                    case 3:
                        if (o.Present()) nappers[i].Nap();
                        break;
                    case 4:
                        nappers[i].Wake();
                        break;
                    default:
                        // Now and then a removal, and a fresh object in the tree in its place.
                        if (random.Next(4) != 0 || !o.Present()) break;
                        e.Remove(o);
                        var fresh = e.CreateObject("n" + frame, random.Next(2) == 0 ? null : objects[random.Next(objects.Count)]);
                        objects.Add(fresh);
                        nappers.Add(fresh.AddBehaviour(new Napper()));
                        break;
                }
                foreach (var x in objects) Assert.Equal(ActiveByWalking(x), x.activeInHierarchy);
            }
            // Nothing changes during the frame, so what is due is known before it (one made or
            // first shown now has its first-frame call and then its every-frame call in this frame).
            var due = nappers.Select(n => n.gameObject.activeInHierarchy && !n.IsAsleep).ToArray();
            var before = nappers.Select(n => n.Updates).ToArray();
            e.Step(Frame);
            for (int i = 0; i < nappers.Count; i++)
            {
                int calls = nappers[i].Updates - before[i];
                Assert.True(calls == (due[i] ? 1 : 0), $"frame {frame}: {nappers[i].gameObject.name} called {calls} times, due {due[i]}");
            }
            foreach (var x in objects) Assert.Equal(ActiveByWalking(x), x.activeInHierarchy);
            // The engine's lists keep every behaviour of a present object, none of a removed one,
            // each knowing its place (the sweep after a removal starts at the first place freed).
            var present = nappers.Where(n => !n.gameObject.Removed).ToHashSet<Behaviour>();
            Assert.True(present.SetEquals(e.AllBehaviours), $"frame {frame}: the list of behaviours");
            Assert.True(present.SetEquals(e.Updaters), $"frame {frame}: the list of every-frame callers");
            for (int i = 0; i < e.AllBehaviours.Count; i++) Assert.Equal(i, e.AllBehaviours[i].BehaviourIndex);
            for (int i = 0; i < e.Updaters.Count; i++) Assert.Equal(i, e.Updaters[i].UpdaterIndex);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Changes_made_during_the_every_frame_calls_are_met_in_that_frame_exactly_when_their_turn_is_still_to_come(int seed)
    {
        // Every behaviour, in its own call, shows or hides objects, moves them under others, puts
        // behaviours to sleep and wakes them, at random. The frame must call each behaviour at most
        // once, in the order they were made, and must call it exactly when, at its turn, its object
        // is in the scene and it is awake: one woken or shown by a call before its turn is called in
        // that frame, one woken or shown after its turn from the next frame on. What each call sees
        // of all of them when it begins is what stood at the turns between it and the call before.
        var e = NewEngine();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var meddlers = new List<Meddler>();
        var calls = new List<(int index, bool[] due)>();
        bool[] Due() => meddlers.Select(m => m.gameObject.activeInHierarchy && !m.IsAsleep).ToArray();
        void Meddle(Meddler self)
        {
            calls.Add((meddlers.IndexOf(self), Due()));
            for (int change = random.Next(3); change > 0; change--)
            {
                var o = objects[random.Next(objects.Count)];
                var m = meddlers[random.Next(meddlers.Count)];
                switch (random.Next(5))
                {
                    case 0:
                        o.SetActive(!o.activeSelf);
                        break;
                    case 1:
                        var target = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                        if (target == null || !Under(target, o)) o.SetParent(target);
                        break;
                    case 2:
                        m.Nap();
                        break;
                    case 3:
                        self.Nap();
                        break;
                    default:
                        m.Wake();
                        break;
                }
            }
        }
        for (int i = 0; i < 24; i++)
        {
            var parent = i == 0 || random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
            var o = e.CreateObject("o" + i, parent);
            objects.Add(o);
            meddlers.Add(o.AddBehaviour(new Meddler()));
        }
        e.Load();
        e.Step(Frame); // every first-frame call made
        foreach (var m in meddlers) m.OnUpdate = Meddle;
        for (int frame = 0; frame < 400; frame++)
        {
            // Between frames too, so that some frames start with most of them idle.
            if (random.Next(4) == 0)
            {
                foreach (var m in meddlers) if (random.Next(2) == 0) m.Wake();
                foreach (var o in objects) if (!o.activeSelf && random.Next(2) == 0) o.SetActive(true);
            }
            calls.Clear();
            var before = meddlers.Select(m => m.Updates).ToArray();
            e.Step(Frame);
            var atEnd = Due();
            for (int k = 1; k < calls.Count; k++)
                Assert.True(calls[k].index > calls[k - 1].index, $"frame {frame}: {calls[k].index} called after {calls[k - 1].index}");
            foreach (var (index, due) in calls) Assert.True(due[index], $"frame {frame}: {index} called while it had nothing to do");
            for (int j = 0; j < meddlers.Count; j++)
            {
                int made = meddlers[j].Updates - before[j];
                int next = calls.FindIndex(c => c.index >= j);
                bool dueAtTurn = next < 0 ? atEnd[j] : calls[next].due[j];
                Assert.True(made == (dueAtTurn ? 1 : 0), $"frame {frame}: {j} called {made} times, due at its turn {dueAtTurn}");
            }
        }
    }

    [Fact]
    public void An_animator_advances_in_exactly_the_frames_its_object_is_in_the_scene_after_each_change()
    {
        // The animators to advance are kept between frames: after each change the next frame must
        // advance the animator exactly when its object is shown through all its parents (a kept
        // list gone stale advances a hidden one or leaves a shown one standing).
        var e = NewEngine();
        var group = e.CreateObject("Group");
        var holder = e.CreateObject("Holder", group);
        var hidden = e.CreateObject("Hidden");
        hidden.SetActive(false);
        var animated = e.CreateObject("Animated", holder);
        int applied = 0;
        animated.Animator = new Animator { DefaultState = "pulse" }
            .Add(new AnimationState("pulse", 1f, loop: true, (_, _) => applied++));
        animated.SetActive(false);
        var other = e.CreateObject("Other");
        e.Load();
        var steps = new (string what, Action change, bool advances)[]
        {
            ("built hidden", () => { }, false),
            ("shown", () => animated.SetActive(true), true),
            ("another object hidden", () => other.SetActive(false), true),
            ("its object hidden", () => animated.SetActive(false), false),
            ("its object shown", () => animated.SetActive(true), true),
            ("its parent hidden", () => holder.SetActive(false), false),
            ("its parent shown", () => holder.SetActive(true), true),
            ("the group above hidden", () => group.SetActive(false), false),
            ("moved out from under the hidden group", () => animated.SetParent(null), true),
            ("moved under a hidden object", () => animated.SetParent(hidden), false),
            ("that object shown", () => hidden.SetActive(true), true),
            ("another object shown", () => other.SetActive(true), true),
            ("removed", () => e.Remove(animated), false),
        };
        foreach (var (what, change, advances) in steps)
        {
            e.Step(Frame); // the list kept from the frame before the change
            change();
            int before = applied;
            e.Step(Frame);
            e.Step(Frame);
            Assert.True((applied - before == 2) == advances, $"{what}: applied {applied - before} times in two frames");
        }
    }
}
