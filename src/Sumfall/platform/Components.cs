using System.Numerics;

namespace Sumfall.Platform;

/// <summary>The pictures the hosts know how to draw. Scene content picks one per sprite or image.</summary>
public enum Picture
{
    None,
    Rect,
    RoundedRect,
    Circle,
    /// <summary>A board tile: rounded square with a soft shadow and a centred glyph.</summary>
    Tile,
    /// <summary>The board's backdrop: a rounded plate with one inset slot per cell.</summary>
    BoardBackdrop,
    Star,
    Lock,
    Heart,
    Coin,
    SoundOn,
    SoundOff,
    Pause,
    Trophy,
    Arrow,
    /// <summary>An arrow pointing left: the way back.</summary>
    ArrowLeft,
    Flash,
    Spark,
    Gradient,
    /// <summary>The shape mode's marks: a tick (green, scores), a cross (red, ends), a ring (blue, nothing).</summary>
    Tick,
    Cross,
    Ring,
    /// <summary>The shape mode's icon: a little cube.</summary>
    Cube,
    /// <summary>The outline of a rounded square: a selection ring, a cursor, a focus ring.</summary>
    Outline,
    /// <summary>A gear: the settings.</summary>
    Gear,
    /// <summary>A countdown ring; an image's fill amount is the share of it drawn, clockwise from the top.</summary>
    CountdownRing,
    /// <summary>A video: a rounded screen with a play sign.</summary>
    Video,
    /// <summary>The power sign: leave the game.</summary>
    Power,
    /// <summary>A curved arrow turning back: take the last swap back.</summary>
    Undo,
    /// <summary>Two crossing arrows: shuffle the board.</summary>
    Shuffle,
}

/// <summary>A picture drawn in the world at its object's position (tiles, effects, the backdrop).</summary>
public sealed class Sprite
{
    public Picture Picture = Picture.RoundedRect;
    /// <summary>The picture's own colour.</summary>
    public Color Color = Color.White;
    /// <summary>The tint the game sets (pressed, greyed); multiplies <see cref="Color"/>.</summary>
    public Color Tint = Color.White;
    /// <summary>Size in world units.</summary>
    public Vector2 Size = new(1, 1);
    public float Scale = 1f;
    public float Alpha = 1f;
    public float RotationDegrees;
    /// <summary>Where the picture is drawn from its object's position, in world units (a slide the eye can follow); touch and rules use the position.</summary>
    public Vector2 Offset;
    /// <summary>Text drawn in the middle (a digit, an operator sign), or null.</summary>
    public string? Glyph;
    public Color GlyphColor = Color.White;
    /// <summary>Glyph height as a share of the picture's height.</summary>
    public float GlyphScale = 0.6f;
    /// <summary>Higher orders draw later, on top.</summary>
    public int Order;
    /// <summary>Cells of a <see cref="Picture.BoardBackdrop"/>.</summary>
    public int Columns, Rows;

    /// <summary>Takes every field of <paramref name="other"/> (a recycled effect back to how it was built).</summary>
    public void CopyFrom(Sprite other)
    {
        Picture = other.Picture;
        Color = other.Color;
        Tint = other.Tint;
        Size = other.Size;
        Scale = other.Scale;
        Alpha = other.Alpha;
        RotationDegrees = other.RotationDegrees;
        Offset = other.Offset;
        Glyph = other.Glyph;
        GlyphColor = other.GlyphColor;
        GlyphScale = other.GlyphScale;
        Order = other.Order;
        Columns = other.Columns;
        Rows = other.Rows;
    }

    public Sprite Clone() => (Sprite)MemberwiseClone();
}

/// <summary>A switchable touch box in world units, centred on its object (a tile's collider).</summary>
public sealed class TouchArea
{
    public bool Enabled = true;
    public Vector2 Size = new(1, 1);
}

