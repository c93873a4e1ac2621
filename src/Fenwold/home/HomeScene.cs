using System.Numerics;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The Home scene: the terrarium on its table in warm light, seen through a default camera or an orbit
/// around one frog, with the home screen over it and the presenter that runs it.
/// </summary>
public static class HomeScene
{
    public const string SCENE_NAME = "Home";

    /// <summary>Where a name label stands above its frog's feet, in canvas units.</summary>
    public static readonly Vector2 NAME_OFFSET = new(0f, 48f);

    /// <summary>Drag sensitivity of the orbit: degrees of heading and fractions of its height per centimetre.</summary>
    public static readonly Vector2 DRAG_SCALE = new(30f, 0.5f);

    /// <summary>
    /// Has to run before the scene is asked for by SCENE_NAME, since the last line here is what
    /// ties that name to Build.
    /// </summary>
    public static void Register(World world)
    {
        TerrariumContent.Register(world);
        world.Resources.RegisterTemplate(ResourcePath.WATERING, HomeWateringEffect.BuildTemplate);
        world.Resources.RegisterTemplate(ResourcePath.UNIT_NAME_CHANGE_DIALOG, UnitNameChangeDialog.BuildTemplate);
        world.Resources.RegisterTemplate(ResourcePath.CAPTURE_FOR_SNS, CaptureForSNS.BuildTemplate);
        // The three indicators share one builder and differ only in the target passed, so each
        // needs its own lambda and its own path.
        world.Resources.RegisterTemplate(ResourcePath.TUTORIAL_SHOP_INDICATOR, static () => TutorialIndicator.BuildTemplate(TutorialTarget.Shop));
        world.Resources.RegisterTemplate(ResourcePath.TUTORIAL_FEED_INDICATOR, static () => TutorialIndicator.BuildTemplate(TutorialTarget.Feed));
        world.Resources.RegisterTemplate(ResourcePath.TUTORIAL_WATER_INDICATOR, static () => TutorialIndicator.BuildTemplate(TutorialTarget.Water));
        world.Resources.RegisterTemplate(ResourcePath.TUTORIAL_SHOP_DIALOG, TutorialShopDialog.BuildTemplate);
        // The lambda defers the work: nothing of the scene exists until the factory runs, and each
        // run builds a new set of objects.
        world.Scenes.Register(SCENE_NAME, _ => Build(world));
    }

    public static HomePresenter Build(World world)
    {
        var camera = AddCamera(world, out var cameraController);
        AddLights(world);
        var manager = TerrariumBuilder.Build(world, camera);
        var ground = world.Scenes.FindObjectOfType<TerrariumFloor>()?.GameObject.GetComponent<MeshRenderer>();

        var view = HomeViewBuilder.Build(world, ground, out var canvas, out var screenInput, out var nameArea);
        manager._unitNameLayer = AddNameLayer(nameArea);

        world.CreateObject("DragThreshold").AddComponent<DragThreshold>();
        var presenter = new HomePresenter(canvas, camera, view, manager, screenInput, cameraController);
        world.CreateObject("HomePresenter").AddComponent(presenter);
        return presenter;
    }

    private static UnitNameLayer AddNameLayer(RectTransform area)
    {
        var layer = UiStyle.Stretched("UnitNameLayer", area.Transform);
        return layer.GameObject.AddComponent(new UnitNameLayer(layer, UnitNameLayer.BuildLabelTemplate(NAME_OFFSET)));
    }

    private static Camera AddCamera(World world, out CameraController controller)
    {
        var obj = world.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.NearClip = 0.1f;
        camera.FarClip = 60f;
        camera.ClearColor = new Vector4(0.2f, 0.15f, 0.12f, 1f);
        // the album's portraits are drawn on a layer of their own, never in the terrarium's frame
        camera.CullingMask = ~(1 << Constants.Layer.Portrait);
        obj.AddComponent(new CameraBrain { BlendTime = 0.9f });

        var rig = world.CreateObject("Cameras");
        var standard = world.CreateObject("DefaultCamera", rig.Transform);
        var defaultCamera = standard.AddComponent(new VirtualCamera { Priority = 0 });

        var orbit = world.CreateObject("FreeLookCamera", rig.Transform);
        var freeLook = orbit.AddComponent(new FreeLookCamera
        {
            Priority = 0,
            FieldOfView = 38f,
            // far enough that a grown frog fits with room around it, low enough to stay under the rim
            TopRig = new OrbitRig(2.6f, 2.4f),
            MiddleRig = new OrbitRig(1.3f, 3.2f),
            BottomRig = new OrbitRig(0.45f, 3.0f),
        });

        controller = rig.AddComponent(new CameraController(camera, defaultCamera, freeLook, DRAG_SCALE));
        return camera;
    }

    private static void AddLights(World world)
    {
        var key = world.CreateObject("Key Light");
        // From here towards the target the light runs along (5.3, -9, 6.4), so it falls steeply
        // downwards. Moving either point alone changes that angle and with it the shadows.
        key.Transform.Position = new Vector3(-5f, 9f, -6f);
        key.Transform.LookAt(new Vector3(0.3f, 0f, 0.4f));
        var sun = key.AddComponent<Light>();
        sun.Color = new Vector3(1f, 0.88f, 0.7f);
        sun.Intensity = 1.1f;
        sun.ShadowStrength = 0.6f;

        // Ambient light with a cool main colour and a warm ground colour. Shadow strength is set
        // on the key light only.
        var fill = world.CreateObject("Fill Light").AddComponent<Light>();
        fill.Kind = LightKind.Ambient;
        fill.Color = new Vector3(0.66f, 0.68f, 0.76f);
        fill.GroundColor = new Vector3(0.45f, 0.34f, 0.25f);
        fill.Intensity = 0.55f;
    }
}
