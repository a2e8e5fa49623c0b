using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sumfall.Platform;

/// <summary>
/// An object of the scene: a name, a tag, its own active flag, a parent and children, a position,
/// the behaviours attached to it and the few visual parts the hosts draw. World objects have a
/// position in world units; interface objects have a <see cref="Rect"/> on the canvas.
/// </summary>
public sealed partial class GameObject
{
    // Made on the first child: most objects (tiles, effects, labels) never have one.
    private List<GameObject>? _children;
    private static readonly List<GameObject> NoChildren = new(0);
    // The behaviours in the order they were added: most objects have one or two.
    private Behaviour[] _behaviours = NoBehaviours;
    private int _behaviourCount;
    private static readonly Behaviour[] NoBehaviours = Array.Empty<Behaviour>();
    // The first of them, kept beside the object's other fields: what a search by kind nearly always finds.
    private Behaviour? _firstBehaviour;
    private Vector3 _localPosition;
    // The world position, worked out when it is read after a change. Dirty means it has to be
    // worked out again; a dirty object's descendants are all dirty too, because a change marks the
    // whole subtree and a position is only worked out after its parent's.
    private Vector3 _worldPosition;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";
    public Engine Engine { get; }
    public GameObject? Parent { get; private set; }

    // The parts few objects have: the interface's pieces, effects, sound, the 3-D side, what a
    // recycled copy goes back to. Kept apart and made with the first of them given, so that the
    // objects made in numbers in play (tiles) carry none of them.
    private sealed class Parts
    {
        public Panel? Panel;
        public Label? Label;
        public Image? Image;
        public Button? Button;
        public ScrollView? Scroll;
        public ParticleEmitter? Particles;
        public Animator? Animator;
        public SoundSource? Sound;
        public Mesh? Mesh;
        public Collider? Collider;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public Template? RecycleTemplate;
        public Sprite? BuiltSprite;
        public bool BuiltTouchEnabled = true;
    }

    private Parts? _parts;

    // The parts, made on the first write; a write of nothing to an object with none makes none.
    private Parts? PartsFor(bool writing) => _parts ?? (writing ? _parts = new Parts() : null);

    /// <summary>The template this object goes back to when removed (see <see cref="Template.Recycled"/>).</summary>
    internal Template? RecycleTemplate
    {
        get => _parts?.RecycleTemplate;
        set => PartsFor(value != null)?.RecycleTemplate = value;
    }

    /// <summary>The sprite as built, for a recycled copy to start from again.</summary>
    internal Sprite? BuiltSprite
    {
        get => _parts?.BuiltSprite;
        set => PartsFor(value != null)?.BuiltSprite = value;
    }

    /// <summary>Where this object stands in the engine's list of objects while it is on it.</summary>
    internal int ObjectIndex;

    /// <summary>
    /// Whether this element or one under it takes the pointer (see <see cref="UiRect.RaycastTarget"/>),
    /// as worked out in the pointer's search of that count (see InputRouter).
    /// </summary>
    internal bool HoldsTargets;
    internal int HoldsTargetsAt = -1;

    /// <summary>Whether the touch area was switched on as built, for a recycled copy to start from again.</summary>
    internal bool BuiltTouchEnabled
    {
        get => _parts?.BuiltTouchEnabled ?? true;
        set => PartsFor(!value)?.BuiltTouchEnabled = value;
    }

    /// <summary>
    /// How many times this object has been made again from a removed copy (see
    /// <see cref="Template.Recycled"/>); 0 for one built from scratch. A reference kept with its
    /// life (<see cref="Held{T}"/>) reads as gone once it changes.
    /// </summary>
    public int Life { get; private set; }

    /// <summary>On the engine's list of top-level objects (kept in step with <see cref="Parent"/>).</summary>
    internal bool IsRoot { get; set; }

    /// <summary>Set once removal has taken effect (end of the frame of <see cref="Engine.Remove"/>).</summary>
    public bool Removed
    {
        get => _removed;
        internal set
        {
            if (_removed == value) return;
            _removed = value;
            if (PlacementWatched) Engine.PlacementChanges++;
            RefreshActive();
            Engine.HierarchyChanged();
        }
    }
    private bool _removed;

    /// <summary>
    /// Counts in <see cref="Engine.PlacementChanges"/> every change of where this object is and of
    /// whether it is removed, once its position has been read since the last one: for a reader (the
    /// board's stillness) that keeps what it read until one of its objects changes.
    /// </summary>
    internal bool PlacementWatched;

