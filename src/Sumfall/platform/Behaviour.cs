using System.Diagnostics.CodeAnalysis;

namespace Sumfall.Platform;

/// <summary>
/// Game code attached to a scene object. The engine calls, in this order over an object's life:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is created active, or when it first becomes active
/// in the scene (a copy of a template made with <see cref="Engine.Instantiate"/> is created at once).</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/>, and every time the object becomes active
/// in the scene (itself and all its parents active).</item>
/// <item><see cref="Start"/>: once, in the first-frame step of the first frame in which the object is active.</item>
/// <item><see cref="FixedUpdate"/>: every physics step (0.02 s of scaled time), <see cref="Update"/>: every frame,
/// while the object is active.</item>
/// <item><see cref="OnPointerDown"/> / <see cref="OnPointerUp"/>: in the input step, for a press on the object's
/// touch area, and for the release of that press wherever the pointer is released; only to behaviours
/// that have had their <see cref="Start"/> (the input step comes before the first-frame step).</item>
/// <item><see cref="OnCollisionEnter"/>: in a physics step, when the object's collider comes into contact
/// with another one, naming the other object.</item>
/// <item><see cref="OnDisable"/>: when the object stops being active in the scene, or when it is removed
/// while active. Deactivation ends the behaviour's timed routines; removal does not.</item>
/// </list>
/// Between frames the host may report that the game's window lost or regained the player's focus
/// (<see cref="OnFocusLost"/>, <see cref="OnFocusGained"/>) or that the game is about to close
/// (<see cref="OnQuit"/>); these go to every awakened behaviour whose object is active, in creation
/// order. No focus gain is reported when the game starts.
/// The methods of every kind of behaviour are kept whole in a trimmed or natively compiled game:
/// the engine asks a kind which of the calls above it has (<see cref="FrameCalls"/>), and the
/// window's start compiles them ahead.
/// </summary>
[DynamicallyAccessedMembers(BehaviourKinds.Methods)]
public abstract class Behaviour
{
    public GameObject gameObject { get; internal set; } = null!;
    public Engine Engine => gameObject.Engine;

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Set while the frame skips this behaviour's every-frame call (see <see cref="Sleep"/>).</summary>
    internal bool Asleep;
    /// <summary>Where this behaviour stands among the engine's every-frame callers; -1 for a kind without the call.</summary>
    internal int UpdaterIndex = -1;
    /// <summary>Where this behaviour stands in the engine's list of every behaviour while it is on it.</summary>
    internal int BehaviourIndex;
    /// <summary>
    /// Its object's <see cref="GameObject.activeInHierarchy"/>, kept here by the object wherever that
    /// changes: the frame asks it of every behaviour it visits, and reads it beside the other flags
    /// instead of from the object.
    /// </summary>
    internal bool ObjectInScene;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnFocusGained() { }
    protected internal virtual void OnFocusLost() { }
    /// <summary>The game is closing (window closed, or the process asked to stop); the store is still open.</summary>
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnCollisionEnter(GameObject other) { }
    /// <summary>
    /// The object is being made again from a removed copy (see <see cref="Template.Recycled"/>),
    /// before <see cref="Awake"/> runs again: set back whatever the last life left in the fields,
    /// so the copy is as new.
    /// </summary>
    protected internal virtual void OnMadeAgain() { }

    /// <summary>Whether this kind of behaviour has an every-frame call and a physics-step call of its
    /// own (the engine calls only those that do).</summary>
    internal (bool update, bool fixedUpdate) FrameCalls => BehaviourKinds.FrameCalls(GetType());

    /// <summary>
    /// Starts a timed routine: its first step runs at once, inside this call; each yielded
    /// <see cref="Wait"/> resumes it in a later frame. It ends with the enumeration, or when this
    /// behaviour's object is deactivated; it goes on if the object is removed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a timed routine as <see cref="StartRoutine"/> does, for a caller that needs no handle
    /// on it (it is never stopped by hand): nothing is made for it beyond the enumerator handed in.
    /// A behaviour that runs the same routine again and again (a tile's check after each swipe) can
    /// hand in one enumerator it resets for each start, once the last run has ended, and so start it
    /// without allocating.
    /// </summary>
    public void StartRoutineUnheld(IEnumerator<Wait> routine) => Engine.Scheduler.StartUnheld(this, routine);

    /// <summary>Runs <paramref name="operation"/> once after <paramref name="delaySeconds"/> of scaled time
    /// (also on an inactive object, never on a removed one). Its name is the operation's method name.</summary>
    public void Invoke(Action operation, float delaySeconds) =>
        Engine.Scheduler.Delay(this, operation.Method.Name, operation, delaySeconds);

    /// <summary>Cancels every pending delayed call of this behaviour to the operation of that name.</summary>
    public void CancelInvoke(string operationName) => Engine.Scheduler.CancelDelayed(this, operationName);

    public bool IsInvoking(string operationName) => Engine.Scheduler.IsDelayed(this, operationName);

    /// <summary>
    /// Skips this behaviour's <see cref="Update"/> from now on until it is woken: for a behaviour
    /// whose every-frame call would change nothing until something else does (a tile resting in its
    /// cell). It wakes when <see cref="Wake"/> is called (by whatever changes what it watches), when
    /// its object moves (itself or through a parent), and when its object is switched on again; woken
    /// before its turn in a frame, it is called in that frame.
    /// </summary>
    protected void Sleep()
    {
        if (Asleep) return;
        Asleep = true;
        gameObject.SleeperAdded();
    }

    /// <summary>Ends a <see cref="Sleep"/>: the every-frame call runs again, in this frame if its turn has not come yet.</summary>
    public void Wake()
    {
        if (!Asleep) return;
        Asleep = false;
        gameObject.SleeperRemoved();
        Engine.MayUpdate(this);
    }
}
