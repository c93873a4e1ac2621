/*
 * Runs SponsorVideoSdk behind the game's VideoAd in a headless host, from loading a video to the
 * answer the game receives. The constructor registers a factory that creates the network with no
 * delays and a one-second clip, and stores it in _sdk. Network events arrive on another thread, so
 * tests call Pump, which alternates between waiting for that thread and running a frame.
 * VideoAnswers counts the completed and failed answers, and most scenarios differ in how the clip
 * is closed or which failure is injected first.
 */
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Tests.Services;
using Fenwold.Tests.State;
using Fenwold.Tests.UI;
using Fenwold.Text;

namespace Fenwold.Tests.Platform;

/// <summary>The desktop's video network through the game's video object, on its real thread.</summary>
public sealed class SponsorVideoSdkTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly UiScope _ui = new();
    private readonly IDisposable _network;
    private readonly VideoAnswers _answers = new();
    // written on the network's thread while the test reads it
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _eventThreads = new();
    /// <summary>
    /// Stays null until the registered factory runs, hence the null checks in Pump and in
    /// StartWithVideoReady.
    /// </summary>
    private SponsorVideoSdk? _sdk;

    public SponsorVideoSdkTests()
    {
        UserData.Overwrite(GameStateScope.FinishedGame());
        ShopContent.Register(_ui.World);
        _network = AdNetwork.Register(w =>
        {
            _sdk = new SponsorVideoSdk(w) { InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero, ClipSeconds = 1f };
            // Only the thread id is kept, so the test can later compare it with the main thread's
            // id.
            _sdk.OnRewardedAdLoaded += _ => _eventThreads.Enqueue(Environment.CurrentManagedThreadId);
            _sdk.OnRewardedAdHidden += _ => _eventThreads.Enqueue(Environment.CurrentManagedThreadId);
            return _sdk;
        });
    }

    public void Dispose()
    {
        // The network is stopped before its registration and the game state are taken away, so its
        // thread does not outlive them.
        _sdk?.Dispose();
        _network.Dispose();
        _scope.Dispose();
    }

    private HeadlessHost Host => _ui.Host;

    /// <summary>Frames, letting the network's thread catch up before each, until the condition holds.</summary>
    private bool Pump(Func<bool> condition, int frames = 200)
    {
        // The condition is checked before each frame and once more after the last, so 200 frames
        // allow 201 checks. Each wait for the network's thread is limited to two seconds.
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            _sdk?.WaitIdle(TimeSpan.FromSeconds(2));
            Host.RunFrame();
        }
        return condition();
    }

    private VideoAd StartWithVideoReady()
    {
        var video = AdManager.Instance.VideoAd;
        // Listening starts before the video is ready, so no answer can be missed.
        _answers.Listen(video);
        Assert.True(Pump(() => _sdk != null && _sdk.IsRewardedAdReady(AdSettings.RewardedAdUnitId)));
        return video;
    }

    [Fact]
    public void Watched_to_the_end_the_clip_pays_and_its_events_came_from_the_networks_own_thread()
    {
        var video = StartWithVideoReady();
        video.ShowVideo();
        var clip = _sdk!.Clip!;
        Assert.Equal("1", clip.CountText);
        // The clip lasts 1 second; 1.05 takes it just past its end, when the countdown gives way
        // to the reward note.
        Host.RunFor(1.05);
        Assert.True(clip.IsFinished);
        Assert.Equal(StringManager.Find(SponsorVideoClip.EARNED_KEY), clip.CountText);

        _ui.Tap(clip.CloseButton!);
        // Finishing the clip is not enough for an answer: it arrives after the close button is
        // tapped, and frames must run for it to reach the main thread.
        Assert.True(Pump(() => _answers.Total > 0));
        Assert.Equal(1, _answers.Completed);
        Assert.Equal(0, _answers.Failed);
        Assert.Null(_sdk.Clip);
        Assert.NotEmpty(_eventThreads);
        Assert.DoesNotContain(Host.World.Dispatcher.MainThreadId, _eventThreads);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(960, 540)]
    public void The_countdown_and_the_reward_note_stay_clear_of_the_close_button_and_fit_their_pill(int width, int height)
    {
        Host.World.Screen.Set(width, height, 96f);
        var video = StartWithVideoReady();
        video.ShowVideo();
        var clip = _sdk!.Clip!;
        // The waits add up: the first pass at 0.1 s sees the countdown, the second at 1.1 s sees
        // the reward note, after the clip's single second.
        foreach (var wait in new[] { 0.1, 1.0 })
        {
            Host.RunFor(wait);
            var count = clip.CountLabel!;
            var pill = count.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var close = clip.CloseButton!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles are apart when one ends before the other begins on either axis.
            // Touching edges count as apart: a pill ending at x 100 clears a button starting at x
            // 100.
            var apart = pill.XMax <= close.X || close.XMax <= pill.X || pill.YMax <= close.Y || close.YMax <= pill.Y;
            Assert.True(apart, $"\"{clip.CountText}\" at {pill} overlaps the close button at {close}");
            var text = count.Layout(count.RectTransform!.Rect.Width, Host.World.UI.TextMeasurer);
            // Half a unit is allowed for rounding in the measured text width.
            Assert.True(text.Width <= count.RectTransform.Rect.Width + 0.5f, $"\"{clip.CountText}\" runs out of its pill");
        }
        Assert.True(clip.IsFinished);
    }

    [Fact]
    public void Closed_before_the_end_the_clip_pays_nothing_and_the_next_video_loads()
    {
        var video = StartWithVideoReady();
        video.ShowVideo();
        // 0.3 s of a 1 s clip, so the close comes well before the reward is earned.
        Host.RunFor(0.3);
        _ui.Tap(_sdk!.Clip!.CloseButton!);
        Assert.True(Pump(() => _answers.Total > 0));
        Assert.Equal(1, _answers.Failed);
        Assert.True(Pump(() => _sdk.IsRewardedAdReady(AdSettings.RewardedAdUnitId)));
    }

    [Fact]
    public void The_clip_covers_every_dialog_and_takes_the_taps_meant_for_them()
    {
        var video = StartWithVideoReady();
        var oks = 0;
        var box = _ui.Root.ShowDialogOk("t", "b", () => oks++)!;
        Host.RunFor(0.3);
        video.ShowVideo();
        // The tap goes to where the OK button sits, but the clip lies over it, so oks must stay 0.
        _ui.Tap(box.OkButton!);
        Assert.Equal(0, oks);
        Assert.True(SponsorVideoClip.SORTING_ORDER > box.SortingOrder);
    }

    [Fact]
    public void Injected_load_failures_are_retried_until_a_video_shows()
    {
        var video = AdManager.Instance.VideoAd;
        _answers.Listen(video);
        Assert.True(Pump(() => video.IsInitialized));
        _sdk!.InjectLoadFailures(2);
        // the first preload may already be on its way; a request now must still end in a video
        video.ShowVideo();
        // Up to 1800 frames instead of the usual 200, to leave room for both injected failures and
        // the load that follows them.
        Assert.True(Pump(() => _sdk.Clip != null, 60 * 30));
        // The failed loads must stay hidden from the game: no answer is given while retries go on.
        Assert.Equal(0, _answers.Total);
        Host.RunFor(1.05);
        _ui.Tap(_sdk.Clip!.CloseButton!);
        Assert.True(Pump(() => _answers.Total > 0));
        Assert.Equal(1, _answers.Completed);
    }

    [Fact]
    public void An_injected_display_failure_is_answered_with_failure()
    {
        var video = StartWithVideoReady();
        _sdk!.InjectDisplayFailures(1);
        video.ShowVideo();
        Assert.True(Pump(() => _answers.Total > 0));
        Assert.Equal(1, _answers.Failed);
        // A failed display must leave no clip behind, or it would go on covering the game.
        Assert.Null(_sdk.Clip);
    }
}
