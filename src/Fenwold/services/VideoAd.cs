using Fenwold.Engine.Core;
using Fenwold.Platform;

namespace Fenwold.Services;

/// <summary>
/// Loads rewarded videos in advance, retries failed attempts after 2, 4, 8 and 16 s of real time, shows a
/// video on request and tells the requesting screen whether it earned its reward. Every request made with
/// <see cref="ShowVideo"/> ends in exactly one of <see cref="OnVideoAdCompleted"/> or
/// <see cref="OnVideoAdFailed"/>. The network's events arrive on any thread and are handled on the main thread.
/// </summary>
public sealed class VideoAd : Component
{
    public const int MAX_RETRY = 4;
    /// <summary>Real seconds before a request made too early (network not started) is answered with failure.</summary>
    public const double NOT_INITIALIZED_FAILURE_DELAY = 0.01;

    private int _retryCount;
    private bool _earned;
    private bool _autoDisplay;

    /// <summary>Set by the requesting screen before it asks, and emptied when it closes.</summary>
    public event Action? OnVideoAdFailed;

    /// <summary>Set by the requesting screen: the video ran to its reward.</summary>
    public event Action? OnVideoAdCompleted;

    private IRewardedVideoSdk? _sdk;
    private string _adUnitId = "";
    // a request is waiting for its one answer
    private bool _requested;
    private bool _showing;
    // a load asked of the network and not answered yet
    private bool _loading;
    private IDisposable? _retryTimer;
    private IDisposable? _failTimer;
    private readonly List<(IRewardedVideoSdk sdk, Action unsubscribe)> _subscriptions = new();

    /// <summary>Failed load or display attempts since the last successful load.</summary>
    public int RetryCount => _retryCount;

    public bool IsInitialized => _sdk != null;

    /// <summary>A request is waiting for its answer.</summary>
    public bool IsRequestPending => _requested;

    /// <summary>Nothing under way: no request waiting, no load, retry or video on screen.</summary>
    public bool IsIdle => !_requested && !_loading && !_showing && _retryTimer == null && _failTimer == null;

    /// <summary>Subscribes the six video handlers; each hands its work to the main thread.</summary>
    public void Initialize(IRewardedVideoSdk sdk, string adUnitId)
    {
        Unsubscribe();
        _sdk = sdk;
        _adUnitId = adUnitId;
        var d = World.Dispatcher;
        Action<string> loaded = _ => d.Post(OnLoaded);
        Action<string, int> loadFailed = (_, _) => d.Post(OnFailed);
        Action<string> displayed = _ => d.Post(OnDisplayed);
        Action<string, int> displayFailed = (_, _) => d.Post(OnDisplayFailed);
        Action<string> hidden = _ => d.Post(OnHidden);
        Action<string, string, int> reward = (_, _, _) => d.Post(OnReward);
        sdk.OnRewardedAdLoaded += loaded;
        sdk.OnRewardedAdLoadFailed += loadFailed;
        sdk.OnRewardedAdDisplayed += displayed;
        sdk.OnRewardedAdFailedToDisplay += displayFailed;
        sdk.OnRewardedAdHidden += hidden;
        sdk.OnRewardedAdReceivedReward += reward;
        _subscriptions.Add((sdk, () =>
        {
            sdk.OnRewardedAdLoaded -= loaded;
            sdk.OnRewardedAdLoadFailed -= loadFailed;
            sdk.OnRewardedAdDisplayed -= displayed;
            sdk.OnRewardedAdFailedToDisplay -= displayFailed;
            sdk.OnRewardedAdHidden -= hidden;
            sdk.OnRewardedAdReceivedReward -= reward;
        }));
    }

    /// <summary>Asks for a video now; the answer is one of the two callbacks.</summary>
    public void ShowVideo()
    {
        // one answer serves the screen that asked; a second ask before it would only wait for the same one
        if (_requested) return;
        _requested = true;
        if (_sdk == null || !_sdk.IsInitialized)
        {
            _failTimer?.Dispose();
            _failTimer = World.RealTime.Delay(NOT_INITIALIZED_FAILURE_DELAY, () =>
            {
                _failTimer = null;
                ReportFailed();
            });
            return;
        }
        if (_sdk.IsRewardedAdReady(_adUnitId)) Show();
        else PreLoad(true);
    }

    /// <summary>
    /// The screen that asked has gone: its request ends without an answer, a video still loading for it is
    /// not shown when it arrives (it stays ready for the next request), and a retry waiting for it is dropped
    /// (the next request loads afresh). A video already on screen plays on.
    /// </summary>
    public void CancelRequest()
    {
        if (!_requested) return;
        _requested = false;
        _autoDisplay = false;
        _failTimer?.Dispose();
        _failTimer = null;
        _retryTimer?.Dispose();
        _retryTimer = null;
    }

    /// <summary>Loads a video in advance unless one is ready.</summary>
    public void PreLoadIfNeeded(bool autoShow)
    {
        if (_sdk == null || _showing) return;
        if (_sdk.IsRewardedAdReady(_adUnitId)) return;
        PreLoad(autoShow);
    }

    /// <summary>Stores the flag and asks the network for a video.</summary>
    public void PreLoad(bool autoDisplay)
    {
        // a waiting request keeps its wish to see the video as soon as it loads
        _autoDisplay = autoDisplay || _requested;
        if (_sdk == null) return;
        _loading = true;
        _sdk.LoadRewardedAd(_adUnitId);
    }

    private void Retry() => PreLoad(_autoDisplay);

    private void Show()
    {
        _showing = true;
        _sdk!.ShowRewardedAd(_adUnitId);
    }

    private void OnLoaded()
    {
        _loading = false;
        _retryCount = 0;
        if (_autoDisplay && !_showing)
        {
            _autoDisplay = false;
            Show();
        }
    }

    private void OnFailed()
    {
        _loading = false;
        _retryCount++;
        if (_retryCount > MAX_RETRY)
        {
            ReportFailed();
            return;
        }
        var delay = Math.Pow(2, Math.Min(6, _retryCount));
        _retryTimer?.Dispose();
        _retryTimer = World.RealTime.Delay(delay, () =>
        {
            _retryTimer = null;
            Retry();
        });
    }

    private void OnDisplayFailed()
    {
        _showing = false;
        // the ready video would not show: the screen that asked hears at once, and a fresh one is fetched
        ReportFailed();
        _autoDisplay = false;
        OnFailed();
    }

    private void OnDisplayed() => SoundManager.Instance.PauseBGM();

    private void OnReward() => _earned = true;

    private void OnHidden()
    {
        _showing = false;
        SoundManager.Instance.ResumeBGM();
        if (_earned) ReportCompleted();
        else ReportFailed();
        _earned = false;
        PreLoad(false);
    }

    private void ReportFailed()
    {
        if (!_requested) return;
        _requested = false;
        OnVideoAdFailed?.Invoke();
    }

    private void ReportCompleted()
    {
        if (!_requested) return;
        _requested = false;
        OnVideoAdCompleted?.Invoke();
    }

    private void Unsubscribe()
    {
        for (var i = 0; i < _subscriptions.Count; i++) _subscriptions[i].unsubscribe();
        _subscriptions.Clear();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _retryTimer?.Dispose();
        _failTimer?.Dispose();
        _retryTimer = _failTimer = null;
    }

    protected override Component CloneForInstance()
    {
        var copy = (VideoAd)base.CloneForInstance();
        copy._sdk = null;
        copy._retryTimer = copy._failTimer = null;
        return copy;
    }
}
