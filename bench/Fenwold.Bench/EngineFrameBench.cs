/*
 * Builds 100 groups of a spinning root, a bobbing child and a separate label that trails the
 * child, then measures one headless frame of them all. The components load different stages of the
 * frame: Spinner works in Update, Bobber in an endless routine and Follower in LateUpdate.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Bench;

/// <summary>One headless frame of a scene with 300 objects whose components update and run routines.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * World.Time.DeltaTime;
            Transform.LocalRotation = Quat.Euler(0, _angle, 0);
        }
    }

    private sealed class Bobber : Component
    {
        /// <summary>
        /// Shared by all bobbers, so that pausing creates no new wait object.
        /// </summary>
        private static readonly WaitForSeconds s_pause = new(0.25f);

        protected override void Start() => StartRoutine(Bob());

        private IEnumerator Bob()
        {
            while (true)
            {
                // Bobs for 20 frames, one step each, before the quarter-second pause.
                for (var i = 0; i < 20; i++)
                {
                    Transform.LocalPosition = new Vector3(0, MathF.Sin(i * 0.3f), 0);
                    yield return null;
                }
                yield return s_pause;
            }
        }
    }

    private sealed class Follower : Component
    {
        public Transform? Target;
        protected override void LateUpdate()
        {
            // Covers a tenth of the remaining distance each frame; without a target it stays put.
            if (Target != null) Transform.Position = Vector3.Lerp(Transform.Position, Target.Position, 0.1f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        for (var i = 0; i < 100; i++)
        {
            var root = world.CreateObject($"unit{i}");
            root.AddComponent<Spinner>();
            var child = world.CreateObject("body", root.Transform);
            child.AddComponent<Bobber>();
            // Has no parent, so only Follower moves it.
            var label = world.CreateObject("label");
            label.AddComponent(new Follower { Target = child.Transform });
        }
        _host.RunFrames(120); // past every start and first allocation
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
