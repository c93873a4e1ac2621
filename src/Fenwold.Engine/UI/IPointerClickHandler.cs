namespace Fenwold.Engine.UI;

/// <summary>Press and release over the same handler, with no drag taken by another handler in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData e);
}
