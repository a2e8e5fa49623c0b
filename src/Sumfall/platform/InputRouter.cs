using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// Hands the frame's queued input to the scene, in the order it happened: a press, a move and a
/// release of the pointer go to the topmost interface element under it (a button is clicked when
/// released over it, a scroll view follows a drag and the wheel, interface drags go through
/// <see cref="UiDrag"/>) or, where no element takes the pointer, to the nearest world object with
/// a switched-on touch area; the back key and the game's keys go to <see cref="Input"/>. It also
/// keeps which button and which world object the pointer is over. The engine owns one and runs it
/// in the input step of its frame.
/// </summary>
internal sealed class InputRouter
{
    private const float ScrollDragThreshold = 16f;
    private const float WheelStep = 160f;

    private readonly Engine _engine;
    private readonly UiDrag _drag;
    // Objects that have had a touch area: the only ones the world hit test looks at.
    private readonly List<GameObject> _touchables = new();

    private GameObject? _pressedWorld;
    private GameObject? _pressedButton;
    private GameObject? _dragScroll;
    private Vector2 _dragStartCanvas;
    private float _dragStartPosition;
    private bool _dragging;

    public InputRouter(Engine engine)
    {
        _engine = engine;
        _drag = new UiDrag(engine, this);
    }

    private Input Input => _engine.Input;

    /// <summary>The interactable button under the pointer, as of the pointer's last move or press.</summary>
    public GameObject? HoveredButton
    {
        get
        {
            SettleHover();
            return _hoveredButton;
        }
    }

    /// <summary>The world object with a switched-on touch area under the pointer, unless the interface covers it.</summary>
    public GameObject? HoveredWorld
    {
        get
        {
            SettleHover();
            return _hoveredWorld;
        }
    }

    private GameObject? _hoveredButton;
    private GameObject? _hoveredWorld;
    // A move or a release leaves the hover to be found where the pointer ends up: a release comes
    // in the same frame as the move before it (a swipe), and one search then serves both. It is
    // found at the end of the input step, or at once when asked for before that.
    private bool _hoverPending;
    private Vector2 _hoverScreen;

    private void DeferHover(Vector2 screen)
    {
        _hoverPending = true;
        _hoverScreen = screen;
    }

    private void SettleHover()
    {
        if (!_hoverPending) return;
        _hoverPending = false;
        UpdateHover(_hoverScreen);
    }

    public void AddTouchable(GameObject o)
    {
        if (!_touchables.Contains(o)) _touchables.Add(o);
    }

    /// <summary>An object went inactive: it is pressed and hovered no more.</summary>
    public void Deactivated(GameObject o)
    {
        if (o.Button != null)
        {
            o.Button.Pressed = false;
            o.Button.Hovered = false;
            if (_hoveredButton == o) _hoveredButton = null;
        }
        if (_hoveredWorld == o) _hoveredWorld = null;
    }

    /// <summary>A removal took effect: a press on a removed object ends with nothing.</summary>
    public void Removed()
    {
        if (_pressedWorld != null && _pressedWorld.Removed) _pressedWorld = null;
        if (_pressedButton != null && _pressedButton.Removed) _pressedButton = null;
    }

    public void Sweep() => _touchables.RemoveAll(static o => o.Removed);

    /// <summary>A drag took over the press: it clicks no button and scrolls no view.</summary>
    public void CancelPressAndScroll()
    {
        if (_pressedButton?.Button != null) _pressedButton.Button.Pressed = false;
        _pressedButton = null;
        _dragScroll = null;
    }

