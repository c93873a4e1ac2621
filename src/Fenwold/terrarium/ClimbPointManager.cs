using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>The perches of the scene, in the order in which scene start uses them.</summary>
public sealed class ClimbPointManager : Component
{
    internal ClimbPoint[] _points = Array.Empty<ClimbPoint>();

    public IReadOnlyList<ClimbPoint> Points => _points;

    public ClimbPointManager()
    {
    }

    internal ClimbPointManager(ClimbPoint[] points) => _points = points;
}
