/*
 * Drives an engine by hand, one Step at a time, and checks what comes of it: the order of
 * callbacks, removal and reuse of objects, routines and delayed calls, pointer input, coordinates
 * and random draws. Most engine tests build a scene, call Load and then Step, because first-frame
 * calls, queued input and removals take effect inside a Step and not where they are asked for.
 * Recorder behaviours write their callbacks as text into one journal per test, and the tests
 * compare that journal, or the part written after a mark, with the entries expected. The random
 * number tests at the end need no engine and compare GameRandom with System.Random or with a
 * second GameRandom.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;



/// <summary>Records every callback it gets, with a label, into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// The list is handed in and not made here, so recorders that share it also show the order of
    /// calls between objects, not just within one.
    /// </summary>
    public readonly List<string> Journal;
    public readonly string Id;

    public Recorder(List<string> journal, string id)
    {
        Journal = journal;
        Id = id;
    }

    /// <summary>
    /// An entry is the id, a dot and the call, as in "a.Update". Tests match these texts exactly or
    /// by their start or end, so a changed form breaks them far from here.
    /// </summary>
    private void Note(string what) => Journal.Add(Id + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnPointerDown() => Note("PointerDown");
    protected internal override void OnPointerUp() => Note("PointerUp");

    /// <summary>
    /// Handed to Invoke as the delayed call. Its method name is also the key by which IsInvoking
    /// and CancelInvoke look it up, through nameof.
    /// </summary>
    public void Ping() => Note("Ping");

    /// <summary>
    /// Notes a step, then waits, count times over, and notes "Done" after the last wait.
    /// Steps(0.05f, 2) gives Step0 at once, Step1 after 0.05 s and Done after 0.1 s, so Done proves
    /// that all the waits ran out.
    /// </summary>
    public IEnumerator<Wait> Steps(float seconds, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Noted ahead of the yield, so Step0 is in the journal as soon as StartRoutine
            // returns. Tests that want only later entries take their mark or clear the journal
            // after starting the routine.
            Note("Step" + i);
            yield return Wait.ForSeconds(seconds);
        }
        Note("Done");
    }
}

/// <summary>Counts its every-frame calls; its subkind below inherits them without declaring its own.</summary>
internal class FrameCounter : Behaviour
{
    public int Updates, FixedUpdates;
    protected internal override void Update() => Updates++;
    protected internal override void FixedUpdate() => FixedUpdates++;
}

/// <summary>
/// Left empty on purpose for the test below: a lookup of callbacks that saw just the methods a
/// class declares itself would never call this one.
/// </summary>
internal sealed class InheritedFrameCounter : FrameCounter { }

/// <summary>Declares neither call; found by kind.</summary>
internal sealed class Marker : Behaviour { }

public class EngineTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of data, so the journal
    /// starts empty every time and nothing leaks from one test to the next.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly GameLog _log = new GameLog().Capture();

    /// <summary>
    /// Gives a scene with just a camera whose numbers make positions easy to work out: a height of
    /// 1800 over 2 × 5 world units is 180 canvas units to one world unit. The fixed random seed
    /// keeps runs alike.
    /// </summary>
    private Engine NewEngine()
    {
        var e = new Engine(new EngineServices(_log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var cam = e.CreateObject("Camera");
        e.SetMainCamera(cam, new Camera { orthographicSize = 5f, Viewport = new UiRect(0, 0, 1080, 1800) });
        return e;
    }

    /// <summary>
    /// The object carries the same name as the recorder's id, so journal entries and object names
    /// agree. The touch area is one world unit square, which leaves room between objects placed
    /// three units apart.
    /// </summary>
    private Recorder Add(Engine e, string id, GameObject? parent = null, bool touch = false)
    {
        var o = e.CreateObject(id, parent);
        if (touch) o.Touch = new TouchArea { Size = new Vector2(1, 1) };
        return o.AddBehaviour(new Recorder(_journal, id));
    }

    /// <summary>
    /// The mark is the journal's Count taken before the action under test. The result is a copied
    /// list, so entries written later do not slip into it.
    /// </summary>
    private List<string> Since(int mark) => _journal.Skip(mark).ToList();

    [Fact]
    public void One_frame_runs_input_start_physics_update_routines_then_removals_in_that_order()
    {
        var e = NewEngine();
        var a = Add(e, "a", touch: true);
        e.Load();
        e.Step(Frame); // a starts
        // Both this wait and the delayed call below last 0.01 s and fall due within the 0.02 s
        // frame that is checked. The routine's Step0 is noted right here and goes with the Clear.
        a.StartRoutine(a.Steps(0.01f, 1));
        a.Invoke(a.Ping, 0.01f);
        // Asked for before the frame that is checked, yet a must still get its input, physics,
        // update and due work in it: the removal is carried out at the end of that frame.
        e.Remove(a.gameObject);

        // Press on the object's touch area in the next frame, with a frame long enough for one physics step.
        _journal.Clear();
        // Only queues the press. It is delivered when the Step below begins, which is why b.Awake,
        // noted as b is made, comes before a.PointerDown in the journal.
        e.Input.PointerDown(e.WorldToScreen(Vector3.Zero));
        var b = Add(e, "b");
        e.Step(0.02f);

        Assert.Equal(new[]
        {
            "b.Awake", "b.OnEnable",                    // created after load: at once
            "a.PointerDown",                            // 1 input
            "b.Start",                                  // 2 first-frame calls
            "a.FixedUpdate", "b.FixedUpdate",           // 3 physics step
            "a.Update", "b.Update",                     // 4 every frame, the removed object included
            "a.Done", "a.Ping",                         // 5 routines and delayed calls due, in order
            "a.OnDisable",                              // 6 removal at the end of the frame
        }, _journal);
        _ = b;
    }

    // How an object comes to sit where it is: made under its parent, made at the top level and then
    // moved under it, moved on to a second parent, or moved back to the top level.
    public enum Placement { MadeUnderParent, MovedUnderParent, MovedTwice, MovedBackToTop }

    /// <summary>
    /// Whatever way the tile got its parent, it must stand in one place in the tree: among the
    /// children of its last parent, or in the top-level list when it has none. Left behind in an
    /// old list, it would be walked twice here.
    /// </summary>
    [Theory]
    [InlineData(Placement.MadeUnderParent)]
    [InlineData(Placement.MovedUnderParent)]
    [InlineData(Placement.MovedTwice)]
    [InlineData(Placement.MovedBackToTop)]
    public void A_moved_object_is_reached_once_from_the_top_level_and_updated_once_a_frame(Placement placement)
    {
        var e = NewEngine();
        var board = e.CreateObject("board");
        var other = e.CreateObject("other");
        var tile = placement == Placement.MadeUnderParent ? Add(e, "tile", board) : Add(e, "tile");
        if (placement != Placement.MadeUnderParent) tile.gameObject.SetParent(board);
        if (placement == Placement.MovedTwice) tile.gameObject.SetParent(other);
        if (placement == Placement.MovedBackToTop) tile.gameObject.SetParent(null);
        var expectedParent = placement switch
        {
            Placement.MovedTwice => other,
            Placement.MovedBackToTop => null,
            _ => board,
        };
        Assert.Same(expectedParent, tile.gameObject.Parent);

        // Every object is reached exactly once by a walk down from the top-level list, which is what
        // the hosts draw from.
        var reached = new List<GameObject>();
        void Walk(GameObject o)
        {
            reached.Add(o);
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var root in e.Roots) Walk(root);
        // Both sides are sorted by name because a walk goes depth first while the engine's list
        // has its own order. An object reached twice makes the second list longer, and one not
        // reached makes it shorter, so either fails.
        Assert.Equal(e.Objects.OrderBy(o => o.name), reached.OrderBy(o => o.name));
        Assert.Equal(expectedParent == null, e.Roots.Contains(tile.gameObject));

        e.Load();
        // Gets the first-frame calls out of the way before the journal is cleared. The two frames
        // after it must then give two updates, where a tile entered twice would give four.
        e.Step(Frame);
        _journal.Clear();
        e.Step(Frame);
        e.Step(Frame);
        Assert.Equal(2, _journal.Count(j => j == "tile.Update"));

        // Removed, it leaves the top-level list as well.
        e.Remove(tile.gameObject);
        e.Step(Frame);
        Assert.DoesNotContain(tile.gameObject, e.Roots);
        Assert.DoesNotContain(tile.gameObject, board.Children);
        Assert.DoesNotContain(tile.gameObject, other.Children);
    }

    // The world position as the rules define it, worked out afresh from the chain of parents.
    private static Vector3 WorldByWalking(GameObject o) =>
        o.Parent != null && o.Rect == null && o.Parent.Rect == null ? WorldByWalking(o.Parent) + o.localPosition : o.localPosition;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_positions_stay_right_through_moves_reparenting_and_interface_changes(int seed)
    {
        // A small tree changed at random: local and world moves at every depth, objects moved
        // under others or to the top level, interface rectangles given and taken away. After
        // every change each object's world position must be what walking its parents gives.
        var e = NewEngine();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var parent = i == 0 || random.Next(4) == 0 ? null : objects[random.Next(objects.Count)];
            var o = e.CreateObject("o" + i, parent);
            o.localPosition = new Vector3(random.Next(-5, 6), random.Next(-5, 6), 0);
            objects.Add(o);
        }
        // Whole numbers of small size add and subtract exactly in a float, so positions can be
        // compared without a tolerance however deep the object sits.
        Vector3 Somewhere() => new(random.Next(-20, 21), random.Next(-20, 21), random.Next(-2, 3));
        // Starts at the object itself, so it is also true when both are the same object. That
        // rules out making an object its own parent as well as hanging it below one of its
        // descendants, either of which would make the parent walk endless.
        bool Under(GameObject o, GameObject maybeAncestor)
        {
            for (var p = o; p != null; p = p.Parent) if (p == maybeAncestor) return true;
            return false;
        }
        for (int step = 0; step < 400; step++)
        {
            var o = objects[random.Next(objects.Count)];
            switch (random.Next(5))
            {
                case 0: o.localPosition = Somewhere(); break;
                case 1:
                    var wanted = Somewhere();
                    o.position = wanted;
                    Assert.Equal(wanted, o.position);
                    break;
                case 2:
                    var target = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                    if (target != null && Under(target, o)) break; // no loops
                    var before = o.position;
                    o.SetParent(target);
                    Assert.Equal(before, o.position); // a move under another parent keeps the world position
                    break;
                // A rectangle on an object or on its parent cuts the sum at that point, and the
                // world position becomes the local one. Giving or taking one therefore also moves
                // whatever hangs below, and positions kept there must be renewed.
                case 3: o.Rect = o.Rect == null ? new UiRect(0, 0, 10, 10) : null; break;
                default: _ = o.position; break; // reads in between, so that stale values would be kept
            }
            // Checks the whole tree and not just the object changed, since a stale position shows
            // in descendants that were not touched themselves.
            foreach (var x in objects) Assert.Equal(WorldByWalking(x), x.position);
        }
    }

    [Fact]
    public void Calls_declared_by_a_base_kind_reach_its_subkinds_and_the_active_one_of_a_kind_is_found()
    {
        var e = NewEngine();
        var own = e.CreateObject("own").AddBehaviour(new FrameCounter());
        var inherited = e.CreateObject("inherited").AddBehaviour(new InheritedFrameCounter());
        var first = e.CreateObject("first").AddBehaviour(new Marker());
        var second = e.CreateObject("second").AddBehaviour(new Marker());
        e.Load();
        // Six frames of 0.02 s must bring six physics steps and six updates, which also shows that
        // the first frame already counts for both.
        for (int i = 0; i < 6; i++) e.Step(0.02f); // one physics step a frame
        Assert.Equal((6, 6), (own.Updates, own.FixedUpdates)); // started in the first frame, before its physics step and update
        Assert.Equal((own.Updates, own.FixedUpdates), (inherited.Updates, inherited.FixedUpdates));

        // The first active one in creation order, passing over hidden and removed ones.
        Assert.Same(first, e.FindActive<Marker>());
        first.gameObject.SetActive(false);
        Assert.Same(second, e.FindActive<Marker>());
        first.gameObject.SetActive(true);
        Assert.Same(first, e.FindActive<Marker>());
        e.Remove(first.gameObject);
        // The removal takes effect at the end of this frame; before that the first marker would
        // still be present and could be found.
        e.Step(0.02f);
        Assert.Same(second, e.FindActive<Marker>());
        second.gameObject.SetActive(false);
        Assert.Null(e.FindActive<Marker>());
        // Kinds with subkinds are found through them too.
        Assert.Same(own, e.FindActive<FrameCounter>());
        own.gameObject.SetActive(false);
        Assert.Same(inherited, e.FindActive<FrameCounter>());
    }

    [Fact]
    public void A_touch_area_given_after_creation_is_pressed_and_a_hidden_or_removed_one_is_not()
    {
        var e = NewEngine();
        var late = Add(e, "late");
        var parent = e.CreateObject("parent");
        var child = Add(e, "child", parent);
        child.gameObject.position = new Vector3(3, 0, 0);
        e.Load();
        e.Step(Frame);
        // Both areas are given after Load and after a full frame, so a list of touchable objects
        // gathered only at load would miss them. The child stands three units away, so no press
        // can meet both areas.
        late.gameObject.Touch = new TouchArea { Size = new Vector2(1, 1) };
        child.gameObject.Touch = new TouchArea { Size = new Vector2(1, 1) };
        // Press and release are queued together and delivered in one Step, in that order, so a
        // whole tap takes a single frame.
        void Press(Vector3 at)
        {
            e.Input.PointerDown(e.WorldToScreen(at));
            e.Input.PointerUp(e.WorldToScreen(at));
            e.Step(Frame);
        }
        _journal.Clear();
        Press(Vector3.Zero);
        Press(new Vector3(3, 0, 0));
        Assert.Equal(new[] { "late.PointerDown", "late.PointerUp", "child.PointerDown", "child.PointerUp" },
            _journal.Where(j => j.Contains("Pointer")));
        _journal.Clear();
        // The child's own switch stays on; it must lose its touches because of its parent. The
        // Step below then completes the removal of the other object before the same two places are
        // pressed again.
        parent.SetActive(false);   // hidden through its parent
        e.Remove(late.gameObject); // removed at the end of this frame
        e.Step(Frame);
        Press(Vector3.Zero);
        Press(new Vector3(3, 0, 0));
        Assert.DoesNotContain(_journal, j => j.Contains("Pointer"));
    }

    // What keeps a removed copy from being made again: work of its old life still waiting.
    public enum Leftover { None, DelayedCall, Routine, DelayedRemoval }

    /// <summary>
    /// A removed copy may be handed out again only when nothing from its old life could still reach
    /// it. Each kind of leftover is scheduled 5 s ahead, far beyond the few frames played here, so
    /// it is still waiting when the second copy is asked for.
    /// </summary>
    [Theory]
    [InlineData(Leftover.None, true)]
    [InlineData(Leftover.DelayedCall, false)]
    [InlineData(Leftover.Routine, false)]
    [InlineData(Leftover.DelayedRemoval, false)]
    public void A_recycled_template_makes_removed_copies_again_as_new_unless_work_of_their_old_life_waits(Leftover leftover, bool reused)
    {
        var e = NewEngine();
        Recorder? recorder = null;
        // This runs when a copy is built and not when one is made again, so the captured recorder
        // always belongs to the copy built last. The test saves the first one in its own variable
        // before a second build can replace it.
        var template = new Template("fx", o =>
        {
            o.Sprite = new Sprite { Alpha = 1f, Scale = 1f };
            recorder = o.AddBehaviour(new Recorder(_journal, "fx"));
            e.CreateObject("sparks", o).Particles = new ParticleEmitter(4) { Speed = 5f };
        })
        { Recycled = true };
        e.Load();
        var first = e.Instantiate(template, new Vector3(1, 2, 0));
        var firstRecorder = recorder!;
        e.Step(Frame);
        e.Step(Frame);
        // Alpha and scale are spoiled in the old life so that the check for (1, 1) below fails if
        // a copy comes back without its sprite being restored.
        first.Sprite!.Alpha = 0.1f;
        first.Sprite.Scale = 3f;
        switch (leftover)
        {
            case Leftover.DelayedCall: firstRecorder.Invoke(firstRecorder.Ping, 5f); break;
            case Leftover.Routine: firstRecorder.StartRoutine(firstRecorder.Steps(5f, 2)); break;
            // A second removal follows at once and takes the object away first. The delayed one
            // stays in the queue, and on a reused copy it would remove the new life five seconds
            // later.
            case Leftover.DelayedRemoval: e.Remove(first, 5f); break;
        }
        e.Remove(first);
        e.Step(Frame);
        Assert.False(first.Present());

        _journal.Clear();
        var second = e.Instantiate(template, new Vector3(4, 5, 0));
        Assert.Equal(reused, ReferenceEquals(first, second));
        Assert.True(second.Present());
        Assert.Equal(new Vector3(4, 5, 0), second.position);
        Assert.Equal((1f, 1f), (second.Sprite!.Alpha, second.Sprite.Scale));
        // Exactly one entry in each list: a copy put back while its old entry remained would be
        // listed twice, and then drawn or updated twice.
        Assert.Single(e.Objects, o => o == second);
        Assert.Single(e.Roots, o => o == second);
        e.Step(Frame);
        Assert.Equal(new[] { "fx.Awake", "fx.OnEnable", "fx.Start", "fx.Update" }, _journal.Where(j => j is "fx.Awake" or "fx.OnEnable" or "fx.Start" or "fx.Update"));
        // The emitter sits on a child object, so this shows that being made again reaches below
        // the copy's root. One more frame is stepped first, because the check wants a particle
        // whose age is already above zero.
        var sparks = second.GetChild(0).Particles!;
        e.Step(Frame);
        Assert.Contains(sparks.Items, p => p.Age > 0 && p.Age < p.Life);
        if (!reused) Assert.False(first.Present()); // the old copy stays removed
    }

    /// <summary>
    /// The three counts move the copy differently within the list. It first stands behind 40 early
    /// objects; made again it stands behind the early ones left and the 5 late ones. With 0 removed
    /// that is 45 objects, with 40 removed just 5, so a sweep that began at its old place would
    /// pass it by.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_removed_object_leaves_the_scene_list_whatever_was_removed_before_it_and_wherever_a_copy_made_again_stands(int removedBefore)
    {
        // The list of objects is swept from the first object removed on: a copy made again stands
        // at the end of the list, maybe well before where it stood in its old life.
        var e = NewEngine();
        var template = new Template("fx", o => o.AddBehaviour(new Recorder(_journal, "fx"))) { Recycled = true };
        e.Load();
        var early = Enumerable.Range(0, 40).Select(i => e.CreateObject("early" + i)).ToList();
        var fx = e.Instantiate(template, Vector3.Zero);
        var late = Enumerable.Range(0, 5).Select(i => e.CreateObject("late" + i)).ToList();
        // Removed before the early ones although it stands behind them, so the sweep cannot simply
        // begin at the object that was removed first in time. It has to begin at the lowest place
        // freed.
        e.Remove(fx);
        foreach (var o in early.Take(removedBefore)) e.Remove(o);
        e.Step(Frame);
        var again = e.Instantiate(template, Vector3.One);
        Assert.Same(fx, again);
        e.Step(Frame);
        e.Remove(again);
        e.Step(Frame);
        Assert.DoesNotContain(again, e.Objects);
        e.Remove(late[2]);
        e.Step(Frame);
        Assert.DoesNotContain(late[2], e.Objects);
        Assert.All(e.Objects, o => Assert.False(o.Removed));
        var kept = early.Skip(removedBefore).Concat(late.Where((_, i) => i != 2)).ToList();
        // Filtering the engine's list by the survivors and comparing it with them in the order
        // they were made shows that the sweep loses none of them and keeps their order.
        Assert.Equal(kept, e.Objects.Where(o => kept.Contains(o)));
        Assert.Same(late[0], e.Find("late0"));
    }

    [Fact]
    public void A_copy_whose_old_life_had_work_waiting_is_made_again_once_that_work_is_over_in_a_new_life()
    {
        var e = NewEngine();
        Recorder? recorder = null;
        var template = new Template("fx", o => recorder = o.AddBehaviour(new Recorder(_journal, "fx"))) { Recycled = true };
        e.Load();
        var first = e.Instantiate(template, Vector3.Zero);
        var firstRecorder = recorder!;
        e.Step(Frame);
        // What is held is tied to the life the object is in at this moment, not just to the
        // object. The asserts at the end depend on both being taken before the removal.
        var held = Held.Of(first);
        var heldRecorder = Held.Of(firstRecorder);
        // Two waits of 0.5 s make 1 s, or 60 frames. The 70 frames stepped further down are enough
        // for the routine to end and free the copy.
        firstRecorder.StartRoutine(firstRecorder.Steps(0.5f, 2));
        e.Remove(first);
        e.Step(Frame);

        // While the routine of its old life runs, the copy stays removed and a new one is built.
        var other = e.Instantiate(template, Vector3.Zero);
        Assert.NotSame(first, other);
        Assert.False(first.Present());
        for (int i = 0; i < 70; i++) e.Step(Frame);
        Assert.Contains("fx.Done", _journal);
        Assert.True(held.Present == false && held.Item == first); // removed, in the life it was held in

        // Over: the next copy is the first one again, in a new life, which what was held does not take for it.
        var again = e.Instantiate(template, Vector3.One);
        Assert.Same(first, again);
        Assert.True(again.Present());
        // The first life counts as 0, so one remake gives 1. It is this number that tells the old
        // holder apart from the new one, the object being the same.
        Assert.Equal(1, again.Life);
        Assert.False(held.Present);
        // Before the remake the holder still gave back the removed object; now it gives null, so
        // old code cannot act on the new copy. IsSet stays true, which keeps "held something that
        // is gone" apart from "never held anything".
        Assert.Null(held.Item);
        Assert.Null(heldRecorder.Item);
        Assert.True(held.IsSet);
        Assert.Same(again, Held.Of(again).Item);
    }

    [Fact]
    public void Copies_reserved_ahead_are_never_seen_and_are_the_ones_made_again_as_new()
    {
        var e = NewEngine();
        var built = new List<GameObject>();
        var template = new Template("fx", o =>
        {
            o.Sprite = new Sprite { Alpha = 1f, Scale = 1f };
            o.AddBehaviour(new Recorder(_journal, "fx"));
            // Counts builds and not uses: the list grows when the template's action runs, and a
            // copy made again adds nothing. The counts of 3 and 4 below rest on that.
            built.Add(o);
        })
        { Recycled = true };
        var kept = new Template("tile", o => built.Add(o));
        e.Load();
        e.Reserve(template, 3);
        // The number is a total to reach and not an amount to add: with three made, asking for two
        // adds none, where adding would have brought the builds to five.
        e.Reserve(template, 2); // already made: nothing more
        e.Reserve(kept, 3); // a template that is never made again reserves nothing
        Assert.Equal(3, built.Count);
        // Reserved copies leave through the usual removal at the end of a frame, so they are out
        // of the lists and counted as waiting only after this Step.
        e.Step(Frame);
        // Out of the scene before anything drew them, never started, waiting to be made again.
        Assert.All(built, o => Assert.False(o.Present()));
        Assert.DoesNotContain(e.Objects, o => built.Contains(o));
        Assert.DoesNotContain(e.Roots, o => built.Contains(o));
        Assert.DoesNotContain(_journal, j => j is "fx.Start" or "fx.Update");
        Assert.Equal(3, e.RecycledCount);

        _journal.Clear();
        var made = Enumerable.Range(0, 3).Select(i => e.Instantiate(template, new Vector3(i, 1, 0))).ToList();
        Assert.Equal(3, built.Count);
        // Sorted by hash code just to line up two lists of the same objects, since the order in
        // which reserved copies are handed out is not part of the rule.
        Assert.Equal(built.OrderBy(o => o.GetHashCode()), made.OrderBy(o => o.GetHashCode()));
        Assert.All(made, o => Assert.True(o.Present()));
        Assert.Equal(new[] { 0f, 1f, 2f }, made.Select(o => o.position.X).OrderBy(x => x));
        e.Step(Frame);
        Assert.Equal(3, _journal.Count(j => j == "fx.Start"));
        Assert.Equal(3, _journal.Count(j => j == "fx.Update"));
        // A fourth at once is built: the reserve is all out.
        e.Instantiate(template, Vector3.Zero);
        Assert.Equal(4, built.Count);
    }

    /// <summary>
    /// Reads the fields by reflection, private ones included, so a field added to Sprite but
    /// forgotten in CopyFrom fails here without anyone changing the test. A field of a new type
    /// stops the test with an exception until a value for it is added.
    /// </summary>
    [Fact]
    public void A_sprite_copy_takes_every_field()
    {
        var fields = typeof(Sprite).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                              System.Reflection.BindingFlags.NonPublic);
        var source = new Sprite();
        // A distinct value in every field, whatever its type.
        var random = new Random(5);
        foreach (var f in fields)
        {
            // A forgotten field is noticed only if its value differs from what a new Sprite holds,
            // so the values are picked away from the usual ones. Floats, for example, lie between
            // 2 and 3, clear of 0 and 1.
            object value = f.FieldType switch
            {
                var t when t == typeof(float) => (float)random.NextDouble() + 2f,
                var t when t == typeof(int) => random.Next(10, 1000),
                var t when t == typeof(string) => "g" + random.Next(),
                var t when t == typeof(Vector2) => new Vector2(random.Next(2, 9), random.Next(2, 9)),
                var t when t == typeof(Color) => new Color(0.3f, 0.2f, 0.1f, 0.5f),
                var t when t == typeof(Picture) => Picture.Flash,
                _ => throw new InvalidOperationException($"Sprite has a field of a kind this test does not fill: {f.Name}"),
            };
            f.SetValue(source, value);
        }
        var copy = new Sprite();
        copy.CopyFrom(source);
        foreach (var f in fields) Assert.Equal(f.GetValue(source), f.GetValue(copy));
    }

    [Fact]
    public void Routine_runs_its_first_step_at_once_and_stands_still_while_paused()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        e.Load();
        e.Step(Frame);
        int mark = _journal.Count;
        a.StartRoutine(a.Steps(0.2f, 2));
        Assert.Equal(new[] { "a.Step0" }, Since(mark));

        // Time is slowed almost to a stop and not to zero. The 600 frames add up to about a
        // millionth of a second of game time, nowhere near the 0.2 s wait.
        e.Time.TimeScale = 1e-7f;
        for (int i = 0; i < 600; i++) e.Step(Frame); // ten real seconds paused
        Assert.DoesNotContain("a.Step1", _journal);

        e.Time.TimeScale = 1f;
        // Eleven frames make about 0.183 s, just short of the wait, so a step taken even one frame
        // early is caught.
        for (int i = 0; i < 11; i++) e.Step(Frame);
        Assert.DoesNotContain("a.Step1", _journal);
        e.Step(Frame); // twelve frames of 1/60 s make the 0.2 s wait
        Assert.Contains("a.Step1", _journal);
    }

    [Fact]
    public void A_removed_object_is_present_until_the_end_of_its_frame_and_its_routine_goes_on()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        e.Load();
        e.Step(Frame);
        int mark = _journal.Count;
        // Its two waits end 0.1 s from now, well after the object is gone at the end of the next
        // frame. Unlike hiding an object, removing it does not end its routines.
        var routine = a.StartRoutine(a.Steps(0.05f, 2));
        e.Remove(a.gameObject);
        Assert.True(a.gameObject.Present());
        Assert.True(a.gameObject.RemovalPending);
        e.Step(Frame);
        Assert.False(a.gameObject.Present());
        // Present can be asked of a null reference and answers false, so callers need no null
        // check of their own before it.
        GameObject? none = null;
        Assert.False(none.Present());

        for (int i = 0; i < 10; i++) e.Step(Frame);
        Assert.True(routine.Finished);
        Assert.Contains("a.Done", _journal);
        Assert.Single(Since(mark), "a.Update"); // still updated in the frame of its removal, then never
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_ends_their_routines()
    {
        var e = NewEngine();
        var parent = e.CreateObject("parent");
        var child = Add(e, "child", parent);
        var hidden = e.CreateObject("hidden", parent);
        // Switched off before the recorder is added and before Load, so its first activation is
        // still to come and Awake has to wait for it.
        hidden.SetActive(false);
        var late = Add(e, "late", hidden);
        e.Load();
        Assert.DoesNotContain("late.Awake", _journal); // inactive at load: created on first activation
        e.Step(Frame);

        var routine = child.StartRoutine(child.Steps(0.05f, 3));
        int mark = _journal.Count;
        parent.SetActive(false);
        // The late recorder gets no OnDisable, since it was never enabled. Hiding the parent acts
        // just on what was showing at that moment.
        Assert.Equal(new[] { "child.OnDisable" }, Since(mark));
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        // Twenty frames are about 0.33 s, far more than the 0.05 s wait, so a routine merely held
        // up by the hiding would have reached Step1 by now.
        for (int i = 0; i < 20; i++) e.Step(Frame);
        Assert.DoesNotContain("child.Update", Since(mark));
        Assert.DoesNotContain("child.Step1", _journal);

        mark = _journal.Count;
        parent.SetActive(true);
        hidden.SetActive(true);
        // Showing the parent enables the child alone, as the hidden object still has its own
        // switch off. Its turn comes with the second call, and there Awake precedes OnEnable. The
        // child is not awakened a second time.
        Assert.Equal(new[] { "child.OnEnable", "late.Awake", "late.OnEnable" }, Since(mark));
        // The routine was ended by the hiding and not suspended, so showing the object again does
        // not take it up where it stood.
        Assert.True(routine.Finished);
        e.Step(Frame);
        Assert.Contains("late.Start", _journal);
        Assert.DoesNotContain("child.Start", Since(mark)); // started once only
    }

    [Fact]
    public void Delayed_calls_run_on_inactive_objects_never_on_removed_ones_and_can_be_cancelled()
    {
        var e = NewEngine();
        var sleeper = Add(e, "sleeper");
        var gone = Add(e, "gone");
        var cancelled = Add(e, "cancelled");
        e.Load();
        e.Step(Frame);
        sleeper.Invoke(sleeper.Ping, 0.5f);
        gone.Invoke(gone.Ping, 0.5f);
        cancelled.Invoke(cancelled.Ping, 0.5f);
        // A second waiting call of the same method, due later. A single CancelInvoke by name must
        // drop both, and the 60 frames below, one second, go past both due times.
        cancelled.Invoke(cancelled.Ping, 0.7f);
        sleeper.gameObject.SetActive(false);
        e.Remove(gone.gameObject);
        Assert.True(cancelled.IsInvoking(nameof(Recorder.Ping)));
        cancelled.CancelInvoke(nameof(Recorder.Ping));
        Assert.False(cancelled.IsInvoking(nameof(Recorder.Ping)));

        for (int i = 0; i < 60; i++) e.Step(Frame);
        Assert.Contains("sleeper.Ping", _journal);
        Assert.DoesNotContain("gone.Ping", _journal);
        Assert.DoesNotContain("cancelled.Ping", _journal);
    }

    [Fact]
    public void Work_that_becomes_due_in_one_frame_runs_in_the_order_it_became_due()
    {
        var e = NewEngine();
        var a = Add(e, "a");
        var b = Add(e, "b");
        e.Load();
        e.Step(Frame);
        b.Invoke(b.Ping, 0.03f);   // due first, scheduled second
        a.Invoke(a.Ping, 0.01f);
        int mark = _journal.Count;
        // One long frame passes both due times, 0.01 s and 0.03 s, so the order has to come from
        // the due times. Going by the order of scheduling would put b first.
        e.Step(0.05f);
        Assert.Equal(new[] { "a.Ping", "b.Ping" }, Since(mark).Where(s => s.EndsWith("Ping")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Delayed_calls_and_routine_steps_run_in_the_first_frame_they_are_due_in_whenever_they_were_scheduled(int seed)
    {
        // Calls and routine waits of random lengths, scheduled between frames and from inside other
        // calls and steps, over frames of random lengths (none at all, now and then). Each must run
        // in the first frame that began after it was scheduled and whose time has reached its due
        // time (a frame with nothing due may skip looking, never one with something due).
        var e = NewEngine();
        var owner = Add(e, "owner");
        e.Load();
        e.Step(Frame);
        var random = new Random(seed);
        // Holds the game time of each frame, added just before its Step. The Count therefore names
        // the next frame to begin, and Count - 1 the one running now.
        var frameTimes = new List<double>();
        var ran = new List<(int scheduledIn, double due, int ranIn)>();
        int Current() => frameTimes.Count; // the first frame that begins after now
        void Schedule()
        {
            int scheduledIn = Current();
            float delay = random.Next(3) == 0 ? 0f : (float)(random.NextDouble() * 0.2);
            double due = e.Time.Time + delay;
            if (random.Next(2) == 0)
            {
                owner.Invoke(() => Ran(scheduledIn, due), delay);
                return;
            }
            owner.StartRoutineUnheld(Steps(scheduledIn, delay));
        }
        // Yields NextFrame for a delay of zero, so that it follows the same rule as a delayed call
        // of zero: due at once, yet run in the next frame that begins.
        IEnumerator<Wait> Steps(int scheduledIn, float delay)
        {
            // Scheduled with its first step: the wait it yields is counted from the time it yields it.
            double due = e.Time.Time + delay;
            yield return delay == 0f ? Wait.NextFrame : Wait.ForSeconds(delay);
            Ran(scheduledIn, due);
        }
        void Ran(int scheduledIn, double due)
        {
            ran.Add((scheduledIn, due, frameTimes.Count - 1));
            // Schedules more work from inside a running call or step. The current frame is already
            // in the list, so the new work counts from the frame after it, even with no delay. At
            // a chance of one in three the chains die out.
            if (random.Next(3) == 0) Schedule();
        }
        for (int frame = 0; frame < 600; frame++)
        {
            for (int k = random.Next(3); k > 0; k--) Schedule();
            // One frame in eight takes no time at all. Time stands still in it, but work already
            // due, such as a call with no delay, must still run.
            float dt = random.Next(8) == 0 ? 0f : (float)(random.NextDouble() * 0.05);
            frameTimes.Add(e.Time.Time + Math.Min(dt, 0.1f)); // the time the frame runs at
            e.Step(dt);
            Assert.Equal(frameTimes[^1], e.Time.Time, 9);
        }
        Assert.NotEmpty(ran);
        foreach (var (scheduledIn, due, ranIn) in ran)
        {
            // Works out the right frame by brute force: from the frame after scheduling onward,
            // the first whose time reaches the due time. The margin of 5e-7 s absorbs rounding in
            // the summed times, so work due right on a frame's time is not pushed to the next.
            int expected = scheduledIn;
            while (expected < frameTimes.Count && frameTimes[expected] + 5e-7 < due) expected++;
            Assert.True(expected == ranIn, $"due at {due}, scheduled before frame {scheduledIn}: ran in frame {ranIn}, due in frame {expected}");
        }
    }

    [Fact]
    public void The_release_goes_to_the_pressed_object_and_interface_panels_block_the_world()
    {
        var e = NewEngine();
        var tile = Add(e, "tile", touch: true);
        var blocker = e.CreateUi("blocker", e.Canvas, 0, 0, 1080, 300);
        blocker.Panel = new Panel();
        // This is what makes the panel take the pointer. The hint below lies over the middle of
        // the screen, from 800 to 1000 around the tile at 900, but is not made a target, so the
        // press goes through it.
        blocker.Rect!.RaycastTarget = true;
        var hint = e.CreateUi("hint", e.Canvas, 0, 800, 1080, 200);
        hint.Label = new Label { Text = "drag a tile" };
        e.Load();
        e.Step(Frame);

        // A press through a label that lets the pointer through, released far away.
        e.Input.PointerDown(e.WorldToScreen(Vector3.Zero));
        // Three units off in both directions, far outside the tile's one-unit area. The release
        // must still reach the tile, because it goes to what was pressed and not to what lies
        // under the pointer.
        e.Input.PointerUp(e.WorldToScreen(new Vector3(3, 3, 0)));
        int mark = _journal.Count;
        e.Step(Frame);
        Assert.Equal(new[] { "tile.PointerDown", "tile.PointerUp" }, Since(mark).Where(s => s.StartsWith("tile.Pointer")));

        // Moved under the blocking panel, the tile gets nothing.
        tile.gameObject.position = new Vector3(0, e.CanvasToWorld(new Vector2(540, 150)).Y, 0);
        e.Input.PointerDown(e.WorldToScreen(tile.gameObject.position));
        e.Input.PointerUp(e.WorldToScreen(tile.gameObject.position));
        mark = _journal.Count;
        e.Step(Frame);
        Assert.DoesNotContain("tile.PointerDown", Since(mark));

        // A switched-off touch area takes nothing either.
        tile.gameObject.position = Vector3.Zero;
        tile.gameObject.Touch!.Enabled = false;
        e.Input.PointerDown(e.WorldToScreen(Vector3.Zero));
        mark = _journal.Count;
        e.Step(Frame);
        Assert.DoesNotContain("tile.PointerDown", Since(mark));
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_and_not_when_released_elsewhere_or_disabled()
    {
        var e = NewEngine();
        int clicks = 0;
        var b = e.CreateUi("play", e.Canvas, 100, 100, 300, 120);
        b.Button = new Button();
        b.Button.AddListener(() => clicks++);
        b.Rect!.RaycastTarget = true;
        e.Load();
        // The middle of the button, which spans 100 to 400 across and 100 to 220 down. The other
        // point is far outside it.
        var inside = e.CanvasToScreen(new Vector2(250, 160));
        var outside = e.CanvasToScreen(new Vector2(900, 900));

        e.Input.PointerDown(inside);
        e.Step(Frame);
        Assert.True(b.Button.Pressed);
        e.Input.PointerUp(inside);
        e.Step(Frame);
        Assert.Equal(1, clicks);
        Assert.False(b.Button.Pressed);

        // Both arrive in one frame. The press lands on the button, but the release is elsewhere,
        // so the count stays at 1.
        e.Input.PointerDown(inside);
        e.Input.PointerUp(outside);
        e.Step(Frame);
        Assert.Equal(1, clicks);

        b.Button.Interactable = false;
        e.Input.PointerDown(inside);
        e.Input.PointerUp(inside);
        e.Step(Frame);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scroll_view_follows_the_wheel_and_a_drag_which_cancels_the_press_on_a_button_in_it()
    {
        var e = NewEngine();
        var view = e.CreateUi("view", e.Canvas, 0, 200, 1080, 1000);
        view.Rect!.RaycastTarget = true;
        var content = e.CreateUi("content", view, 0, 0, 1080, 3000);
        // Content 3000 tall in a view of 1000 leaves 2000 units to scroll. Position 0 shows the
        // bottom end and position 1 the top.
        view.Scroll = new ScrollView { Content = content, VerticalPosition = 0f };
        int clicks = 0;
        var button = e.CreateUi("slot", content, 440, 2700, 200, 200);
        button.Button = new Button();
        button.Button.AddListener(() => clicks++);
        button.Rect!.RaycastTarget = true;
        e.Load();
        e.Step(Frame);
        Assert.Equal(-2000f, content.Rect!.Y); // the bottom end shows

        e.Input.Wheel(e.CanvasToScreen(new Vector2(540, 700)), 2f);
        e.Step(Frame);
        // Two notches of 160 units over the 2000 that can be scrolled give 0.16.
        Assert.Equal(2 * 160f / 2000f, view.Scroll.VerticalPosition, 4);

        // Dragging from the button scrolls and does not click it.
        view.Scroll.VerticalPosition = 0f;
        e.Step(Frame);
        var start = e.CanvasToScreen(Sumfall.Platform.Engine.AbsoluteRect(button).Center);
        e.Input.PointerDown(start);
        e.Input.PointerMove(start + new Vector2(0, 200));
        e.Input.PointerUp(start + new Vector2(0, 200));
        e.Step(Frame);
        Assert.Equal(0, clicks);
        Assert.True(view.Scroll.VerticalPosition > 0.1f);

        // Outside the view, its content takes no pointer.
        view.Scroll.VerticalPosition = 1f;
        e.Step(Frame);
        var hidden = e.CanvasToScreen(Sumfall.Platform.Engine.AbsoluteRect(button).Center);
        e.Input.PointerDown(hidden);
        e.Input.PointerUp(hidden);
        e.Step(Frame);
        Assert.Equal(0, clicks);
        // The same tap with the button back in view does click, which shows that it was the
        // clipping that stopped the one before and not a button left unusable by the drag.
        view.Scroll.VerticalPosition = 0f;
        e.Step(Frame);
        var shown = e.CanvasToScreen(Sumfall.Platform.Engine.AbsoluteRect(button).Center);
        e.Input.PointerDown(shown);
        e.Input.PointerUp(shown);
        e.Step(Frame);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Screen_and_world_conversions_invert_each_other_through_letterboxing()
    {
        var e = NewEngine();
        // The camera is moved off the origin and the viewport off the canvas edge, so a conversion
        // that forgets either shift fails instead of passing by luck.
        e.MainCameraObject!.position = new Vector3(2, 3, 0);
        e.MainCamera!.Viewport = new UiRect(0, 500, 1080, 1200);
        e.MainCamera.orthographicSize = 6f;
        // The first size has the 3 to 5 shape of 1080 by 1800, the second is wider and the third
        // narrower, so the unused bars fall on different sides.
        foreach (var size in new[] { new Vector2(600, 1000), new Vector2(1600, 900), new Vector2(500, 1400) })
        {
            e.ScreenSize = size;
            foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(5, 7, 0), new Vector3(-1.5f, 2.25f, 0) })
            {
                var back = e.ScreenToWorld(e.WorldToScreen(world));
                Assert.Equal(world.X, back.X, 3);
                Assert.Equal(world.Y, back.Y, 3);
            }
        }
        // The camera's middle is the viewport's middle; one world unit is viewport height / (2 × size).
        e.ScreenSize = new Vector2(1080, 1800);
        // The viewport starts at 500 and is 1200 high, so its middle is at 1100, and that is where
        // the camera's own position lands. The scale is 1200 / (2 × 6) = 100.
        Assert.Equal(new Vector2(540, 1100), e.WorldToCanvas(new Vector3(2, 3, 0)));
        Assert.Equal(100f, e.CanvasUnitsPerWorldUnit(), 3);
    }
}

public class GameRandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_include_both_ends()
    {
        var rng = new GameRandom(7);
        var seen = new HashSet<int>();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            seen.Add(rng.Range(3, 6));
            float f = rng.Range(-80f, 80f);
            Assert.InRange(f, -80f, 80f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        // With 20,000 draws a value missing from the set means it cannot be drawn, and a 6 would
        // show that the upper bound is let in.
        Assert.Equal(new[] { 3, 4, 5 }, seen.OrderBy(x => x));
        Assert.True(min < -79f && max > 79f);
        // A range one wide has a single answer, and so does a float range whose ends are equal;
        // neither may fail or draw outside.
        Assert.Equal(2, rng.Range(2, 3));
        Assert.Equal(5f, rng.Range(5f, 5f));
        Assert.Equal(new GameRandom(42).Range(0, 1000), new GameRandom(42).Range(0, 1000));
    }
}

public class GameRandomStateTests
{
    /// <summary>
    /// The seeds include zero, negative ones and int.MinValue, whose absolute value does not fit an
    /// int, so the handling of the sign has to match System.Random as well.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_seed_draws_what_a_seeded_Random_draws_so_every_seeded_run_plays_as_before(int seed)
    {
        var ours = new GameRandom(seed);
        var theirs = new Random(seed);
        (int lo, int hi)[] ranges = { (0, 2), (0, 9), (3, 8), (-80, 81), (0, (1 << 24) + 1), (int.MinValue, int.MaxValue), (0, int.MaxValue) };
        // The ranges take turns on the same pair of generators, narrow ones mixed with ones wider
        // than an int can count. If a draw used up more or fewer numbers than System.Random does,
        // later draws would no longer match.
        for (int i = 0; i < 5000; i++)
        {
            var (lo, hi) = ranges[i % ranges.Length];
            Assert.Equal(theirs.Next(lo, hi), ours.Range(lo, hi));
        }
    }

    [Fact]
    public void A_snapshot_taken_up_by_another_generator_draws_the_same_from_there_on()
    {
        var first = new GameRandom(11);
        // Moves the generator well away from its starting state, so a restore that only brought
        // back the seed would not pass.
        for (int i = 0; i < 137; i++) first.Range(0, 100);
        string snapshot = first.Snapshot();

        var second = new GameRandom(999);
        Assert.True(second.TryRestore(snapshot));
        // Reading the state back out must give the same text, which shows that the restore took in
        // all that the snapshot holds and that taking a snapshot draws nothing.
        Assert.Equal(snapshot, second.Snapshot());
        for (int i = 0; i < 500; i++) Assert.Equal(first.Range(0, 1000), second.Range(0, 1000));
        // A fresh generator's state, before any draw, comes back too.
        var fresh = new GameRandom(5);
        var copy = new GameRandom(6);
        Assert.True(copy.TryRestore(fresh.Snapshot()));
        Assert.Equal(fresh.Range(0, 1 << 20), copy.Range(0, 1 << 20));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1 22 3")]
    [InlineData("garbage")]
    public void A_text_that_is_no_snapshot_leaves_the_generator_as_it_was(string? text)
    {
        var rng = new GameRandom(3);
        // The state is compared as text, so a failed restore that had already overwritten part of
        // it would be caught, and not just a wrong return value.
        string before = rng.Snapshot();
        Assert.False(rng.TryRestore(text));
        Assert.Equal(before, rng.Snapshot());
    }

    [Fact]
    public void A_snapshot_edited_out_of_range_is_refused()
    {
        var rng = new GameRandom(3);
        var parts = rng.Snapshot().Split(' ');
        // Changes one number in a copy of the valid snapshot, so each refusal below is down to
        // that number alone and no edit carries over into the next.
        string Edited(int index, string value)
        {
            var copy = (string[])parts.Clone();
            copy[index] = value;
            return string.Join(' ', copy);
        }
        Assert.False(rng.TryRestore(Edited(0, "56")));                 // a position past the table
        Assert.False(rng.TryRestore(Edited(1, "30")));                 // positions no longer 21 apart
        Assert.False(rng.TryRestore(Edited(5, "2147483647")));         // a number the generator never holds
        Assert.False(rng.TryRestore(Edited(5, "-4")));
        Assert.False(rng.TryRestore(string.Join(' ', parts) + " 1")); // one number too many
        // The same place as the two refused edits above, now with a number within range, is
        // accepted. So it is the value that is refused there and not the fact that the text was
        // edited.
        Assert.True(rng.TryRestore(Edited(5, "12345")));
    }
}
