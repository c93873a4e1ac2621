/*
 * Checks the transform hierarchy and the rotation helpers on objects that belong to no world. The
 * tests fix the axis convention, how a child's world pose is composed from its parent's, what
 * reparenting preserves, and how objects and components are found in the tree. Vectors are
 * compared by distance and rotations by angle, since the results carry rounding errors.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_up_swings_forward_towards_right()
    {
        // Unrotated, forward is +Z and right is +X. A yaw of 90 degrees takes forward to +X and
        // right to -Z.
        var t = new GameObject("a").Transform;
        t.LocalRotation = Quat.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // Scale is applied first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), then
        // (2, 0, 0), then (3, 2, 3).
        child.LocalPosition = new Vector3(0, 0, 1);

        // one unit forward in the parent's frame: scaled by 2 and turned to +X
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);

        // The world pose has been read above, so a stale cached value would still give (3, 2, 3)
        // here.
        parent.LocalPosition = Vector3.Zero; // the cached child pose follows
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var a = new GameObject("a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalRotation = Quat.Euler(0, 45, 0);
        var child = new GameObject("c").Transform;
        child.LocalPosition = new Vector3(1, 1, 1);

        // Keeping the world pose rewrites the local values to cancel the parent's offset and turn,
        // giving a local position of about (-3.54, 1, -2.12).
        child.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), child.Position);
        Assert.True(Quat.Angle(Quaternion.Identity, child.Rotation) < 0.01f);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 10, 0);
        // Has to be read here, as the reparenting above changed it from (1, 1, 1).
        var local = child.LocalPosition;
        child.SetParent(b, worldPositionStays: false);
        Near(local, child.LocalPosition);
        // A plain sum is enough because b has neither rotation nor scale.
        Near(b.Position + local, child.Position);
    }

    [Fact]
    public void World_setters_round_trip_under_a_rotated_parent()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalRotation = Quat.Euler(10, 70, -20);
        parent.LocalPosition = new Vector3(-2, 1, 4);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        var target = Quat.Euler(0, -30, 0);
        child.Position = new Vector3(3, 3, 3);
        child.Rotation = target;
        // Read after both setters, so this also shows that setting the rotation does not move the
        // object.
        Near(new Vector3(3, 3, 3), child.Position);
        Assert.True(Quat.Angle(target, child.Rotation) < 0.05f);
    }

    [Fact]
    public void LookRotation_points_forward_at_the_target_with_up_kept_upright()
    {
        var q = Quat.LookRotation(new Vector3(1, 0, 1));
        // LookRotation is given a direction that is not of unit length, so the expected value is
        // normalised before comparing.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // straight up still gives a valid rotation
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.LookRotation(Vector3.UnitY)));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Going through would close a loop in which each of the two is the other's parent.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_its_descendants_skipping_inactive_ones_unless_asked()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        // Find follows a path of names from child to child, while FindDeep finds a bare name
        // further down.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Same(leaf.Transform, root.Transform.FindDeep("leaf"));

        // The leaf's own flag stays on; it is skipped because an ancestor is off.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        // The upward search starts at the leaf itself and finds its marker even though the leaf is
        // inactive in the hierarchy.
        Assert.Same(marker, leaf.GetComponentInParent<Marker>());
    }

    private sealed class Marker : Component { }
}
