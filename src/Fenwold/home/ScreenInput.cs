using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The tap area over the terrarium, behind the home screen's controls: turns pointer events into taps and
/// drags. A press that became a drag is no tap; a tap shares the buttons' 0.2 s guard.
/// </summary>
public sealed class ScreenInput : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    private bool _isDragged;

    /// <summary>Raised for a tap, with the pointer position in screen pixels.</summary>
    public event Action<Vector2>? OnClicked;

    /// <summary>Raised for every move of a drag, with the movement in pixels since the previous one.</summary>
    public event Action<Vector2>? OnDragged;

    public void OnPointerDown(PointerEventData e) => _isDragged = false;

    public void OnBeginDrag(PointerEventData e) => _isDragged = true;

    public void OnDrag(PointerEventData e) => OnDragged?.Invoke(e.Delta);

    public void OnPointerClick(PointerEventData e)
    {
        if (_isDragged) return;
        if (!SafeButton.TryAcceptClick(World)) return;
        OnClicked?.Invoke(e.Position);
    }
}
