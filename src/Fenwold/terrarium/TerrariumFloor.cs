using Fenwold.Engine;

namespace Fenwold;

/// <summary>Marks the terrarium's floor, so a tap knows it met the ground rather than the glass or a rock.</summary>
public sealed class TerrariumFloor : Component
{
}
