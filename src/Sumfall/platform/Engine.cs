using System.Collections.Concurrent;
using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// The small engine the game runs on: it owns every scene object and runs one frame per
/// <see cref="Step"/>, in this order:
/// <list type="number">
/// <item>time advances (scaled by <see cref="EngineTime.TimeScale"/>, real time unscaled);</item>
/// <item>input: queued pointer and key events, in order (buttons, touch areas, scroll views);</item>
/// <item>answers of outside services posted since the last frame (<see cref="Post"/>), in the order posted;</item>
/// <item>first-frame calls (<see cref="Behaviour.Start"/>) of behaviours that have not started;</item>
/// <item>physics steps (<see cref="Behaviour.FixedUpdate"/>), one per 0.02 s of scaled time, at most five;</item>
/// <item>every-frame calls (<see cref="Behaviour.Update"/>), in the order behaviours were created;</item>
/// <item>timed routines and delayed calls that are due, in the order they became due;</item>
/// <item>animations, particle bursts and scroll views advance;</item>
/// <item>removals take effect (delayed removals that are due, then those asked for in this frame).</item>
/// </list>
/// Drawing follows, in the desktop host only. Game code never calls a graphics library.
/// </summary>
public sealed partial class Engine
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1800f;
    private const int MaxPhysicsStepsPerFrame = 5;
    private const float MaxFrameSeconds = 0.1f;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours whose kind has an every-frame or a physics-step call of its own, in creation
    // order: the frame calls only these instead of every behaviour in the scene.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    // Behaviours by their exact kind, for finding the active one of a kind that has no subkinds.
    private readonly Dictionary<Type, List<Behaviour>> _byKind = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Animator> _animators = new();
    // Where in those two lists a frame has work. The updaters: those that have started, are active
    // and awake, kept up as each one starts, wakes or comes into the scene (see MayUpdate), worked
    // out afresh after a sweep or when most of them have gone idle. The animators whose objects are
    // active, as of the last time the hierarchy or the list changed. Most of the scene is hidden
    // (the other screens) or resting (the tiles), and a frame visits only the rest.
    private readonly Visits _updateVisits = new();
    private readonly Visits _animatorVisits = new();
    // Objects with a particle burst or a scroll view: the only ones the visual step has to visit.
    private readonly List<GameObject> _visuals = new();
    // Made at the size of a busy frame's removals (a clear's effects ending together), so a frame
    // that ends many at once grows nothing.
    private readonly List<GameObject> _removals = new(64);
    // Room for the effects of a quick run of clears, each removed after its time (a greedy player
    // keeps well over a hundred waiting), so the list does not grow in play.
    private readonly List<(GameObject target, double due)> _delayedRemovals = new(256);
    // Answers of outside services, which may arrive on any thread; run in the frame loop.
    private readonly ConcurrentQueue<Action> _posted = new();
    private bool _loaded;
    private int _building;
    private float _physicsAccumulator;
    private bool _sweepNeeded;
    private readonly InputRouter _router;
    private readonly CanvasLayout _layout;

    /// <param name="standIns">Makes the outside services <paramref name="services"/> does not name (the
    /// scene's own local ones). Without it those are absent: no video is ever ready, nobody signs in.</param>
    public Engine(EngineServices services, OutsideStandIns? standIns = null)
    {
        Services = services;
        _router = new InputRouter(this);
        _layout = new CanvasLayout(this);
        Time = new EngineTime();
        Input = new Input();
        Scheduler = new Scheduler(this);
        Canvas = CreateObject("Canvas");
        Canvas.Rect = new UiRect(0, 0, CanvasWidth, CanvasHeight);

        var optional = services.Optional;
        BuildSettings = optional.BuildSettings ?? BuildSettings.LoadEmbedded(services.Log);
        Ads = optional.Ads ?? standIns?.Ads(this) ?? new NoAdService();
        GameServices = optional.GameServices ?? standIns?.GameServices(this) ?? new NoGameServices();
        Opener = optional.Opener ?? new SystemUrlOpener();
    }

    public EngineServices Services { get; }
    public ILog Log => Services.Log;
    public IPreferenceStore Prefs => Services.Prefs;
    public GameRandom Random => Services.Random;
    public IAudio Audio => Services.Optional.Audio;
    public IClock Clock => Services.Clock;
    public IAdService Ads { get; }
    public IGameServicesClient GameServices { get; }
    public IUrlOpener Opener { get; }
    public BuildSettings BuildSettings { get; }
    public EngineTime Time { get; }
    public Input Input { get; }
    public Scheduler Scheduler { get; }

    /// <summary>What the game asks of the window (full screen); the desktop host applies it.</summary>
    public DisplayRequest Display { get; } = new();

    /// <summary>What the host has to tell the player (the game shows it on its main menu).</summary>
    public HostNotices Notices { get; } = new();

    /// <summary>The interface root, 1080 × 1800 canvas units, drawn over the world.</summary>
    public GameObject Canvas { get; }

    /// <summary>The main camera; its object's position is the middle of the view.</summary>
    public Camera? MainCamera => PickMainCamera().camera;
    public GameObject? MainCameraObject => PickMainCamera().cameraObject;

    /// <summary>
    /// The window's size in pixels. The 1080 × 1800 canvas column is fitted into it, centred; the
    /// canvas element itself spans the whole window, and a change of size lays the interface out again.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _layout.ScreenSize;
        set => _layout.ScreenSize = value;
    }

    /// <summary>The window is wider than it is tall: anchored elements take their landscape places.</summary>
    public bool Landscape => _layout.Landscape;

    /// <summary>Raised after every layout of the whole interface (the window changed size or shape).</summary>
    public event Action? LayoutChanged
    {
        add => _layout.Changed += value;
        remove => _layout.Changed -= value;
    }

    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>Every behaviour of a present object, and those of them with an every-frame call (tests).</summary>
    internal IReadOnlyList<Behaviour> AllBehaviours => _behaviours;
    internal IReadOnlyList<Behaviour> Updaters => _updaters;
    public IReadOnlyList<GameObject> Objects => _objects;
    public bool Loaded => _loaded;

    // ----- objects -------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        o.ObjectIndex = _objects.Count;
        _objects.Add(o);
        if (parent == null) OnParentChanged(o);
        else o.SetParent(parent);
        return o;
    }

    internal void OnParentChanged(GameObject o)
    {
        bool root = o.Parent == null && !o.Removed;
        if (root == o.IsRoot) return;
        o.IsRoot = root;
        if (root) _roots.Add(o);
        else _roots.Remove(o);
    }

    /// <summary>An interface element at (x, y) inside its parent, w × h canvas units.</summary>
    public GameObject CreateUi(string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = CreateObject(name, parent);
        o.Rect = new UiRect(x, y, w, h);
        return o;
    }

    /// <summary>Adds a camera; the active one of highest depth is the main camera (see <see cref="Camera"/>).</summary>
    public void SetMainCamera(GameObject cameraObject, Camera camera) => AddCamera(cameraObject, camera);

    /// <summary>Builds a copy of a template at a point and runs its creation callbacks at once.</summary>
    public GameObject Instantiate(Template template, Vector3 position, GameObject? parent = null)
    {
        if (template.Recycled && parent == null && _recycled.TryGetValue(template, out var kept) && kept.Count > 0)
            return Revive(kept.Pop(), position);
        var o = CreateObject(template.Name, parent);
        o.tag = template.Tag;
        _building++;
        try
        {
            template.Build(o);
        }
        finally
        {
            _building--;
        }
        if (template.Recycled && parent == null)
        {
            template.CopiesMade++;
            o.RecycleTemplate = template;
            KeepBuiltState(o);
        }
        o.position = position;
        if (_loaded && o.activeInHierarchy) Activate(o);
        return o;
    }

    /// <summary>Removes an object and everything under it at the end of this frame, or after a delay
    /// of scaled time. Until then it is still present and still updated.</summary>
    public void Remove(GameObject? target, float delaySeconds = 0f)
    {
        if (target == null || target.Removed) return;
        if (delaySeconds > 0f)
        {
            _delayedRemovals.Add((target, Time.Time + delaySeconds));
            return;
        }
        if (target.RemovalPending) return;
        MarkPending(target);
        _removals.Add(target);
    }

    private static void MarkPending(GameObject o)
    {
        o.RemovalPending = true;
        for (int i = 0; i < o.childCount; i++) MarkPending(o.GetChild(i));
    }

    /// <summary>The first behaviour of a kind whose object is active in the scene.</summary>
    public T? FindActive<T>() where T : Behaviour
    {
        if (typeof(T).IsSealed)
        {
            if (!_byKind.TryGetValue(typeof(T), out var kind)) return null;
            for (int i = 0; i < kind.Count; i++)
            {
                var b = kind[i];
                if (b.gameObject.activeInHierarchy) return (T)b;
            }
            return null;
        }
        for (int i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t && t.gameObject.activeInHierarchy) return t;
        }
        return null;
    }

    /// <summary>The first present object of that name (hosts and tests; game code holds references).</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.Removed && o.name == name) return o;
        }
        return null;
    }

    public IEnumerable<GameObject> FindAll(Func<GameObject, bool> match)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.Removed && match(o)) yield return o;
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b.BehaviourIndex = _behaviours.Count;
        _behaviours.Add(b);
        b.Asleep = false;
        var (update, fixedUpdate) = b.FrameCalls;
        b.UpdaterIndex = -1;
        if (update)
        {
            // Not called before its first-frame call, which lists it (see MayUpdate).
            b.UpdaterIndex = _updaters.Count;
            _updaters.Add(b);
        }
        if (fixedUpdate) _fixedUpdaters.Add(b);
        if (!_byKind.TryGetValue(b.GetType(), out var kind)) _byKind[b.GetType()] = kind = new List<Behaviour>();
        kind.Add(b);
        if (_loaded && _building == 0 && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    internal void RegisterTouchable(GameObject o) => _router.AddTouchable(o);

    /// <summary>Counts changes to the hierarchy (shown, hidden, moved, removed); cached activity is good while it stands.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>
    /// Counts changes of watched objects (<see cref="GameObject.PlacementWatched"/>): a move (after
    /// its position was read), a removal, a revival, a new life. What was read off them stands while this does.
    /// </summary>
    internal int PlacementChanges;

    /// <summary>An object that has an animator was shown, hidden or removed: the animators to advance are listed again.</summary>
    internal void AnimatorsChanged() => _animatorVisits.Stale = true;

    internal void RegisterVisual(GameObject o)
    {
        if (!_visuals.Contains(o)) _visuals.Add(o);
    }

    internal void RegisterAnimator(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        _animatorVisits.Stale = true;
    }

    /// <summary>
    /// A behaviour may have every-frame work again: it had its first-frame call, it woke, or its
    /// object came into the scene. It joins the positions the frame visits, in creation order; one
    /// that stops having work (asleep, hidden, removed) is passed over where it stands until the
    /// positions are worked out afresh.
    /// </summary>
    internal void MayUpdate(Behaviour b)
    {
        var visits = _updateVisits;
        if (visits.Stale || !Calls(b)) return;
        // A copy made again from a template keeps its old place until it is registered anew.
        int index = b.UpdaterIndex;
        if ((uint)index >= (uint)_updaters.Count || _updaters[index] != b) return;
        int at = visits.At.BinarySearch(index);
        if (at >= 0) return; // listed already
        at = ~at;
        visits.At.Insert(at, index);
        // Listed during the pass at or before the position being called: its turn in this frame
        // has gone by, and the pass goes on from where it was.
        if (_passing && at <= _passAt) _passAt++;
    }

    // The every-frame pass is running, at this position of the list it visits.
    private bool _passing;
    private int _passAt;

    /// <summary>An object came into the scene (shown, or under a shown parent): its behaviours may have work.</summary>
    internal void CameIntoScene(GameObject o)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++) MayUpdate(list[i]);
    }

    /// <summary>Starts the scene once it is built: creation and activation calls in creation order.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.gameObject.activeInHierarchy && !b.Awakened) EnableBehaviour(b);
        }
    }

    private void EnableBehaviour(Behaviour b)
    {
        b.Wake();
        if (!b.Awakened)
        {
            b.Awakened = true;
            b.Awake();
            if (!b.gameObject.activeInHierarchy) return;
        }
        b.OnEnable();
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Activate(GameObject o)
    {
        if (!o.activeSelf || o.Removed) return;
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            EnableBehaviour(list[i]);
        }
        // A callback may have hidden the object again; then its children stay as they are.
        for (int i = 0; i < o.childCount && o.activeInHierarchy; i++) Activate(o.GetChild(i));
    }

    // The object that changed is passed as the root: its own flag may just have gone off, so it
    // says nothing about what it was; below it, a child that was off itself was inactive already.
    private void Deactivate(GameObject o, bool removing, bool root = false)
    {
        if (!root && !o.activeSelf) return;
        if (!removing) Scheduler.StopRoutinesOf(o);
        _router.Deactivated(o);
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Awakened) list[i].OnDisable();
        }
        for (int i = 0; i < o.childCount; i++) Deactivate(o.GetChild(i), removing);
    }

    internal void OnHierarchyActivityChanged(GameObject o, bool wasActive)
    {
        if (!_loaded) return;
        bool now = o.activeInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(o);
        else Deactivate(o, removing: false, root: true);
    }

    // ----- focus and quit --------------------------------------------------------------------

    /// <summary>False from a reported focus loss until the next focus gain; true at start.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The game's window got the player's focus back.</summary>
    public void FocusGained()
    {
        HasFocus = true;
        Broadcast(FocusEvent.Gained);
    }

    /// <summary>The game's window lost the player's focus (another window, minimised).</summary>
    public void FocusLost()
    {
        HasFocus = false;
        Broadcast(FocusEvent.Lost);
    }

    /// <summary>The game is closing: behaviours save what they keep only in memory.</summary>
    public void Quit() => Broadcast(FocusEvent.Quit);

    private enum FocusEvent { Gained, Lost, Quit }

    private void Broadcast(FocusEvent what)
    {
        if (!_loaded) return;
        int n = _behaviours.Count;
        for (int i = 0; i < n && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Awakened || !b.gameObject.activeInHierarchy) continue;
            // One failing behaviour must not keep the others from saving.
            try
            {
                switch (what)
                {
                    case FocusEvent.Gained: b.OnFocusGained(); break;
                    case FocusEvent.Lost: b.OnFocusLost(); break;
                    default: b.OnQuit(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Write($"{b.GetType().Name} on {b.gameObject.name} failed at focus {what.ToString().ToLowerInvariant()}: {ex}");
            }
        }
    }

    // ----- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds (drawing excluded).</summary>
    public void Step(float realDeltaSeconds)
    {
        if (!_loaded) Load();
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;

        Time.UnscaledDeltaTime = realDeltaSeconds;
        Time.DeltaTime = MathF.Min(realDeltaSeconds, MaxFrameSeconds) * Time.TimeScale;
        Time.Time += Time.DeltaTime;
        Time.RealTime += realDeltaSeconds;
        Time.FrameCount++;
        Scheduler.BeginFrame();

        // 1. input
        Input.BeginFrame();
        _router.Dispatch();

        // 2. answers of outside services
        RunPosted();

        // 3. first-frame calls
        int startCount = _startQueue.Count;
        for (int i = 0; i < startCount; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.gameObject.Removed || b.Started) continue;
            if (!b.gameObject.activeInHierarchy) continue;
            b.Started = true;
            MayUpdate(b);
            b.Start();
        }
        _startQueue.RemoveRange(0, startCount);

        // 4. physics steps
        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= EngineTime.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= EngineTime.FixedDeltaTime;
            steps++;
            int n = _fixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _fixedUpdaters[i];
                if (b.Started && b.ObjectInScene) b.FixedUpdate();
            }
            StepCollisions();
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = MathF.Min(_physicsAccumulator, EngineTime.FixedDeltaTime);

        // 5. every-frame calls
        RunUpdates();

        // 6. routines and delayed calls
        Scheduler.RunDue();

        // 7. animations, particles, scroll views
        AdvanceVisuals(Time.DeltaTime);

        // 8. removals
        for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedRemovals[i];
            if (due <= Time.Time + 5e-7)
            {
                _delayedRemovals.RemoveAt(i);
                if (!target.Removed && !target.RemovalPending)
                {
                    MarkPending(target);
                    _removals.Add(target);
                }
            }
        }
        if (_removals.Count > 0)
        {
            for (int i = 0; i < _removals.Count; i++) FinishRemoval(_removals[i]);
            _removals.Clear();
        }
        if (_sweepNeeded) Sweep();
        if (_recycleWhenDone.Count > 0) KeepFinishedForRecycling();
    }

    /// <summary>
    /// Queues work to run on the frame loop, in the step after input of the next frame (or of this
    /// one, when posted during input). Safe to call from any thread: outside services answer here.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>A handler that, called on any thread, runs <paramref name="handler"/> on the frame loop.</summary>
    public Action<T> OnFrameLoop<T>(Action<T> handler) => value => Post(() => handler(value));

    private void RunPosted()
    {
        if (_posted.IsEmpty) return;
        // Only what was there when the step began: work posted by this work waits a frame.
        int count = _posted.Count;
        for (int i = 0; i < count && _posted.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { Log.Warn($"An answer of an outside service failed: {ex}"); }
        }
    }

    private static bool Calls(Behaviour b) => b.Started && !b.Asleep && b.ObjectInScene;

    private static bool Advances(Animator a) => a.Owner != null && !a.Owner.Removed && a.Owner.activeInHierarchy;

    /// <summary>
    /// The every-frame calls, in the order the behaviours were created, of those that have started,
    /// are active and are awake. Updaters added meanwhile wait for the next frame.
    /// </summary>
    private void RunUpdates()
    {
        var visits = _updateVisits;
        var at = visits.At;
        if (visits.Stale)
        {
            at.Clear();
            for (int i = 0; i < _updaters.Count; i++)
            {
                if (Calls(_updaters[i])) at.Add(i);
            }
            visits.Stale = false;
        }
        // Only the positions listed have work. One that gets work during the pass is listed where
        // it belongs: after the position being called, it is called in its turn; at or before it,
        // from the next frame on (the pass moves on with the list, see MayUpdate).
        int idle = 0;
        _passing = true;
        try
        {
            for (_passAt = 0; _passAt < at.Count; _passAt++)
            {
                var b = _updaters[at[_passAt]];
                if (Calls(b)) b.Update();
                else idle++;
            }
        }
        finally
        {
            _passing = false;
        }
        // Those that have no work now (a tile gone to rest, a screen hidden) leave the list; each is
        // listed again when it gets work (started, woken, shown).
        if (idle > 0) DropIdle(at);
    }

    private void DropIdle(List<int> at)
    {
        int kept = 0;
        for (int k = 0; k < at.Count; k++)
        {
            int index = at[k];
            if (Calls(_updaters[index])) at[kept++] = index;
        }
        at.RemoveRange(kept, at.Count - kept);
    }

    private void AdvanceVisuals(float seconds)
    {
        var visits = _animatorVisits;
        if (visits.Stale)
        {
            visits.At.Clear();
            for (int i = 0; i < _animators.Count; i++)
            {
                if (Advances(_animators[i])) visits.At.Add(i);
            }
            visits.Stale = false;
        }
        int next = int.MaxValue;
        var at = visits.At;
        for (int k = 0; k < at.Count; k++)
        {
            var a = _animators[at[k]];
            if (Advances(a)) a.Advance(seconds);
            // An animator's object shown or hidden, or an animator added (which advances in this
            // pass too): the rest one by one.
            if (visits.Stale)
            {
                next = at[k] + 1;
                break;
            }
        }
        for (int i = next; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (Advances(a)) a.Advance(seconds);
        }
        for (int i = 0; i < _visuals.Count; i++)
        {
            var o = _visuals[i];
            if (o.Particles != null && !o.Removed && o.activeInHierarchy) o.Particles.Advance(seconds);
            if (o.Scroll != null) ApplyScroll(o);
        }
    }

    private static void ApplyScroll(GameObject view)
    {
        var content = view.Scroll!.Content;
        if (content?.Rect == null || view.Rect == null) return;
        float range = MathF.Max(0f, content.Rect.H - view.Rect.H);
        content.Rect.Y = -(1f - view.Scroll.VerticalPosition) * range;
    }

    private void FinishRemoval(GameObject o)
    {
        if (o.Removed) return;
        if (o.activeInHierarchy) Deactivate(o, removing: true);
        MarkRemoved(o);
        if (o.RecycleTemplate != null) _recycleAfterSweep.Add(o);
        o.DetachFromParentForRemoval();
        if (o.IsRoot)
        {
            o.IsRoot = false;
            _roots.Remove(o);
        }
        _router.Removed();
        _sweepNeeded = true;
    }

    private void MarkRemoved(GameObject o)
    {
        // The sweep starts at the first object and the first behaviour removed (the scene's
        // screens, built first, stay), and looks only at the lists of kinds that lost one.
        _objectsSweepFrom = Math.Min(_objectsSweepFrom, o.ObjectIndex);
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            _behavioursSweepFrom = Math.Min(_behavioursSweepFrom, b.BehaviourIndex);
            if (b.UpdaterIndex >= 0) _updatersSweepFrom = Math.Min(_updatersSweepFrom, b.UpdaterIndex);
            var kind = _byKind[b.GetType()];
            if (!_kindsToSweep.Contains(kind)) _kindsToSweep.Add(kind);
        }
        o.Removed = true;
        o.RemovalPending = true;
        for (int i = 0; i < o.childCount; i++) MarkRemoved(o.GetChild(i));
    }

    private int _objectsSweepFrom = int.MaxValue, _behavioursSweepFrom = int.MaxValue, _updatersSweepFrom = int.MaxValue;
    private readonly List<List<Behaviour>> _kindsToSweep = new();

    private void Sweep()
    {
        _sweepNeeded = false;
        int from = Math.Min(_objectsSweepFrom, _objects.Count), keptObjects = from;
        for (int i = from; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Removed) continue;
            o.ObjectIndex = keptObjects;
            _objects[keptObjects++] = o;
        }
        _objects.RemoveRange(keptObjects, _objects.Count - keptObjects);
        _objectsSweepFrom = int.MaxValue;
        int fromBehaviour = Math.Min(_behavioursSweepFrom, _behaviours.Count), keptBehaviours = fromBehaviour;
        for (int i = fromBehaviour; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.gameObject.Removed) continue;
            b.BehaviourIndex = keptBehaviours;
            _behaviours[keptBehaviours++] = b;
        }
        _behaviours.RemoveRange(keptBehaviours, _behaviours.Count - keptBehaviours);
        _behavioursSweepFrom = int.MaxValue;
        SweepUpdaters();
        _animatorVisits.Stale = true;
        DropRemoved(_fixedUpdaters);
        for (int i = 0; i < _kindsToSweep.Count; i++) DropRemoved(_kindsToSweep[i]);
        _kindsToSweep.Clear();
        _router.Sweep();
        _animators.RemoveAll(static a => a.Owner == null || a.Owner.Removed);
        _visuals.RemoveAll(static o => o.Removed);
        DropRemoved(_startQueue);
        SweepSpatial();
        KeepForRecycling();
    }

    // From the first updater removed on, the ones that stay close up, and the positions the frame
    // visits follow them to their new places (the removed ones leave the list).
    private void SweepUpdaters()
    {
        int from = Math.Min(_updatersSweepFrom, _updaters.Count), kept = from;
        _updatersSweepFrom = int.MaxValue;
        var visits = _updateVisits;
        var at = visits.At;
        // at[next] is the first listed position not yet looked at; listed ones kept are written from `written` on.
        int next = 0;
        if (!visits.Stale)
        {
            while (next < at.Count && at[next] < from) next++;
        }
        int written = next;
        for (int i = from; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            bool listed = !visits.Stale && next < at.Count && at[next] == i;
            if (listed) next++;
            if (b.gameObject.Removed)
            {
                b.UpdaterIndex = -1;
                continue;
            }
            if (listed) at[written++] = kept;
            b.UpdaterIndex = kept;
            _updaters[kept++] = b;
        }
        _updaters.RemoveRange(kept, _updaters.Count - kept);
        if (!visits.Stale) at.RemoveRange(written, at.Count - written);
    }

    // Keeps the order of what stays; a plain loop, as a sweep runs in many frames of play.
    private static void DropRemoved(List<Behaviour> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.gameObject.Removed) continue;
            if (kept != i) list[kept] = b;
            kept++;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Positions in a list that a frame's pass has work at.</summary>
    private sealed class Visits
    {
        public readonly List<int> At = new();
        /// <summary>What is visited changed in a way the list does not follow: worked out again next time.</summary>
        public bool Stale = true;
    }

    // ----- recycled copies ---------------------------------------------------------------

    // Removed copies of recycled templates, ready to be made again; a few per template at most.
    private const int RecycledPerTemplate = 64;
    private readonly Dictionary<Template, Stack<GameObject>> _recycled = new();
    private readonly List<GameObject> _recycleAfterSweep = new();

    /// <summary>Copies of recycled templates waiting to be made again (diagnostics and tests).</summary>
    public int RecycledCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _recycled.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>
    /// Makes sure at least <paramref name="copies"/> copies of a recycled template have been made,
    /// building the missing ones now, out of sight, and removing them at once: they wait to be made
    /// again, so a burst of effects in play finds them ready instead of building its own. No-op for
    /// a template that is not recycled.
    /// </summary>
    public void Reserve(Template template, int copies)
    {
        if (!template.Recycled) return;
        copies = Math.Min(copies, RecycledPerTemplate);
        while (template.CopiesMade < copies)
        {
            // Removed at once, not at the end of the frame: a reserved copy never starts or updates.
            var o = Instantiate(template, ReservedPlace);
            MarkPending(o);
            FinishRemoval(o);
        }
    }

    // Far below every view: a reserved copy stands there until its removal takes effect.
    private static readonly Vector3 ReservedPlace = new(0f, -100_000f, 0f);

    private static void KeepBuiltState(GameObject o)
    {
        if (o.Sprite != null) o.BuiltSprite = o.Sprite.Clone();
        if (o.Touch != null) o.BuiltTouchEnabled = o.Touch.Enabled;
        for (int i = 0; i < o.childCount; i++) KeepBuiltState(o.GetChild(i));
    }

    // After the sweep, when nothing of the engine's lists holds the removed copies any more. A copy
    // that still has work waiting (a routine, a delayed call, a delayed removal) is kept aside until
    // that work is over: it belongs to its old life, and goes on seeing the copy as it was left (a
    // tile's move check, which counts the move after the tile may have been cleared).
    private void KeepForRecycling()
    {
        for (int i = 0; i < _recycleAfterSweep.Count; i++)
        {
            var o = _recycleAfterSweep[i];
            if (!HasWaitingWork(o)) Keep(o);
            // Kept aside a few at most: work that never ends would otherwise be looked at every frame.
            else if (_recycleWhenDone.Count < RecycledPerTemplate) _recycleWhenDone.Add(o);
        }
        _recycleAfterSweep.Clear();
    }

    private void Keep(GameObject o)
    {
        var template = o.RecycleTemplate!;
        if (!_recycled.TryGetValue(template, out var stack)) _recycled[template] = stack = new Stack<GameObject>();
        if (stack.Count < RecycledPerTemplate) stack.Push(o);
    }

    // Removed copies whose old life still had work waiting; looked at after every frame until it is over.
    private readonly List<GameObject> _recycleWhenDone = new();

    private void KeepFinishedForRecycling()
    {
        for (int i = _recycleWhenDone.Count - 1; i >= 0; i--)
        {
            var o = _recycleWhenDone[i];
            if (HasWaitingWork(o)) continue;
            _recycleWhenDone.RemoveAt(i);
            Keep(o);
        }
    }

    private bool HasWaitingWork(GameObject o)
    {
        for (int i = 0; i < _delayedRemovals.Count; i++)
        {
            if (IsWithin(_delayedRemovals[i].target, o)) return true;
        }
        return Scheduler.HasWorkWithin(o);
    }

    internal static bool IsWithin(GameObject x, GameObject root)
    {
        for (var p = x; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }

    /// <summary>Makes a removed copy present again, as it was built, at <paramref name="position"/>.</summary>
    private GameObject Revive(GameObject o, Vector3 position)
    {
        _building++;
        try
        {
            Restore(o);
        }
        finally
        {
            _building--;
        }
        OnParentChanged(o);
        o.position = position;
        if (_loaded && o.activeInHierarchy) Activate(o);
        return o;
    }

    private void Restore(GameObject o, bool top = true)
    {
        o.BeginNewLife(top);
        o.Removed = false;
        o.RemovalPending = false;
        if (o.Sprite != null && o.BuiltSprite != null) o.Sprite.CopyFrom(o.BuiltSprite);
        if (o.Touch != null) o.Touch.Enabled = o.BuiltTouchEnabled;
        o.Particles?.Rewind();
        o.ObjectIndex = _objects.Count;
        _objects.Add(o);
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.Awakened = false;
            b.Started = false;
            b.StartQueued = false;
            b.OnMadeAgain();
            RegisterBehaviour(b);
        }
        if (o.Particles != null || o.Scroll != null) RegisterVisual(o);
        if (o.Animator != null) RegisterAnimator(o.Animator);
        if (o.Touch != null) RegisterTouchable(o);
        if (o.Mesh != null) RegisterMesh(o);
        if (o.Collider != null) RegisterCollider(o);
        for (int i = 0; i < o.childCount; i++) Restore(o.GetChild(i), top: false);
    }

    // ----- input ---------------------------------------------------------------------------

    /// <summary>The interactable button under the pointer, as of the pointer's last move or press.</summary>
    public GameObject? HoveredButton => _router.HoveredButton;

    /// <summary>The world object with a switched-on touch area under the pointer, unless the interface covers it.</summary>
    public GameObject? HoveredWorld => _router.HoveredWorld;

    /// <summary>The pointer is over something it can press: the desktop host shows a pointing hand.</summary>
    public bool PointerOverPressable => HoveredButton != null || HoveredWorld is { Touch.Enabled: true };

    /// <summary>The topmost active interface element under a canvas point that takes the pointer.</summary>
    public GameObject? HitTestUi(Vector2 canvas) => _router.HitTestUi(canvas);

    /// <summary>The screen drawn on top: the last shown child of the canvas that is a <see cref="UiRect.Screen"/>, or null.</summary>
    public GameObject? TopScreen
    {
        get
        {
            // Asked for several times a frame (is the play screen in front?): kept until a show,
            // hide, removal or move of an object, a change of order among siblings, a new rect or
            // a rect made a screen or not.
            if (_topScreenAt == (HierarchyVersion, _layerMarks, UiRect.ScreenMarks)) return _topScreen;
            _topScreen = null;
            for (int i = Canvas.childCount - 1; i >= 0; i--)
            {
                var child = Canvas.GetChild(i);
                if (child.activeSelf && !child.Removed && child.Rect is { Screen: true })
                {
                    _topScreen = child;
                    break;
                }
            }
            _topScreenAt = (HierarchyVersion, _layerMarks, UiRect.ScreenMarks);
            return _topScreen;
        }
    }

    private GameObject? _topScreen;
    private (int hierarchy, int layers, int screens) _topScreenAt = (-1, -1, -1);
    private int _layerMarks;

    /// <summary>An object got a new rect, or siblings changed order: what is drawn in front may have changed.</summary>
    internal void LayersChanged() => _layerMarks++;

    /// <summary>Counts new rects and changes of order among siblings (see <see cref="LayersChanged"/>).</summary>
    internal int LayerMarks => _layerMarks;

    /// <summary>Counts moves of objects under other parents (a new object under its parent too, and one taken from its parent).</summary>
    internal int TreeMarks { get; private set; }

    internal void TreeChanged() => TreeMarks++;

    /// <summary>Counts shows and hides of the canvas's own children (its layers).</summary>
    internal int CanvasLayerMarks { get; private set; }

    internal void CanvasLayerShownOrHidden() => CanvasLayerMarks++;

    /// <summary>
    /// Whether the element is shown on the screen drawn on top, or drawn over it: the one place the
    /// pointer and the keys go. False for elements under a screen shown after theirs, and for
    /// anything outside the canvas.
    /// </summary>
    public bool IsOnTop(GameObject element) => IsAtOrOver(element, TopScreen);

    /// <summary>
    /// The back key went down in this frame while the element's screen was the one in front (or
    /// the element lies over it). A behaviour that steps back only when this holds never acts on
    /// a key meant for another screen, also not on one that a behaviour before it in the frame
    /// brought to the front by going back itself.
    /// </summary>
    public bool BackKeyFor(GameObject element) => Input.BackKeyDown && IsAtOrOver(element, Input.BackKeyScreen);

    private bool IsAtOrOver(GameObject element, GameObject? screen)
    {
        if (!element.activeInHierarchy || element.Removed) return false;
        // Asked for every frame (is the board's screen in front?): the last answer is kept until an
        // object moves under another parent, is taken from its parent or siblings change order.
        if (element == _overElement && screen == _overScreen && _overAt == (TreeMarks, _layerMarks)) return _over;
        _over = LiesAtOrOver(element, screen);
        _overElement = element;
        _overScreen = screen;
        _overAt = (TreeMarks, _layerMarks);
        return _over;
    }

    private GameObject? _overElement, _overScreen;
    private (int tree, int layers) _overAt = (-1, -1);
    private bool _over;

    private bool LiesAtOrOver(GameObject element, GameObject? screen)
    {
        var layer = element;
        while (layer.Parent != null && layer.Parent != Canvas) layer = layer.Parent;
        if (layer.Parent != Canvas) return false;
        if (screen == null) return true;
        for (int i = Canvas.childCount - 1; i >= 0; i--)
        {
            var child = Canvas.GetChild(i);
            if (child == layer) return true;
            if (child == screen) return false;
        }
        return false;
    }

    // ----- layout --------------------------------------------------------------------------

    /// <summary>
    /// Gives an interface element anchors for each window shape (null: its built rect in that shape)
    /// and places it, with everything under it, at once.
    /// </summary>
    public void SetLayout(GameObject o, Anchors? portrait, Anchors? landscape) => _layout.Set(o, portrait, landscape);

    /// <summary>
    /// Moves or resizes an element as it was built (its portrait place, and the box a zoomed
    /// element keeps the shape of) and lays it out again: what a screen does instead of writing
    /// the rect of an anchored element, which the next layout would undo.
    /// </summary>
    public void Reshape(GameObject o, float x, float y, float w, float h) => _layout.Reshape(o, x, y, w, h);

    /// <summary>The same anchors in both window shapes.</summary>
    public void SetLayout(GameObject o, Anchors anchors) => SetLayout(o, anchors, anchors);

    /// <summary>
    /// The layout step: spans the canvas element over the window (its built 1080 × 1800 column
    /// stays centred in it, so unanchored elements sit where they were built) and places every
    /// anchored element for the window's shape, parents before children. Runs when the window
    /// changes size, not every frame.
    /// </summary>
    public void ApplyLayout() => _layout.Apply();

    // ----- coordinates ---------------------------------------------------------------------

    /// <summary>Canvas units per window pixel and the letterbox offset.</summary>
    public (float scale, Vector2 offset) CanvasFit() => _layout.Fit();

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var (s, off) = CanvasFit();
        return (screen - off) / s;
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var (s, off) = CanvasFit();
        return canvas * s + off;
    }

    /// <summary>World units per canvas unit of the main camera's view.</summary>
    public float CanvasUnitsPerWorldUnit()
    {
        var cam = MainCamera;
        if (cam == null || cam.orthographicSize <= 0f) return 1f;
        return cam.Viewport.H / (2f * cam.orthographicSize);
    }

    public Vector2 WorldToCanvas(Vector3 world)
    {
        var cam = MainCamera;
        if (cam == null || MainCameraObject == null) return new Vector2(world.X, world.Y);
        var c = MainCameraObject.position;
        float k = CanvasUnitsPerWorldUnit();
        var v = cam.Viewport;
        return new Vector2(v.X + v.W * 0.5f + (world.X - c.X) * k, v.Y + v.H * 0.5f - (world.Y - c.Y) * k);
    }

    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var cam = MainCamera;
        if (cam == null || MainCameraObject == null) return canvas;
        var c = MainCameraObject.position;
        float k = CanvasUnitsPerWorldUnit();
        var v = cam.Viewport;
        return new Vector2(c.X + (canvas.X - (v.X + v.W * 0.5f)) / k, c.Y - (canvas.Y - (v.Y + v.H * 0.5f)) / k);
    }

    /// <summary>The pointer's window position in world units, through the main camera.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => CanvasToWorld(ScreenToCanvas(screen));

    public Vector2 WorldToScreen(Vector3 world) => CanvasToScreen(WorldToCanvas(world));

    /// <summary>Where an interface element's centre shows in the window, in pixels (z = 0).</summary>
    public Vector3 UiScreenPosition(GameObject element)
    {
        var p = CanvasToScreen(AbsoluteRect(element).Center);
        return new Vector3(p, 0f);
    }

    /// <summary>Moves an interface element so that its centre shows at a window point.</summary>
    public void PlaceUiAtScreen(GameObject element, Vector3 screen)
    {
        if (element.Rect == null) return;
        var local = CanvasToLocal(element.Parent, ScreenToCanvas(new Vector2(screen.X, screen.Y)));
        element.Rect.X = local.X - element.Rect.W * 0.5f;
        element.Rect.Y = local.Y - element.Rect.H * 0.5f;
    }

    /// <summary>
    /// A canvas point in the units of <paramref name="parent"/>'s children: the (x, y) at which a
    /// child of it would have its top-left corner there. The inverse of <see cref="AbsoluteRect"/>.
    /// </summary>
    public static Vector2 CanvasToLocal(GameObject? parent, Vector2 canvas)
    {
        if (parent?.Rect == null) return canvas;
        var (origin, zoom) = ContentFrame(parent);
        return (canvas - origin) / zoom;
    }

    // Where the children of an element start on the canvas, and how many canvas units one of their units spans.
    private static (Vector2 origin, float zoom) ContentFrame(GameObject parent)
    {
        var r = AbsoluteRect(parent);
        float outer = OuterZoom(parent);
        var origin = new Vector2(r.X + parent.Rect!.ContentX * outer, r.Y + parent.Rect.ContentY * outer);
        return (origin, outer * parent.Rect.Zoom);
    }

    private static float OuterZoom(GameObject o)
    {
        float z = 1f;
        for (var p = o.Parent; p?.Rect != null; p = p.Parent) z *= p.Rect.Zoom;
        return z;
    }

    /// <summary>An element's rect in canvas units, through all its parents (their places and zooms).</summary>
    public static RectF AbsoluteRect(GameObject o)
    {
        if (o.Rect == null) return default;
        float x = o.Rect.X, y = o.Rect.Y, w = o.Rect.W, h = o.Rect.H;
        for (var p = o.Parent; p?.Rect != null; p = p.Parent)
        {
            var r = p.Rect;
            x = r.X + r.ContentX + r.Zoom * x;
            y = r.Y + r.ContentY + r.Zoom * y;
            w *= r.Zoom;
            h *= r.Zoom;
        }
        return new RectF(x, y, w, h);
    }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
}
