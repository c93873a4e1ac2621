using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

/// <summary>
/// Fades and switches a whole subtree: its alpha multiplies every graphic below, and with
/// <see cref="BlocksRaycasts"/> off nothing below it can be hit; with <see cref="Interactable"/> off its
/// buttons and fields ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Also multiply the alpha by this object's local Z scale (clamped to 0..1). UI layout never uses the Z
    /// scale, and animation clips pose transforms only, so this is how a clip fades a subtree.
    /// </summary>
    public bool AlphaFromScaleZ { get; set; }

    /// <summary>The alpha this group applies, with the Z scale when <see cref="AlphaFromScaleZ"/> is on.</summary>
    public float EffectiveAlpha =>
        Math.Clamp(Alpha, 0f, 1f) * (AlphaFromScaleZ ? Math.Clamp(Transform.LocalScale.Z, 0f, 1f) : 1f);

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
