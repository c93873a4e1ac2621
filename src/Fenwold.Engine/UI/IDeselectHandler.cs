/*
 * Tells an element it is no longer selected; InputField ends editing here.
 */
namespace Fenwold.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
