/*
 * Moves a float or Vector3 towards a goal like a critically damped spring. The caller keeps the
 * velocity between calls, since each step reads it and writes back the next one.
 */
using System.Numerics;

namespace Fenwold.Engine.Animation;

/// <summary>Critically damped smoothing towards a moving goal, the usual smooth-damp step.</summary>
public static class Damping
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Keeps omega finite: a smoothTime of 0 gives 2 / 0.0001 = 20000.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x by a polynomial; x = 1 gives 1 / 2.715 = 0.368.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // do not overshoot the goal
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / deltaTime;
        }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // A positive dot product means the result has passed the target along the approach;
        // starting on the target gives 0, so no snap.
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
