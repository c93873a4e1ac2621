/*
 * These tests cover what a frog shows: its clips, the head aim, the tongue and the look of each
 * kind. Some read the shared tables (FrogClips.Setting, FrogModels, the string tables) directly,
 * while the others put a unit into a TestTerrarium and step its host frame by frame. Clips are
 * shared between units, but each unit plays its own state objects, which is what keeps speeds and
 * end handlers apart. The tongue tests depend on the order aim first, then eat, then sample on
 * each frame while the clip runs.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Master;
using Fenwold.Terrarium;
using Fenwold.Text;

namespace Fenwold.Tests.Terrarium;

public sealed class UnitAnimationTests
{
    [Fact]
    public void Every_animation_kind_has_a_clip_and_each_unit_plays_its_own_copies()
    {
        var setting = FrogClips.Setting;
        // Two caches over one setting stand for two units.
        var a = new UnitAnimationCache(setting);
        var b = new UnitAnimationCache(setting);
        foreach (var type in Enum.GetValues<UnitAnimationCache.AnimationType>())
        {
            var shared = setting.Find(type);
            Assert.NotNull(shared);
            // The clip is named after its enum member. Tests that compare the name of the playing
            // clip with text such as "LookLeft" rely on this.
            Assert.Equal(type.ToString(), shared!.Clip.Name);
            var mine = a.Get(type);
            Assert.Same(mine, a.Get(type));
            Assert.NotSame(shared, mine);
            Assert.NotSame(mine, b.Get(type));
            // The copy covers only the playing state; the clip data behind it stays shared.
            Assert.Same(shared.Clip, mine!.Clip);
        }
        // Numbers outside the enum give null instead of an exception. Both are outside it, since
        // each defined value was found above.
        Assert.Null(a.Get((UnitAnimationCache.AnimationType)14));
        Assert.Null(a.Get((UnitAnimationCache.AnimationType)(-1)));
    }

    [Fact]
    public void What_one_unit_changes_on_its_playing_animation_never_reaches_another()
    {
        using var t = new TestTerrarium();
        var first = t.AddUnit(Vector3.Zero);
        var second = t.AddUnit(new Vector3(2f, 0f, 0f));
        var s1 = first.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
        var s2 = second.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
        // Only the first unit's state is changed. The checks then look at the second unit's state
        // and at the shared setting, the two places a leak would show.
        s1.Speed = 3f;
        s1.OnEnd += () => { };
        Assert.NotSame(s1, s2);
        Assert.Equal(1f, s2.Speed);
        Assert.False(s2.HasEndHandlers);
        Assert.Equal(1f, FrogClips.Setting.idle!.Speed);
    }

    [Fact]
    public void The_idle_loops_and_the_one_shot_clips_end_once()
    {
        Assert.True(FrogClips.Setting.idle!.Clip.IsLooping);
        Assert.True(FrogClips.Setting.move!.Clip.IsLooping);
        foreach (var t in new[] { FrogClips.Setting.eat, FrogClips.Setting.longJump, FrogClips.Setting.lookLeft, FrogClips.Setting.lookRight })
            Assert.False(t!.Clip.IsLooping);
        // the looks turn on the spot by root motion, by a visible angle and no step
        Assert.Equal(-FrogClips.LOOK_TURN, Quat.Yaw(FrogClips.Setting.lookLeft!.Clip.RootMotionRotation), 3);
        // Yaw is positive to the right and negative to the left, and the last argument compares to
        // three decimals.
        Assert.Equal(FrogClips.LOOK_TURN, Quat.Yaw(FrogClips.Setting.lookRight!.Clip.RootMotionRotation), 3);
        Assert.Equal(Vector3.Zero, FrogClips.Setting.lookLeft.Clip.RootMotionPosition);
        Assert.False(FrogClips.Setting.move.Clip.HasRootMotion);
    }

    [Fact]
    public void The_tongue_is_out_only_around_the_catching_window_and_longest_inside_it()
    {
        // The arguments are normalised times of the eating clip, so 0.3 is before the tongue comes
        // out and 0.95 after it is back in.
        Assert.Equal(0f, FrogClips.TongueStretch(0.3f));
        Assert.Equal(0f, FrogClips.TongueStretch(0.95f));
        // At both ends of the window the tongue is already, or still, partly out, so a catch is
        // possible over the whole window and not only at its peak.
        Assert.True(FrogClips.TongueStretch(UnitStateFeed.TONGUE_WINDOW_START) > 0.2f);
        Assert.Equal(1f, FrogClips.TongueStretch(FrogClips.EAT_TONGUE_LONGEST), 4);
        Assert.InRange(FrogClips.EAT_TONGUE_LONGEST, UnitStateFeed.TONGUE_WINDOW_START, UnitStateFeed.TONGUE_WINDOW_END);
        Assert.True(FrogClips.TongueStretch(UnitStateFeed.TONGUE_WINDOW_END) > 0.2f);
    }

    [Theory]
    [InlineData(0.75f, 0f)]   // just past the inner edge of the field of view
    [InlineData(1.3f, 0f)]    // near its outer edge
    [InlineData(1.05f, 30f)]  // to one side
    [InlineData(1.0f, -35f)]
    public void The_tongue_reaches_feed_anywhere_in_the_field_of_view_during_the_window(float distance, float left)
    {
        // a grown frog, still: the head aim points the tongue; the sweep must meet the insect in the window
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        // Positive angles lie to the frog's left, which is -X when it faces +Z. At 30 degrees and
        // distance 1.05 the feed is at about (-0.525, 0, 0.909), before the scaling by the frog's
        // base scale.
        var l = left * Quat.DEG2RAD;
        // the distances are a tree frog's of base scale 0.2: the field of view grows with the frog
        var at = new Vector3(-MathF.Sin(l), 0f, MathF.Cos(l)) * distance * (FrogModels.LookOf(UnitType.Default).BaseScale / 0.2f);
        var feed = t.World.Instantiate(t.FeedTemplate, at, Quaternion.Identity).GetComponent<FeedView>()!;
        // The feed must be in the field of view to begin with, or a miss would say nothing about
        // the tongue.
        Assert.True(unit.Sensor.IsInside(feed.LookTarget.Position));
        unit.IK.LookAt(feed.LookTarget);
        // The aim point glides and does not jump, so it gets a second to reach the feed before the
        // clip starts.
        t.RunSeconds(1f);

        var eat = unit.PlayAnimation(UnitAnimationCache.AnimationType.Eat);
        FeedView? caught = null;
        var when = -1f;
        // RunUntil evaluates its condition before each frame, so the condition doubles as a probe
        // of every frame. It keeps the first catch inside the window and its time, and stops only
        // when the clip has ended.
        t.RunUntil(() =>
        {
            var n = eat.NormalizedTime;
            if (caught == null && n >= UnitStateFeed.TONGUE_WINDOW_START && n <= UnitStateFeed.TONGUE_WINDOW_END)
            {
                caught = unit.Tongue.IsIntersect();
                if (caught != null) when = n;
            }
            return eat.IsEnded;
        }, 3f);
        Assert.Same(feed, caught);
        Assert.InRange(when, UnitStateFeed.TONGUE_WINDOW_START, UnitStateFeed.TONGUE_WINDOW_END);
    }

    [Fact]
    public void The_head_aim_point_follows_its_target_and_glides_back_to_rest_without_one()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var ik = unit.IK;
        var rest = ik.Transform.LocalPosition;
        var target = t.World.CreateObject("target");
        target.Transform.Position = new Vector3(0.6f, 0.05f, 0.8f);
        ik.LookAt(target.Transform);
        t.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(ik.Transform.Position, target.Transform.Position) < 0.01f);

        // the head really turns towards it
        var head = unit.Transform.FindDeep(FrogRig.HEAD)!;
        var toTarget = Vector3.Normalize(target.Transform.Position - head.Position);
        // This is what the head would score if it simply faced the way the body does. The head's
        // own value has to beat it by a margin, so an aim point that moves without turning the
        // head fails.
        var restFacing = Vector3.Dot(unit.Transform.Forward, toTarget);
        Assert.True(Vector3.Dot(head.Forward, toTarget) > restFacing + 0.05f);

        ik.LookAt(null);
        t.RunSeconds(4f * 0.2f);
        // After 0.8 seconds less than a twentieth of the way from the target back to rest may
        // remain. InverseTransformPoint brings the target into the unit's space, to be measured
        // against the local rest position.
        Assert.True(Vector3.Distance(ik.Transform.LocalPosition, rest) < 0.05f * Vector3.Distance(rest, unit.Transform.InverseTransformPoint(target.Transform.Position)));
        t.RunSeconds(1f);
        Assert.True(Vector3.Distance(ik.Transform.LocalPosition, rest) < 1e-3f);
    }

    [Fact]
    public void The_tongue_samples_the_pose_on_screen_on_every_frame_of_eating()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        t.RunSeconds(0.5f);
        var eat = unit.PlayAnimation(UnitAnimationCache.AnimationType.Eat);
        var frames = 0;
        var moved = 0;
        var lastTip = unit.Tongue.End!.Position;
        // The frames are stepped by hand because each one is checked. The limit of 600 frames is
        // ten seconds at the test frame rate and keeps a clip that never ends from hanging the
        // run.
        while (!eat.IsEnded)
        {
            t.Host.RunFrame();
            frames++;
            // what the host draws after the frame is what the late update sampled
            Assert.True(Vector3.Distance(unit.Tongue.End.Position, unit.Tongue.EndPosition) < 1e-5f, $"tip differs on frame {frames}");
            Assert.True(Vector3.Distance(unit.Tongue.Root!.Position, unit.Tongue.StartPosition) < 1e-5f, $"base differs on frame {frames}");
            // Counts only frames with a visible change, because the position checks above would
            // also pass with a tongue that never moves.
            if (Vector3.Distance(unit.Tongue.End.Position, lastTip) > 1e-4f) moved++;
            lastTip = unit.Tongue.End.Position;
            Assert.True(frames < 600, "eating never ended");
        }
        // the tongue really went out and back while it was checked
        Assert.True(moved > frames / 3, $"the tip moved on {moved} of {frames} frames");
    }

    // the shop shows each kind's name beside its model: the horned model must be the one called horned
    [Theory]
    [InlineData(UnitType.Large, "Bullfrog", "ウシガエル", "황소개구리")]
    [InlineData(UnitType.Large2, "Toad", "ヒキガエル", "두꺼비")]
    [InlineData(UnitType.Large3, "Horned Frog", "ツノガエル", "뿔개구리")]
    public void Each_large_kind_looks_like_what_every_table_calls_it(UnitType kind, string en, string ja, string ko)
    {
        _ = new World();
        var names = new[] { ("en", en), ("ja", ja), ("ko", ko) };
        foreach (var (language, name) in names)
        {
            using var table = System.Text.Json.JsonDocument.Parse(MasterDataLoader.Load(ResourcePath.StringMaster(language))!);
            Assert.Equal(name, table.RootElement.GetProperty(UnitName.FindUnitNameKey((int)kind)).GetString());
        }
        var look = FrogModels.LookOf(kind);
        // Comparing with the condition checks both directions: horns on this kind, and none on the
        // other two.
        Assert.Equal(kind == UnitType.Large3, look.Horns);
        // the toad is the warty one with glands behind its eyes
        Assert.Equal(kind == UnitType.Large2, look.Glands && look.Warts >= 1f);
        Assert.Equal(kind == UnitType.Large, look.Tympanum);
    }

    [Fact]
    public void Every_kind_has_its_own_template_and_the_large_kinds_are_bigger_and_heavier()
    {
        // The templates are registered by the terrarium's constructor, so it has to exist before
        // the loader is used, although no unit is added.
        using var t = new TestTerrarium();
        // The order of KINDS matters below: the first six are taken as the small kinds and the
        // rest as the large ones.
        var looks = TerrariumContent.KINDS.Select(FrogModels.LookOf).ToArray();
        Assert.Equal(9, looks.Select(l => l.Skin).Distinct().Count());
        foreach (var kind in TerrariumContent.KINDS)
        {
            var template = UnitLoader.Load(kind)!;
            Assert.Equal(UnitName.FindUnitPrefabName(kind), template.Name);
            var view = template.GetComponent<UnitView>()!;
            Assert.NotNull(view._scaleCurve);
            // These bones and helper objects are looked up by name, so a model that lacks or
            // renames one fails here.
            foreach (var part in new[] { FrogRig.BODY, FrogRig.HEAD, FrogRig.JAW, FrogRig.TONGUE_TIP, FrogRig.ARM_L, FrogRig.FOOT_R, FrogRig.SENSOR, FrogRig.HEAD_AIM })
                Assert.NotNull(template.Transform.FindDeep(part));
        }
        // the large kinds take more room than any small one and are heavier built
        var small = looks.Take(6).Max(FrogModels.FootprintRadius);
        foreach (var large in looks.Skip(6))
        {
            Assert.True(FrogModels.FootprintRadius(large) > small);
            // Build is width times leg thickness, so one can make up for the other: 1.2 by 1.1
            // gives 1.32 and passes.
            Assert.True(large.Width * large.LegThickness > 1.3f);
        }
        // a new frog is visibly smaller and grows over its 150 days
        var curve = FrogModels.GrowthCurve();
        Assert.True(curve.Evaluate(0f) <= 0.8f);
        Assert.Equal(1f, curve.Evaluate(1f));
        // Samples the curve in steps of a twentieth: a frog may stay the same size for a while but
        // must not shrink.
        for (var x = 0.05f; x <= 1f; x += 0.05f) Assert.True(curve.Evaluate(x) >= curve.Evaluate(x - 0.05f));
    }
}
