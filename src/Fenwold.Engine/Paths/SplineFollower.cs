using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Paths;

/// <summary>
/// Keeps its object on a <see cref="SplinePath"/> at <see cref="Distance"/> world units from the path's
/// start, wrapping around the loop, and moves it on by <see cref="Speed"/> units per game second.
/// With <see cref="Orient"/> the object faces along the path with +Y up. Disable it to let go of the object.
/// </summary>
public sealed class SplineFollower : Component
{
    private SplinePath? _path;
    private float _distance;

    public SplinePath? Path
    {
        get => _path;
        set { _path = value; Place(); }
    }

    /// <summary>Position along the path in world units, always within [0, Length); set any value and it wraps.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = _path != null ? _path.Wrap(value) : (float.IsFinite(value) ? value : 0f);
            Place();
        }
    }

    /// <summary>World units per game second along the path (negative runs backwards).</summary>
    public float Speed { get; set; }

    public bool Orient { get; set; } = true;

    /// <summary>Length of the followed path (0 without one).</summary>
    public float PathLength => _path?.Length ?? 0f;

    protected internal override void Update()
    {
        if (_path == null) return;
        if (Speed != 0f) _distance = _path.Wrap(_distance + Speed * World.Time.DeltaTime);
        Place();
    }

    private void Place()
    {
        var path = _path;
        if (path == null || GameObject == null || path.IsDestroyed || !Enabled) return;
        var pos = path.EvaluatePosition(_distance);
        if (Orient)
        {
            Transform.SetPositionAndRotation(pos, Quat.LookRotation(path.EvaluateTangent(_distance), Vector3.UnitY));
        }
        else
        {
            Transform.Position = pos;
        }
    }
}
