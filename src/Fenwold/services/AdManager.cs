using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Platform;

namespace Fenwold.Services;

/// <summary>
/// Starts the ad network once per run and owns the one rewarded-video object. Created at start-up from
/// "Prefab/AdManager" and kept across scene loads.
/// </summary>
public sealed class AdManager : Component
{
    public static readonly string SDK_KEY = AdSettings.SdkKey;

    private VideoAd? _video;
    private IRewardedVideoSdk? _sdk;
    private Action? _onInitialized;

    /// <summary>The manager; created from "Prefab/AdManager" on first use.</summary>
    public static AdManager Instance => Singleton.FromTemplate<AdManager>(ResourcePath.AD_MANAGER);

    public VideoAd VideoAd => _video!;

    /// <summary>The network this manager talks to; null before its first frame.</summary>
    public IRewardedVideoSdk? Sdk => _sdk;

    protected override void Awake()
    {
        // a bare manager (no template) still owns its video
        _video ??= GameObject.GetComponentInChildren<VideoAd>() ?? World.CreateObject(nameof(VideoAd), Transform).AddComponent<VideoAd>();
        if (Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        _sdk = AdNetwork.Create(World);
        _sdk.SetVerboseLogging(false);
        var dispatcher = World.Dispatcher;
        _onInitialized = () => dispatcher.Post(OnSdkInitialized);
        _sdk.OnSdkInitialized += _onInitialized;
        _sdk.SetSdkKey(SDK_KEY);
        _sdk.InitializeSdk();
    }

    private void OnSdkInitialized()
    {
        if (IsDestroyed || _sdk == null || _video == null) return;
        _video.Initialize(_sdk, AdSettings.RewardedAdUnitId);
        _video.PreLoad(false);
    }

    protected override void OnDestroy()
    {
        Singleton.Forget(this);
        if (_sdk != null && _onInitialized != null) _sdk.OnSdkInitialized -= _onInitialized;
        (_sdk as IDisposable)?.Dispose();
        _sdk = null;
    }

    protected override Component CloneForInstance()
    {
        var copy = (AdManager)base.CloneForInstance();
        copy._sdk = null;
        return copy;
    }

    /// <summary>The template "Prefab/AdManager": the manager with its video object as a child.</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = new GameObject(nameof(AdManager));
        var video = new GameObject(nameof(VideoAd));
        video.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var v = video.AddComponent<VideoAd>();
        obj.AddComponent(new AdManager { _video = v });
        return obj;
    }
}
