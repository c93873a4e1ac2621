using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

/// <summary>
/// The UI scaler of a root canvas: with <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// reference resolution's units, matching the width (0), the height (1) or a blend in between.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode ScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>0 matches the width, 1 the height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Vector2 area)
    {
        if (ScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        if (area.X <= 0 || area.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var logW = MathF.Log2(area.X / ReferenceResolution.X);
        var logH = MathF.Log2(area.Y / ReferenceResolution.Y);
        var blend = logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, blend);
    }
}
