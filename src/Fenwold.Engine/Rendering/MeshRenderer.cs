namespace Fenwold.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. It is in <see cref="World.Renderers"/> while it is
/// enabled on an active object; cameras draw it when its object's layer is in their culling mask.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Whether it darkens what lies behind it from the key light.</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    internal int RenderSlot = -1;

    protected internal override Component CloneForInstance()
    {
        var copy = (MeshRenderer)base.CloneForInstance();
        copy.RenderSlot = -1;
        return copy;
    }

    protected internal override void OnEnable() => World.AddRenderer(this);

    protected internal override void OnDisable() => GameObject.World?.RemoveRenderer(this);
}
