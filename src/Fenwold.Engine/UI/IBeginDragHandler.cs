namespace Fenwold.Engine.UI;

/// <summary>Sent once when a press has moved beyond the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData e);
}
