using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// An invisible element that draws nothing but takes taps over its rectangle, keeping them from what lies
/// beneath. Switched with its hit-test flag and its enabled flag.
/// </summary>
public sealed class EmptyUI : Graphic
{
    protected override void Populate(UiDrawContext context, Rect rect)
    {
    }
}
