using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>A spot on the terrarium floor where one unit sits; every hop ends on one.</summary>
public sealed class WayPoint : Component
{
    /// <summary>Half the side of the square around the centre in which a unit may land.</summary>
    internal float _radius = 0.1f;

    public float Radius => _radius;

    public WayPoint()
    {
    }

    internal WayPoint(float radius) => _radius = radius;

    /// <summary>A fresh landing spot in the square around the centre, at the centre's height. Draws dx, then dz.</summary>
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
