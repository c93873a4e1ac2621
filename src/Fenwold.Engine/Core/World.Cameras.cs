using Fenwold.Engine.Cameras;

namespace Fenwold.Engine.Core;

public sealed partial class World
{
    private readonly List<Camera> _cameras = new();

    /// <summary>Live cameras ordered by depth (then by the order they came alive).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The camera with the lowest depth, the one that shows the 3D scene.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        var i = 0;
        while (i < _cameras.Count && _cameras[i].Depth <= c.Depth) i++;
        _cameras.Insert(i, c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
