using Fenwold.Engine.Animation;

namespace Fenwold.Engine.Core;

public sealed partial class World
{
    internal readonly AnimationSystem AnimationSystem = new();

    /// <summary>Players, animators and aim constraints that the animation step advances.</summary>
    public int AnimatedComponents => AnimationSystem.Count;
}
