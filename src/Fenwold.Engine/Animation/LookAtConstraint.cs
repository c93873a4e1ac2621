using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Animation;

/// <summary>
/// Turns a part (a head) so that its aim axis points at a target, on top of the animated pose, by a
/// weight from 0 (the pose as animated) to 1 (fully aimed), never more than <see cref="MaxAngle"/> away
/// from the pose. Runs in the animation step after the clips have posed the model.
/// </summary>
public sealed class LookAtConstraint : Component, IAnimated
{
    private float _weight = 1f;
    private int _slot = -1;
    private bool _wrote;
    private Quaternion _base;
    private Quaternion _written;

    /// <summary>The part to turn; null turns this component's own object.</summary>
    public Transform? Part { get; set; }

    /// <summary>What to look at; null leaves the part as animated.</summary>
    public Transform? Target { get; set; }

    public float Weight
    {
        get => _weight;
        set => _weight = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>The part's local axis that should point at the target.</summary>
    public Vector3 AimAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Largest turn away from the animated pose, in degrees.</summary>
    public float MaxAngle { get; set; } = 180f;

    void IAnimated.Advance(float deltaTime)
    {
        var part = Part ?? Transform;
        if (part.GameObject.IsDestroyed) return;
        // a part no clip drives keeps what we wrote last frame; start again from the pose before that
        var local = part.LocalRotation;
        var baseRotation = _wrote && Unchanged(local, _written) ? _base : local;
        _base = baseRotation;

        var parentRotation = part.Parent?.Rotation ?? Quaternion.Identity;
        var worldBase = parentRotation * baseRotation;
        var result = baseRotation;
        var target = Target;
        if (target != null && !target.GameObject.IsDestroyed && _weight > 0f && AimAxis.LengthSquared() > 1e-12f)
        {
            var to = target.Position - part.Position;
            var aim = Vector3.Normalize(Vector3.Transform(AimAxis, worldBase));
            if (to.LengthSquared() > 1e-10f)
            {
                to = Vector3.Normalize(to);
                var dot = Math.Clamp(Vector3.Dot(aim, to), -1f, 1f);
                var angle = MathF.Acos(dot);
                var axis = Vector3.Cross(aim, to);
                if (axis.LengthSquared() < 1e-12f)
                    axis = Vector3.Cross(aim, MathF.Abs(aim.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
                axis = Vector3.Normalize(axis);
                var turn = MathF.Min(angle, MathF.Max(0f, MaxAngle) * Quat.DEG2RAD) * _weight;
                var worldAimed = Quaternion.CreateFromAxisAngle(axis, turn) * worldBase;
                result = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * worldAimed);
            }
        }
        part.LocalRotation = result;
        _written = part.LocalRotation;
        _wrote = true;
    }

    // exact: the transform hands back the very value stored, unless something else wrote the part
    private static bool Unchanged(Quaternion a, Quaternion b) => a == b;

    int IAnimated.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() => World.AnimationSystem.Add(this);

    protected internal override void OnDisable()
    {
        // hand the part back as it was posed
        var part = Part ?? Transform;
        if (_wrote && !part.GameObject.IsDestroyed && Unchanged(part.LocalRotation, _written)) part.LocalRotation = _base;
        _wrote = false;
        GameObject.World?.AnimationSystem.Remove(this);
    }

    protected internal override Component CloneForInstance()
    {
        var copy = (LookAtConstraint)base.CloneForInstance();
        copy._slot = -1;
        copy._wrote = false;
        return copy;
    }
}