    /// <summary>Set as soon as a removal is requested; the object stays present until the end of the frame.</summary>
    public bool RemovalPending { get; internal set; }

    // Visual and input parts; null where the object has none.
    public Sprite? Sprite;
    private TouchArea? _touch;
    /// <summary>The area the pointer presses in the world; objects with one are the only ones hit-tested.</summary>
    public TouchArea? Touch
    {
        get => _touch;
        set
        {
            _touch = value;
            if (value != null) Engine.RegisterTouchable(this);
        }
    }
    private UiRect? _rect;
    /// <summary>The interface rectangle; an object with one is an interface element (<see cref="IsUi"/>).</summary>
    public UiRect? Rect
    {
        get => _rect;
        set
        {
            // Becoming or ceasing to be an interface element changes how positions compose.
            if ((_rect == null) != (value == null)) MarkWorldDirty();
            _rect = value;
            Engine.LayersChanged();
        }
    }
    public Panel? Panel
    {
        get => _parts?.Panel;
        set => PartsFor(value != null)?.Panel = value;
    }

    public Label? Label
    {
        get => _parts?.Label;
        set => PartsFor(value != null)?.Label = value;
    }

    public Image? Image
    {
        get => _parts?.Image;
        set => PartsFor(value != null)?.Image = value;
    }

    public Button? Button
    {
        get => _parts?.Button;
        set => PartsFor(value != null)?.Button = value;
    }

    public ScrollView? Scroll
    {
        get => _parts?.Scroll;
        set
        {
            PartsFor(value != null)?.Scroll = value;
            if (value != null) Engine.RegisterVisual(this);
        }
    }

    public ParticleEmitter? Particles
    {
        get => _parts?.Particles;
        set
        {
            PartsFor(value != null)?.Particles = value;
            if (value != null) Engine.RegisterVisual(this);
        }
    }

    public Animator? Animator
    {
        get => _parts?.Animator;
        set
        {
            PartsFor(value != null)?.Animator = value;
            if (value != null)
            {
                value.Owner = this;
                _animates = true;
                Engine.RegisterAnimator(value);
            }
        }
    }

