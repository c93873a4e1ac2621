/*
 * Drives animation players through a headless world in fixed 0.1 s frames and checks poses,
 * timing, end callbacks, fades and root motion. Each test builds a model, plays a transition and
 * advances the host; the pose and the state's normalized time then follow from the frame count.
 * Reach lasts 2 s, so one frame adds 0.05 at normal speed. The host belongs to the test instance,
 * while the clips are static and shared, so per-playback data is read from the state that Play
 * returns.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Tests.Animation;

public sealed class AnimationPlayerTests
{
    // 0.1 s frames keep the arithmetic readable
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private World W => _host.World;

    /// <summary>A model with a "tongue" part and a "tail" part no clip touches.</summary>
    private (GameObject model, AnimationPlayer player, Transform tongue, Transform tail) Model()
    {
        // Clips address parts by name, so the child names here must match those used in the clips.
        var model = W.CreateObject("frog");
        var tongue = W.CreateObject("tongue", model.Transform).Transform;
        var tail = W.CreateObject("tail", model.Transform).Transform;
        var player = model.AddComponent<AnimationPlayer>();
        return (model, player, tongue, tail);
    }

    // the tongue reaches out as far as the normalized time: z = t
    private static readonly AnimationClip Reach = new AnimationClip("reach", 2f)
        .Move("tongue", Vector3.UnitZ, AnimationCurve.Linear(0, 0, 1, 1));

    /// <summary>
    /// Ignores the time and sets only y, so a test can tell from y and z which clip is posing the
    /// tongue.
    /// </summary>
    private static readonly AnimationClip Hold = new("hold", 1f, (pose, t) => pose.SetLocalPosition("tongue", new Vector3(0, 5, 0)), loop: true);

    /// <summary>
    /// Records the tongue's z at three points of a frame. The values start as NaN, which equals no
    /// real position, so a callback that never ran fails the comparison.
    /// </summary>
    private sealed class PoseProbe : Component
    {
        public Transform? Part;
        public float SeenInUpdate = float.NaN;
        public float SeenInLateUpdate = float.NaN;
        public float SeenInRoutine = float.NaN;

        protected internal override void Start() => StartRoutine(Watch());

        protected internal override void Update() => SeenInUpdate = Part!.LocalPosition.Z;

        protected internal override void LateUpdate() => SeenInLateUpdate = Part!.LocalPosition.Z;

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Yielding before the read means the value is taken when the routine is resumed in
                // a frame, not while Start is launching it.
                yield return null;
                SeenInRoutine = Part!.LocalPosition.Z;
            }
        }
    }

    [Fact]
    public void The_frame_poses_between_the_updates_and_the_late_updates()
    {
        var (model, player, tongue, _) = Model();
        var probe = model.AddComponent(new PoseProbe { Part = tongue });
        player.Play(new AnimationTransition(Reach, fadeDuration: 0));
        // Lets the probe start and its routine get going before values are compared. With the
        // eight frames below that makes 11, or 0.55 of the pass, so the tongue is still moving in
        // each checked frame.
        _host.RunFrames(3);

        for (var frame = 0; frame < 8; frame++)
        {
            var before = tongue.LocalPosition.Z;
            _host.RunFrame();
            var drawn = tongue.LocalPosition.Z;
            Assert.True(drawn > before);
            Assert.Equal(before, probe.SeenInUpdate);
            // the late updates and the routines see the pose this frame draws
            Assert.Equal(drawn, probe.SeenInLateUpdate);
            Assert.Equal(drawn, probe.SeenInRoutine);
        }
    }

    [Fact]
    public void Normalized_time_runs_from_0_to_1_over_one_pass_scaled_by_state_and_animator_speed()
    {
        var (model, player, tongue, _) = Model();
        var state = player.Play(new AnimationTransition(Reach, fadeDuration: 0));
        Assert.Equal(0f, state.NormalizedTime);

        _host.RunFrames(10); // 1 s of a 2 s clip
        Assert.Equal(0.5f, state.NormalizedTime, 3);
        Assert.Equal(0.5f, tongue.LocalPosition.Z, 3);

        // Doubling the speed makes the remaining second of the clip pass in five frames: 0.5 + 5 x
        // 0.1 x 2 / 2 = 1.
        state.Speed = 2f;
        _host.RunFrames(5);
        Assert.Equal(1f, state.NormalizedTime, 3);
        Assert.True(state.IsEnded);

        // The animator is added after the player and still scales it: 1 s at half speed is 0.5 s
        // of a 2 s clip, hence 0.25.
        var animator = model.AddComponent<Animator>();
        animator.Speed = 0.5f;
        state = player.Play(new AnimationTransition(Reach, 0));
        _host.RunFrames(10);
        Assert.Equal(0.25f, state.NormalizedTime, 3);
    }

    [Fact]
    public void The_end_callback_fires_once_in_the_frame_the_pass_ends_and_may_start_the_next_animation()
    {
        var (_, player, tongue, _) = Model();
        var ends = new List<long>();
        var state = player.Play(new AnimationTransition(Reach, 0));
        // Starting another clip from inside the callback replaces the state that is just ending,
        // and this must neither raise the end again nor disturb the new clip.
        state.OnEnd += () =>
        {
            ends.Add(W.Time.FrameCount);
            player.Play(new AnimationTransition(Hold, 0));
        };

        // 19 frames are 1.9 s, one frame short of the end.
        _host.RunFrames(19);
        Assert.Empty(ends);
        _host.RunFrame(); // 2 s
        Assert.Single(ends);
        // Hold loops every second, so three of its passes end here; the handler sat on Reach's
        // state and must not hear of them.
        _host.RunFrames(30);
        Assert.Single(ends);
        Assert.Equal(Hold, player.CurrentState!.Clip);
        Assert.Equal(5f, tongue.LocalPosition.Y, 3);
        Assert.Equal(0f, tongue.LocalPosition.Z, 3); // back to rest: the hold clip does not move z
    }

    [Fact]
    public void A_replaced_animation_never_calls_back_and_replaying_empties_the_slot()
    {
        var (_, player, _, _) = Model();
        var reach = new AnimationTransition(Reach, 0);
        var fired = 0;
        player.Play(reach).OnEnd += () => fired++;
        _host.RunFrames(5);
        player.Play(new AnimationTransition(Hold, 0));
        // Together with the five frames before, this is well past the 2 s at which Reach would
        // have ended, so a surviving handler would have fired.
        _host.RunFrames(30);
        Assert.Equal(0, fired);

        // Playing the same transition object again reuses its state, so callers must attach their
        // handlers after every Play; those from an earlier Play are gone.
        var again = player.Play(reach);
        again.OnEnd += () => fired++;
        Assert.Same(again, player.Play(reach)); // same state object, its handlers dropped again
        Assert.False(again.HasEndHandlers);
        Assert.Equal(0f, again.NormalizedTime);
    }

    [Fact]
    public void Moving_the_time_rearms_the_end_and_jumping_to_the_end_raises_it_in_the_next_step()
    {
        var (_, player, _, _) = Model();
        var state = player.Play(new AnimationTransition(Reach, 0));
        var fired = 0;
        state.OnEnd += () => fired++;
        // Setting the time does not raise the end by itself. The callback waits for the next
        // frame, so it never runs inside the caller's assignment.
        state.NormalizedTime = 1f;
        Assert.Equal(0, fired);
        _host.RunFrame();
        Assert.Equal(1, fired);
        // Moving back before the end arms the callback again. Two frames reach 0.98, which is
        // still short; the third reaches 1.03 and fires it a second time.
        state.NormalizedTime = 0.88f;
        _host.RunFrames(2);
        Assert.Equal(1, fired);
        _host.RunFrame(); // 0.88 + 3 x 0.05
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_pose_on_screen_to_the_new_clip_over_the_fade_time()
    {
        var (_, player, tongue, _) = Model();
        player.Play(new AnimationTransition(Hold, 0));
        _host.RunFrame();
        Assert.Equal(5f, tongue.LocalPosition.Y, 3);

        // A fade of 0.4 s lasts four frames. Reach advances during the fade, so at its end z is
        // 0.4 s / 2 s = 0.2.
        player.Play(new AnimationTransition(Reach, fadeDuration: 0.4f));
        Assert.True(player.IsFading);
        _host.RunFrames(2); // half way: y between 5 and 0, z half of reach's 0.1
        Assert.Equal(2.5f, tongue.LocalPosition.Y, 3);
        Assert.Equal(0.05f, tongue.LocalPosition.Z, 3);
        _host.RunFrames(2);
        Assert.False(player.IsFading);
        Assert.Equal(0f, tongue.LocalPosition.Y, 3);
        Assert.Equal(0.2f, tongue.LocalPosition.Z, 3);
    }

    [Fact]
    public void Parts_no_clip_animates_are_left_to_the_game()
    {
        var (_, player, _, tail) = Model();
        player.Play(new AnimationTransition(Reach, 0));
        // Set after Play, so the value would be lost if the player wrote back the rest pose of
        // parts its clip does not name.
        tail.LocalPosition = new Vector3(3, 0, 0);
        _host.RunFrames(3);
        Assert.Equal(new Vector3(3, 0, 0), tail.LocalPosition);
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_facing_and_scale_only_while_switched_on()
    {
        // The clip has no curves, only a root movement of one unit along z per pass, so whatever
        // moves the model is root motion.
        var hop = new AnimationClip("hop", 1f) { RootMotionPosition = new Vector3(0, 0, 1) };
        var (model, player, _, _) = Model();
        var animator = model.AddComponent<Animator>();
        model.Transform.LocalRotation = Quat.Euler(0, 90, 0); // facing +X
        model.Transform.LocalScale = new Vector3(2);

        // A full pass with root motion off must leave the model exactly in place.
        player.Play(new AnimationTransition(hop, 0));
        _host.RunFrames(10);
        Assert.Equal(Vector3.Zero, model.Transform.Position);

        animator.ApplyRootMotion = true;
        // The switch is set on the animator and has to show on the player of the same object.
        Assert.True(player.ApplyRootMotion);
        player.Play(new AnimationTransition(hop, 0));
        _host.RunFrames(5);
        // Half a pass gives 0.5 units, times the scale of 2 is 1, and the 90 degree turn sends it
        // along +X instead of z.
        Assert.Equal(1f, model.Transform.Position.X, 3);
        _host.RunFrames(10); // past the end of a clip that does not loop: no more motion
        // The whole pass is worth 1 x 2 = 2 units; the ten frames run beyond its end and may add
        // nothing further.
        Assert.Equal(2f, model.Transform.Position.X, 3);
        Assert.Equal(0f, model.Transform.Position.Z, 3);
    }

    [Fact]
    public void Each_instance_of_a_template_plays_on_its_own()
    {
        var template = new GameObject("frog");
        new GameObject("tongue").Transform.SetParent(template.Transform);
        template.AddComponent<AnimationPlayer>();
        W.Resources.RegisterTemplate("Prefab/Frog", () => template);

        var a = W.Instantiate("Prefab/Frog")!;
        var b = W.Instantiate("Prefab/Frog")!;
        // Only the first instance plays. The second must keep its rest pose and have no state,
        // which fails if instances share a player or its parts.
        var transition = new AnimationTransition(Reach, 0);
        a.GetComponent<AnimationPlayer>()!.Play(transition);
        _host.RunFrames(10);

        Assert.Equal(0.5f, a.Transform.Find("tongue")!.LocalPosition.Z, 3);
        Assert.Equal(0f, b.Transform.Find("tongue")!.LocalPosition.Z);
        Assert.Null(b.GetComponent<AnimationPlayer>()!.CurrentState);
    }

    [Fact]
    public void A_looping_clip_keeps_counting_passes_and_poses_within_the_pass()
    {
        var wave = new AnimationClip("wave", 1f, loop: true).Move("tongue", Vector3.UnitZ, AnimationCurve.Linear(0, 0, 1, 1));
        var (_, player, tongue, _) = Model();
        var state = player.Play(new AnimationTransition(wave, 0));
        var ends = 0;
        state.OnEnd += () => ends++;
        _host.RunFrames(13);
        // The normalized time is not wrapped: 1.3 means one finished pass plus 0.3 of the next.
        // The pose uses only the 0.3, and the end was raised once, at the wrap.
        Assert.Equal(1.3f, state.NormalizedTime, 3);
        Assert.Equal(0.3f, tongue.LocalPosition.Z, 3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_failing_end_callback_is_reported_and_the_others_still_animate()
    {
        var (_, player, _, _) = Model();
        var (_, other, otherTongue, _) = Model();
        // The throwing handler runs in the twentieth frame, when both clips reach 2 s. The other
        // model must still get its final pose in that same frame.
        player.Play(new AnimationTransition(Reach, 0)).OnEnd += () => throw new InvalidOperationException("boom");
        other.Play(new AnimationTransition(Reach, 0));
        var errors = new List<Exception>();
        W.SetExceptionHandler(errors.Add);
        _host.RunFrames(20);
        Assert.Single(errors);
        Assert.Equal(1f, otherTongue.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_clip_needs_a_finite_length()
    {
        // NaN is tested separately because it compares false with everything, so a plain "less
        // than zero" check would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("bad", -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("bad", float.NaN));
        var (_, player, _, _) = Model();
        // Zero is a valid length: such a clip ends in the first frame after Play, so code waiting
        // for its end is still called.
        var instant = player.Play(new AnimationTransition(new AnimationClip("instant", 0f), 0));
        var fired = false;
        instant.OnEnd += () => fired = true;
        _host.RunFrame();
        Assert.True(fired);
    }
}
