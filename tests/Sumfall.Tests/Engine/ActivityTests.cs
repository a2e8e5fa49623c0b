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
        }
    }
}
