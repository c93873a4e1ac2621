using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>A place at the tank's rim from which a new unit leaps onto the floor.</summary>
public sealed class SpawnPoint : Component
{
    /// <summary>Half the side of the sampling square.</summary>
    internal float _radius = 1f;

    public Vector3 CenterPosition => Transform.Position;

    public SpawnPoint()
    {
    }

    internal SpawnPoint(float radius) => _radius = radius;

    /// <summary>A fresh start position in the square around the centre, at the centre's height.</summary>
    public Vector3 SamplePosition
    {
        get
        {
            var c = Transform.Position;
            var dx = GameRandom.Range(-_radius, _radius);
            var dz = GameRandom.Range(-_radius, _radius);
            return new Vector3(c.X + dx, c.Y, c.Z + dz);
        }
    }
}
