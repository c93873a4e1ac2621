using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// Catches taps on the area around a dialog. A touch that became a drag never counts as a tap; an
/// accepted tap passes the shared 0.2 s guard of <see cref="SafeButton"/>.
/// </summary>
public sealed class TouchBlocker : Component, IPointerDownHandler, IBeginDragHandler, IPointerClickHandler
{
    private bool _isDragged;

    /// <summary>Raised for an accepted tap.</summary>
    public event Action? OnClicked;

    public void OnPointerDown(PointerEventData e) => _isDragged = false;

    public void OnBeginDrag(PointerEventData e) => _isDragged = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (_isDragged) return;
        if (!SafeButton.TryAcceptClick(World)) return;
        OnClicked?.Invoke();
    }
}
