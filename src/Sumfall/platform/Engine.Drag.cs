using System.Numerics;

namespace Sumfall.Platform;

/// <summary>The pointer as an interface event sees it: where it is, in window pixels.</summary>
public readonly record struct PointerEvent(Vector2 Position);

/// <summary>
/// A behaviour on an interface element that follows drags. A press on the element (or on anything
/// under it) becomes a drag once the pointer has moved a few pixels: then the begin call, one step
/// call per pointer move, and the end call when the pointer is released.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>A behaviour on an interface element that takes what is dropped on it (before the drag's end call).</summary>
public interface IDropHandler
{
    void OnDrop(PointerEvent e, GameObject dropped);
}

// Interface drags: begin, step and end, and drops onto what lies under the pointer.
public sealed partial class Engine
{
    private const float DragThresholdPixels = 8f;
    private GameObject? _dragSource;
    private Vector2 _dragPressScreen;
    private bool _uiDragging;

    private void BeginUiPress(GameObject? hit, Vector2 screen)
    {
        _dragSource = null;
        _uiDragging = false;
        for (var o = hit; o != null; o = o.Parent)
        {
            if (FirstHandler<IDragHandler>(o) != null)
            {
                _dragSource = o;
                _dragPressScreen = screen;
                return;
            }
        }
    }

    private void MoveUiPress(Vector2 screen)
    {
        var source = _dragSource;
        if (source == null) return;
        if (!source.activeInHierarchy)
        {
            _dragSource = null;
            return;
        }
        var e = new PointerEvent(screen);
        if (!_uiDragging)
        {
            if (Vector2.Distance(screen, _dragPressScreen) < DragThresholdPixels) return;
            _uiDragging = true;
            // A drag is not a click of a button under it, nor a scroll.
            if (_pressedButton?.Button != null) _pressedButton.Button.Pressed = false;
            _pressedButton = null;
            _dragScroll = null;
            Tell(source, DragStep.Begin, e);
        }
        Tell(source, DragStep.Move, e);
    }

    private void EndUiPress(Vector2 screen)
    {
        var source = _dragSource;
        bool dragging = _uiDragging;
        _dragSource = null;
        _uiDragging = false;
        if (source == null || !dragging || source.Removed) return;
        var e = new PointerEvent(screen);
        for (var o = HitTestUi(ScreenToCanvas(screen)); o != null; o = o.Parent)
        {
            var drop = FirstHandler<IDropHandler>(o);
            if (drop == null) continue;
            drop.OnDrop(e, source);
            break;
        }
        Tell(source, DragStep.End, e);
    }

    private static T? FirstHandler<T>(GameObject o) where T : class
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && list[i].Started) return t;
        }
        return null;
    }

    private enum DragStep { Begin, Move, End }

    private void Tell(GameObject o, DragStep step, PointerEvent e)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDragHandler h || !list[i].Started) continue;
            try
            {
                if (step == DragStep.Begin) h.OnBeginDrag(e);
                else if (step == DragStep.Move) h.OnDrag(e);
                else h.OnEndDrag(e);
            }
            catch (Exception ex) { Log.Write($"Drag handler {o.name} failed: {ex}"); }
        }
    }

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
        var canvas = ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var parent = element.Parent?.Rect != null ? AbsoluteRect(element.Parent) : default;
        element.Rect.X = canvas.X - parent.X - element.Rect.W * 0.5f;
        element.Rect.Y = canvas.Y - parent.Y - element.Rect.H * 0.5f;
    }
}
