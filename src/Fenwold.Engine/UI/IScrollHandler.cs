namespace Fenwold.Engine.UI;

/// <summary>The mouse wheel over the element.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData e);
}
