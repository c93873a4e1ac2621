namespace Fenwold.Engine.Rendering;

public enum LightKind
{
    /// <summary>Parallel light travelling along the object's forward (+Z), like the sun through a window.</summary>
    Directional,

    /// <summary>Light from everywhere: <see cref="Light.Color"/> from above, <see cref="Light.GroundColor"/> from below.</summary>
    Ambient,
}
