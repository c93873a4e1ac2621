/*
 * Drives VideoAd through a scripted video network and checks what its listeners are told. Start
 * brings up the ad and sound managers, lets the network report itself ready, which triggers the
 * first preload, and then attaches the answer counter. From there a test raises network events on
 * the script and runs a host frame, because events reach VideoAd's listeners on the main thread's
 * next frame and not at the call. Load times, show counts and answer counts then tell what VideoAd
 * did.
 */
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services;

public sealed class VideoAdTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;
    private readonly IDisposable _network;
    private readonly VideoAnswers _answers = new();
    /// <summary>
    /// Filled by the factory given to AdNetwork.Register, so it is null until the ad manager has
    /// created its network; the Sdk property may be read only after Start.
    /// </summary>
    private ScriptedVideoSdk? _sdk;

    public VideoAdTests()
    {
        _host = _scope.Host;
        UserData.Overwrite(GameStateScope.FinishedGame());
        AudioContent.Register(_host.World);
        // A thousand silent stereo frames under the default track's name give the music source
        // something to play and pause without rendering a song.
        var track = new AudioClip(Constants.BGM_NAMES[0], new float[2000], AudioMixer.DEFAULT_SAMPLE_RATE, 2);
        _host.World.Resources.Register(ResourcePath.BgmPath(Constants.BGM_NAMES[0]), () => track);
        ShopContent.Register(_host.World);
        // Registered before any test touches AdManager, so the manager finds the scripted network
        // when it starts.
        _network = AdNetwork.Register(w => _sdk = new ScriptedVideoSdk(w));
    }

    public void Dispose()
    {
        _network.Dispose();
        _scope.Dispose();
    }

    private ScriptedVideoSdk Sdk => _sdk!;

    /// <summary>
    /// Real time, which goes on while TimeScale is 0, so delays can be measured in a paused game.
    /// </summary>
    private double Now => _host.World.Time.RealtimeSinceStartup;

    /// <summary>The manager through its first frame, and (unless told otherwise) the network started.</summary>
    private VideoAd Start(bool initialize = true)
    {
        var video = AdManager.Instance.VideoAd;
        // Reading Instance creates the sound manager, so that it starts in the same frame as the
        // ad manager and music is playing before any video is shown.
        _ = SoundManager.Instance;
        _host.RunFrame();
        if (initialize)
        {
            // The frame after this delivers the event and sends the preload, so tests that use the
            // default begin with one entry in LoadTimes.
            Sdk.Initialized();
            _host.RunFrame();
        }
        _answers.Listen(video);
        return video;
    }

    [Fact]
    public void The_manager_starts_the_network_quietly_with_the_build_key_and_preloads_once_it_is_up()
    {
        Start(initialize: false);
        Assert.False(Sdk.VerboseLogging);
        Assert.Equal(AdSettings.SdkKey, Sdk.SdkKey);
        Assert.True(Sdk.InitializeCalled);
        Assert.Empty(Sdk.LoadTimes);

        Sdk.Initialized();
        _host.RunFrame();
        Assert.Single(Sdk.LoadTimes);
        // a preload is not shown when it arrives
        Sdk.Loaded();
        _host.RunFrame();
        Assert.Equal(0, Sdk.ShowCount);
    }

    /// <summary>
    /// Checks form alone: 86 characters from letters, digits, underscore and hyphen, and 16 hex
    /// digits in either case.
    /// </summary>
    [Fact]
    public void The_build_settings_have_the_networks_forms()
    {
        Assert.Matches("^[A-Za-z0-9_-]{86}$", AdSettings.SdkKey);
        Assert.Matches("^[0-9a-fA-F]{16}$", AdSettings.RewardedAdUnitId);
    }

    [Fact]
    public void A_request_before_the_network_has_started_fails_once_after_a_hundredth_of_a_second_even_when_paused()
    {
        var video = Start(initialize: false);
        _host.World.Time.TimeScale = 0f;
        // With 4 ms frames, two frames reach 8 ms, short of the 10 ms delay, and the third reaches
        // 12 ms. The upper bound below allows that one frame of lateness plus a little rounding.
        _host.FrameSeconds = 0.004f;
        var asked = Now;
        double? failedAt = null;
        video.OnVideoAdFailed += () => failedAt = Now;

        video.ShowVideo();
        _host.RunFrames(2);
        Assert.Null(failedAt);
        _host.RunUntil(() => failedAt != null, 10);
        Assert.InRange(failedAt!.Value - asked, 0.01, 0.01 + 0.0041);
        _host.RunFor(1);
        Assert.Empty(Sdk.LoadTimes);
        Assert.Equal(0, _answers.Completed);
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_and_16_real_seconds_and_the_fifth_failure_is_reported_once()
    {
        var video = Start();
        video.ShowVideo();
        Assert.Equal(2, Sdk.LoadTimes.Count); // the preload and the request's own

        var gaps = new List<double>();
        for (var i = 1; i <= 4; i++)
        {
            Sdk.LoadFailed();
            _host.RunFrame();
            var failedAt = Now;
            // The limit of 1200 frames is 20 seconds at 60 frames a second, enough for the longest
            // wait of 16.
            Assert.True(_host.RunUntil(() => Sdk.LoadTimes.Count == 2 + i, 60 * 20));
            gaps.Add(Sdk.LoadTimes[^1] - failedAt);
        }
        // Gap i should be 2^(i+1) seconds, so 2, 4, 8 and 16. A retry can start only on a frame,
        // so it may come up to a sixtieth of a second late; the millisecond on each side absorbs
        // rounding.
        for (var i = 0; i < 4; i++) Assert.InRange(gaps[i], Math.Pow(2, i + 1) - 0.001, Math.Pow(2, i + 1) + 1.0 / 60 + 0.001);
        Assert.Equal(0, _answers.Total);

        Sdk.LoadFailed();
        _host.RunFrame();
        Assert.Equal(1, _answers.Failed);
        // Forty seconds would also catch a further doubled wait of 32. The count stays at 6: the
        // preload, the request's own load and four retries.
        _host.RunFor(40);
        Assert.Equal(6, Sdk.LoadTimes.Count);
        Assert.Equal(1, _answers.Total);

        // past the limit a new request loads again, and its failure is reported at once
        video.ShowVideo();
        Assert.Equal(7, Sdk.LoadTimes.Count);
        Sdk.LoadFailed();
        _host.RunFrame();
        Assert.Equal(2, _answers.Failed);
        _host.RunFor(20);
        Assert.Equal(7, Sdk.LoadTimes.Count);

        // only a successful load sets the count back
        video.PreLoad(false);
        Sdk.Loaded();
        _host.RunFrame();
        Assert.Equal(0, video.RetryCount);
    }

    [Fact]
    public void A_video_watched_to_its_reward_completes_with_the_music_paused_meanwhile_and_the_next_closed_early_fails()
    {
        var video = Start();
        var music = SoundManager.Instance.BgmSource!;
        Sdk.Loaded();
        _host.RunFrame();
        Assert.True(music.IsPlaying);

        video.ShowVideo();
        Assert.Equal(1, Sdk.ShowCount);
        Sdk.Displayed();
        _host.RunFrame();
        Assert.True(music.IsPaused);
        Sdk.Rewarded();
        Sdk.Hidden();
        // Reward and closing are both raised by now, yet the answer has to wait for the frame.
        Assert.Equal(0, _answers.Total); // nothing before the main thread's next frame
        _host.RunFrame();
        Assert.Equal(1, _answers.Completed);
        Assert.Equal(0, _answers.Failed);
        Assert.True(music.IsPlaying);
        Assert.Equal(2, Sdk.LoadTimes.Count); // the next one is fetched at once...
        Sdk.Loaded();
        _host.RunFrame();
        Assert.Equal(1, Sdk.ShowCount); // ...and not shown when it arrives

        video.ShowVideo();
        Sdk.Displayed();
        // Hidden without Rewarded means closed early. The reward earned by the first video must
        // not count for this one.
        Sdk.Hidden();
        _host.RunFrame();
        Assert.Equal(1, _answers.Completed);
        Assert.Equal(1, _answers.Failed);
    }

    [Fact]
    public void A_ready_video_that_fails_to_show_answers_with_failure_once_and_its_reload_is_not_shown()
    {
        var video = Start();
        Sdk.Loaded();
        _host.RunFrame();

        video.ShowVideo();
        Sdk.DisplayFailed();
        _host.RunFrame();
        Assert.Equal(1, _answers.Failed);
        // The reload may come after a delay; 180 frames, or 3 seconds at 60 a second, leave room
        // for it. It replaces the failed video but serves no request, so its arrival must not
        // raise ShowCount.
        Assert.True(_host.RunUntil(() => Sdk.LoadTimes.Count == 2, 60 * 3));
        Sdk.Loaded();
        _host.RunFrame();
        Assert.Equal(1, Sdk.ShowCount);
        Assert.Equal(1, _answers.Total);
    }

    /// <summary>
    /// The quiet preload must not cancel the waiting request's wish to be shown, and the second ask
    /// must join that request instead of adding another: one show and one answer in all.
    /// </summary>
    [Fact]
    public void A_request_waiting_for_its_video_is_still_shown_on_load_after_a_quiet_preload_and_a_second_ask()
    {
        var video = Start();
        video.ShowVideo();
        // what the reward dialog does as it opens, and an impatient second tap
        video.PreLoadIfNeeded(false);
        video.ShowVideo();
        Sdk.Loaded();
        _host.RunFrame();
        Assert.Equal(1, Sdk.ShowCount);
        Sdk.Displayed();
        Sdk.Rewarded();
        Sdk.Hidden();
        _host.RunFrame();
        Assert.Equal(1, _answers.Completed);
        Assert.Equal(1, _answers.Total);
    }

    [Fact]
    public void A_result_after_the_screen_cleared_its_callbacks_reaches_nobody()
    {
        var video = Start();
        Sdk.Loaded();
        _host.RunFrame();
        video.ShowVideo();
        // The listeners leave while the video is showing, and its events still arrive afterwards.
        // They must end the request even though nobody hears the result, so IsRequestPending is
        // checked as well as the count.
        _answers.Unlisten(video);
        Sdk.Displayed();
        Sdk.Rewarded();
        Sdk.Hidden();
        _host.RunFrame();
        Assert.Equal(0, _answers.Total);
        Assert.False(video.IsRequestPending);
    }
}
