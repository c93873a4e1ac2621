using System.Numerics;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Animation;

/// <summary>
/// An animation written as code: a length in seconds and a pose over normalized time (0 at the start,
/// 1 at the end of one pass). The pose comes from curve channels on named parts and/or a sample function;
/// both start from the rest pose. A clip may carry root motion: how far one pass moves and turns the
/// animated object itself, in the object's own frame and scale. Clips are shared content; build them once.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Channel> _channels = new();
    private readonly Action<Pose, float>? _sample;

    public AnimationClip(string name, float length, Action<Pose, float>? sample = null, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
        _sample = sample;
        IsLooping = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping clip repeats after normalized time 1; a clip that does not loop holds its last pose.</summary>
    public bool IsLooping { get; }

    /// <summary>Displacement of the animated object over one pass, in its own axes and scale.</summary>
    public Vector3 RootMotionPosition { get; init; }

    /// <summary>Turn of the animated object over one pass, about its own axes.</summary>
    public Quaternion RootMotionRotation { get; init; } = Quaternion.Identity;

    /// <summary>How much of one pass's root motion has happened by a normalized time (0..1); null spreads it evenly.</summary>
    public AnimationCurve? RootMotionProgress { get; init; }

    public bool HasRootMotion => RootMotionPosition != Vector3.Zero || !RootMotionRotation.IsIdentity;

    /// <summary>Turns a part about a local axis by a curve of degrees over normalized time.</summary>
    public AnimationClip Rotate(string part, Vector3 axis, AnimationCurve degrees)
    {
        _channels.Add(new Channel(part, ChannelKind.Rotate, Vector3.Normalize(axis), degrees));
        return this;
    }

    /// <summary>Moves a part from its rest position along a direction (parent space) by a curve of distance over normalized time.</summary>
    public AnimationClip Move(string part, Vector3 direction, AnimationCurve distance)
    {
        _channels.Add(new Channel(part, ChannelKind.Move, direction, distance));
        return this;
    }

    /// <summary>Scales a part uniformly from its rest scale by a curve of factors over normalized time.</summary>
    public AnimationClip Scale(string part, AnimationCurve factor)
    {
        _channels.Add(new Channel(part, ChannelKind.Scale, Vector3.One, factor));
        return this;
    }

    /// <summary>Poses the parts at a normalized time within one pass (0..1).</summary>
    public void Sample(Pose pose, float normalizedTime)
    {
        for (var i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            var v = c.Curve.Evaluate(normalizedTime);
            switch (c.Kind)
            {
                case ChannelKind.Rotate: pose.Rotate(c.Part, Quaternion.CreateFromAxisAngle(c.Axis, v * Quat.DEG2RAD)); break;
                case ChannelKind.Move: pose.Offset(c.Part, c.Axis * v); break;
                case ChannelKind.Scale: pose.ScaleBy(c.Part, new Vector3(v)); break;
            }
        }
        _sample?.Invoke(pose, normalizedTime);
    }

    /// <summary>The share of one pass's root motion reached at a normalized time, counting whole passes of a loop.</summary>
    internal float RootProgress(float normalizedTime)
    {
        if (!IsLooping) return Progress(Mathf.Clamp01(normalizedTime));
        var passes = MathF.Floor(normalizedTime);
        return passes + Progress(normalizedTime - passes);
    }

    private float Progress(float t) => RootMotionProgress?.Evaluate(t) ?? t;

    /// <summary>Where a normalized time falls within one pass: wrapped for loops, held at the ends otherwise.</summary>
    internal float PassTime(float normalizedTime)
    {
        if (!IsLooping) return Mathf.Clamp01(normalizedTime);
        return Mathf.Repeat(normalizedTime, 1f);
    }

    public override string ToString() => Name;

    private enum ChannelKind { Rotate, Move, Scale }

    private readonly record struct Channel(string Part, ChannelKind Kind, Vector3 Axis, AnimationCurve Curve);
}
