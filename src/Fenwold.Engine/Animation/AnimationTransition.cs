using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Animation;

/// <summary>
/// How to play a clip: its cross-fade from whatever played before, its speed and where it starts.
/// Content holds one per animation kind; <see cref="Clone"/> makes a private copy for one model.
/// </summary>
public sealed class AnimationTransition
{
    public AnimationTransition(AnimationClip clip, float fadeDuration = 0.25f, float speed = 1f, float normalizedStartTime = 0f)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        FadeDuration = fadeDuration;
        Speed = speed;
        NormalizedStartTime = normalizedStartTime;
    }

    public AnimationClip Clip { get; }

    /// <summary>Seconds over which the previous pose blends into this clip; 0 cuts.</summary>
    public float FadeDuration { get; set; }

    /// <summary>Speed factor the playing state starts with.</summary>
    public float Speed { get; set; }

    public float NormalizedStartTime { get; set; }

    public AnimationTransition Clone() => new(Clip, FadeDuration, Speed, NormalizedStartTime);

    public override string ToString() => Clip.Name;
}

internal static class RootMotion
{
    /// <summary>Moves and turns the object by the clip's root motion between two normalized times.</summary>
    public static void Apply(Transform target, AnimationClip clip, float from, float to, float weight)
    {
        if (!clip.HasRootMotion || from == to || weight <= 0f) return;
        var share = (clip.RootProgress(to) - clip.RootProgress(from)) * weight;
        if (share == 0f) return;
        var rotation = target.Rotation;
        var move = Vector3.Transform(clip.RootMotionPosition * target.LossyScale * share, rotation);
        target.Position += move;
        if (!clip.RootMotionRotation.IsIdentity)
        {
            var turn = share >= 0f
                ? Quaternion.Slerp(Quaternion.Identity, clip.RootMotionRotation, share)
                : Quaternion.Inverse(Quaternion.Slerp(Quaternion.Identity, clip.RootMotionRotation, -share));
            target.Rotation = Quaternion.Normalize(rotation * turn);
        }
    }
}
