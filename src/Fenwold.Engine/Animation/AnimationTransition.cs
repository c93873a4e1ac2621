using System.Numerics;

namespace Fenwold.Engine;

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

/// <summary>
/// One clip as played by a player. <see cref="NormalizedTime"/> runs from 0 at the start to 1 at the end
/// of one pass (and on past 1: a loop's second pass ends at 2). <see cref="OnEnd"/> is one callback slot,
/// raised once when the pass ends; playing anything else on the player empties it, so a replaced
/// animation never calls back.
/// </summary>
public sealed class AnimationState
{
    private readonly AnimationPlayer _player;
    private float _normalizedTime;

    internal AnimationState(AnimationPlayer player, AnimationTransition transition)
    {
        _player = player;
        Transition = transition;
    }

    public AnimationTransition Transition { get; }

    public AnimationClip Clip => Transition.Clip;

    public float NormalizedTime
    {
        get => _normalizedTime;
        set
        {
            _normalizedTime = float.IsFinite(value) ? value : 0f;
            // moving the time re-arms the end; set at or past the end, it is raised in the next step
            EndRaised = false;
        }
    }

    /// <summary>Seconds into the clip (normalized time × length).</summary>
    public float Time
    {
        get => _normalizedTime * Clip.Length;
        set => NormalizedTime = Clip.Length > 0f ? value / Clip.Length : value > 0f ? 1f : 0f;
    }

    /// <summary>Speed factor of this playing animation (negative plays backwards, ending at 0).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised once when this play reaches its end; every new play of the state starts with no handlers.</summary>
    public event Action? OnEnd;

    /// <summary>Whether the end of this play will call handler.</summary>
    public bool EndCalls(Action handler)
    {
        if (OnEnd == null) return false;
        foreach (var h in Delegate.EnumerateInvocationList(OnEnd))
            if (h.Equals(handler)) return true;
        return false;
    }

    /// <summary>Whether anything listens for the end of this play.</summary>
    public bool HasEndHandlers => OnEnd != null;

    internal void ClearEnd() => OnEnd = null;

    internal void RaiseEnd() => OnEnd?.Invoke();

    /// <summary>This is the player's current animation.</summary>
    public bool IsPlaying => _player.CurrentState == this;

    /// <summary>One pass is complete (normalized time 1 reached, or 0 when playing backwards).</summary>
    public bool IsEnded => PastEnd;

    internal bool EndRaised;

    private bool PastEnd => Speed >= 0f ? _normalizedTime >= 1f : _normalizedTime <= 0f;

    internal void Restart()
    {
        Speed = Transition.Speed;
        OnEnd = null;
        _normalizedTime = Transition.NormalizedStartTime;
        EndRaised = false;
    }

    internal void Advance(float deltaSeconds)
    {
        var len = Clip.Length;
        var step = deltaSeconds * Speed;
        if (step == 0f) return;
        if (len <= 1e-6f) _normalizedTime = step > 0f ? MathF.Max(_normalizedTime, 1f) : MathF.Min(_normalizedTime, 0f);
        else _normalizedTime += step / len;
    }

    public override string ToString() => $"{Clip.Name} @ {_normalizedTime:0.###}";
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
