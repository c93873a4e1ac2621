/*
 * Pure float functions that clamp, blend and wrap values, with DeltaAngle built on Repeat.
 */
namespace Fenwold.Engine.Mathematics;

/// <summary>Small float helpers the game code uses everywhere.</summary>
public static class Mathf
{
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal bounds give 0 instead of dividing by zero; reversed bounds work too: (10, 0, 2.5)
    /// gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps v into [0, length).</summary>
    public static float Repeat(float v, float length)
    {
        if (length <= 0f) return 0f;
        var r = v - MathF.Floor(v / length) * length;
        // For a tiny negative v, rounding can lift r to length itself, which the range excludes.
        return r >= length ? 0f : r;
    }

    /// <summary>
    /// Shortest signed turn, in (-180, 180]: from 350 to 10, -340 wraps to 20; from 10 to 350, 340
    /// becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
}