    public SoundSource? Sound
    {
        get => _parts?.Sound;
        set
        {
            PartsFor(value != null)?.Sound = value;
            if (value != null) value.Engine = Engine;
        }
    }

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        this.name = name;
    }

    public bool activeSelf => _activeSelf;

    // This object has had an animator, or is a camera's: a change of its activity changes what the
    // engine's visual step advances, or which camera is the main one.
    private bool _animates;
    private bool _views;

    internal void MarkCamera() => _views = true;

    /// <summary>Active itself and through all its parents, and not removed.</summary>
    /// <remarks>
    /// Asked for every behaviour every frame, so it is kept in a field and put right where it can
    /// change: when this object or one above it is shown or hidden, moved under another parent,
    /// removed or made again (see <see cref="RefreshActive"/>).
    /// </remarks>
    public bool activeInHierarchy => _activeInHierarchy;
    private bool _activeInHierarchy = true;

    // Works the flag out again from this object's own state and its parent's kept flag, and, where
    // it changed, its children's in turn (where it did not, nothing below it changed either).
    private void RefreshActive()
    {
        bool active = _activeSelf && !_removed && (Parent == null || Parent._activeInHierarchy);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        for (int i = 0; i < _behaviourCount; i++) _behaviours[i].ObjectInScene = active;
        if (_animates) Engine.AnimatorsChanged();
        if (_views) Engine.CamerasChanged();
        if (active && _behaviourCount > 0) Engine.CameIntoScene(this);
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    public bool IsUi => _rect != null;

    public int childCount => _children?.Count ?? 0;
    public GameObject GetChild(int index) => (_children ?? NoChildren)[index];
    public IReadOnlyList<GameObject> Children => (IReadOnlyList<GameObject>?)_children ?? Array.Empty<GameObject>();
    public ArraySegment<Behaviour> Behaviours => new(_behaviours, 0, _behaviourCount);

    /// <summary>World position; a world child follows its parent.</summary>
    public Vector3 position
    {
        get => _worldDirty ? WorkOutPosition() : _worldPosition;
        set
        {
            localPosition = FollowsParent ? value - Parent!.position : value;
        }
    }

    private Vector3 WorkOutPosition()
    {
        _worldPosition = FollowsParent ? Parent!.position + _localPosition : _localPosition;
        _worldDirty = false;
        return _worldPosition;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Tiles at rest set the place they already have every frame: that changes nothing.
            if (_localPosition == value && !_worldDirty) return;
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    private bool FollowsParent => Parent != null && _rect == null && Parent._rect == null;

    private void MarkWorldDirty()
    {
        if (_worldDirty) return; // and so is everything under it
        _worldDirty = true;
        if (PlacementWatched) Engine.PlacementChanges++;
        if (_sleepers > 0) WakeBehaviours();
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    /// <summary>Makes this object a child of <paramref name="parent"/>, keeping its world position.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        bool wasActive = activeInHierarchy;
        var world = position;
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent != null) (parent._children ??= new List<GameObject>()).Add(this);
        RefreshActive();
        Engine.HierarchyChanged();
        Engine.TreeChanged();
        // The hosts walk the scene from its top-level objects: an object is on that list exactly
        // while it has no parent, or it would be drawn twice (once on its own, once under its parent).
        Engine.OnParentChanged(this);
        position = world;
        Engine.OnHierarchyActivityChanged(this, wasActive);
    }

    /// <summary>Moves this object to the end of its parent's children: drawn last, over its siblings.</summary>
    public void SetAsLastSibling()
    {
        var siblings = Parent?._children;
        if (siblings == null || siblings[^1] == this) return;
        siblings.Remove(this);
        siblings.Add(this);
        Engine.LayersChanged();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        RefreshActive();
        Engine.HierarchyChanged();
        if (Parent != null && Parent == Engine.Canvas) Engine.CanvasLayerShownOrHidden();
        Engine.OnHierarchyActivityChanged(this, wasActive);
    }

    // Behaviours of this object that sleep (see Behaviour.Sleep): a move wakes them.
    private int _sleepers;

    internal void SleeperAdded()
    {
        // The position is worked out now, so that any later move marks it, and so wakes the sleeper.
        _ = position;
        _sleepers++;
    }

    internal void SleeperRemoved() => _sleepers--;

    /// <summary>Wakes every sleeping behaviour of this object (see <see cref="Behaviour.Sleep"/>).</summary>
    public void WakeBehaviours()
    {
        for (int i = 0; i < _behaviourCount && _sleepers > 0; i++) _behaviours[i].Wake();
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.gameObject = this;
        behaviour.ObjectInScene = _activeInHierarchy;
        if (_behaviourCount == _behaviours.Length) Array.Resize(ref _behaviours, Math.Max(2, _behaviourCount * 2));
        _behaviours[_behaviourCount++] = behaviour;
        _firstBehaviour ??= behaviour;
        Engine.RegisterBehaviour(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T? GetBehaviour<T>() where T : class
    {
        // Asked for by its own kind nearly always (a tile's Dot), and mostly the first one added: a
        // plain comparison of kinds finds that without going to the list; the general test of kinds
        // (a base class, an interface) is made only where it fails.
        var first = _firstBehaviour;
        if (first == null) return null;
        if (first.GetType() == typeof(T)) return Unsafe.As<T>(first);
        var list = _behaviours;
        int count = _behaviourCount;
        for (int i = 0; i < count && i < list.Length; i++)
        {
            var b = list[i];
            if (b.GetType() == typeof(T)) return Unsafe.As<T>(b);
            if (b is T t) return t;
        }
        return null;
    }

    /// <summary>Depth-first search of this object and everything under it, by name.</summary>
    public GameObject? FindDescendant(string childName)
    {
        if (name == childName) return this;
        for (int i = 0; i < childCount; i++)
        {
            var found = _children![i].FindDescendant(childName);
            if (found != null) return found;
        }
        return null;
    }

    internal void DetachFromParentForRemoval()
    {
        if (Parent?._children == null) return;
        Parent._children.Remove(this);
        Engine.TreeChanged();
    }

    /// <summary>
    /// A removed copy is made again: a new life with none of its old sleepers, as a top-level object
    /// (it was taken from its parent when removed); a child of the copy keeps its parent.
    /// </summary>
    internal void BeginNewLife(bool top)
    {
        Life++;
        if (top && Parent != null)
        {
            Parent = null;
            Engine.TreeChanged();
        }
        _sleepers = 0;
        _worldDirty = true;
        if (PlacementWatched) Engine.PlacementChanges++;
    }

    public override string ToString() => name;
}

public static class GameObjectPresence
{
    /// <summary>
    /// The one check for "is this reference still a live object": false for null and for an object
    /// whose removal has taken effect, wherever a reference to it is still held.
    /// </summary>
    public static bool Present(this GameObject? o) => o is { Removed: false };
}
