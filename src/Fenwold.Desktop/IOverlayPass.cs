using Fenwold.Engine.Core;

namespace Fenwold.Desktop;

/// <summary>
/// Something drawn over the 3D scene each frame, in screen pixels (top-left origin), after every camera.
/// Passes draw in the order they were added to the host; one that is also IDisposable is disposed before
/// the window closes, while its GPU resources can still be freed.
/// </summary>
public interface IOverlayPass
{
    void Draw(World world);
}
