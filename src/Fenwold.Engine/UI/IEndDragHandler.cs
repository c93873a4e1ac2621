/*
 * Receives the pointer event that ends a drag begun through IBeginDragHandler.
 */
namespace Fenwold.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData e);
}
