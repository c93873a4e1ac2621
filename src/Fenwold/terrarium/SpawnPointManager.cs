using Fenwold.Engine.Core;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>The spawn points of the scene: those for bought units and the tutorial's own.</summary>
public sealed class SpawnPointManager : Component
{
    internal SpawnPoint[] _points = Array.Empty<SpawnPoint>();
    internal SpawnPoint? _tutorialPoint;

    public SpawnPoint? TutorialPoint => _tutorialPoint;

    public IReadOnlyList<SpawnPoint> Points => _points;

    public SpawnPointManager()
    {
    }

    internal SpawnPointManager(SpawnPoint[] points, SpawnPoint? tutorialPoint)
    {
        _points = points;
        _tutorialPoint = tutorialPoint;
    }

    /// <summary>A uniformly chosen spawn point; null when there are none.</summary>
    public SpawnPoint? SelectRandomPoint()
    {
        if (_points.Length == 0) return null;
        return _points[GameRandom.Range(0, _points.Length)];
    }
}
