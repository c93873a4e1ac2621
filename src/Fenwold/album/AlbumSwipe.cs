using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.Album;

/// <summary>
/// Turns a sideways drag across the album's page into a page turn: a drag to the left is the next page, to
/// the right the one before. A short or mostly upright drag turns nothing.
/// </summary>
public sealed class AlbumSwipe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Of the page's width, how far a drag must go to turn it.</summary>
    public const float TURN_FRACTION = 0.18f;

    /// <summary>Raised with +1 for the next page, -1 for the previous one.</summary>
    public event Action<int>? OnSwiped;

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
    }

    public void OnEndDrag(PointerEventData e)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        float width = rt == null ? 300f : rt.ScreenRect.Width;
        float dx = e.Position.X - e.PressPosition.X;
        float dy = e.Position.Y - e.PressPosition.Y;
        if (MathF.Abs(dx) < width * TURN_FRACTION || MathF.Abs(dx) < MathF.Abs(dy)) return;
        OnSwiped?.Invoke(dx < 0 ? 1 : -1);
    }
}
