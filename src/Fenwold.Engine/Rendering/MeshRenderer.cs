using Fenwold.Engine.Core;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. It is in <see cref="World.Renderers"/> while it is
/// enabled on an active object; cameras draw it when its object's layer is in their culling mask.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private MeshLods? _lods;

    /// <summary>
    /// The mesh drawn; with levels of detail, the finest of them (bounds and picking use it). Setting another
    /// mesh drops the levels.
    /// </summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (_lods != null && value != _lods.Finest) _lods = null;
        }
    }

    /// <summary>Meshes to draw by size on screen instead of <see cref="Mesh"/>; setting them sets it to the finest.</summary>
    public MeshLods? Lods
    {
        get => _lods;
        set
        {
            _lods = value;
            if (value != null) _mesh = value.Finest;
        }
    }

    /// <summary>
    /// A simpler shape drawn into the shadow map instead of the mesh. Without one a renderer with levels of
    /// detail casts its coarsest level; a shadow a few texels across shows no more.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Whether it darkens what lies behind it from the key light.</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    internal int RenderSlot = -1;

    /// <summary>The mesh the shadow pass draws, or null when there is nothing to draw.</summary>
    public Mesh? ShadowCaster => ShadowMesh ?? _lods?.Coarsest ?? Mesh;

    protected internal override Component CloneForInstance()
    {
        var copy = (MeshRenderer)base.CloneForInstance();
        copy.RenderSlot = -1;
        return copy;
    }

    protected internal override void OnEnable() => World.AddRenderer(this);

    protected internal override void OnDisable() => GameObject.World?.RemoveRenderer(this);
}
