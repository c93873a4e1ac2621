namespace Fenwold.Engine.Rendering;

/// <summary>One draw: a renderer with the mesh chosen for it this frame.</summary>
public readonly struct RenderItem
{
    public RenderItem(MeshRenderer renderer, Mesh mesh, float distanceSquared, bool holdsEye = false)
    {
        Renderer = renderer;
        Mesh = mesh;
        DistanceSquared = distanceSquared;
        HoldsEye = holdsEye;
    }

    public MeshRenderer Renderer { get; }

    public Mesh Mesh { get; }

    /// <summary>From the camera's eye to the mesh's bounds centre, squared (0 in the shadow pass).</summary>
    public float DistanceSquared { get; }

    /// <summary>Whether the eye is inside the mesh's bounds (a room around the camera): it sorts as the farthest.</summary>
    public bool HoldsEye { get; }

    /// <summary>What the queue sorts by: the distance, or infinity for a mesh around the eye.</summary>
    public float SortKey => HoldsEye ? float.PositiveInfinity : DistanceSquared;
}
