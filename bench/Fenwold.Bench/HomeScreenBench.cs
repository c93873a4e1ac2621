using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Bench;

/// <summary>
/// One headless frame of the home scene as a player leaves it: 16 frogs, their name labels following them,
/// the camera orbiting one frog while a drag turns it, the gauges and the 250 ms live values ticking, and
/// the home screen's draw list. Nothing in it should allocate once the labels are laid out.
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBench
{
    private const int UNITS = 16;

    private HeadlessHost _host = null!;
    private HomePresenter _presenter = null!;
    private readonly List<UiDrawCommand> _commands = new();
    private float _turn = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameRandom.Seed(11);
        var now = DateUti.UnixTimeNow();
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        string[] names = { "Pip", "ケロ太", "개굴이", "Gus" };
        for (var i = 0; i < UNITS; i++)
        {
            var unit = state.AddUnit(i % 9, names[i % names.Length] + i);
            unit.bought_at = now - 100 * 86400L;
        }
        state.UpdateExpectedDeathTime();
        UserData.Overwrite(state);

        var world = _host.World;
        world.Resources.AddEmbeddedResources(typeof(HomeScene).Assembly);
        UiContent.Register(world);
        HomeScene.Register(world);
        StringManager.LoadFromResource();
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.GLOBAL_UI_CAMERA)!);
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.ROOT_CANVAS)!);
        world.Scenes.LoadSceneImmediate(HomeScene.SCENE_NAME);
        _host.RunFrame();

        _presenter = world.Scenes.FindObjectOfType<HomePresenter>()!;
        var manager = _presenter.UnitManager!;
        manager.ShowUnitNames(UserData.Instance.units, GlobalUiCamera.Camera);
        UnitView? zoomed = null;
        foreach (var u in manager.Units.Values)
            if (u.CanZoom) { zoomed = u; break; }
        if (zoomed == null) throw new InvalidOperationException("no frog to zoom onto");
        _presenter.CameraController!.ChangeToFreeLook(zoomed.Transform);
        _host.RunFor(3.0);
        world.UI.BuildDrawList(_commands);
    }

    [Benchmark]
    public int Frame()
    {
        _turn = -_turn;
        _presenter.CameraController!.OnDragged(new Vector2(_turn, 0f));
        _host.RunFrame();
        _host.World.UI.BuildDrawList(_commands);
        return _commands.Count;
    }
}
