/*
 * Measures single frames of a headless world that Setup builds once. Setup shares three clips
 * between the players' transitions and one animator controller, gives even-numbered models a
 * player and odd-numbered ones an animator, then calls Frame repeatedly to warm up. Frame advances
 * _frame and derives the target's place, clip changes, parameters and ray angles from it, runs the
 * host, then queries the physics. The counter carries on from the warm-up, so successive
 * operations do different but repeatable work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;

namespace Fenwold.Bench;

/// <summary>
/// The terrarium's steady state without the game: 16 animated models posed every frame (8 on clip players
/// that cross-fade to a new clip now and then, 8 on animators whose parameters change), a head aimed at a
/// moving target on each, and per frame 4 ray casts and 2 sphere sweeps against the models' shapes.
/// Each operation is one frame plus its queries; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimationPhysicsBench
{
    private const int MODELS = 16;
    private const int LAYER_MODEL = 8;
    private const int LAYER_PROP = 9;
    /// <summary>
    /// Names both the leg objects BuildModel creates and the parts the clips rotate, so the two
    /// stay matched.
    /// </summary>
    private static readonly string[] LEGS = { "LegL1", "LegL2", "LegL3", "LegR1", "LegR2", "LegR3" };

    private HeadlessHost _host = null!;
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<Animator> _animators = new();
    private AnimationTransition[] _transitions = null!;
    private Transform _target = null!;
    /// <summary>
    /// Reused by every query, each overwriting the last one's hits; only the returned counts are
    /// kept.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private int _frame;
    private int _mask;
    /// <summary>
    /// Hashed once in Setup, so that Frame sets parameters without handling their names.
    /// </summary>
    private int _moveHash;
    private int _hopHash;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        _mask = Layers.MaskOf(LAYER_MODEL) | Layers.MaskOf(LAYER_PROP);
        _moveHash = Animator.StringToHash("move");
        _hopHash = Animator.StringToHash("hop");

        var idle = Clip("Idle", 2f, loop: true, sway: 4f);
        var walk = Clip("Walk", 0.8f, loop: true, sway: 18f);
        var hop = Clip("Hop", 0.6f, loop: false, sway: 30f);
        // Made once, so changing clip in Frame creates no object; Frame picks from them by index.
        _transitions = new[]
        {
            new AnimationTransition(idle, 0.25f),
            new AnimationTransition(walk, 0.15f),
            new AnimationTransition(hop, 0.1f),
        };
        var controller = new AnimatorController("bench").AddFloat("move").AddTrigger("hop");
        var sIdle = controller.AddState("Idle", idle);
        var sWalk = controller.AddState("Walk", walk);
        var sHop = controller.AddState("Hop", hop);
        // Both thresholds are 0.5, and Frame sets only 0 or 1, so one of the two conditions holds
        // at any time.
        sIdle.AddTransition(sWalk).WhenGreater("move", 0.5f).WithDuration(0.2f);
        sWalk.AddTransition(sIdle).WhenLess("move", 0.5f).WithDuration(0.2f);
        controller.AddAnyStateTransition(sHop).WhenTrigger("hop").WithDuration(0.1f);
        sHop.AddTransition(sIdle).AfterExitTime(1f).WithDuration(0.15f);

        _target = world.CreateObject("target").Transform;
        for (var i = 0; i < MODELS; i++)
        {
            var model = BuildModel(world, i);
            var head = model.Transform.Find("Body/Head")!;
            model.AddComponent(new LookAtConstraint { Part = head, Target = _target, Weight = 0.8f, MaxAngle = 60f });
            if (i % 2 == 0)
            {
                var player = model.AddComponent<AnimationPlayer>();
                // Even i modulo 3 runs 0, 2, 1, so the players start on idle, hop, walk and round
                // again.
                player.Play(_transitions[i % _transitions.Length]);
                _players.Add(player);
            }
            else
            {
                var animator = model.AddComponent<Animator>();
                animator.Controller = controller;
                animator.ApplyRootMotion = true;
                _animators.Add(animator);
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var prop = world.CreateObject("prop" + i);
            prop.Layer = LAYER_PROP;
            prop.Transform.LocalPosition = new Vector3(-3f + 2f * i, 0.2f, 3f);
            prop.Transform.LocalRotation = Quat.Euler(0f, 20f * i, 0f);
            prop.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.4f, 0.6f) });
        }
        // past every first use: rigs bound, poses and state tables made, every clip and state visited
        for (var i = 0; i < 3000; i++) Frame();
    }

    /// <summary>
    /// Builds a clip from a pose function for legs and body plus curves for head and throat; sway
    /// scales the movement of everything but the throat.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, float sway)
    {
        var clip = new AnimationClip(name, length, (pose, t) =>
        {
            // One full swing as t goes from 0 to 1.
            var phase = t * MathF.Tau;
            for (var i = 0; i < LEGS.Length; i++)
                pose.Rotate(LEGS[i], Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase + i) * sway * Quat.DEG2RAD));
            // The absolute sine lifts the body twice per swing and never lowers it; the peak is
            // 0.02 * sway, so 0.08 for idle and 0.6 for hop.
            pose.Offset("Body", new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * 0.02f * sway, 0f));
        }, loop)
        {
            // Only the clip that does not loop, the hop, carries the model forward.
            RootMotionPosition = loop ? Vector3.Zero : new Vector3(0f, 0f, 0.3f),
        };
        return clip
            .Rotate("Head", Vector3.UnitY, AnimationCurve.Smooth((0f, 0f), (0.5f, sway), (1f, 0f)))
            .Scale("Throat", AnimationCurve.Smooth((0f, 1f), (0.5f, 1.2f), (1f, 1f)));
    }

    /// <summary>
    /// Makes 18 objects per model: itself, body, head, throat, two eyes and six legs with a foot
    /// each. Setup finds the head by the path Body/Head, so those names must stay.
    /// </summary>
    private GameObject BuildModel(World world, int index)
    {
        var model = world.CreateObject("model" + index);
        model.Layer = LAYER_MODEL;
        // A 4 by 4 grid centred on the origin, 1.2 apart; index / 4 is whole-number division, so
        // index 0 stands at (-1.8, 0, -1.8) and 15 at (1.8, 0, 1.8).
        model.Transform.LocalPosition = new Vector3((index % 4 - 1.5f) * 1.2f, 0f, (index / 4 - 1.5f) * 1.2f);
        model.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0.25f, 0f) });
        var body = world.CreateObject("Body", model.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        body.Layer = LAYER_MODEL;
        body.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 0.5f, Direction = 2 });
        var head = world.CreateObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.2f);
        world.CreateObject("Throat", head.Transform);
        world.CreateObject("EyeL", head.Transform);
        world.CreateObject("EyeR", head.Transform);
        foreach (var leg in LEGS)
        {
            var l = world.CreateObject(leg, body.Transform);
            world.CreateObject(leg + "Foot", l.Transform);
        }
        return model;
    }

    /// <summary>
    /// One step of 1/60 s; the hit count is returned so that the queries' results are used.
    /// </summary>
    [Benchmark]
    public int Frame()
    {
        _frame++;
        var t = _frame * (1f / 60f);
        _target.LocalPosition = new Vector3(MathF.Sin(t) * 3f, 0.5f, MathF.Cos(t * 0.7f) * 3f);
        // Every 45 frames, or 0.75 s, each player moves on to the next transition: player 0 gets
        // number 1 at frame 45 and number 2 at frame 90.
        if (_frame % 45 == 0)
        {
            for (var i = 0; i < _players.Count; i++)
                _players[i].Play(_transitions[(i + _frame / 45) % _transitions.Length]);
        }
        for (var i = 0; i < _animators.Count; i++)
        {
            // Flips every 60 frames, with neighbouring animators opposite, so some start walking
            // as others stop.
            _animators[i].SetFloat(_moveHash, (_frame / 60 + i) % 2 == 0 ? 1f : 0f);
            // Each animator hops once in 150 frames, staggered by 17: number 0 at frame 150,
            // number 1 at frame 133.
            if ((_frame + i * 17) % 150 == 0) _animators[i].SetTrigger(_hopHash);
        }
        // Comes after the inputs are set and before the queries, which therefore see the world as
        // this frame leaves it.
        _host.RunFrame();

        var found = 0;
        for (var i = 0; i < 4; i++)
        {
            // Four rays a quarter turn apart, circling with time; the direction -origin aims each
            // at the world's centre.
            var angle = t + i * MathF.PI * 0.5f;
            var origin = new Vector3(MathF.Sin(angle) * 6f, 1.5f, MathF.Cos(angle) * 6f);
            found += _host.World.Physics.Raycast(new Ray(origin, -origin), _hits, _mask);
        }
        // Sweeps from x = -4 to x = 4, right across the grid.
        found += _host.World.Physics.SphereCast(new Vector3(-4f, 0.25f, 0f), 0.2f, Vector3.UnitX, _hits, 8f, _mask);
        found += _host.World.Physics.SphereCast(_target.Position, 0.15f, -Vector3.UnitY, _hits, 1f, _mask);
        return found;
    }
}
