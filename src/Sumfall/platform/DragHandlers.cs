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
