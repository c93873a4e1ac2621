/*
 * Checks curve evaluation between, at and beyond the keys, key sorting, and the damping helper.
 * Cases names a curve, Make builds it, and the theory compares its value at a time to two
 * decimals. The remaining tests build their own input.
 */
using Fenwold.Engine.Animation;

namespace Fenwold.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The ease value follows from a cubic with flat ends: at 0.1 it is 3 x 0.01 - 2 x 0.001 =
    /// 0.028 of the way, times 10 gives 0.28.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "linear", 0.25f, 2.5f },
        { "linear", -1f, 0f },          // held before the first key
        { "linear", 3f, 10f },          // held after the last key
        { "ease", 0.5f, 5f },
        { "ease", 0.1f, 0.28f },        // flat start: well below the straight line's 1
        { "smooth", 1f, 4f },           // passes through its keys
        { "smooth", 2f, 0f },
        { "step", 0.99f, 1f },          // infinite tangent holds the value
        { "step", 1f, 3f },
        { "empty", 0.5f, 0f },
    };

    /// <summary>
    /// Any name not listed falls through to a curve without keys, so a misspelt case is tested as
    /// "empty".
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 1, 10),
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 10),
        "smooth" => AnimationCurve.Smooth((0, 0), (1, 4), (2, 0)),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3, float.PositiveInfinity, 0)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_evaluate_between_and_beyond_their_keys(string curve, float time, float expected) =>
        Assert.Equal(expected, Make(curve).Evaluate(time), 2);

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_the_smooth_middle_key_is_a_peak()
    {
        var c = new AnimationCurve(new Keyframe(2, 0), new Keyframe(0, 0), new Keyframe(1, 4));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.True(c.Evaluate(0.9f) < 4f && c.Evaluate(1.1f) < 4f);
    }

    [Fact]
    public void Smooth_damping_reaches_its_goal_within_a_few_smoothing_times_without_overshooting()
    {
        // Carries the velocity from one step to the next; it must outlive the loop body, or every
        // step would start from rest.
        var v = 0f;
        var x = 0f;
        var max = 0f;
        for (var i = 0; i < 60; i++) // 1 s at 60 fps, five smoothing times of 0.2 s
        {
            x = Damping.SmoothDamp(x, 1f, ref v, 0.2f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.InRange(x, 0.95f, 1f);
        Assert.True(max <= 1f);
    }
}
