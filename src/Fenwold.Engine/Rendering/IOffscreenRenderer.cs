using Fenwold.Engine.Cameras;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// Renders cameras once into a temporary target and reads the pixels back, without touching what the
/// window shows. A backend that draws provides it; a headless world has none.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// The terrarium's camera, then the interface's camera over it, as they stand at this moment of the
    /// frame; without an interface camera, the terrarium alone. Null when nothing could be rendered (no
    /// target to be had, nothing read back).
    /// </summary>
    RgbImage? Render(Camera worldCamera, Camera? uiCamera);

    /// <summary>
    /// One camera alone, over its clear colour, into a target of width × height pixels: what its culling
    /// mask takes in, lit by the world's lights without shadows. Null when nothing could be rendered.
    /// </summary>
    RgbImage? Render(Camera camera, int width, int height);
}
