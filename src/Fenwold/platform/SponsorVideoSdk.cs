using Fenwold.Engine.Core;

namespace Fenwold.Platform;

/// <summary>
/// The desktop's own rewarded-video network. It initialises after a short delay, "loads" a video with a
/// realistic delay, raises every event on its own thread, and shows the video as a full-screen sponsor clip
/// above everything (<see cref="SponsorVideoClip"/>): watched to the end it grants its reward, closed early
/// it grants nothing. Failures can be injected, for tests and for trying the game's error paths.
/// </summary>
public sealed class SponsorVideoSdk : IRewardedVideoSdk, IDisposable
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NOT_READY = -5201;
    public const int ERROR_ALREADY_SHOWING = -23;
    public const string REWARD_LABEL = "points";

    public static readonly TimeSpan DEFAULT_INITIALIZE_DELAY = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DEFAULT_LOAD_DELAY = TimeSpan.FromSeconds(1.5);
    public const float DEFAULT_CLIP_SECONDS = 5f;

    private readonly object _gate = new();
    private readonly World _world;
    private readonly SdkWorker _worker;
    private bool _initializing;
    private bool _initialized;
    private bool _loading;
    private bool _ready;
    private bool _showing;
    private int _loadFailures;
    private int _loadErrorCode = ERROR_NO_FILL;
    private int _displayFailures;
    private int _displayErrorCode = ERROR_NOT_READY;
    private SponsorVideoClip? _clip;

    // the longest a frame waits for the network's thread to raise what is due
    private static readonly TimeSpan STEP_WAIT = TimeSpan.FromSeconds(5);

    /// <param name="world">where the clip is shown</param>
    /// <param name="clock">
    /// the clock of the delays; real time unless a headless run brings the clock its frames step. Then the
    /// network keeps step with the frames: each frame waits for the thread to raise what is due by then, so
    /// an answer lands on the same frame however busy the machine is, and a seeded run plays the same way
    /// </param>
    public SponsorVideoSdk(World world, TimeProvider? clock = null)
    {
        _world = world;
        _worker = new SdkWorker("Sponsor video network", clock ?? TimeProvider.System);
        if (clock != null) world.Frames.Register(new FrameStep(_worker));
    }

    private sealed class FrameStep(SdkWorker worker) : R3.IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (worker.IsStopped) return false;
            worker.WaitDue(STEP_WAIT);
            return true;
        }
    }

    public TimeSpan InitializeDelay { get; set; } = DEFAULT_INITIALIZE_DELAY;

    public TimeSpan LoadDelay { get; set; } = DEFAULT_LOAD_DELAY;

    /// <summary>Length of a clip in real seconds; the reward comes at its end.</summary>
    public float ClipSeconds { get; set; } = DEFAULT_CLIP_SECONDS;

    public bool VerboseLogging { get; private set; } = true;

    public string? SdkKey { get; private set; }

    /// <summary>The clip on screen, if any.</summary>
    public SponsorVideoClip? Clip => _clip;

    public event Action? OnSdkInitialized;
    public event Action<string>? OnRewardedAdLoaded;
    public event Action<string, int>? OnRewardedAdLoadFailed;
    public event Action<string>? OnRewardedAdDisplayed;
    public event Action<string, int>? OnRewardedAdFailedToDisplay;
    public event Action<string>? OnRewardedAdHidden;
    public event Action<string, string, int>? OnRewardedAdReceivedReward;

    /// <summary>The next count loads fail with the given code.</summary>
    public void InjectLoadFailures(int count, int errorCode = ERROR_NO_FILL)
    {
        lock (_gate)
        {
            _loadFailures = Math.Max(0, count);
            _loadErrorCode = errorCode;
        }
    }

    /// <summary>The next count shows of a ready video fail with the given code.</summary>
    public void InjectDisplayFailures(int count, int errorCode = ERROR_NOT_READY)
    {
        lock (_gate)
        {
            _displayFailures = Math.Max(0, count);
            _displayErrorCode = errorCode;
        }
    }

    public void SetVerboseLogging(bool enabled) => VerboseLogging = enabled;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void InitializeSdk()
    {
        lock (_gate)
        {
            if (_initializing || _initialized) return;
            _initializing = true;
        }
        _worker.Schedule(InitializeDelay, () =>
        {
            lock (_gate) _initialized = true;
            OnSdkInitialized?.Invoke();
        });
    }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    public bool IsRewardedAdReady(string adUnitId)
    {
        lock (_gate) return _initialized && _ready && !_showing;
    }

    public void LoadRewardedAd(string adUnitId)
    {
        lock (_gate)
        {
            if (_loading) return;
            if (_ready)
            {
                // already loaded: say so again rather than fetch another
                _worker.Schedule(TimeSpan.Zero, () => OnRewardedAdLoaded?.Invoke(adUnitId));
                return;
            }
            _loading = true;
        }
        _worker.Schedule(LoadDelay, () =>
        {
            int code;
            lock (_gate)
            {
                _loading = false;
                var fail = !_initialized || _loadFailures > 0;
                if (!fail) _ready = true;
                else if (_loadFailures > 0) _loadFailures--;
                code = fail ? _loadErrorCode : 0;
            }
            if (code == 0) OnRewardedAdLoaded?.Invoke(adUnitId);
            else OnRewardedAdLoadFailed?.Invoke(adUnitId, code);
        });
    }

    /// <summary>Shows the clip; called on the game's main thread (from elsewhere it is posted there).</summary>
    public void ShowRewardedAd(string adUnitId)
    {
        if (!_world.Dispatcher.IsMainThread)
        {
            _world.Dispatcher.Post(() => ShowRewardedAd(adUnitId));
            return;
        }
        int code = 0;
        lock (_gate)
        {
            if (_showing) code = ERROR_ALREADY_SHOWING;
            else if (!_initialized || !_ready) code = ERROR_NOT_READY;
            else if (_displayFailures > 0)
            {
                _displayFailures--;
                _ready = false;
                code = _displayErrorCode;
            }
            else
            {
                _ready = false;
                _showing = true;
            }
        }
        if (code != 0)
        {
            _worker.Schedule(TimeSpan.Zero, () => OnRewardedAdFailedToDisplay?.Invoke(adUnitId, code));
            return;
        }
        _clip = SponsorVideoClip.Show(_world, ClipSeconds,
            onFinished: () => _worker.Schedule(TimeSpan.Zero, () => OnRewardedAdReceivedReward?.Invoke(adUnitId, REWARD_LABEL, 1)),
            onClosed: () =>
            {
                lock (_gate) _showing = false;
                _clip = null;
                _worker.Schedule(TimeSpan.Zero, () => OnRewardedAdHidden?.Invoke(adUnitId));
            });
        _worker.Schedule(TimeSpan.Zero, () => OnRewardedAdDisplayed?.Invoke(adUnitId));
    }

    /// <summary>Waits until the network's thread has raised everything that is due; for tests.</summary>
    public bool WaitIdle(TimeSpan timeout) => _worker.WaitIdle(timeout);

    public void Dispose() => _worker.Dispose();
}
