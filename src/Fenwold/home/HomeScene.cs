using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The Home scene: the terrarium on its table, seen from the front and a little above, in warm light.
/// Until the home screen exists, <see cref="HomeTerrariumDriver"/> fills it with the saved units (or, with
/// none, one frog of every kind for show) and a tap on the floor releases feed, and <see cref="HomeCaption"/>
/// shows a hint, the frog count and a box about a tapped frog; both go when the home presenter lands.
/// </summary>
public static class HomeScene
{
    public const string SCENE_NAME = "Home";

    public static void Register(World world)
    {
        TerrariumContent.Register(world);
        world.Scenes.Register(SCENE_NAME, _ => Build(world));
    }

    public static UnitManager Build(World world)
    {
        var camera = AddCamera(world);
        AddLights(world);
        var manager = TerrariumBuilder.Build(world, camera);
        var driver = world.CreateObject("HomeTerrariumDriver").AddComponent<HomeTerrariumDriver>();
        driver._unitManager = manager;
        driver._camera = camera;
        HomeCaption.Create(world, driver, manager);
        return manager;
    }

    private static Camera AddCamera(World world)
    {
        var obj = world.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<TerrariumViewFit>();
        camera.NearClip = 0.1f;
        camera.FarClip = 60f;
        camera.ClearColor = new Vector4(0.2f, 0.15f, 0.12f, 1f);
        return camera;
    }

    private static void AddLights(World world)
    {
        var key = world.CreateObject("Key Light");
        key.Transform.Position = new Vector3(-5f, 9f, -6f);
        key.Transform.LookAt(new Vector3(0.3f, 0f, 0.4f));
        var sun = key.AddComponent<Light>();
        sun.Color = new Vector3(1f, 0.88f, 0.7f);
        sun.Intensity = 1.1f;
        sun.ShadowStrength = 0.6f;

        var fill = world.CreateObject("Fill Light").AddComponent<Light>();
        fill.Kind = LightKind.Ambient;
        fill.Color = new Vector3(0.66f, 0.68f, 0.76f);
        fill.GroundColor = new Vector3(0.45f, 0.34f, 0.25f);
        fill.Intensity = 0.55f;
    }
}

/// <summary>
/// Brings the terrarium to life while the home screen is not there: spawns the units at scene start and
/// turns taps on the terrarium into the unit manager's tap ray, or into a feed when the floor is tapped.
/// </summary>
public sealed class HomeTerrariumDriver : Component, IInputHandler
{
    /// <summary>Pointer travel, in pixels, beyond which a press is a drag, not a tap.</summary>
    public const float TAP_SLOP = 12f;

    /// <summary>Days of age of the show frogs, one per kind, so young and grown ones sit side by side.</summary>
    private static readonly int[] SHOW_AGE_DAYS = { 150, 40, 150, 90, 10, 150, 150, 60, 150 };

    internal UnitManager? _unitManager;
    internal Camera? _camera;

    private Vector2 _pressedAt;
    private bool _pressed;

    /// <summary>Raised with the frog a tap landed on (after the frog itself has been told).</summary>
    public Action<UnitView>? OnUnitTapped;

    /// <summary>Below the UI, which takes its taps first.</summary>
    public int InputPriority => 0;

    /// <summary>The units shown: the saved ones, or the show set when there are none. The show set is never saved.</summary>
    public IReadOnlyList<UserData.Unit> Units { get; private set; } = Array.Empty<UserData.Unit>();

    protected override void OnEnable() => World.Input.AddHandler(this);

    protected override void OnDisable() => GameObject.World?.Input.RemoveHandler(this);

    protected override void Start()
    {
        if (_unitManager == null) return;
        var now = DateUti.UnixTimeNow();
        var saved = UserData.Instance.units;
        Units = saved.Count > 0 ? saved : ShowUnits(now);
        _unitManager.SpawnUnits(Units, now);
    }

    /// <summary>The record of the unit with this index among <see cref="Units"/>; null for none.</summary>
    public UserData.Unit? FindUnit(int unitId) => unitId >= 0 && unitId < Units.Count ? Units[unitId] : null;

    /// <summary>One frog of every kind, of different ages, for a terrarium with no saved units.</summary>
    public static List<UserData.Unit> ShowUnits(long now)
    {
        var list = new List<UserData.Unit>();
        for (var i = 0; i < TerrariumContent.KINDS.Length; i++)
        {
            list.Add(new UserData.Unit
            {
                unit_type = (int)TerrariumContent.KINDS[i],
                bought_at = now - (long)SHOW_AGE_DAYS[i] * 86400,
                speed = 0.85f + 0.05f * (i % 5),
            });
        }
        return list;
    }

    public bool HandleInput(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                _pressed = true;
                _pressedAt = e.Position;
                return false;
            case InputEventKind.PointerUp:
                if (!_pressed) return false;
                _pressed = false;
                if (Vector2.Distance(_pressedAt, e.Position) > TAP_SLOP) return false;
                // taps on the terrarium share the buttons' guard against repeated taps
                if (!SafeButton.TryAcceptClick(World)) return true;
                return Tap(e.Position);
            default:
                return false;
        }
    }

    /// <summary>A tap at a screen point: units and feed first; the bare floor releases a feed.</summary>
    public bool Tap(Vector2 screenPoint)
    {
        if (_unitManager == null || _camera == null) return false;
        var ray = _camera.ScreenPointToRay(screenPoint);
        var deadBefore = CountDeadFeed();
        var unit = _unitManager.Raycast(ray);
        if (unit != null)
        {
            OnUnitTapped?.Invoke(unit);
            return true;
        }
        if (CountDeadFeed() != deadBefore) return true;
        if (!HitsFloor(ray)) return false;
        _unitManager.SpawnFeed();
        return true;
    }

    private int CountDeadFeed()
    {
        var n = 0;
        foreach (var feed in _unitManager!.FeedPointManager.Feeds)
            if (feed.IsDeath) n++;
        return n;
    }

    private bool HitsFloor(Ray ray)
    {
        if (!World.Physics.RaycastNearest(ray, out var hit, Layers.MaskOf(Layers.DEFAULT))) return false;
        return hit.GameObject?.Name == TerrariumScenery.FLOOR_NAME;
    }
}
