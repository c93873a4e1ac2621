using System.Numerics;
using System.Text.Json;
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Persistence;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>
/// The game booted headless on a saved state, as a player starts it: the home scene's presenter, view and
/// terrarium, and taps at the screen points of its buttons, frogs and floor.
/// </summary>
internal sealed class HomeHarness
{
    /// <summary>Boots on the world of the test's scope; a second harness of one test is the game started again.</summary>
    /// <param name="width">the window's size in pixels; none keeps the host's (540 × 960)</param>
    public HomeHarness(UserData state, float dpi = 96f, int? width = null, int? height = null)
    {
        var scope = GameStateScope.Of(World.RequireCurrent());
        Host = scope.World.Scenes.FindObjectOfType<HomePresenter>() == null ? scope.Host : scope.Restart(dpi);
        Host.World.Screen.Set(width ?? Host.World.Screen.Width, height ?? Host.World.Screen.Height, dpi);
        UserData.Overwrite(state);
        // what is saved must reach the disk as the presenter saves it
        GameContent.Boot(Host.World);
        Host.RunFrame();
        Presenter = World.Scenes.FindObjectOfType<HomePresenter>()!;
        View = Presenter.View!;
        Manager = Presenter.UnitManager!;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HomePresenter Presenter { get; }
    public HomeView View { get; }
    public UnitManager Manager { get; }
    public RootCanvas Root => RootCanvas.Instance;

    /// <summary>Lets more than the shared 0.2 s click guard pass.</summary>
    public void PassGuard() => Host.RunFor(0.25);

    public void Tap(Component target)
    {
        PassGuard();
        Host.Click(target.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
    }

    public void TapAt(Vector2 point)
    {
        PassGuard();
        Host.Click(point);
    }

    /// <summary>Where a frog's tap shape shows on screen.</summary>
    public Vector2 ScreenPointOf(UnitView unit)
    {
        var collider = unit.Collider!;
        var p = Manager.WorldCamera!.WorldToScreenPoint(collider.Transform.TransformPoint(collider.Center));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = Manager.WorldCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs frames until the dialog's object is gone; false if it is still there after 10 s.</summary>
    public bool RunUntilGone(Component c) => Host.RunUntil(() => c.GameObject.IsDestroyed, 600);

    public T? Top<T>() where T : class => Root.TopCanvas as T;

    /// <summary>The save file as an independent reader decodes it; null when there is none.</summary>
    public static JsonElement? Saved(GameStateScope scope)
    {
        if (!File.Exists(scope.SavePath)) return null;
        using var doc = JsonDocument.Parse(IndependentCodec.DecodeFile(File.ReadAllBytes(scope.SavePath)));
        return doc.RootElement.Clone();
    }

    /// <summary>A frog standing on the floor, which a tap may zoom onto.</summary>
    public UnitView ZoomableUnit() => Manager.Units.Values.First(u => u.CanZoom);
}