    /// <summary>Hands out everything queued since the last frame.</summary>
    public void Dispatch()
    {
        var queue = Input.Queue;
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            switch (e.Kind)
            {
                case Input.EventKind.PointerDown: OnPointerDown(e.Screen); break;
                case Input.EventKind.PointerUp: OnPointerUp(e.Screen); break;
                case Input.EventKind.PointerMove: OnPointerMove(e.Screen); break;
                case Input.EventKind.Wheel: OnWheel(e.Screen, e.Amount); break;
                case Input.EventKind.Back:
                    // A screen over everything (a video, a service's own screen) takes the key for itself.
                    if (Input.BackKeyTaker != null) Input.BackKeyTaker();
                    else
                    {
                        Input.BackKeyDown = true;
                        Input.BackKeyScreen = _engine.TopScreen;
                    }
                    break;
                case Input.EventKind.Key: Input.NoteKey(e.Key); break;
            }
        }
        queue.Clear();
        SettleHover();
    }

    private void OnPointerDown(Vector2 screen)
    {
        Input.PointerScreen = screen;
        Input.KeyboardInUse = false;
        // The hover's hit tests are this press's: nothing moves between the two.
        var hit = UpdateHover(screen);
        Input.PointerHeld = true;
        Input.PointerWentDown = true;
        var canvas = _engine.ScreenToCanvas(screen);
        Input.PointerDownOverUi = hit != null;
        _drag.Press(hit, screen);
        if (hit != null)
        {
            if (hit.Button is { Interactable: true })
            {
                _pressedButton = hit;
                hit.Button.Pressed = true;
            }
            _dragScroll = FindScrollAncestor(hit);
            if (_dragScroll != null)
            {
                _dragStartCanvas = canvas;
                _dragStartPosition = _dragScroll.Scroll!.VerticalPosition;
                _dragging = false;
            }
            return;
        }
        if (_engine.MainCamera is not { orthographic: true }) return;
        var target = _hoveredWorld;
        if (target == null) return;
        _pressedWorld = target;
        var list = target.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Started && target.activeInHierarchy) list[i].OnPointerDown();
        }
    }

    /// <summary>Finds what the pointer is over; returns the interface element hit, if any.</summary>
    private GameObject? UpdateHover(Vector2 screen)
    {
        // Found now: a search left for later would only repeat this one.
        _hoverPending = false;
        var hit = HitTestUi(_engine.ScreenToCanvas(screen));
        var button = hit;
        // A caption or an icon inside a button is part of it.
        while (button != null && button.Button == null) button = button.Parent;
        if (button?.Button is not { Interactable: true }) button = null;
        if (_hoveredButton != button)
        {
            if (_hoveredButton?.Button != null) _hoveredButton.Button.Hovered = false;
            _hoveredButton = button;
            if (button != null) button.Button!.Hovered = true;
        }
        _hoveredWorld = hit == null && _engine.MainCamera != null ? HitTestWorld(_engine.ScreenToWorld(screen)) : null;
        return hit;
    }

    private void OnPointerMove(Vector2 screen)
    {
        Input.PointerScreen = screen;
        _drag.Move(screen);
        Input.KeyboardInUse = false;
        DeferHover(screen);
        if (_dragScroll == null) return;
        var canvas = _engine.ScreenToCanvas(screen);
        float dy = canvas.Y - _dragStartCanvas.Y;
        if (!_dragging && MathF.Abs(dy) > ScrollDragThreshold)
        {
            _dragging = true;
            if (_pressedButton?.Button != null) _pressedButton.Button.Pressed = false;
            _pressedButton = null;
        }
        if (_dragging) ScrollBy(_dragScroll, _dragStartPosition, dy);
    }

    private void OnPointerUp(Vector2 screen)
    {
        Input.PointerScreen = screen;
        Input.PointerHeld = false;
        Input.PointerWentUp = true;
        _drag.Release(screen);
        var canvas = _engine.ScreenToCanvas(screen);
        var button = _pressedButton;
        _pressedButton = null;
        _dragScroll = null;
        _dragging = false;
        if (button?.Button != null)
        {
            button.Button.Pressed = false;
            // Released over it, and still on the screen in front: a screen that opened over the
            // button while it was held takes the click from it.
            if (button.activeInHierarchy && button.Button.Interactable && Engine.AbsoluteRect(button).Contains(canvas) && _engine.IsOnTop(button))
            {
                try { button.Button.Click(); }
                catch (Exception ex) { _engine.Log.Write($"Button {button.name} failed: {ex}"); }
            }
        }
        var world = _pressedWorld;
        _pressedWorld = null;
        if (world.Present())
        {
            var list = world!.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Started && world.activeInHierarchy) list[i].OnPointerUp();
            }
        }
        // What the click opened may now lie under the pointer.
        DeferHover(screen);
    }

    private void OnWheel(Vector2 screen, float notches)
    {
        var hit = HitTestUi(_engine.ScreenToCanvas(screen));
        var view = hit == null ? null : FindScrollAncestor(hit);
        if (view == null) return;
        float pos = view.Scroll!.VerticalPosition;
        ScrollBy(view, pos, notches * WheelStep);
    }

    private static void ScrollBy(GameObject view, float startPosition, float dyCanvas)
    {
        var content = view.Scroll!.Content;
        if (content?.Rect == null || view.Rect == null) return;
        float range = content.Rect.H - view.Rect.H;
        if (range <= 0f) return;
        // Dragging down pulls the content down and shows what lies above: towards the top end.
        view.Scroll.VerticalPosition = startPosition + dyCanvas / range;
    }

    private static GameObject? FindScrollAncestor(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Scroll != null) return p;
        }
        return null;
    }

    /// <summary>
    /// The topmost active interface element under a canvas point that takes the pointer, on the
    /// screen drawn on top or over it: a screen hides the ones before it from the pointer, also
    /// where it lets them show through.
    /// </summary>
    public GameObject? HitTestUi(Vector2 canvas)
    {
        var root = _engine.Canvas;
        if (!root.activeSelf || root.Rect == null || !root.Rect.BlocksPointer) return null;
        var marks = (_engine.LayerMarks, _engine.TreeMarks, UiRect.TargetMarks);
        if (marks != _targetsMarks)
        {
            _targetsMarks = marks;
            _targetsCount++;
        }
        var r = root.Rect;
        var inner = new Vector2((canvas.X - r.X - r.ContentX) / r.Zoom, (canvas.Y - r.Y - r.ContentY) / r.Zoom);
        var layers = ShownLayers(root);
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var hit = HitTestUi(layer, inner);
            if (hit != null) return hit;
            if (layer.activeSelf && !layer.Removed && layer.Rect is { Screen: true }) return null;
        }
        bool inside = canvas.X >= r.X && canvas.X <= r.X + r.W && canvas.Y >= r.Y && canvas.Y <= r.Y + r.H;
        return r.RaycastTarget && inside ? root : null;
    }

    // The canvas's shown layers with a rect, from the one drawn last down to the first shown screen
    // (the only ones the pointer can reach: most layers are screens and cards out of sight), kept
    // until a layer is shown, hidden, moved, removed, reordered or made a screen or not.
    private readonly List<GameObject> _shownLayers = new();
    private (int tree, int layers, int screens, int shows) _shownLayersAt = (-1, -1, -1, -1);

    private List<GameObject> ShownLayers(GameObject root)
    {
        var marks = (_engine.TreeMarks, _engine.LayerMarks, UiRect.ScreenMarks, _engine.CanvasLayerMarks);
        if (marks == _shownLayersAt) return _shownLayers;
        _shownLayers.Clear();
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var layer = root.GetChild(i);
            if (!layer.activeSelf || layer.Removed || layer.Rect == null) continue;
            _shownLayers.Add(layer);
            if (layer.Rect.Screen) break;
        }
        _shownLayersAt = marks;
        return _shownLayers;
    }

    // Which elements hold one that takes the pointer is kept until a new rect, a move under another
    // parent or a change of what takes the pointer anywhere (a removal only takes some away).
    private (int layers, int tree, int targets) _targetsMarks = (-1, -1, -1);
    private int _targetsCount;

    // The element, or one under it that a search would reach, takes the pointer: else the search
    // passes over it (most of an interface is captions, icons and their groups).
    private bool HoldsTargets(GameObject node)
    {
        if (node.HoldsTargetsAt == _targetsCount) return node.HoldsTargets;
        bool holds = false;
        if (node.Rect != null)
        {
            holds = node.Rect.RaycastTarget;
            for (int i = 0; i < node.childCount; i++) holds |= HoldsTargets(node.GetChild(i));
        }
        node.HoldsTargets = holds;
        node.HoldsTargetsAt = _targetsCount;
        return holds;
    }

    // p is in the units of the node's parent's children, from where they start.
    private GameObject? HitTestUi(GameObject node, Vector2 p)
    {
        if (!node.activeSelf || node.Removed || node.Rect == null || !node.Rect.BlocksPointer || !HoldsTargets(node)) return null;
        var r = node.Rect;
        bool inside = p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;
        if (node.Scroll != null && !inside) return null;
        // Most elements are leaves (captions, icons): no point inside them to work out.
        int children = node.childCount;
        if (children > 0)
        {
            var inner = new Vector2((p.X - r.X - r.ContentX) / r.Zoom, (p.Y - r.Y - r.ContentY) / r.Zoom);
            for (int i = children - 1; i >= 0; i--)
            {
                var hit = HitTestUi(node.GetChild(i), inner);
                if (hit != null) return hit;
            }
        }
        return r.RaycastTarget && inside ? node : null;
    }

    private GameObject? HitTestWorld(Vector2 world)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _touchables.Count; i++)
        {
            var o = _touchables[i];
            if (o.Touch is not { Enabled: true } || o.Removed || o.IsUi) continue;
            var pos = o.position;
            var half = o.Touch.Size * 0.5f;
            if (MathF.Abs(world.X - pos.X) > half.X || MathF.Abs(world.Y - pos.Y) > half.Y || !o.activeInHierarchy) continue;
            float d = Vector2.DistanceSquared(world, new Vector2(pos.X, pos.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }
}