/// <summary>
/// Where an interface element sits on the canvas: canvas units, origin at the top-left of its
/// parent element, y pointing down. The canvas itself is 1080 × 1800 units.
/// </summary>
public sealed class UiRect
{
    public float X, Y, W, H;
    /// <summary>Scale about the rect's centre (animations, pressed buttons); not used for hit tests.</summary>
    public float Scale = 1f;
    /// <summary>Group opacity: multiplies everything drawn by this element and its children.</summary>
    public float Alpha = 1f;
    /// <summary>Takes the pointer: blocks whatever lies below it (buttons and panels do; labels do not).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            // The pointer's search passes over groups in which nothing takes the pointer, and which
            // those are is kept between changes (see InputRouter); counted over every rect, as Screen is.
            Interlocked.Increment(ref TargetMarks);
        }
    }
    private bool _raycastTarget;

    /// <summary>Counts changes of <see cref="RaycastTarget"/> on every rect.</summary>
    internal static int TargetMarks;
    /// <summary>The group switch: while off, neither this element nor anything under it takes the pointer.</summary>
    public bool BlocksPointer = true;
    /// <summary>
    /// A screen: a layer of the canvas over the whole window. While it is shown, nothing drawn
    /// before it takes the pointer or the keys, even where it lets that show through.
    /// </summary>
    public bool Screen
    {
        get => _screen;
        set
        {
            if (_screen == value) return;
            _screen = value;
            // The screen in front is kept between changes (see Engine.TopScreen); any rect of any
            // engine may change, so the count is shared, and a change only ever makes it work again.
            Interlocked.Increment(ref ScreenMarks);
        }
    }
    private bool _screen;

    /// <summary>Counts changes of <see cref="Screen"/> on every rect.</summary>
    internal static int ScreenMarks;

    /// <summary>
    /// Where this element's children with no anchors of their own start, from its top-left corner.
    /// Zero unless the element is anchored and laid out larger or smaller than it was built: its
    /// children then keep their built arrangement, centred in the space it was given.
    /// </summary>
    public float ContentX { get; internal set; }
    public float ContentY { get; internal set; }

    /// <summary>
    /// The scale the layout step gives this element's content: its children are drawn, hit and
    /// measured at this many parent units per unit of their own (a card zoomed to a wide window).
    /// One unless the element's anchors ask for a zoom (<see cref="Anchors.MaxZoom"/>).
    /// </summary>
    public float Zoom { get; internal set; } = 1f;

    /// <summary>The anchors the layout step places this element by; null keeps the built coordinates.</summary>
    public UiLayout? Layout { get; internal set; }

    /// <summary>The size the element was built at (its anchors may have laid it out larger since): what its own parts are placed in.</summary>
    public float BuiltWidth => Layout?.BuiltW ?? W;
    public float BuiltHeight => Layout?.BuiltH ?? H;

    public UiRect(float x, float y, float w, float h)
    {
        X = x; Y = y; W = w; H = h;
    }
}

/// <summary>
/// Anchors of an interface element, as interface toolkits have them: the four edges of the element
/// sit at fractions of its parent's rect (<see cref="MinX"/> .. <see cref="MaxY"/>, 0 the parent's
/// left or top, 1 its right or bottom) plus offsets in canvas units. Equal minimum and maximum
/// anchors pin a box of fixed size to one point of the parent; 0 and 1 stretch it with the parent.
/// </summary>
public sealed class Anchors
{
    public float MinX, MinY, MaxX, MaxY;
    /// <summary>Offsets of the left, top, right and bottom edges from their anchor points.</summary>
    public float Left, Top, Right, Bottom;
    /// <summary>When above zero, a wider (taller) result shrinks to this about its middle.</summary>
    public float MaxWidth, MaxHeight;
    /// <summary>Where the built arrangement of unanchored children sits in a resized element (0..1).</summary>
    public float ContentAlignX = 0.5f, ContentAlignY = 0.5f;
    /// <summary>
    /// When above zero, the element keeps its built shape and is zoomed, content and all, to the
    /// largest size that fits the anchored box, but never more than this many times its built size
    /// (a smaller box shrinks it below its built size). It sits in the middle of the box.
    /// </summary>
    public float MaxZoom;

    /// <summary>Stretched over the whole parent, inset by the given margins.</summary>
    public static Anchors Fill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) =>
        new() { MinX = 0, MinY = 0, MaxX = 1, MaxY = 1, Left = left, Top = top, Right = -right, Bottom = -bottom };

    /// <summary>A box of fixed size whose top-left corner lies (x, y) from the point (ax, ay) of the parent.</summary>
    public static Anchors Pin(float ax, float ay, float x, float y, float w, float h) =>
        new() { MinX = ax, MinY = ay, MaxX = ax, MaxY = ay, Left = x, Top = y, Right = x + w, Bottom = y + h };

    /// <summary>In the middle of the parent, inset by <paramref name="margin"/> all round, zoomed to fit by at most <paramref name="maxZoom"/>.</summary>
    public static Anchors Zoomed(float maxZoom, float margin = 0f) =>
        new() { MinX = 0, MinY = 0, MaxX = 1, MaxY = 1, Left = margin, Top = margin, Right = -margin, Bottom = -margin, MaxZoom = maxZoom };

    /// <summary>Stretched across the parent's width, at a fixed height from its top (or bottom when ay is 1).</summary>
    public static Anchors Wide(float ay, float y, float h, float left = 0f, float right = 0f) =>
        new() { MinX = 0, MinY = ay, MaxX = 1, MaxY = ay, Left = left, Top = y, Right = -right, Bottom = y + h };
}

/// <summary>The anchors of an element in a portrait and in a landscape window, and the rect it was built with.</summary>
public sealed class UiLayout
{
    /// <summary>Anchors while the window is at least as tall as it is wide; null keeps the built rect.</summary>
    public Anchors? Portrait;
    /// <summary>Anchors while the window is wider than it is tall; null keeps the built rect.</summary>
    public Anchors? Landscape;
    public float BuiltX, BuiltY, BuiltW, BuiltH;
}

/// <summary>A filled rounded rectangle behind an element (cards, bars, covers).</summary>
public sealed class Panel
{
    public Color Color = Color.Hex("#2A3566", 0.95f);
    /// <summary>When set, the panel is a vertical gradient from <see cref="Color"/> to this.</summary>
    public Color? BottomColor;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius = 32f;
    public bool Shadow;
    public Color? Outline;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Hosts lay the text out again only when it changes.</summary>
public sealed class Label
{
    private string _text = "";

