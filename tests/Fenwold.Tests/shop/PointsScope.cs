using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Tests.Services;
using Fenwold.Tests.State;
using Fenwold.Tests.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Shop;

/// <summary>
/// A finished game on a manual clock, the root canvas, the reward and shop templates, and a started video
/// service on a scripted network with a video ready, the English texts; analytics events are recorded.
/// </summary>
internal sealed class PointsScope : IDisposable
{
    private readonly IDisposable _network;
    private ScriptedVideoSdk? _sdk;

    public PointsScope(int points = 0)
    {
        State = new GameStateScope();
        var user = GameStateScope.FinishedGame();
        user.language.language = "en";
        user.currency.AddVirtualCurrency(points);
        UserData.Overwrite(user);
        // the texts the player reads, so that a check of a text also checks the numbers put into it
        StringManager.LoadFromResource();
        if (StringManager.Find("ui_shop_vc_price") == "ui_shop_vc_price") throw new InvalidOperationException("the English texts did not load");
        Ui = new UiScope();
        ShopContent.Register(World);
        AudioContent.Register(World);
        for (var i = 0; i < Constants.BGM_NAMES.Count; i++)
        {
            var track = new AudioClip(Constants.BGM_NAMES[i], new float[2000], AudioMixer.DEFAULT_SAMPLE_RATE, 2);
            World.Resources.Register(ResourcePath.BgmPath(Constants.BGM_NAMES[i]), () => track);
        }
        AnalyticsManager.Initialize(Events.Add);
        _network = AdNetwork.Register(w => _sdk = new ScriptedVideoSdk(w));
        Video = AdManager.Instance.VideoAd;
        _ = SoundManager.Instance;
        Host.RunFrame();
        Sdk.Initialized();
        Host.RunFrame();
        Sdk.Loaded();
        Host.RunFrame();
    }

    public GameStateScope State { get; }

    public UiScope Ui { get; }

    public HeadlessHost Host => Ui.Host;

    public World World => Ui.World;

    public RootCanvas Root => Ui.Root;

    public ScriptedVideoSdk Sdk => _sdk!;

    public VideoAd Video { get; }

    public List<string> Events { get; } = new();

    public UserData User => UserData.Instance;

    public int Points => User.currency.virtual_currency;

    /// <summary>Taps the button once the guard allows, and lets the tap land.</summary>
    public void Tap(Component button)
    {
        Ui.PassGuard();
        Ui.Tap(button);
    }

    /// <summary>The network plays the shown video; to the end grants its reward.</summary>
    public void PlayVideo(bool toTheEnd)
    {
        Sdk.Displayed();
        if (toTheEnd) Sdk.Rewarded();
        Sdk.Hidden();
        Host.RunFrame();
    }

    /// <summary>The top message box, after its open animation.</summary>
    public MessageBox? TopBox()
    {
        Host.RunFor(0.3);
        return Root.TopCanvas as MessageBox;
    }

    /// <summary>The game state as the save file has it.</summary>
    public UserData Saved() => UserData.FromSaveBytes(File.ReadAllBytes(State.SavePath))!;

    public void Dispose()
    {
        _network.Dispose();
        State.Dispose();
    }
}
