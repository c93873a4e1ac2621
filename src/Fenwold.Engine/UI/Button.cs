namespace Fenwold.Engine.UI;

/// <summary>A pressable element that raises <see cref="OnClick"/> for a click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Subscribe at run time (in Awake or later): template copies start with no listeners.</summary>
    public event Action? OnClick;

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Acts as a click does: for a key that stands for the button.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick?.Invoke();
    }
}
