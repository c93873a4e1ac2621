using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

/// <summary>
/// A headless world with the UI camera and the root canvas created as start-up creates them, past the
/// first 0.2 s in which every tap is ignored. Inside a <see cref="GameStateScope"/> it is that scope's world.
/// </summary>
internal sealed class UiScope
{
    public UiScope(int width = 540, int height = 960, Rect? safeArea = null)
    {
        var game = World.Current?.Services.Get<GameStateScope>();
        Host = game != null ? game.Host : new HeadlessHost(width: width, height: height);
        World.Screen.Set(width, height, 96, safeArea);
        UiContent.Register(World);
        Keep(World.Instantiate(ResourcePath.GLOBAL_UI_CAMERA));
        Keep(World.Instantiate(ResourcePath.ROOT_CANVAS));
        Root = RootCanvas.Instance;
        PassGuard();
    }

    private void Keep(GameObject? obj) => World.DontDestroyOnLoad(obj!);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RootCanvas Root { get; }

    /// <summary>Lets more than the shared click interval pass.</summary>
    public void PassGuard() => Host.RunFor(0.25);

    public void Tap(Component target) => Host.Click(Center(target));

    public static Vector2 Center(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenCenter;

    /// <summary>Whether the hit belongs to the component's object or one of its descendants.</summary>
    public static bool IsUnder(Component? hit, Component owner)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, owner.Transform)) return true;
        }
        return false;
    }

    /// <summary>Runs frames until the dialog's object is gone; false if it is still there after 5 s.</summary>
    public bool RunUntilDestroyed(Component c) => Host.RunUntil(() => c.GameObject.IsDestroyed, 300);

    /// <summary>A dialog without an animation controller, on a template of its own.</summary>
    public static GameObject PlainDialogTemplate(string name = "Plain")
    {
        var rt = UiStyle.Stretched(name);
        rt.GameObject.AddComponent(new Canvas { OverrideSorting = true });
        rt.GameObject.AddComponent<RootCanvasDialog>();
        return rt.GameObject;
    }

    /// <summary>A dialog with the game's pop-in and fade-out animation.</summary>
    public static GameObject AnimatedDialogTemplate(string name = "Animated", bool scrim = true, Vector2 panelPosition = default)
    {
        var rt = UiStyle.Stretched(name);
        rt.GameObject.AddComponent(new Canvas { OverrideSorting = true });
        var animator = rt.GameObject.AddComponent(new Animator { Controller = UiStyle.DialogAnimation });
        if (scrim) UiStyle.ScrimLayer(rt.Transform);
        UiStyle.Panel(rt.Transform, UiStyle.PART_PANEL, new Vector2(300, 200), panelPosition);
        rt.GameObject.AddComponent(new RootCanvasDialog { Animator = animator });
        return rt.GameObject;
    }

    public RootCanvasDialog AddPlain() => Root.AddDialogPrefab(PlainDialogTemplate())!;

    public RootCanvasDialog AddAnimated(bool scrim = true) => Root.AddDialogPrefab(AnimatedDialogTemplate(scrim: scrim))!;

    /// <summary>A screen canvas (as the home view's) below every dialog with one big button.</summary>
    public Button SceneButton(out int[] clicks)
    {
        var obj = World.CreateObject("SceneCanvas");
        obj.AddComponent<RectTransform>();
        obj.AddComponent(new Canvas { SortingOrder = 0, RenderMode = RenderMode.ScreenSpaceCamera, WorldCamera = GlobalUiCamera.Camera });
        var rt = RectTransform.Create("Big", obj.Transform);
        rt.Stretch();
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        var counter = new int[1];
        button.OnClick += () => counter[0]++;
        clicks = counter;
        return button;
    }
}

/// <summary>Records the four callbacks of a dialog in the order they come.</summary>
internal sealed class DialogLog
{
    public readonly List<string> Events = new();

    public DialogLog(RootCanvasDialog d)
    {
        d.OnCanvasRemoved += () => Events.Add("removed");
        d.OnOpenAnimationFinished += () => Events.Add("opened");
        d.OnCloseAnimationStarted += () => Events.Add("closing");
        d.OnCloseAnimationFinished += () => Events.Add("closed");
    }
}
