using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;

namespace Fenwold.Home;

/// <summary>
/// Photographs the terrarium with the interface over it: both cameras rendered once off screen at the
/// screen's size, encoded as JPEG. The template "Prefab/CaptureForSNS" is loaded for each photo and
/// destroyed after it, so nothing stays allocated between presses.
/// </summary>
public sealed class CaptureForSNS : Component
{
    public const string FILE_NAME = "__screenshot__.jpg";
    public const int DEFAULT_QUALITY = 50;

    /// <summary>JPEG quality, 1 to 100.</summary>
    public int _quality = DEFAULT_QUALITY;

    /// <summary>The JPEG bytes, or null when this world cannot render off screen (a headless run) or nothing came back.</summary>
    public byte[]? Capture(Camera worldCamera, Camera? uiCamera)
    {
        var image = World.Offscreen?.Render(worldCamera, uiCamera);
        return image == null ? null : JpegEncoder.Encode(image, _quality);
    }

    /// <summary>The template "Prefab/CaptureForSNS".</summary>
    public static GameObject BuildTemplate()
    {
        var root = new GameObject("CaptureForSNS");
        root.AddComponent<CaptureForSNS>();
        return root;
    }
}
