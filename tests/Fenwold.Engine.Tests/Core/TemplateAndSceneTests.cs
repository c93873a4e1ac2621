/*
 * Checks how templates are copied into a world and how scenes replace one another. Nested
 * components hold the kinds of state a copy has to treat differently: references inside and
 * outside the template, collections, event handlers, and the pose seen at Awake. Templates are
 * built outside any world and registered under a path or passed directly to Instantiate, which
 * copies, places and then wakes them. The scene tests register builder callbacks and tell an
 * immediate load from one deferred to the end of the frame.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Tests.Core;

public sealed class TemplateAndSceneTests
{
    private sealed class Link : Component
    {
        public Transform? Target;
        public Link? Peer;
        public List<Transform> Points = new();
        public Transform? Outside;
        /// <summary>
        /// The unusual comparer is there to show whether a copy rebuilds the dictionary with the
        /// same comparer or with the default one.
        /// </summary>
        public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
        public int Wakes;
        protected internal override void Awake() => Wakes++;
    }

    /// <summary>
    /// Target, Peer and Points lead into the tree under root and must be redirected in a copy,
    /// while Outside leads elsewhere and must not be. The tree never joins a world, so its Wakes
    /// stays at zero.
    /// </summary>
    private static GameObject BuildTemplate(Transform outside)
    {
        var root = new GameObject("Frog");
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = root.AddComponent<Link>();
        var b = head.AddComponent<Link>();
        a.Target = head.Transform;
        a.Peer = b;
        a.Points.Add(head.Transform);
        a.Outside = outside;
        return root;
    }

    [Fact]
    public void Instantiating_a_template_copies_it_with_new_identities_and_inner_references_pointing_at_the_copy()
    {
        var host = new HeadlessHost();
        var outside = host.World.CreateObject("shelf").Transform;
        var template = BuildTemplate(outside);
        // The factory returns the same object each time, so both instances below are copies of one
        // template and anything they share would show.
        host.World.Resources.RegisterTemplate("Prefab/Frog", () => template);

        var one = host.World.Instantiate("Prefab/Frog")!;
        var two = host.World.Instantiate(host.World.Resources.LoadTemplate("Prefab/Frog")!, new Vector3(3, 0, 0), Quaternion.Identity);

        var l1 = one.GetComponent<Link>()!;
        var l2 = two.GetComponent<Link>()!;
        Assert.NotSame(l1, l2);
        Assert.Same(one.Transform.Find("Head"), l1.Target);
        Assert.Same(one.Transform.Find("Head")!.GameObject.GetComponent<Link>(), l1.Peer);
        Assert.Same(l1.Target, l1.Points[0]);
        Assert.NotSame(l1.Points, l2.Points);
        Assert.Same(outside, l1.Outside); // references outside the template stay as they are
        l1.Counts["Fly"] = 1;
        Assert.Equal(1, l1.Counts["FLY"]);   // the copy keeps its comparer
        Assert.Empty(l2.Counts);             // and is its own
        Assert.Empty(template.GetComponent<Link>()!.Counts);
        // The root is placed at (3, 0, 0) and the head keeps its local (0, 1, 0), which adds up to
        // (3, 1, 0).
        Assert.Equal(new Vector3(3, 1, 0), two.Transform.Find("Head")!.Position);
        Assert.Equal(1, l1.Wakes);
        Assert.Equal(0, template.GetComponent<Link>()!.Wakes); // the template itself never wakes
    }

    /// <summary>
    /// Holds handlers in three ways, an event, a public delegate field and a bag, because a
    /// field-by-field copy could carry over any of them.
    /// </summary>
    private sealed class Signal : Component
    {
        public event Action? OnPing;
        public Action<int>? Callback;
        public readonly EventBag Events = new();

        public void Ping() => OnPing?.Invoke();
    }

    [Fact]
    public void A_copy_starts_with_no_handlers_and_a_bag_of_its_own()
    {
        var host = new HeadlessHost();
        var template = new GameObject("Bell");
        var signal = template.AddComponent<Signal>();
        // Attached to no object; it only serves as an event that both bags can hook.
        var source = new Signal();
        var templateHeard = 0;
        signal.OnPing += () => templateHeard++;
        signal.Callback = _ => templateHeard++;
        signal.Events.On(h => source.OnPing += h, h => source.OnPing -= h, () => templateHeard++);

        var copy = host.World.Instantiate(template).GetComponent<Signal>()!;
        copy.Ping();
        Assert.Null(copy.Callback);
        Assert.NotSame(signal.Events, copy.Events);
        Assert.Equal(0, copy.Events.Count);
        // The copy was pinged, so a handler carried over from the template's event would have
        // raised this.
        Assert.Equal(0, templateHeard);

        // the copy's bag unhooks only what the copy hooked
        var copyHeard = 0;
        copy.Events.On(h => source.OnPing += h, h => source.OnPing -= h, () => copyHeard++);
        copy.Events.Clear();
        source.Ping();
        Assert.Equal(0, copyHeard);
        // One source ping reaches the template's handler, still hooked after the copy's bag was
        // cleared. The signal ping that follows adds one more through OnPing; Ping does not invoke
        // Callback, so the total is two.
        Assert.Equal(1, templateHeard);
        signal.Ping();
        Assert.Equal(2, templateHeard);
    }

    [Fact]
    public void A_path_that_finds_nothing_gives_nothing()
    {
        var host = new HeadlessHost();
        Assert.Null(host.World.Resources.LoadTemplate("Prefab/Nothing"));
        Assert.Null(host.World.Instantiate("Prefab/Nothing"));
        Assert.Null(host.World.Resources.LoadBytes("Master/none"));
        host.World.Resources.RegisterBytes("Master/blob", () => new byte[] { 1, 2 });
        Assert.Null(host.World.Resources.LoadTemplate("Master/blob")); // wrong kind
        Assert.Equal(new byte[] { 1, 2 }, host.World.Resources.LoadBytes("Master/blob"));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_active_one_and_keeps_objects_marked_to_survive()
    {
        var host = new HeadlessHost();
        var builds = 0;
        host.World.Scenes.Register("Home", _ =>
        {
            builds++;
            host.World.CreateObject("home-object");
        });
        host.World.Scenes.LoadSceneImmediate("Home");
        var kept = host.World.CreateObject("kept");
        host.World.DontDestroyOnLoad(kept);
        // The builder made home-object before kept was created, so index 0 is the object that the
        // next load has to destroy.
        var first = host.World.Scenes.ActiveScene.RootObjects[0];

        host.World.Scenes.LoadScene("Home"); // deferred to the end of the frame
        Assert.True(first.IsAlive);
        host.RunFrame();

        Assert.Equal(2, builds);
        Assert.True(first.IsDestroyed);
        Assert.True(kept.IsAlive);
        // Only the rebuilt home-object is listed: the surviving object is alive but not among the
        // active scene's roots.
        Assert.Single(host.World.Scenes.ActiveScene.RootObjects);
        // An unknown scene name throws at the call itself, whereas an unknown resource path gives
        // null.
        Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("Nowhere"));
    }
    /// <summary>
    /// Records the pose during Awake, so a pose applied only after waking would be caught even if
    /// the final position were right.
    /// </summary>
    private sealed class WakePose : Component
    {
        public Vector3 AwakeAt;
        public Quaternion AwakeFacing;
        protected internal override void Awake()
        {
            AwakeAt = Transform.Position;
            AwakeFacing = Transform.Rotation;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_instance_placed_at_a_pose_wakes_up_there_with_or_without_a_parent(bool underParent)
    {
        var host = new HeadlessHost();
        var template = new GameObject("Feed");
        // A position of its own that must not leak into the instance: the requested one replaces
        // it and is not added to it.
        template.Transform.LocalPosition = new Vector3(9, 9, 9);
        template.AddComponent<WakePose>();
        Transform? parent = null;
        if (underParent)
        {
            parent = host.World.CreateObject("spot").Transform;
            parent.LocalPosition = new Vector3(1, 2, 3);
            parent.LocalRotation = Quat.Euler(0, 90, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
        }
        // Position and rotation are in world space even with a parent. Here the offset from the
        // parent is (3, -2, -4); undoing the 90 degree turn gives (4, -2, 3), and halving for the
        // scale gives a local position of (2, -1, 1.5).
        var position = new Vector3(4, 0, -1);
        var rotation = Quat.Euler(0, 30, 0);

        var copy = host.World.Instantiate(template, position, rotation, parent);

        var wake = copy.GetComponent<WakePose>()!;
        Assert.True(Vector3.Distance(position, wake.AwakeAt) < 1e-4f, $"woke at {wake.AwakeAt}");
        Assert.True(Quat.Angle(rotation, wake.AwakeFacing) < 0.01f);
        Assert.True(Vector3.Distance(position, copy.Transform.Position) < 1e-4f);
        Assert.Same(parent, copy.Transform.Parent);
    }
    [Fact]
    public void A_scene_builder_that_fails_in_a_deferred_load_is_reported_and_the_frame_ends()
    {
        var host = new HeadlessHost();
        var errors = new List<Exception>();
        host.World.SetExceptionHandler(errors.Add);
        host.World.Scenes.Register("Broken", _ => throw new InvalidOperationException("no terrain"));
        var frames = host.World.Time.FrameCount;

        host.World.Scenes.LoadScene("Broken");
        // The builder throws inside this call, and with a handler set the frame still completes
        // and is counted.
        host.RunFrame();

        Assert.IsType<InvalidOperationException>(Assert.Single(errors));
        Assert.Equal(frames + 1, host.World.Time.FrameCount);
        // A failed load is not left waiting for a later frame.
        Assert.False(host.World.Scenes.IsLoadPending);
    }
}
