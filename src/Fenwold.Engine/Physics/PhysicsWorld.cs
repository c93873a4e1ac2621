using Fenwold.Engine.Core;

namespace Fenwold.Engine.Physics;

/// <summary>Physics queries over the collision shapes of one world.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;
}
