using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Terrarium;

/// <summary>
/// A small terrarium built for one test, on a headless host with a manual clock: way points, feed points
/// with their paths, perches and spawn points where the test puts them, the real unit templates and the
/// real cricket (without pauses, so its timing is exact). The game's random generator is seeded.
/// </summary>
internal sealed class TestTerrarium : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly GameStateScope _scope;

    public TestTerrarium(
        IReadOnlyList<Vector3>? wayPoints = null,
        IReadOnlyList<Vector3[]>? feedPaths = null,
        IReadOnlyList<Vector3>? climbPoints = null,
        IReadOnlyList<Vector3>? spawnPoints = null,
        float wayPointRadius = 0f,
        float feedSpeed = 0.2f,
        int seed = 1234,
        bool tutorialFinished = true)
    {
        _scope = new GameStateScope(seed);
        Host = _scope.Host;
        Host.FrameSeconds = FRAME;
        TerrariumContent.Register(World);
        UserData.Overwrite(new UserData());
        UserData.Instance.tutorial.flag = tutorialFinished ? (int)TutorialFlag.End : (int)TutorialFlag.Feed;

        var wpRoot = new GameObject("WayPoints");
        var wps = new List<WayPoint>();
        foreach (var p in wayPoints ?? Array.Empty<Vector3>())
        {
            var o = new GameObject($"WayPoint{wps.Count}");
            o.Transform.SetParent(wpRoot.Transform, false);
            o.Transform.LocalPosition = p;
            wps.Add(o.AddComponent(new WayPoint(wayPointRadius)));
        }
        WayPoints = wpRoot.AddComponent(new WayPointManager(wps.ToArray(), wps.Count > 0 ? wps[0] : null));
        World.Add(wpRoot);

        FeedTemplate = InsectModel.BuildTemplate();
        var feedView = FeedTemplate.GetComponent<FeedView>()!;
        feedView._pauseFromRelease = false;
        feedView._moveSpeed = feedSpeed;
        var fpRoot = new GameObject("FeedPoints");
        FeedPoint? firstFeedPoint = null;
        var i = 0;
        foreach (var path in feedPaths ?? Array.Empty<Vector3[]>())
        {
            var point = TerrariumBuilder.FeedPointAt(fpRoot.Transform, $"FeedPoint{i++}", path, FeedTemplate);
            firstFeedPoint ??= point;
        }
        FeedPoints = fpRoot.AddComponent(new FeedPointManager(firstFeedPoint));
        World.Add(fpRoot);
        FeedPoints.CollectFeedPoints();

        var cpRoot = new GameObject("ClimbPoints");
        var cps = new List<ClimbPoint>();
        foreach (var p in climbPoints ?? Array.Empty<Vector3>())
        {
            var o = new GameObject($"ClimbPoint{cps.Count}");
            o.Transform.SetParent(cpRoot.Transform, false);
            o.Transform.LocalPosition = p;
            var target = new GameObject("UnitTarget");
            target.Transform.SetParent(o.Transform, false);
            cps.Add(o.AddComponent(new ClimbPoint(target.Transform)));
        }
        ClimbPoints = cpRoot.AddComponent(new ClimbPointManager(cps.ToArray()));
        World.Add(cpRoot);

        var spRoot = new GameObject("SpawnPoints");
        var sps = new List<SpawnPoint>();
        foreach (var p in spawnPoints ?? Array.Empty<Vector3>())
        {
            var o = new GameObject($"SpawnPoint{sps.Count}");
            o.Transform.SetParent(spRoot.Transform, false);
            o.Transform.LocalPosition = p;
            sps.Add(o.AddComponent(new SpawnPoint(0f)));
        }
        SpawnPoints = spRoot.AddComponent(new SpawnPointManager(sps.ToArray(), sps.Count > 0 ? sps[0] : null));
        World.Add(spRoot);

        UnitRoot = World.CreateObject("Units").Transform;
        var managerObject = new GameObject("UnitManager");
        Manager = managerObject.AddComponent(new UnitManager(UnitRoot, WayPoints, FeedPoints, ClimbPoints, SpawnPoints, worldCamera: null));
        World.Add(managerObject);
        Manager.OnFinishEating += () => EatenCount++;
        // the manager's start: feed may be released from now on
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameObject FeedTemplate { get; }

    public WayPointManager WayPoints { get; }

    public FeedPointManager FeedPoints { get; }

    public ClimbPointManager ClimbPoints { get; }

    public SpawnPointManager SpawnPoints { get; }

    public UnitManager Manager { get; }

    public Transform UnitRoot { get; }

    /// <summary>How often the manager raised its eating event.</summary>
    public int EatenCount { get; private set; }

    public long Now => DateUti.UnixTimeNow();

    /// <summary>A grown unit of a kind at a position, facing a heading (degrees about +Y, 0 = +Z), with no state yet.</summary>
    public UnitView AddUnit(Vector3 position, float heading = 0f, int index = -1, UnitType type = UnitType.Default, float scaleRate = 1f, float speed = 1f)
    {
        if (index < 0) index = Manager.Units.Count;
        var template = UnitLoader.Load(type)!;
        var obj = World.Instantiate(template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Quat.DEG2RAD), UnitRoot);
        var unit = obj.GetComponent<UnitView>()!;
        unit.Initialize(new UserData.Unit { unit_type = (int)type, bought_at = Now, speed = speed }, index, scaleRate, Manager);
        Manager.RegisterUnit(index, unit);
        return unit;
    }

    /// <summary>A unit in its default state (holding the way point it sits on, if it is given one).</summary>
    public UnitView AddIdleUnit(Vector3 position, float heading = 0f, WayPoint? holds = null)
    {
        var unit = AddUnit(position, heading);
        if (holds != null) WayPoints.Reserve(unit, holds);
        unit.ChangeAi(new UnitStateDefault(unit));
        return unit;
    }

    /// <summary>Runs frames until the condition holds; the seconds it took. Fails the test after maxSeconds.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = 0;
        var max = (int)MathF.Ceiling(maxSeconds / FRAME);
        while (!condition())
        {
            if (frames >= max) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
            Host.RunFrame();
            frames++;
        }
        return frames * FRAME;
    }

    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / FRAME));

    /// <summary>The name of the clip the unit's player shows now.</summary>
    public static string? Playing(UnitView unit) => unit.GameObject.GetComponent<AnimationPlayer>()!.CurrentState?.Clip.Name;

    public static AnimationState? PlayingState(UnitView unit) => unit.GameObject.GetComponent<AnimationPlayer>()!.CurrentState;

    public void Dispose()
    {
        UnitLoader.ClearCache();
        _scope.Dispose();
    }
}
