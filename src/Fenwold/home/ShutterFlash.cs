using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.Home;

/// <summary>
/// A short white flash over the terrarium as the shutter keeps a photo: bright at once, faded out in a
/// quarter of a second, then switched off so it costs nothing until the next photo.
/// </summary>
public sealed class ShutterFlash : Component
{
    /// <summary>Seconds from the flash to nothing.</summary>
    public const float SECONDS = 0.28f;

    private const float PEAK = 0.85f;

    private Image? _image;
    private float _left;

    /// <summary>How bright it is now (0 when off).</summary>
    public float Alpha => _image is { } image && GameObject.ActiveSelf ? image.Color.W : 0f;

    public void Flash()
    {
        _image ??= GameObject.GetComponent<Image>();
        _left = SECONDS;
        Paint();
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        // real time: the flash is the same length however the game's clock runs
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            GameObject.SetActive(false);
            return;
        }
        Paint();
    }

    private void Paint()
    {
        if (_image == null) return;
        var t = _left / SECONDS;
        // eased, so it reads as a flash and not a fade
        var c = _image.Color;
        c.W = PEAK * t * t;
        _image.Color = c;
    }
}
