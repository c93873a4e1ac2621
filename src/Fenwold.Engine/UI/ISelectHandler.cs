namespace Fenwold.Engine.UI;

/// <summary>Becomes the selected element when pressed; keyboard input goes to the selected element.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}
