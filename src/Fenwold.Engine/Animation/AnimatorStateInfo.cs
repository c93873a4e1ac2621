namespace Fenwold.Engine.Animation;

/// <summary>What the animator's layer is showing: the state's hashes, its time and its length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        FullPathHash = state?.FullPathHash ?? 0;
        ShortNameHash = state?.NameHash ?? 0;
        NormalizedTime = normalizedTime;
        Length = state?.Length ?? 0f;
        Speed = speed;
        IsLooping = state?.IsLooping ?? false;
    }

    /// <summary>Hash of "Base Layer." plus the state's name.</summary>
    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    /// <summary>0 at the start, 1 at the end of one pass, and on past 1.</summary>
    public float NormalizedTime { get; }

    public float Length { get; }

    public float Speed { get; }

    public bool IsLooping { get; }

    /// <summary>Whether this is the state with the given short name or full path.</summary>
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return h != 0 && (h == FullPathHash || h == ShortNameHash);
    }
}
