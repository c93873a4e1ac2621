namespace Fenwold.Engine.Animation;

/// <summary>A named state of a controller: a clip at a speed, with the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed)
    {
        _controller = controller;
        Name = name;
        Clip = clip;
        Speed = speed;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(AnimatorController.BASE_LAYER + "." + name);
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    /// <summary>Seconds of one pass; a state without a clip counts as one second.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool IsLooping => Clip?.IsLooping ?? false;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(_controller, destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
