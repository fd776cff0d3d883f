using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>
/// Lets the player turn the item shown in the popup: placed on the popup's picture and on the panel
/// of the item's tap areas, it hands drags and wheel turns over it to the stage. The model stays as
/// the player turned it.
/// </summary>
public class ItemTurnHandle : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => StageManager.Instance?.TurnItemInPopup(e.ReferenceDelta);

    public void OnEndDrag(PointerEventData e) => StageManager.Instance?.EndItemDrag();

    public void OnScroll(PointerEventData e) => StageManager.Instance?.TurnItemByWheel(e.ScrollDelta);
}
