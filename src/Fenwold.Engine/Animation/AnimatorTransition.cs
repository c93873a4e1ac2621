namespace Fenwold.Engine.Animation;

/// <summary>
/// A way from one state to another: taken when all its conditions hold (and, with an exit time, once the
/// source has played that far), blending over <see cref="Duration"/> seconds. Triggers it uses are consumed.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    internal readonly List<(int parameter, AnimatorConditionMode mode, float threshold)> Conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller;
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
    }

    public AnimatorState Destination { get; }

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source after which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string trigger) =>
        Add(_controller.RequireParameter(trigger, AnimatorParameterType.Trigger), AnimatorConditionMode.If, 0f);

    public AnimatorTransition WhenBool(string parameter, bool value) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Bool), value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f);

    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Float), AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Float), AnimatorConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    private AnimatorTransition Add(int parameter, AnimatorConditionMode mode, float threshold)
    {
        Conditions.Add((parameter, mode, threshold));
        return this;
    }

    public override string ToString() => "-> " + Destination.Name;
}
