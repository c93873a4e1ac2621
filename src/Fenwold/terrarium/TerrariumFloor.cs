using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>Marks the terrarium's floor, whose look follows the humidity (its gloss).</summary>
public sealed class TerrariumFloor : Component
{
}
