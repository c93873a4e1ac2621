namespace Fenwold.Engine.UI;

/// <summary>Marker of components that receive UI events.</summary>
public interface IEventSystemHandler
{
}
