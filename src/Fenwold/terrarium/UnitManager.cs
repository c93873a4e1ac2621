using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using R3;

namespace Fenwold.Terrarium;

/// <summary>
/// The units of the home scene and the terrarium's one entrance for the scene controller: it creates the
/// saved units, adds a bought unit with its leap-in, releases feed, resolves taps into a unit or a feed, and
/// reports eating and taps on names back through two callbacks. Once per frame it runs every unit's state.
/// </summary>
public sealed class UnitManager : Component
{
    /// <summary>Keys of the random choice of way points at scene start and for a new unit are drawn from [0, this).</summary>
    public const int WAY_POINT_KEY_RANGE = 10000;

    public const int RAYCAST_HIT_CAPACITY = 16;

    internal Transform? _root;
    internal WayPointManager? _wayPointManager;
    internal FeedPointManager? _feedPointManager;
    internal ClimbPointManager? _climbPointManager;
    internal Camera? _worldCamera;

    internal UnitNameLayer? _unitNameLayer;

    internal SpawnPointManager? _spawnPointManager;

    private RaycastHit[] _cachedRaycastHit = null!;
    private ReactiveProperty<bool> _canSpawnFeed = null!;
    private Dictionary<int, UnitView> _units = null!;
    // the saved record each unit object was made from, so the objects can follow the list when records go
    private readonly Dictionary<UnitView, UserData.Unit> _records = new();
    // the overlay camera the labels were last shown with, for rebuilding them after a unit leaves
    private Camera? _namesCamera;

    // the values of _units in its order, rebuilt when a unit is added, so the per-frame walk neither
    // allocates nor breaks when a callback adds a unit during it
    private UnitView[] _unitOrder = Array.Empty<UnitView>();

    private readonly List<WayPoint> _scratchWayPoints = new();
    // the feed points this manager listens to, each hooked once: feed is released every few seconds
    private HashSet<FeedPoint> _hookedFeedPoints = null!;
    private readonly EventBag _events = new();

    /// <summary>Raised when a unit has eaten a feed.</summary>
    public event Action? OnFinishEating;

    /// <summary>Raised when a frog has caught a feed, with its record, just before <see cref="OnFinishEating"/>.</summary>
    public event Action<UserData.Unit>? OnUnitAte;

    /// <summary>Raised with the unit's index when the player taps a unit while names are shown.</summary>
    public event Action<int>? OnUnitNameClicked;

    public WayPointManager WayPointManager => _wayPointManager!;

    public FeedPointManager FeedPointManager => _feedPointManager!;

    public ClimbPointManager? ClimbPointManager => _climbPointManager;

    public SpawnPointManager? SpawnPointManager => _spawnPointManager;

    public Camera? WorldCamera => _worldCamera;

    /// <summary>Whether another feed can be released: false until the manager starts.</summary>
    public ReadOnlyReactiveProperty<bool> CanSpawnFeed => _canSpawnFeed;

    public bool IsActiveUnitNames => _unitNameLayer != null && _unitNameLayer.GameObject.ActiveSelf;

    public UnitNameLayer? UnitNameLayer => _unitNameLayer;

    /// <summary>The unit objects by unit index.</summary>
    public IReadOnlyDictionary<int, UnitView> Units => _units;

    public UnitManager()
    {
    }

    internal UnitManager(Transform root, WayPointManager wayPoints, FeedPointManager feedPoints, ClimbPointManager? climbPoints,
        SpawnPointManager? spawnPoints, Camera? worldCamera, UnitNameLayer? unitNameLayer = null)
    {
        _root = root;
        _wayPointManager = wayPoints;
        _feedPointManager = feedPoints;
        _climbPointManager = climbPoints;
        _spawnPointManager = spawnPoints;
        _worldCamera = worldCamera;
        _unitNameLayer = unitNameLayer;
    }

    protected override void Awake()
    {
        _cachedRaycastHit = new RaycastHit[RAYCAST_HIT_CAPACITY];
        _canSpawnFeed = new ReactiveProperty<bool>(false);
        _units = new Dictionary<int, UnitView>();
        _hookedFeedPoints = new HashSet<FeedPoint>();
    }

