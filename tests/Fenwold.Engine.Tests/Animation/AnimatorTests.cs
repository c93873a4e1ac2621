/*
 * Drives an Animator through a small dialog-like state machine and checks hashing, triggers, float
 * conditions, blends, direct Play calls and the separation of copies. NewAnimator places a model
 * with a "leg" child in the host's world and gives it a freshly built controller. Tests then set
 * parameters or call Play, step the host by frames, and read back the state info or the leg's
 * position. Conditions are evaluated while frames run, so a parameter change shows as a state
 * change after a RunFrame. Expected times and frame counts follow from the 0.1 second frame and
 * the clip and blend lengths in Controller.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no test sees another's world.
    /// A step of 0.1 s moves a one-second clip by a tenth of its normalized time.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private World W => _host.World;

    private static readonly AnimationClip OneSecond = new("one", 1f);
    /// <summary>
    /// The constant curve puts the leg at Y = 1 once the crawl has full weight, so the leg's height
    /// tells which pose is applied.
    /// </summary>
    private static readonly AnimationClip Crawl = new AnimationClip("crawl", 1f, loop: true)
        .Move("leg", Vector3.UnitY, AnimationCurve.Constant(0, 1, 1));

    /// <summary>A dialog-like controller: Idle, "Open" and "Close" triggers, and a crawl driven by "move".</summary>
    private static AnimatorController Controller()
    {
        // Parameters are declared before the transitions, because a condition on an undeclared one
        // throws while it is being built.
        var c = new AnimatorController("test").AddTrigger("Open").AddTrigger("Close").AddFloat("move");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var open = c.AddState("Open", OneSecond);
        var close = c.AddState("Close", OneSecond);
        var crawl = c.AddState("Crawl", Crawl);
        // No transition leads here, so the state is reached only through Play.
        c.AddState("death", new AnimationClip("death", 2f));
        // Without WithDuration the switch is complete in the frame that takes it, with no blend to
        // observe.
        idle.AddTransition(open).WhenTrigger("Open");
        open.AddTransition(close).WhenTrigger("Close").WithDuration(0.3f);
        // The blend lasts two frames of 0.1 s.
        idle.AddTransition(crawl).WhenGreater("move", 0.1f).WithDuration(0.2f);
        crawl.AddTransition(idle).WhenLess("move", 0.1f);
        return c;
    }

    private Animator NewAnimator()
    {
        var obj = W.CreateObject("model");
        // The crawl clip finds its part by the name "leg", so the child must carry that name.
        W.CreateObject("leg", obj.Transform);
        var a = obj.AddComponent<Animator>();
        a.Controller = Controller();
        return a;
    }

    /// <summary>
    /// The hash runs over the UTF-8 bytes of the name. Constants above int.MaxValue need the
    /// unchecked cast to compile as a negative int; 0x0E048D3E fits and needs none.
    /// </summary>
    [Theory]
    [InlineData("123456789", unchecked((int)0xCBF43926))] // the CRC-32 check value
    [InlineData("a", unchecked((int)0xE8B7BE43))]
    [InlineData("", 0)]
    [InlineData("é", 0x0E048D3E)]
    [InlineData("カエル", unchecked((int)0x9827C896))]
    [InlineData("🐸", unchecked((int)0xE59687D2))] // four UTF-8 bytes from a surrogate pair
    public void Names_hash_to_their_crc32(string name, int hash) => Assert.Equal(hash, Animator.StringToHash(name));

    [Fact]
    public void The_first_layer_reports_the_default_state_by_both_hashes_and_its_normalized_time()
    {
        var a = NewAnimator();
        // Read before any frame has run: assigning the controller is enough to enter the default
        // state.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("Open"));
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);

        a.Speed = 2f;
        // Three frames of 0.1 s at speed 2 make 0.6 s of the one-second Idle clip.
        _host.RunFrames(3);
        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var a = NewAnimator();
        a.SetTrigger("Open");
        // Setting a trigger only stores it; the next frame takes the transition and clears it.
        Assert.True(a.IsTriggerSet("Open"));
        _host.RunFrame();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.False(a.IsInTransition(0));
        Assert.False(a.IsTriggerSet("Open"));

        // the wait a dialog makes: the same state until its normalized time reaches 1
        var hash = info.FullPathHash;
        var frames = 0;
        // The cap of 100 ends the loop if the state stops advancing, so a failure shows as a wrong
        // count and not as a hang.
        while (a.GetCurrentAnimatorStateInfo(0).FullPathHash == hash && a.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f && frames < 100)
        {
            _host.RunFrame();
            frames++;
        }
        // Exactly ten steps of 0.1 shows that Open began at 0: the frame that took the transition
        // added no time to it.
        Assert.Equal(10, frames);
    }

    [Fact]
    public void A_transition_with_a_duration_is_in_transition_until_the_blend_ends()
    {
        var a = NewAnimator();
        a.SetTrigger("Open");
        _host.RunFrame();
        a.SetTrigger("Close");
        _host.RunFrame();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open")); // the source stays current while blending
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Close"));
        // The 0.3 s blend needs three frames after the one that started it.
        _host.RunFrames(3);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Close"));
        // With no transition running, the next state's info has hash 0 instead of throwing.
        Assert.Equal(0, a.GetNextAnimatorStateInfo(0).FullPathHash);
    }

    [Fact]
    public void Float_conditions_move_between_states_and_the_pose_follows()
    {
        var a = NewAnimator();
        var leg = a.Transform.Find("leg")!;
        a.SetFloat("move", 0.5f);
        Assert.Equal(0.5f, a.GetFloat("move"));
        _host.RunFrame();
        Assert.True(a.IsInTransition(0));
        // One frame more than the 0.2 s blend needs, so the crawl has its full weight when the leg
        // is measured.
        _host.RunFrames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Crawl"));
        Assert.Equal(1f, leg.LocalPosition.Y, 3);

        a.SetFloat("move", 0f);
        // The Idle clip does not move the leg, so a height of 0 shows that a part left unanimated
        // goes back to its rest pose.
        _host.RunFrames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, leg.LocalPosition.Y, 3);
    }

    [Fact]
    public void Play_restarts_a_named_state_and_ignores_unknown_names_and_parameters()
    {
        var a = NewAnimator();
        a.Play(Animator.StringToHash("death"), 0, 0f);
        // Five frames are 0.5 s of a two-second clip, hence 0.25.
        _host.RunFrames(5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("death"));
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.Play("death", 0, 0f);
        // No frame runs in between: Play restarts even the current state at once.
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // At run time unknown names and wrong parameter types are ignored, while building a
        // controller with them throws.
        a.Play("nowhere");
        a.SetFloat("nothing", 3f);
        a.SetTrigger("move"); // a float, not a trigger
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("death"));
        Assert.Equal(0f, a.GetFloat("nothing"));
        Assert.Equal(0f, a.GetFloat("move"));
    }

    [Fact]
    public void Building_a_transition_on_a_missing_parameter_fails_at_once()
    {
        var c = new AnimatorController().AddFloat("move");
        // A state may have no clip. Adding the same name again, as below, is refused.
        var s = c.AddState("A", null);
        Assert.Throws<InvalidOperationException>(() => s.AddTransition(s).WhenTrigger("Open"));
        Assert.Throws<InvalidOperationException>(() => s.AddTransition(s).WhenTrigger("move"));
        Assert.Throws<InvalidOperationException>(() => c.AddState("A", null));
    }

    [Fact]
    public void Copies_of_a_template_keep_their_own_parameters_and_states()
    {
        var template = new GameObject("bug");
        // Both copies get their controller from this one template, so parameter values and the
        // current state must be held per Animator.
        template.AddComponent<Animator>().Controller = Controller();
        var a = W.Instantiate(template).GetComponent<Animator>()!;
        var b = W.Instantiate(template).GetComponent<Animator>()!;
        a.SetFloat("move", 1f);
        a.Play("death");
        Assert.Equal(0f, b.GetFloat("move"));
        Assert.True(b.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}
