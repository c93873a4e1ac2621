using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// Beside the UI scaler of a screen canvas: a safe area wider than the reference aspect matches the height,
/// anything else matches the width, so the layout always fits.
/// </summary>
public sealed class CanvasScaleFitter : Component
{
    protected override void Awake()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        var reference = scaler.ReferenceResolution;
        var area = World.Screen.SafeArea;
        scaler.MatchWidthOrHeight = reference.Y * area.Width > reference.X * area.Height ? 1f : 0f;
    }
}
