using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>Marks the terrarium's floor, so a tap knows it met the ground rather than the glass or a rock.</summary>
public sealed class TerrariumFloor : Component
{
}
