/*
 * Pins down when the world calls component callbacks: on joining a world, on being switched on or
 * off, during a frame, on destruction and on quitting. Most tests attach a logging component to a
 * headless host, run frames by hand and compare the log with the exact expected order. The log is
 * a static shared by the logging components, so a test calls NewHost before it creates any of
 * them. Small components that throw, spawn or override a single callback cover error routing and
 * the count of updating components.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static so that a probe made inside another component, as Spawner does, writes to the
        /// same list. NewHost replaces it for each test that uses it, which relies on xUnit running
        /// the tests of one class one after another.
        /// </summary>
        public static List<string>? Log;
        public string Tag = "";
        private void Say(string what) => Log?.Add($"{Tag}:{what}");
        protected internal override void Awake() => Say("awake");
        protected internal override void OnEnable() => Say("enable");
        protected internal override void Start() => Say("start");
        protected internal override void Update() => Say("update");
        protected internal override void LateUpdate() => Say("late");
        protected internal override void OnDisable() => Say("disable");
        protected internal override void OnDestroy() => Say("destroy");
    }

    private static (HeadlessHost host, List<string> log) NewHost()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        Probe.Log = log;
        return (host, log);
    }

    [Fact]
    public void Components_run_created_enabled_started_update_late_disabled_destroyed_in_order()
    {
        var (host, log) = NewHost();
        var obj = host.World.CreateObject("a");
        // Tag has to be set in the initializer: the object is already in a world, so AddComponent
        // runs Awake and OnEnable before it returns, and a later assignment would leave those
        // entries without a name.
        obj.AddComponent(new Probe { Tag = "a" });
        Assert.Equal(new[] { "a:awake", "a:enable" }, log);

        host.RunFrame();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:late" }, log);

        log.Clear();
        host.World.Destroy(obj);
        // The log is read only after a frame has run, so this test fixes the order of disable and
        // destroy but not the moment within that span when they happen.
        host.RunFrame();
        Assert.Equal(new[] { "a:disable", "a:destroy" }, log);
    }

    [Fact]
    public void A_template_stays_asleep_until_it_joins_a_world()
    {
        var (host, log) = NewHost();
        // An object made with the constructor belongs to no world until Add, unlike one from
        // CreateObject, so its callbacks are held back.
        var template = new GameObject("t");
        template.AddComponent(new Probe { Tag = "t" });
        Assert.Empty(log);

        host.World.Add(template);
        Assert.Equal(new[] { "t:awake", "t:enable" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake_or_start()
    {
        var (host, log) = NewHost();
        var parent = host.World.CreateObject("p");
        var child = host.World.CreateObject("c", parent.Transform);
        child.AddComponent(new Probe { Tag = "c" });
        // Uses up the first awake, enable and start, so that a repeat of any of them would show in
        // the cleared log.
        host.RunFrame();
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.RunFrame();
        // A whole frame has run since the parent was switched off, so the missing update and late
        // entries show that the child is skipped although its own ActiveSelf is still true.
        Assert.Equal(new[] { "c:disable" }, log);

        log.Clear();
        parent.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "c:enable", "c:update", "c:late" }, log);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_activated()
    {
        var (host, log) = NewHost();
        var obj = new GameObject("x");
        // Must come before Add, because joining a world while active would wake the component at
        // once.
        obj.SetActive(false);
        obj.AddComponent(new Probe { Tag = "x" });
        host.World.Add(obj);
        host.RunFrame();
        Assert.Empty(log);

        obj.SetActive(true);
        Assert.Equal(new[] { "x:awake", "x:enable" }, log);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_is_awake()
    {
        var (host, log) = NewHost();
        var obj = new GameObject("x");
        var p = obj.AddComponent(new Probe { Tag = "x" });
        // Awake depends on the object being active, while OnEnable, Start and the updates also
        // need the component enabled. Two frames with it off therefore log only the awake, and
        // Start waits for the first frame after it is switched on.
        p.Enabled = false;
        host.World.Add(obj);
        host.RunFrames(2);
        Assert.Equal(new[] { "x:awake" }, log);

        p.Enabled = true;
        host.RunFrame();
        Assert.Equal(new[] { "x:awake", "x:enable", "x:start", "x:update", "x:late" }, log);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame()
    {
        var (host, log) = NewHost();
        var obj = host.World.CreateObject("spawner");
        obj.AddComponent(new Spawner());
        host.RunFrame();
        // The newcomer is awake within the spawning frame but gets neither start nor late there,
        // even though the late pass comes after the update that created it.
        Assert.Equal(new[] { "late-born:awake", "late-born:enable" }, log);
        host.RunFrame();
        Assert.Equal(new[] { "late-born:awake", "late-born:enable", "late-born:start", "late-born:update", "late-born:late" }, log);
    }

    private sealed class Spawner : Component
    {
        private bool _done;
        protected internal override void Update()
        {
            // Without this guard the second frame would spawn another child and add its awake and
            // enable to the log being compared.
            if (_done) return;
            _done = true;
            World.CreateObject("child").AddComponent(new Probe { Tag = "late-born" });
        }
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others_and_reaches_the_handler()
    {
        var (host, log) = NewHost();
        var errors = new List<Exception>();
        host.World.SetExceptionHandler(errors.Add);
        host.World.CreateObject("bad").AddComponent(new Thrower());
        host.World.CreateObject("good").AddComponent(new Probe { Tag = "g" });
        host.RunFrame();
        Assert.Single(errors);
        // The good object's update is logged in the same frame in which the bad one threw.
        Assert.Contains("g:update", log);
    }

    [Fact]
    public void Without_a_handler_an_exception_surfaces_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        host.World.CreateObject("bad").AddComponent(new Thrower());
        // The frame wraps what it collected in an AggregateException, whose InnerException is the
        // first failure.
        var e = Assert.Throws<AggregateException>(host.RunFrame);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
    private sealed class LateOnly : Component
    {
        protected internal override void LateUpdate() { }
    }

    private sealed class UpdateOnly : Component
    {
        protected internal override void Update() { }
    }

    [Fact]
    public void The_updating_count_follows_components_that_update_whatever_else_is_switched_off()
    {
        var host = new HeadlessHost();
        var obj = host.World.CreateObject("a");
        var update = obj.AddComponent<UpdateOnly>();
        var late = obj.AddComponent<LateOnly>();
        host.RunFrame();
        Assert.Equal(1, host.World.UpdatingComponents);

        // LateOnly overrides LateUpdate but not Update, so it was not in the count and switching
        // it off must not lower it.
        late.Enabled = false;
        Assert.Equal(1, host.World.UpdatingComponents);
        update.Enabled = false;
        // The count follows Enabled at once, without waiting for a frame. The frame after this
        // checks that the removal is not counted a second time, which would give -1.
        Assert.Equal(0, host.World.UpdatingComponents);
        host.RunFrame();
        Assert.Equal(0, host.World.UpdatingComponents);
        update.Enabled = true;
        Assert.Equal(1, host.World.UpdatingComponents);
    }

    [Fact]
    public void Quitting_tells_every_handler_once_even_when_one_fails_and_then_throws_the_failure()
    {
        var world = new World();
        var heard = new List<string>();
        world.OnQuitting += () => heard.Add("first");
        // Placed between the two others, so "last" is heard only if the world calls the handlers
        // one by one; a plain multicast invoke would stop here.
        world.OnQuitting += () => throw new InvalidOperationException("boom");
        world.OnQuitting += () => heard.Add("last");

        var error = Assert.Throws<AggregateException>(world.Quit);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(new[] { "first", "last" }, heard);

        // A second Quit neither calls the handlers nor throws the old failure again, so the count
        // stays at the two entries from the first call.
        world.Quit();
        Assert.Equal(2, heard.Count);

        // with a handler, as on the desktop, the failure goes there and nothing is thrown
        var handled = new World();
        var reported = new List<Exception>();
        handled.SetExceptionHandler(reported.Add);
        handled.OnQuitting += () => throw new InvalidOperationException("boom");
        handled.Quit();
        Assert.Single(reported);
    }
}
