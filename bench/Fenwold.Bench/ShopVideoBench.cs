using BenchmarkDotNet.Attributes;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.Bench;

/// <summary>
/// A frame with the shop open (its video offer pulsing, its one-second timer running) and a frame of the
/// sponsor clip, each stepped and drawn into a UI draw list. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ShopVideoBench
{
    private HeadlessHost _shopHost = null!;
    private HeadlessHost _clipHost = null!;
    private readonly List<UiDrawCommand> _commands = new();

    [GlobalSetup]
    public void Setup()
    {
        _shopHost = NewHost();
        var state = new UserData();
        state.tutorial.flag = (int)TutorialFlag.End;
        UserData.Overwrite(state);
        RootCanvas.Instance.AddDialogPrefab(ResourcePath.SHOP_DIALOG);
        _shopHost.RunFor(3);

        _clipHost = NewHost();
        SponsorVideoClip.Show(_clipHost.World, 1e9f, static () => { }, static () => { });
        _clipHost.RunFor(3);
        _clipHost.World.UI.BuildDrawList(_commands);
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        var world = host.World;
        UiContent.Register(world);
        ShopContent.Register(world);
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.GLOBAL_UI_CAMERA)!);
        world.DontDestroyOnLoad(world.Instantiate(ResourcePath.ROOT_CANVAS)!);
        return host;
    }

    [Benchmark]
    public int ShopFrame()
    {
        _shopHost.RunFrame();
        _shopHost.World.UI.BuildDrawList(_commands);
        return _commands.Count;
    }

    [Benchmark]
    public int ClipFrame()
    {
        _clipHost.RunFrame();
        _clipHost.World.UI.BuildDrawList(_commands);
        return _commands.Count;
    }
}
