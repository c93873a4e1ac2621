namespace Fenwold.Engine.Cameras;

/// <summary>The enabled virtual cameras of one world, with the order they were enabled in.</summary>
internal sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> _cameras = new();
    private long _order;

    public IReadOnlyList<VirtualCamera> All => _cameras;

    public void Add(VirtualCamera c)
    {
        c.ActivationOrder = ++_order;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    public void Remove(VirtualCamera c) => _cameras.Remove(c);

    /// <summary>Highest priority; among equals the one enabled last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                best = c;
        }
        return best;
    }
}
