namespace Fenwold.Terrarium;

public sealed partial class UnitAnimationCache
{
    /// <summary>The kinds of unit animation; the value is the slot of <see cref="UnitAnimationSetting"/> that holds its transition.</summary>
    public enum AnimationType
    {
        TurnLeft = 0,
        TurnRight = 1,
        Eat = 2,
        Idle = 3,
        DownBack = 4,
        DownFront = 5,
        Jump = 6,
        LongJump = 7,
        HitLeft = 8,
        HitRight = 9,
        HitBack = 10,
        LookRight = 11,
        LookLeft = 12,
        Move = 13,
    }
}
