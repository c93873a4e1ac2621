using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Bench;

/// <summary>
/// One headless frame of the real terrarium with 16 frogs hunting and every feed point holding an insect:
/// unit states, sensors, tongue sweeps, head aim, feed steps, animation posing and aim constraints.
/// The insects sit still and slip every tongue, so the hunt goes on for ever: look, eat, miss, wait, look
/// again. That is the steady state; nothing in it should allocate.
/// </summary>
[MemoryDiagnoser]
public class TerrariumFrameBench
{
    private const int UNITS = 16;

    private HeadlessHost _host = null!;
    private UnitManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameRandom.Seed(7);
        var state = new UserData();
        state.tutorial.flag = (int)TutorialFlag.End;
        UserData.Overwrite(state);
        var world = _host.World;
        TerrariumContent.Register(world);

        // still insects that no tongue can catch
        var feed = InsectModel.BuildTemplate();
        var view = feed.GetComponent<FeedView>()!;
        view._moveSpeed = 0f;
        view._pauseFromRelease = false;
        var shapes = new List<SphereCollider>();
        feed.GetComponents(shapes);
        foreach (var s in shapes) s.Enabled = false;

        _manager = TerrariumBuilder.Build(world, null);
        foreach (var p in _manager.FeedPointManager.FeedPoints) p._feedPrefab = feed;
        _host.RunFrame();
        while (_manager.CanSpawnFeed.CurrentValue) _manager.SpawnFeed();

        // frogs around the insects, each facing its insect from within reach, with no other insect nearer
        var points = _manager.FeedPointManager.FeedPoints;
        var now = DateUti.UnixTimeNow();
        var placed = new List<Vector3>();
        for (var i = 0; i < UNITS; i++)
        {
            var target = points[i % points.Count].Feed!.Transform.Position;
            var pos = Vector3.Zero;
            for (var step = 0; step < 36; step++)
            {
                var angle = (i * 47f + step * 10f) * Quat.DEG2RAD;
                pos = target - 0.8f * new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                if (NearestFeed(pos) == target && placed.TrueForAll(p => Vector3.Distance(p, pos) > 0.45f)) break;
            }
            placed.Add(pos);
            var template = UnitLoader.Load(TerrariumContent.KINDS[i % 6])!;
            var obj = world.Instantiate(template, pos, Quat.LookRotation(target - pos), _manager._root);
            var unit = obj.GetComponent<UnitView>()!;
            unit.Initialize(new UserData.Unit { unit_type = i % 6, bought_at = now - 200 * 86400L }, i, 1f, _manager);
            _manager.RegisterUnit(i, unit);
            unit.ChangeAi(new UnitStateDefault(unit));
        }

        // settle: every frog notices its insect, turns if it must, and the hunting goes round
        _host.RunFor(20.0);
        foreach (var unit in _manager.Units.Values)
            if (unit.State is not UnitStateFeed)
                throw new InvalidOperationException($"unit {unit.UnitId} is not hunting but {unit.State}");
        if (_manager.FeedPointManager.HasEmptyFeedPoint) throw new InvalidOperationException("a feed point is empty");
    }

    private Vector3 NearestFeed(Vector3 from)
    {
        var best = Vector3.Zero;
        var bestDistance = float.MaxValue;
        foreach (var f in _manager.FeedPointManager.Feeds)
        {
            var d = Vector3.Distance(f.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = f.Transform.Position;
            }
        }
        return best;
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
