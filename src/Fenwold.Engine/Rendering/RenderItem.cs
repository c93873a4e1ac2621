namespace Fenwold.Engine.Rendering;

/// <summary>One draw: a renderer with the mesh chosen for it this frame.</summary>
public readonly struct RenderItem
{
    public RenderItem(MeshRenderer renderer, Mesh mesh, float distanceSquared)
    {
        Renderer = renderer;
        Mesh = mesh;
        DistanceSquared = distanceSquared;
    }

    public MeshRenderer Renderer { get; }

    public Mesh Mesh { get; }

    /// <summary>From the camera's eye to the mesh's bounds centre, squared (0 in the shadow pass).</summary>
    public float DistanceSquared { get; }
}
