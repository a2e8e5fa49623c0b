using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// Interface drags for the <see cref="InputRouter"/>: a press on an element with an
/// <see cref="IDragHandler"/> (or under one) that moves far enough becomes a drag; its begin, step
/// and end calls go to that element's handlers, and its release is dropped onto what lies under
/// the pointer.
/// </summary>
internal sealed class UiDrag
{
    private const float ThresholdPixels = 8f;

    private readonly Engine _engine;
    private readonly InputRouter _router;
    private GameObject? _source;
    private Vector2 _pressScreen;
    private bool _dragging;

    public UiDrag(Engine engine, InputRouter router)
    {
        _engine = engine;
        _router = router;
    }

    /// <summary>The pointer went down on <paramref name="hit"/> (null: on nothing of the interface).</summary>
    public void Press(GameObject? hit, Vector2 screen)
    {
        _source = null;
        _dragging = false;
        for (var o = hit; o != null; o = o.Parent)
        {
            if (FirstHandler<IDragHandler>(o) != null)
            {
                _source = o;
                _pressScreen = screen;
                return;
            }
        }
    }

    public void Move(Vector2 screen)
    {
        var source = _source;
        if (source == null) return;
        if (!source.activeInHierarchy)
        {
            _source = null;
            return;
        }
        var e = new PointerEvent(screen);
        if (!_dragging)
        {
            if (Vector2.Distance(screen, _pressScreen) < ThresholdPixels) return;
            _dragging = true;
            // A drag is not a click of a button under it, nor a scroll.
            _router.CancelPressAndScroll();
            Tell(source, Step.Begin, e);
        }
        Tell(source, Step.Move, e);
    }

    public void Release(Vector2 screen)
    {
        var source = _source;
        bool dragging = _dragging;
        _source = null;
        _dragging = false;
        if (source == null || !dragging || source.Removed) return;
        var e = new PointerEvent(screen);
        for (var o = _engine.HitTestUi(_engine.ScreenToCanvas(screen)); o != null; o = o.Parent)
        {
            var drop = FirstHandler<IDropHandler>(o);
            if (drop == null) continue;
            drop.OnDrop(e, source);
            break;
        }
        Tell(source, Step.End, e);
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

    private enum Step { Begin, Move, End }

    private void Tell(GameObject o, Step step, PointerEvent e)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDragHandler h || !list[i].Started) continue;
            try
            {
                if (step == Step.Begin) h.OnBeginDrag(e);
                else if (step == Step.Move) h.OnDrag(e);
                else h.OnEndDrag(e);
            }
            catch (Exception ex) { _engine.Log.Write($"Drag handler {o.name} failed: {ex}"); }
        }
    }
}
