using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for taps (the viewport of a scroll view).
/// </summary>
public sealed class RectMask : Component
{
}
