/*
 * Builds one scene in a headless world, then measures two separate UI calls against it. Neither
 * benchmark steps a frame, so each repetition meets the scene exactly as Setup left it. The
 * command list is kept in a field and reused between builds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.UI;

namespace Fenwold.Bench;

/// <summary>
/// The UI's per-frame work with two message boxes open over a screen of 24 buttons: building the draw list
/// and hit-testing a tap. Both should allocate nothing once the labels are laid out.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private readonly List<UiDrawCommand> _commands = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        UiContent.Register(world);
        // The camera must exist before the screen's canvas is created, because that canvas takes
        // GlobalUiCamera.Camera as its WorldCamera.
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.GLOBAL_UI_CAMERA)!);
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.ROOT_CANVAS)!);
        var screen = world.CreateObject("Screen");
        screen.AddComponent<RectTransform>();
        screen.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceCamera, WorldCamera = GlobalUiCamera.Camera });
        for (var i = 0; i < 24; i++)
        {
            var b = UiStyle.TextButton(screen.Transform, "b" + i, "Button " + i, ButtonLook.Primary, new Vector2(120, 60), out _);
            // Four columns by six rows: button 0 sits at (-180, 300), button 5 at (-60, 210) and
            // button 23 at (180, -150).
            b.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-180 + (i % 4) * 120, 300 - (i / 4) * 90);
        }
        RootCanvas.Instance.ShowDialogOk("Welcome back", "Your frogs saved up some points while you were away.", null);
        RootCanvas.Instance.ShowDialogOkCancel("", "Welcome the frog to your terrarium?", null, null);
        _host.RunFor(1);
        // An unmeasured first build lets the list grow, so that growth does not show up as
        // allocation in the benchmark.
        world.UI.BuildDrawList(_commands);
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _host.World.UI.BuildDrawList(_commands);
        return _commands.Count;
    }

    [Benchmark]
    public Graphic? HitTest() => _host.World.UI.Raycast(new Vector2(270, 600));
}
