namespace Fenwold.Engine.Animation;

/// <summary>
/// One key of a curve. A tangent of NaN is smooth: it follows the neighbouring keys (flat at the ends);
/// an infinite tangent holds the key's value until the next key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent)
{
    public Keyframe(float time, float value) : this(time, value, float.NaN, float.NaN) { }
}
