/*
 * Checks that LookAtConstraint turns a part toward a target on top of its current pose, scaled by
 * weight and capped by an angle, and gives the pose back when it stops. Rig builds a turned body
 * with a head above it; the constraint sits on the body and drives the head. Tests place the
 * target relative to the head, run frames and compare directions or rotations in degrees.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Tests.Animation;

public sealed class LookAtConstraintTests
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    /// <summary>
    /// The target is returned but not yet assigned to the constraint, so a test can read the head's
    /// rest pose first.
    /// </summary>
    private (Transform head, LookAtConstraint aim, Transform target) Rig()
    {
        var body = W.CreateObject("body");
        body.Transform.LocalRotation = Quat.Euler(0, 30, 0); // the parent's turn must not confuse the aim
        var head = W.CreateObject("head", body.Transform).Transform;
        head.LocalPosition = new Vector3(0, 1, 0);
        var aim = body.AddComponent<LookAtConstraint>();
        aim.Part = head;
        var target = W.CreateObject("target").Transform;
        return (head, aim, target);
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
    /// hence the clamp.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Quat.RAD2DEG;

    [Fact]
    public void With_full_weight_the_head_faces_the_target_and_follows_it()
    {
        var (head, aim, target) = Rig();
        aim.Target = target;
        target.Position = head.Position + new Vector3(2, 0, 0);
        _host.RunFrame();
        // Forward is compared with a world direction, so the body's 30 degree turn would show up
        // here if it were not compensated.
        Assert.True(AngleBetween(head.Forward, new Vector3(1, 0, 0)) < 0.1f);

        target.Position = head.Position + new Vector3(0, 2, 2);
        _host.RunFrame();
        Assert.True(AngleBetween(head.Forward, new Vector3(0, 1, 1)) < 0.1f);
    }

    /// <summary>
    /// The target is 90 degrees away: half weight gives 45, a limit of 20 stops the full turn at
    /// 20, and zero weight leaves the head at rest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 180f, 45f)]
    [InlineData(1f, 20f, 20f)]
    [InlineData(0f, 180f, 0f)]
    public void Weight_and_the_angle_limit_scale_the_turn_and_it_does_not_creep_frame_to_frame(float weight, float maxAngle, float expected)
    {
        var (head, aim, target) = Rig();
        var rest = head.Forward;
        aim.Weight = weight;
        aim.MaxAngle = maxAngle;
        aim.Target = target;
        // 90 degrees to the head's right, at its height
        target.Position = head.Position + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, rest)) * 3f;
        // Ten frames expose any build-up. At half weight, starting from the last result would give
        // 45, then 67.5 and onward to 90.
        _host.RunFrames(10);
        Assert.Equal(expected, AngleBetween(rest, head.Forward), 1);
    }

    [Fact]
    public void Without_a_target_or_when_switched_off_the_head_returns_to_its_pose()
    {
        var (head, aim, target) = Rig();
        var rest = head.LocalRotation;
        aim.Target = target;
        target.Position = head.Position + new Vector3(3, 0, 0);
        _host.RunFrames(2);
        // Proves the head really moved; otherwise the return checks below would pass without
        // testing anything.
        Assert.NotEqual(rest, head.LocalRotation);

        aim.Target = null;
        // Clearing the target takes effect in the next frame, while disabling the component below
        // restores the pose at once.
        _host.RunFrame();
        Assert.True(Quat.Angle(rest, head.LocalRotation) < 0.01f);

        aim.Target = target;
        _host.RunFrame();
        aim.Enabled = false;
        Assert.True(Quat.Angle(rest, head.LocalRotation) < 0.01f);
    }

    [Fact]
    public void It_aims_from_the_animated_pose_of_this_frame()
    {
        var (head, aim, target) = Rig();
        // the clip nods the head 30 degrees down every frame
        var nod = new AnimationClip("nod", 1f, (p, t) => p.SetLocalRotation("head", Quat.Euler(30, 0, 0)), loop: true);
        // The player writes the head's rotation every frame, so the constraint has to act after it
        // or the nod would overwrite the aim.
        head.Parent!.GameObject.AddComponent<AnimationPlayer>().Play(nod);
        aim.Target = target;
        // Zero weight first shows the nod alone, which confirms that the clip reaches the head.
        aim.Weight = 0f;
        _host.RunFrame();
        Assert.True(Quat.Angle(Quat.Euler(30, 0, 0), head.LocalRotation) < 0.01f);

        aim.Weight = 1f;
        target.Position = head.Position + new Vector3(0, 0, 5);
        _host.RunFrames(3);
        Assert.True(AngleBetween(head.Forward, Vector3.UnitZ) < 0.1f);
    }
}
