using Fenwold.Engine.Animation;

namespace Fenwold.Terrarium;

/// <summary>
/// Which clip transition a unit plays for each kind of animation. Shared content, referenced by the unit
/// templates; units never change it, they play private copies (<see cref="UnitAnimationCache"/>).
/// </summary>
public sealed class UnitAnimationSetting
{
    public AnimationTransition? turnLeft;
    public AnimationTransition? turnRight;
    public AnimationTransition? eat;
    public AnimationTransition? idle;
    public AnimationTransition? downBack;
    public AnimationTransition? downFront;
    public AnimationTransition? jump;
    public AnimationTransition? longJump;
    public AnimationTransition? hitLeft;
    public AnimationTransition? hitRight;
    public AnimationTransition? hitBack;
    public AnimationTransition? lookRight;
    public AnimationTransition? lookLeft;
    public AnimationTransition? move;

    /// <summary>The transition in the slot of an animation kind; null for a value outside the fourteen.</summary>
    public AnimationTransition? Find(UnitAnimationCache.AnimationType animation) => animation switch
    {
        UnitAnimationCache.AnimationType.TurnLeft => turnLeft,
        UnitAnimationCache.AnimationType.TurnRight => turnRight,
        UnitAnimationCache.AnimationType.Eat => eat,
        UnitAnimationCache.AnimationType.Idle => idle,
        UnitAnimationCache.AnimationType.DownBack => downBack,
        UnitAnimationCache.AnimationType.DownFront => downFront,
        UnitAnimationCache.AnimationType.Jump => jump,
        UnitAnimationCache.AnimationType.LongJump => longJump,
        UnitAnimationCache.AnimationType.HitLeft => hitLeft,
        UnitAnimationCache.AnimationType.HitRight => hitRight,
        UnitAnimationCache.AnimationType.HitBack => hitBack,
        UnitAnimationCache.AnimationType.LookRight => lookRight,
        UnitAnimationCache.AnimationType.LookLeft => lookLeft,
        UnitAnimationCache.AnimationType.Move => move,
        _ => null,
    };
}
