/*
 * Checks how routines started on a component advance with the frames of a headless host. The first
 * step runs inside StartRoutine, and later steps run after the updates of a frame once the yielded
 * wait is over: null, a time span, a condition, a nested enumerator or another routine. Further
 * tests cover stopping from outside, from within and by deactivation, and a wait condition that
 * throws. Frame lengths are fixed, so the frame on which a step falls can be worked out.
 */
using System.Collections;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Update() => Log.Add("update");
    }

    /// <summary>
    /// Runs one frame and clears the log before handing the component over, so its first update is
    /// out of the way and a test starts from an empty list.
    /// </summary>
    private static (HeadlessHost host, Host comp) Setup(float frame = 0.1f)
    {
        var host = new HeadlessHost(frame);
        var comp = host.World.CreateObject("r").AddComponent<Host>();
        host.RunFrame();
        comp.Log.Clear();
        return (host, comp);
    }

    /// <summary>
    /// Two yields split this into three steps: one in the start call and one in each of the next
    /// two frames.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("step1");
        yield return null;
        log.Add("step2");
        yield return null;
        log.Add("step3");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_after_the_updates()
    {
        var (host, c) = Setup();
        var r = c.StartRoutine(Steps(c.Log));
        Assert.Equal(new[] { "step1" }, c.Log);
        host.RunFrame();
        Assert.Equal(new[] { "step1", "update", "step2" }, c.Log);
        host.RunFrame();
        Assert.Equal(new[] { "step1", "update", "step2", "update", "step3" }, c.Log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_stopped_routine_never_calls_back()
    {
        var (host, c) = Setup();
        var called = false;
        // With frames of 0.1 s a wait of 0.25 s would end in the third frame. The routine is
        // stopped after the first, and ten more frames leave ample time for a stray callback.
        var r = c.StartRoutine(WaitThen(0.25f, () => called = true));
        host.RunFrame();
        r.Stop();
        host.RunFrames(10);
        Assert.False(called);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var (host, c) = Setup();
        var called = false;
        var r = c.StartRoutine(WaitThen(0.25f, () => called = true));
        c.GameObject.SetActive(false);
        // Switching the object back on before any frame runs shows that the stop happens at
        // deactivation and is not undone.
        c.GameObject.SetActive(true);
        host.RunFrames(10);
        Assert.False(called);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (host, c) = Setup(0.1f);
        host.World.Time.TimeScale = 0.5f;
        var game = false;
        var real = false;
        // Both waits ask for 0.5 s. At half scale a frame adds 0.05 s of game time, so this one
        // needs ten frames and the real-time one five.
        c.StartRoutine(WaitThen(0.5f, () => game = true));
        c.StartRoutine(RealWaitThen(0.5f, () => real = true));
        host.RunFrames(5);   // 0.5 s real, 0.25 s game
        Assert.True(real);
        Assert.False(game);
        host.RunFrames(5);   // 0.5 s game
        Assert.True(game);
    }

    private static IEnumerator RealWaitThen(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    [Fact]
    public void Nested_routines_run_their_first_step_at_once_and_wait_until_resumes_when_the_condition_holds()
    {
        var (host, c) = Setup();
        var gate = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitUntil(() => gate);
            log.Add("inner-done");
        }
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer-done");
        }
        c.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.RunFrames(3);
        // Three frames with the gate closed add nothing. Once it opens, a single frame finishes
        // the inner routine and also resumes the outer one, with no extra frame between them.
        Assert.Equal(2, log.Count);
        gate = true;
        host.RunFrame();
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var (host, c) = Setup();
        var log = new List<string>();
        var first = c.StartRoutine(WaitThen(0.3f, () => log.Add("first")));
        IEnumerator Second()
        {
            // Yielding the handle of a routine that already runs waits for its end; it does not
            // start it again.
            yield return first;
            log.Add("second");
        }
        c.StartRoutine(Second());
        host.RunFor(1);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void A_routine_stopping_itself_from_its_own_step_ends_at_once()
    {
        var (host, c) = Setup();
        Routine? self = null;
        var after = false;
        IEnumerator Body()
        {
            // This yield is needed because the first step runs inside StartRoutine, before self
            // has been assigned.
            yield return null;
            self!.Stop();
            // Stop cannot break off C# code that is already running, so the step goes on to its
            // next yield and is not resumed from there.
            after = true;
            yield return null;
            after = false; // never reached
        }
        self = c.StartRoutine(Body());
        host.RunFrames(3);
        Assert.True(after);
        Assert.False(self.IsRunning);
    }
    [Theory]
    [InlineData(true)]   // the wait is checked inside the step that yields it
    [InlineData(false)]  // the wait is checked at the start of a later frame
    public void A_wait_condition_that_throws_stops_its_routine_and_the_frame_goes_on(bool throwAtOnce)
    {
        var (host, c) = Setup();
        var errors = new List<Exception>();
        host.World.SetExceptionHandler(errors.Add);
        // With true the condition throws during StartRoutine. With false the first check passes
        // quietly, and arming it after the start makes the check in the next frame throw.
        var armed = throwAtOnce;
        var resumed = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => armed ? throw new InvalidOperationException("broken gate") : false);
            resumed = true;
        }
        var r = c.StartRoutine(Body());
        armed = true;
        var frames = host.World.Time.FrameCount;
        host.RunFrames(3);

        Assert.False(r.IsRunning);
        Assert.False(resumed);
        // One error over three frames shows that the broken condition is not polled again.
        Assert.Single(errors);
        Assert.Equal(frames + 3, host.World.Time.FrameCount);
    }
}
