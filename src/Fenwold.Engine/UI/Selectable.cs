using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

/// <summary>
/// An element the player presses: it knows whether it is interactable (its own flag and every
/// <see cref="CanvasGroup"/> above it) and shows a pressed and a disabled look on its whole subtree.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _down;
    private bool _inside;

    public bool Interactable { get; set; } = true;

    /// <summary>Colour multiplier while pressed.</summary>
    public Vector4 PressedTint { get; set; } = new(0.86f, 0.86f, 0.86f, 1f);

    /// <summary>Colour multiplier while not interactable.</summary>
    public Vector4 DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.55f);

    /// <summary>Size while pressed, around the centre.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Pressed and the pointer still over it.</summary>
    public bool IsPressed => _down && _inside && IsInteractable();

    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    internal void ModifyLook(ref Vector4 tint, ref float scale)
    {
        if (!IsInteractable()) tint *= DisabledTint;
        else if (IsPressed)
        {
            tint *= PressedTint;
            scale *= PressedScale;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _down = true;
        _inside = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => _down = false;

    public virtual void OnPointerEnter(PointerEventData e) => _inside = true;

    public virtual void OnPointerExit(PointerEventData e) => _inside = false;

    protected internal override void OnDisable()
    {
        _down = false;
        _inside = false;
    }
}
