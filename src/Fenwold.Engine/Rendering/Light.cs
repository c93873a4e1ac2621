using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Rendering;

/// <summary>A light of the scene; in <see cref="World.Lights"/> while enabled on an active object.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    /// <summary>RGB, 0..1.</summary>
    public Vector3 Color { get; set; } = Vector3.One;

    public float Intensity { get; set; } = 1f;

    /// <summary>Ambient only: the fill from below; null uses <see cref="Color"/>.</summary>
    public Vector3? GroundColor { get; set; }

    /// <summary>Directional only: whether shadow casters darken what lies behind them.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>How much of this light a shadow takes away, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.AddLight(this);

    protected internal override void OnDisable() => GameObject.World?.RemoveLight(this);
}
