namespace Fenwold.Engine.Animation;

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
