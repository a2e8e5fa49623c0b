using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Drag and drop for an interface element: the element follows the pointer while dragged and
/// lets the pointer through to what lies under it, so a drop target there can take it. Dropped
/// where nothing takes it, it goes back to where it started.
/// </summary>
public sealed class DragObject : Behaviour, IDragHandler
{
    public static GameObject? itemBeingDragged;
    public Vector3 startPosition;
    public GameObject? StartParent;

    public void OnBeginDrag(PointerEvent e)
    {
        itemBeingDragged = gameObject;
        startPosition = Engine.UiScreenPosition(gameObject);
        StartParent = gameObject.Parent;
        if (gameObject.Rect != null) gameObject.Rect.BlocksPointer = false;
    }

    public void OnDrag(PointerEvent e) =>
        Engine.PlaceUiAtScreen(gameObject, new Vector3(Engine.Input.PointerScreen, 0f));

    public void OnEndDrag(PointerEvent e)
    {
        if (gameObject.Rect != null) gameObject.Rect.BlocksPointer = true;
        itemBeingDragged = null;
        if (gameObject.Parent == StartParent)
        {
            Engine.PlaceUiAtScreen(gameObject, startPosition);
            return;
        }
        // Something under the pointer has taken it: the old holder shows its first child only.
        var holder = StartParent;
        if (holder == null) return;
        for (int i = 0; i < holder.childCount; i++) holder.GetChild(i).SetActive(i == 0);
    }
}
