namespace Fenwold.Terrarium;

/// <summary>The answer of one tap: its target and, for a unit, which one.</summary>
public readonly record struct TapResult(TapTarget Target, UnitView? Unit)
{
    public static readonly TapResult Nothing = new(TapTarget.Nothing, null);
}