    /// <summary>Bumped on every change of the text, so hosts know when to measure again.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Glyph height: canvas units on the interface, world units in the world.</summary>
    public float FontSize = 44f;
    public Color Color = Color.Hex("#F4EBDD");
    public TextAlign Align = TextAlign.Center;
}

/// <summary>A picture on the interface, with a fill amount for bars.</summary>
public sealed class Image
{
    public Picture Picture = Picture.RoundedRect;
    public Color Color = Color.White;
    /// <summary>0..1: the share drawn, from the left.</summary>
    public float FillAmount = 1f;
    public float CornerRadius = 16f;
}

/// <summary>A pressable interface element. Click listeners run in the input step of the frame.</summary>
public sealed class Button
{
    private readonly List<Action> _listeners = new();
    public bool Interactable = true;
    /// <summary>True while the pointer holds the button down (for the pressed look).</summary>
    public bool Pressed { get; internal set; }
    /// <summary>True while the mouse rests over the button (for the lit look).</summary>
    public bool Hovered { get; internal set; }
    /// <summary>The screen's main button: a keyboard's focus starts on it.</summary>
    public bool Primary;
    /// <summary>What the button does, in a few words, shown beside it under the mouse or the focus ring (an icon's label); null for none.</summary>
    public string? Tooltip;

    public Color Color = Color.Hex("#FFD166");
    public Color DisabledColor = Color.Hex("#5A6490");
    public float CornerRadius = 48f;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Runs every listener in the order they were added (what a click does).</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>
/// A vertical scroll view. Its <see cref="Content"/> child is taller than the view and moves
/// under it; <see cref="VerticalPosition"/> is 0 at the bottom end and 1 at the top end.
/// </summary>
public sealed class ScrollView
{
    public GameObject? Content;
    private float _position = 1f;

    public float VerticalPosition
    {
        get => _position;
        set => _position = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
}

/// <summary>One named animation state: a function of the time since the state started.</summary>
public sealed class AnimationState
{
    public string Name { get; }
    public float DurationSeconds { get; }
    public bool Loop { get; }
    private readonly Action<GameObject, float> _apply;

    public AnimationState(string name, float durationSeconds, bool loop, Action<GameObject, float> apply)
    {
        Name = name;
        DurationSeconds = durationSeconds;
        Loop = loop;
        _apply = apply;
    }

    internal void Apply(GameObject target, float seconds) => _apply(target, seconds);
}

/// <summary>Animation component with named states: enable it, or play a state from its start.</summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimationState> _states = new();
    private AnimationState? _current;
    private float _seconds;
    private bool _enabled = true;
    internal GameObject? Owner;

    public string? DefaultState;
    public string? CurrentState => _current?.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value && _current != null && Owner != null)
            {
                // Leave the object as it looks at the start of the state, not frozen mid-pulse.
                _current.Apply(Owner, 0f);
            }
        }
    }

    public Animator Add(AnimationState state)
    {
        _states[state.Name] = state;
        return this;
    }

    /// <summary>Plays a state from its beginning. Unknown names are ignored.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var s)) return;
        _current = s;
        _seconds = 0f;
        if (Owner != null) s.Apply(Owner, 0f);
    }

    internal void Advance(float seconds)
    {
        if (!_enabled || Owner == null) return;
        if (_current == null)
        {
            if (DefaultState == null || !_states.TryGetValue(DefaultState, out _current)) return;
            _seconds = 0f;
        }
        _seconds += seconds;
        float d = _current.DurationSeconds;
        if (_current.Loop && d > 0f) _seconds %= d;
        else if (_seconds > d) _seconds = d;
        _current.Apply(Owner, _seconds);
    }
}

/// <summary>
/// The camera that shows the world inside a viewport on the canvas. Orthographic (the board's flat
/// world, looking along −z) or perspective (the shape mode's 3-D world, looking along its object's
/// forward). Of the cameras whose objects are active, the one of highest <see cref="depth"/> is
/// the main camera.
/// </summary>
public sealed class Camera
{
    public bool orthographic = true;
    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical angle of view of a perspective camera, in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>Of the active cameras, the one of the highest depth is the main camera.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (value == _depth) return;
            _depth = value;
            // The main camera is kept between changes (see Engine.MainCamera); a camera does not
            // know its engine, so the count is shared, and a change only ever makes a pick again.
            Interlocked.Increment(ref DepthMarks);
        }
    }
    private int _depth;

    /// <summary>Counts changes of <see cref="depth"/> on every camera.</summary>
    internal static int DepthMarks;
    /// <summary>The part of the canvas the world is drawn into, in canvas units.</summary>
    public UiRect Viewport = new(0, 0, 1080, 1800);
    /// <summary>An interface element whose laid-out rect becomes <see cref="Viewport"/> after every layout; null for none.</summary>
    public GameObject? ViewportSource;
}
