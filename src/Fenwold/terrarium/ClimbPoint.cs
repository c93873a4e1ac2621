using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>A perch above the floor; a perched unit becomes a child of its attachment node.</summary>
public sealed class ClimbPoint : Component
{
    internal Transform? _unitTarget;

    /// <summary>The attachment node; the point's own transform when the content sets none.</summary>
    public Transform UnitTarget => _unitTarget ?? Transform;

    public ClimbPoint()
    {
    }

    internal ClimbPoint(Transform unitTarget) => _unitTarget = unitTarget;
}