    protected override void Start()
    {
        _canSpawnFeed.Value = true;
        if (_unitNameLayer is { } layer) _events.On<UnitView>(h => layer.OnClicked += h, h => layer.OnClicked -= h, unit => OnUnitNameClicked?.Invoke(unit.UnitId));
        HideUnitNames();
    }

    protected override void Update()
    {
        var units = _unitOrder;
        for (var i = 0; i < units.Length; i++) units[i].UpdateAi();
    }

    protected override void OnDestroy()
    {
        _events.Dispose();
        _canSpawnFeed?.Dispose();
    }

    /// <summary>Removes the name labels and hides their layer.</summary>
    public void HideUnitNames()
    {
        if (_unitNameLayer == null) return;
        _unitNameLayer.RemoveAllUnitNames();
        _unitNameLayer.GameObject.SetActive(false);
    }

    /// <summary>Shows the layer with a label for every saved unit that has a unit object.</summary>
    public void ShowUnitNames(IReadOnlyList<UserData.Unit> units, Camera? uiCamera)
    {
        if (_unitNameLayer == null) return;
        _namesCamera = uiCamera;
        _unitNameLayer.GameObject.SetActive(true);
        for (var i = 0; i < units.Count; i++)
        {
            if (_units.TryGetValue(i, out var unit)) _unitNameLayer.AddUnitName(UnitNameView.DisplayName(units[i]), unit, uiCamera, _worldCamera);
        }
    }

    /// <summary>Rebuilds every label, so a renamed unit shows its new name.</summary>
    public void ReloadUnitNames(IReadOnlyList<UserData.Unit> units, Camera? uiCamera)
    {
        _unitNameLayer?.RemoveAllUnitNames();
        ShowUnitNames(units, uiCamera);
    }

