/*
 * Tests what a unit's view does on its own: turning, hopping, leaping in, dropping, sizing itself
 * and switching states. Longer movements are started by a call and run over the following frames,
 * so a test starts one, advances time with RunSeconds or RunUntil, and reads the transform.
 * Counters raised in the callbacks show whether a movement completed or was dropped. Probe states
 * write their calls to one shared list to show the order that ChangeAi keeps.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Animation;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

public sealed class UnitViewTests
{
    /// <summary>
    /// The expected angles fit the arccosine of forward dot offset, with the dot held between 0 and
    /// 1. An offset of 0.5 ahead gives acos(0.5) = 60, while 2 ahead is held to 1 and gives 0.
    /// Behind, -2 is held to 0, so it reads 90 and not 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 60f)]   // the offset is not normalized: a near target reads further off
    [InlineData(0f, 2f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -2f, 90f)]    // behind
    [InlineData(3f, 0f, 90f)]     // beside
    public void The_angle_to_a_target_uses_the_raw_horizontal_offset(float x, float z, float expected)
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        Assert.Equal(expected, unit.CalcAngleToTarget(new Vector3(x, 5f, z)), 2);
    }

    [Fact]
    public void A_turn_below_the_threshold_completes_at_once_and_plays_nothing()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var calls = 0;
        // Straight ahead is 0 degrees off, under the threshold of 10, so the callback runs inside
        // the call, with no frame in between.
        unit.RotateTo(new Vector3(0f, 0f, 3f), 10f, () => calls++);
        Assert.Equal(1, calls);
        Assert.Null(TestTerrarium.PlayingState(unit));
        Assert.False(unit.IsRotating);
    }

    [Fact]
    public void A_turn_runs_at_30_degrees_a_second_with_the_move_animation_and_can_be_cancelled()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var done = 0;
        // The target is 90 degrees to the side, which at 30 degrees a second takes the 3 seconds
        // checked below.
        unit.RotateTo(new Vector3(2f, 0f, 0f), 5f, () => done++);
        Assert.Equal("Move", TestTerrarium.Playing(unit));
        Assert.Equal(0.75f, TestTerrarium.PlayingState(unit)!.Speed);
        var took = t.RunUntil(() => done > 0, 5f);
        Assert.InRange(took, 3f - 0.02f, 3f + 0.04f);
        Assert.Equal(1f, TestTerrarium.PlayingState(unit)!.Speed);
        Assert.True(Vector3.Dot(unit.Transform.Forward, Vector3.UnitX) > 0.999f);

        // The unit now faces +X, so this target is again 90 degrees off; half a second turns it by
        // about 15 degrees before the cancel.
        unit.RotateTo(new Vector3(0f, 0f, -2f), 5f, () => done++);
        t.RunSeconds(0.5f);
        unit.CancelRotation();
        var heading = unit.Transform.Rotation;
        // Four seconds would be enough to finish the turn, so an unchanged heading and count prove
        // that cancelling drops the callback too.
        t.RunSeconds(4f);
        Assert.Equal(1, done);
        Assert.Equal(heading, unit.Transform.Rotation);
    }

    [Fact]
    public void A_completed_hop_lands_on_the_target_in_a_new_default_state_before_its_callback()
    {
        using var t = new TestTerrarium();
        var unit = t.AddIdleUnit(Vector3.Zero);
        var before = unit.State;
        UnitState? seen = null;
        var top = 0f;
        var target = new Vector3(0f, 0f, 1.2f);
        // The callback reads the state at the moment it runs, which shows that the new default
        // state is in place by then.
        unit.JumpTo(target, () => seen = unit.State);
        Assert.Equal("LongJump", TestTerrarium.Playing(unit));
        t.RunUntil(() =>
        {
            // The condition is checked again as frames pass, so it doubles as a place to sample
            // the highest point.
            top = MathF.Max(top, unit.Transform.Position.Y);
            return seen != null;
        }, 3f);
        Assert.Equal(target, unit.Transform.Position);
        Assert.IsType<UnitStateDefault>(seen);
        Assert.NotSame(before, seen);
        // the arc: 0.75 times the distance at its middle, give or take the frames
        Assert.InRange(top, 0.75f * 1.2f - 0.02f, 0.75f * 1.2f + 0.001f);
    }

    [Fact]
    public void A_hop_straight_up_has_no_arc_and_a_second_hop_drops_the_first()
    {
        using var t = new TestTerrarium();
        var unit = t.AddIdleUnit(Vector3.Zero);
        var first = 0;
        unit.JumpTo(new Vector3(0f, 0f, 2f), () => first++);
        t.RunSeconds(0.3f);
        var from = unit.Transform.Position;
        var second = 0;
        var maxSide = 0f;
        var up = from + new Vector3(0f, 0.5f, 0f);
        unit.JumpTo(up, () => second++);
        t.RunUntil(() =>
        {
            var p = unit.Transform.Position;
            maxSide = MathF.Max(maxSide, MathF.Abs(p.X - from.X) + MathF.Abs(p.Z - from.Z));
            // The arc comes from the horizontal distance, here 0. Were the 0.5 rise counted, the
            // middle would lie 0.25 + 0.75 * 0.5 = 0.625 above the start, past the target.
            Assert.InRange(p.Y, from.Y - 1e-4f, up.Y + 1e-4f);
            return second > 0;
        }, 3f);
        Assert.Equal(0f, maxSide, 5);
        // Extra time in which the first hop would have landed if it were still running.
        t.RunSeconds(2f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_drop_started_during_a_leap_in_replaces_it()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var leapt = 0;
        var dropped = 0;
        unit.PlaySpawn(new Vector3(0f, 2f, -1f), Vector3.Zero, () => leapt++);
        t.RunSeconds(0.5f);
        Assert.True(unit.IsSpawning);
        unit.PlayFallAnimation(new Vector3(1f, 1f, 1f), new Vector3(1f, 0f, 0f), () => dropped++);
        t.RunUntil(() => dropped > 0, 3f);
        // The leap's clip takes about 1.35 * 2 = 2.7 seconds, so a leap still running would have
        // ended and called back by now.
        t.RunSeconds(3f);
        Assert.Equal(0, leapt);
        Assert.Equal(new Vector3(1f, 0f, 0f), unit.Transform.Position);
        Assert.False(unit.IsSpawning);
    }

    [Fact]
    public void The_leap_in_follows_its_arc_at_half_speed_and_ends_on_the_target()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var start = new Vector3(0f, 2.4f, -1.8f);
        var end = new Vector3(0f, 0f, -1f);
        var done = false;
        unit.PlaySpawn(start, end, () => done = true);
        var state = TestTerrarium.PlayingState(unit)!;
        Assert.Equal(0.5f, state.Speed);
        Assert.Equal(start, unit.Transform.Position);
        var top = 0f;
        var took = t.RunUntil(() => { top = MathF.Max(top, unit.Transform.Position.Y); return done; }, 5f);
        // one pass of the clip at half speed, ending at normalized time 0.99 or just after
        Assert.InRange(took, 0.99f * 1.35f * 2f - 0.05f, 1.35f * 2f + 0.05f);
        Assert.Equal(end, unit.Transform.Position);
        Assert.True(top > start.Y);
        Assert.True(unit.GameObject.GetComponent<Animator>()!.ApplyRootMotion);
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(0.5f, 0.5f)]
    public void Animations_run_at_the_records_speed_but_never_below_half(float speed, float expected)
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero, speed: speed);
        Assert.Equal(expected, unit.GameObject.GetComponent<Animator>()!.Speed, 5);
        // The record's speed goes to the Animator; AnimationSpeed is a separate value and stays at
        // 1.
        Assert.Equal(1f, unit.AnimationSpeed);
    }

    /// <summary>
    /// The rate is the age over 150 days, held at 1: 75 / 150 = 0.5, while 200 / 150 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(75, 0.5f)]
    [InlineData(200, 1f)]
    [InlineData(0, 0f)]
    public void A_unit_grows_over_150_days(int daysOld, float rate)
    {
        using var t = new TestTerrarium();
        var record = new UserData.Unit { bought_at = t.Now - daysOld * 86400L };
        Assert.Equal(rate, record.CalcScaleRate(t.Now), 4);
        var unit = t.AddUnit(Vector3.Zero, scaleRate: record.CalcScaleRate(t.Now));
        var s = FrogModels.LookOf(UnitType.Default).BaseScale * FrogModels.GrowthCurve().Evaluate(rate);
        Assert.Equal(new Vector3(s), unit.Transform.LocalScale);
        // The sensor multiplies its radii by this scale, so a grown unit also senses further.
        Assert.Equal(s, unit.Sensor.Scale);
        Assert.False(unit.Collider!.Enabled);
    }

    [Fact]
    public void Deactivating_the_unit_stops_and_forgets_its_routines()
    {
        using var t = new TestTerrarium();
        var unit = t.AddIdleUnit(Vector3.Zero);
        var landed = 0;
        unit.JumpTo(new Vector3(0f, 0f, 1f), () => landed++);
        // A hop and a turn can be under way together, and deactivation must end both before the
        // next frame.
        unit.RotateTo(new Vector3(3f, 0f, 0f), 1f, null);
        Assert.True(unit.IsJumping);
        unit.GameObject.SetActive(false);
        Assert.False(unit.IsJumping);
        Assert.False(unit.IsRotating);
        unit.GameObject.SetActive(true);
        t.RunSeconds(3f);
        Assert.Equal(0, landed);
    }

    [Fact]
    public void Disabling_only_the_view_stops_its_routines_so_a_later_hop_is_the_only_one()
    {
        using var t = new TestTerrarium();
        var unit = t.AddIdleUnit(Vector3.Zero);
        var first = 0;
        var second = 0;
        unit.JumpTo(new Vector3(0f, 0f, 1f), () => first++);
        t.RunSeconds(0.2f);
        // The game object stays active here, so disabling the component alone has to stop the
        // routines. A surviving first hop would move the unit against the second.
        unit.Enabled = false;
        unit.Enabled = true;
        unit.JumpTo(new Vector3(1f, 0f, 0f), () => second++);
        t.RunSeconds(3f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(new Vector3(1f, 0f, 0f), unit.Transform.Position);
    }

    [Fact]
    public void ChangeAi_finishes_the_old_state_before_starting_the_new_one()
    {
        using var t = new TestTerrarium();
        var unit = t.AddUnit(Vector3.Zero);
        var log = new List<string>();
        var a = new Probe(unit, "a", log);
        var b = new Probe(unit, "b", log);
        Assert.False(unit.CanZoom);
        unit.ChangeAi(a);
        unit.ChangeAi(b);
        // State already points to b when its OnStart runs, so a starting state can rely on it.
        Assert.Equal(new[] { "a start", "a finish", "b start (current)" }, log);
        unit.OnClicked();
        Assert.Equal("b click", log[^1]);
    }

    private sealed class Probe : UnitState
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Probe(UnitView unit, string name, List<string> log) : base(unit)
        {
            _name = name;
            _log = log;
        }

        /// <summary>
        /// Only b adds the mark, so the log entry of a stays the same whether or not State is set
        /// yet.
        /// </summary>
        public override void OnStart() => _log.Add(_name + " start" + (_unit.State == this && _name == "b" ? " (current)" : ""));

        public override void OnFinish() => _log.Add(_name + " finish");

        public override void OnClick() => _log.Add(_name + " click");
    }
}
