using Fenwold.Engine.Cameras;

namespace Fenwold.Engine.Core;

public sealed partial class World
{
    internal readonly VirtualCameraRegistry VirtualCameras = new();

    /// <summary>Enabled virtual cameras, in no particular order.</summary>
    public IReadOnlyList<VirtualCamera> AllVirtualCameras => VirtualCameras.All;
}