    /// <summary>
    /// Creates the saved units, at most as many as the shop can sell: a few may start perched, the rest on a
    /// shuffled way point each.
    /// </summary>
    public void SpawnUnits(IReadOnlyList<UserData.Unit> units, long unixTime)
    {
        var climbCount = _climbPointManager?.Points.Count ?? 0;
        var perched = 0;
        if (GameRandom.Range(0, 100) < Constants.UNIT_CLIMB_1_RATE) perched = Math.Min(1, climbCount);
        else if (GameRandom.Range(0, 100) < Constants.UNIT_CLIMB_2_RATE) perched = Math.Min(2, climbCount);

        var list = new List<WayPoint>();
        RandomPick.Sorted(WayPointManager.FindReservableWayPoints(), WAY_POINT_KEY_RANGE, list);
        // the layout must have a way point; with none there is nowhere to put a unit
        if (list.Count == 0) return;

        // a damaged or edited save may list thousands; the rest stay saved and come in as others die
        var count = Math.Min(units.Count, UnitMaster.MaxUnitCount);
        for (var i = 0; i < count; i++)
        {
            var w = list[i % list.Count];
            var data = units[i];
            var template = UnitLoader.Load((UnitType)data.unit_type);
            if (template == null) continue;
            var position = w.SamplePosition;
            var heading = GameRandom.Range(0f, 360f);
            var obj = World.Instantiate(template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Quat.DEG2RAD), _root);
            var unit = obj.GetComponent<UnitView>();
            if (unit == null)
            {
                World.Destroy(obj);
                continue;
            }
            unit.Initialize(data, i, data.CalcScaleRate(unixTime), this);
            if (i < perched)
            {
                unit.ChangeAi(new UnitStateClimb(unit, _climbPointManager!.Points[i]));
            }
            else
            {
                WayPointManager.Reserve(unit, w);
                unit.ChangeAi(new UnitStateDefault(unit));
            }
            RegisterUnit(i, unit, data);
        }
    }

    /// <summary>
    /// The tutorial's first unit leaps in from the centre of the tutorial spawn point to the tutorial way point.
    /// False when no unit was created (no tutorial spots): onAnimationFinished then never comes.
    /// </summary>
    public bool SpawnTutorialUnit(UserData.Unit unitData, int unitIndex, long unixTime, Action? onAnimationFinished)
    {
        var start = _spawnPointManager?.TutorialPoint;
        var target = WayPointManager.TutorialWayPoint;
        if (start == null || target == null) return false;
        return SpawnUnit(unitData, unitIndex, unixTime, start.CenterPosition, target, onAnimationFinished);
    }

    /// <summary>
    /// A bought unit leaps in from a random spawn point to a random free way point. False when no unit was
    /// created (no spawn point, no free way point): onAnimationFinished then never comes.
    /// </summary>
    public bool SpawnUnit(UserData.Unit unitData, int unitIndex, long unixTime, Action? onAnimationFinished)
    {
        var point = _spawnPointManager?.SelectRandomPoint();
        if (point == null) return false;
        return SpawnUnit(unitData, unitIndex, unixTime, point.SamplePosition, null, onAnimationFinished);
    }

    private bool SpawnUnit(UserData.Unit unitData, int unitIndex, long unixTime, Vector3 start, WayPoint? target, Action? onAnimationFinished)
    {
        target ??= RandomPick.First(WayPointManager.FindReservableWayPoints(), WAY_POINT_KEY_RANGE);
        if (target == null) return false;
        var template = UnitLoader.Load((UnitType)unitData.unit_type);
        if (template == null) return false;
        var p = target.SamplePosition;
        var facing = new Vector3(p.X - start.X, 0f, p.Z - start.Z);
        facing = facing.LengthSquared() > 1e-12f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var obj = World.Instantiate(template, p, Quat.LookRotation(facing, Vector3.UnitY), _root);
        var unit = obj.GetComponent<UnitView>();
        if (unit == null)
        {
            World.Destroy(obj);
            return false;
        }
        unit.Initialize(unitData, unitIndex, unitData.CalcScaleRate(unixTime), this);
        unit.ChangeAi(new UnitStateSpawn(unit, start, target, onAnimationFinished));
        RegisterUnit(unitIndex, unit, unitData);
        return true;
    }

    /// <summary>Keeps a unit under its index; the per-frame walk follows the order of the indices' first use.</summary>
    internal void RegisterUnit(int index, UnitView unit, UserData.Unit? record = null)
    {
        if (_units.TryGetValue(index, out var old) && old != unit) _records.Remove(old);
        _units[index] = unit;
        if (record != null) _records[unit] = record;
        RebuildOrder();
    }

    private void RebuildOrder()
    {
        var order = new UnitView[_units.Count];
        var k = 0;
        foreach (var u in _units.Values) order[k++] = u;
        _unitOrder = order;
    }

    /// <summary>
    /// Makes the unit objects follow the saved list after records left it (units that died): the object of a
    /// record no longer in the list leaves the scene and gives up its way point, and every other is filed,
    /// with its <see cref="UnitView.UnitId"/>, under its record's index now, so a unit added next at the end
    /// of the list takes a free index and the name labels match their units.
    /// </summary>
    public void SyncUnits(IReadOnlyList<UserData.Unit> units)
    {
        if (_records.Count == 0) return;
        var kept = new List<(int index, UnitView unit)>(_units.Count);
        var removed = false;
        foreach (var (index, unit) in _units)
        {
            if (!_records.TryGetValue(unit, out var record))
            {
                kept.Add((index, unit));
                continue;
            }
            var at = IndexOf(units, record);
            if (at < 0)
            {
                RemoveUnit(unit);
                removed = true;
                continue;
            }
            unit.Renumber(at);
            kept.Add((at, unit));
        }
        _units.Clear();
        foreach (var (index, unit) in kept) _units[index] = unit;
        RebuildOrder();
        if (removed && IsActiveUnitNames) ReloadUnitNames(units, _namesCamera);
    }

    private static int IndexOf(IReadOnlyList<UserData.Unit> units, UserData.Unit record)
    {
        for (var i = 0; i < units.Count; i++)
            if (ReferenceEquals(units[i], record)) return i;
        return -1;
    }

    private void RemoveUnit(UnitView unit)
    {
        _records.Remove(unit);
        unit.Leave();
        WayPointManager.Release(unit);
        World.Destroy(unit.GameObject);
    }

    /// <summary>
    /// Resolves a tap into the unit it met (told of the tap), or none: feed the ray passes before reaching a
    /// unit die; while names are shown a tapped unit is reported through <see cref="OnUnitNameClicked"/> instead.
    /// </summary>
    public UnitView? Raycast(Ray ray)
    {
        var tap = RaycastTap(ray);
        return tap.Target == TapTarget.Unit ? tap.Unit : null;
    }

    /// <summary>
    /// One masked cast over units and feed: what the tap met, in the order the cast reports hits. The first
    /// unit decides; feed on the way dies. The floor and the scenery are not in the mask, so a tap that
    /// misses every frog and cricket meets nothing.
    /// </summary>
    public TapResult RaycastTap(Ray ray)
    {
        var units = _unitOrder;
        for (var i = 0; i < units.Length; i++) units[i].UpdateCollider(true);
        foreach (var feed in FeedPointManager.Feeds) feed.UpdateColliderIfNeeded(true);

        var names = IsActiveUnitNames;
        var mask = Constants.LayerBitMask.Unit | Constants.LayerBitMask.Feed;
        var result = TapResult.Nothing;
        var count = World.Physics.Raycast(ray, _cachedRaycastHit, mask);
        for (var i = 0; i < count; i++)
        {
            var obj = _cachedRaycastHit[i].GameObject;
            if (obj == null) continue;
            var unit = obj.GetComponent<UnitView>();
            if (unit != null)
            {
                if (names)
                {
                    OnUnitNameClicked?.Invoke(unit.UnitId);
                    result = new TapResult(TapTarget.UnitName, unit);
                }
                else
                {
                    unit.OnClicked();
                    result = new TapResult(TapTarget.Unit, unit);
                }
                break;
            }
            var feed = obj.GetComponent<FeedView>();
            if (feed != null)
            {
                feed.OnClicked();
                result = new TapResult(TapTarget.Feed, null);
            }
        }
        for (var i = 0; i < count; i++) _cachedRaycastHit[i] = default;

        for (var i = 0; i < units.Length; i++) units[i].UpdateCollider(false);
        foreach (var feed in FeedPointManager.Feeds) feed.UpdateColliderIfNeeded(false);
        return result;
    }

    /// <summary>Releases a feed at a random empty feed point; nothing when every point holds one.</summary>
    public void SpawnFeed() => SpawnFeed(null);

    /// <summary>Releases a feed at the tutorial's feed point.</summary>
    public void SpawnTutorialFeed() => SpawnFeed(FeedPointManager.TutorialFeedPoint);

    private void SpawnFeed(FeedPoint? point)
    {
        point ??= FeedPointManager.FindEmptyFeedPoint();
        if (point == null) return;
        var p = point;
        if (_hookedFeedPoints.Add(p)) Hook(p);
        p.Spawn();
        ActionSound.Play(ActionSound.RELEASE);
        _canSpawnFeed.Value = FeedPointManager.HasEmptyFeedPoint;
    }

    // a method of its own: a lambda capturing the point inside SpawnFeed would allocate its closure on every call
    private void Hook(FeedPoint p)
    {
        _events.On<FeedPoint>(h => p.OnSpawned += h, h => p.OnSpawned -= h, OnFeedSpawned);
        _events.On<FeedRemoval>(h => p.OnFinishEating += h, h => p.OnFinishEating -= h, reason => OnFeedRemoved(p, reason));
    }

    private void OnFeedSpawned(FeedPoint p)
    {
        var units = _unitOrder;
        for (var i = 0; i < units.Length; i++) units[i].OnFeedSpawned(p);
    }

    private void OnFeedRemoved(FeedPoint p, FeedRemoval reason)
    {
        OnRemoveFeed(p);
        if (reason == FeedRemoval.Eaten) OnFinishEating?.Invoke();
        _canSpawnFeed.Value = FeedPointManager.HasEmptyFeedPoint;
    }

    /// <summary>Called by a frog that has caught a feed, before the feed's removal.</summary>
    public void ReportMeal(UnitView unit)
    {
        if (unit.Record is { } record) OnUnitAte?.Invoke(record);
    }

    /// <summary>Tells every unit's state that the point's feed is about to go.</summary>
    public void OnRemoveFeed(FeedPoint feedPoint)
    {
        var units = _unitOrder;
        for (var i = 0; i < units.Length; i++) units[i].OnFeedWillRemove(feedPoint);
    }
}
