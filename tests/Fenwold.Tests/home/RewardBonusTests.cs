/*
 * Follows a bonus from its offer to the points paid and saved, for time spent away and for
 * watering. A test sets the away stamp or the humidity, opens the dialog through RewardBonus, then
 * taps OK for the plain amount or plays a video for double. The scope supplies the clock, the
 * save, the screen and a scripted video SDK, and starts the player at 5 points, which is why
 * expected balances read as 5 plus the bonus.
 */
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Tests.Shop;
using Fenwold.Text;

namespace Fenwold.Tests.Home;

public sealed class RewardBonusTests : IDisposable
{
    private readonly PointsScope _p = new(points: 5);

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Null when anything else is on top, such as the error box, so tests keep the dialog in a
    /// local before going on.
    /// </summary>
    private RewardDialog? Dialog => _p.Root.TopCanvas as RewardDialog;

    /// <summary>
    /// Moves the stamp, not the clock; a negative value puts the stamp in the future.
    /// </summary>
    private void AwayFor(long seconds) => _p.User.time.offline_bonus_received_at = _p.State.Now - seconds;

    [Theory]
    [InlineData(59 * 60 + 59, 0)]
    [InlineData(60 * 60, 2)]
    [InlineData(89 * 60, 2)]
    [InlineData(89 * 60 + 59, 2)]
    [InlineData(90 * 60, 3)]
    [InlineData(24 * 3600 - 1, 47)]
    [InlineData(24 * 3600, 48)]
    [InlineData(30 * 24 * 3600, 48)]
    [InlineData(-2 * 3600, 0)] // a clock set back
    public void The_offline_bonus_is_a_point_per_half_hour_from_an_hour_on_up_to_48(long secondsAway, int expected)
    {
        // Only full half hours count: 89 min 59 s still pays 2, 90 min pays 3, and one second
        // short of a day pays 47. Below an hour nothing is offered, although 59 minutes holds one
        // full half hour.
        AwayFor(secondsAway);
        Assert.Equal(expected > 0, RewardBonus.OpenOfflineBonusIfNeeded());
        if (expected == 0)
        {
            Assert.False(_p.Root.HasDialog);
            return;
        }
        var dialog = Dialog!;
        Assert.Equal(StringManager.Find("ui_offline_bonus_title"), dialog.Title);
        Assert.Equal(StringManager.FindAndReplace("ui_offline_bonus_body", expected), dialog.Body);
        Assert.Equal(StringManager.Find("ui_reward_bonus_ok"), dialog.OkButtonText);
        Assert.Equal(StringManager.Find("ui_reward_bonus_ad"), dialog.AdButtonText);
    }

    // more than 2^31 minutes either way wraps in the bonus's 32-bit minutes: no offer then, nor ever after
    [Theory]
    [InlineData((1L << 31) * 60 + 60)]
    [InlineData((1L << 32) * 60 + 90 * 60)]
    [InlineData(-(1L << 31) * 60 - 60 * 60)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void A_stamp_the_bonus_cannot_measure_is_refreshed_like_a_new_games_and_counts_again(long stamp)
    {
        // The first three cases are seconds away and become a stamp here; the two extremes are
        // stamps already. Cut to 32 bits, 2^32 + 90 minutes would look like a plain 90 and pay 3
        // points, so the wrap must be caught before the amount is worked out.
        if (stamp != long.MinValue && stamp != long.MaxValue) stamp = _p.State.Now - stamp;
        _p.User.time.offline_bonus_received_at = stamp;

        Assert.False(RewardBonus.OpenOfflineBonusIfNeeded());
        Assert.False(_p.Root.HasDialog);
        Assert.Equal(_p.State.Now, _p.User.time.offline_bonus_received_at);
        Assert.Equal(_p.State.Now, _p.Saved().time.offline_bonus_received_at);

        // Ninety minutes after the refresh give 3 points, which shows that counting restarts from
        // the new stamp.
        _p.State.AdvanceSeconds(90 * 60);
        Assert.True(RewardBonus.OpenOfflineBonusIfNeeded());
        Assert.Equal("3 pt gathered up while you were away.", Dialog!.Body);
    }

    [Fact]
    public void OK_grants_the_plain_bonus_once_stamped_with_the_moment_of_the_offer_and_saved()
    {
        AwayFor(3 * 3600);
        // Taken before the clock moves on, so the assertions can tell the moment of the offer from
        // the moment of the tap. The ten minutes of reading thus count towards the next absence.
        var offeredAt = _p.State.Now;
        Assert.True(RewardBonus.OpenOfflineBonusIfNeeded());
        var dialog = Dialog!;
        _p.Host.RunFor(0.3);
        _p.State.AdvanceSeconds(600); // the player reads for ten minutes

        // slow game time keeps the closing dialog up past the tap guard, for a second tap
        _p.World.Time.TimeScale = 0.2f;
        _p.Tap(dialog.OkButton!);
        _p.Tap(dialog.OkButton!);
        Assert.True(_p.Ui.RunUntilDestroyed(dialog));
        // Three hours make 6 points; a second payment from the second tap would give 17.
        Assert.Equal(5 + 6, _p.Points);
        Assert.Equal(offeredAt, _p.User.time.offline_bonus_received_at);
        var saved = _p.Saved();
        Assert.Equal(11, saved.currency.virtual_currency);
        Assert.Equal(offeredAt, saved.time.offline_bonus_received_at);
        Assert.Empty(_p.Events);
        // taken: the next start offers nothing
        Assert.False(RewardBonus.OpenOfflineBonusIfNeeded());
    }

    [Fact]
    public void A_video_watched_to_its_reward_doubles_the_bonus_and_the_buttons_do_nothing_while_it_runs()
    {
        AwayFor(24 * 3600);
        RewardBonus.OpenOfflineBonusIfNeeded();
        var dialog = Dialog!;
        _p.Host.RunFor(0.3);

        _p.Tap(dialog.AdButton!);
        Assert.Equal(1, _p.Sdk.ShowCount);
        Assert.Equal(new[] { "ev_ad_video_reward_boost" }, _p.Events);
        // Neither tap may pay the plain bonus or start a second video while the first is running.
        _p.Tap(dialog.OkButton!);
        _p.Tap(dialog.AdButton!);
        Assert.Equal(5, _p.Points);
        Assert.Equal(1, _p.Sdk.ShowCount);

        _p.PlayVideo(toTheEnd: true);
        Assert.True(_p.Ui.RunUntilDestroyed(dialog));
        // A full day gives the cap of 48, doubled to 96.
        Assert.Equal(5 + 96, _p.Points);
        Assert.Equal(101, _p.Saved().currency.virtual_currency);
        // The finished dialog must leave no handler on the video, which outlives it, or a later
        // video's result would still reach it.
        Assert.Null(EventProbe.Handlers(_p.Video, nameof(VideoAd.OnVideoAdCompleted)));
        Assert.Null(EventProbe.Handlers(_p.Video, nameof(VideoAd.OnVideoAdFailed)));
    }

    [Fact]
    public void While_the_video_loads_and_retries_the_dialog_shows_it_is_loading_and_its_buttons_rest()
    {
        _p.Sdk.Ready = false;
        AwayFor(2 * 3600);
        RewardBonus.OpenOfflineBonusIfNeeded();
        var dialog = Dialog!;
        _p.Host.RunFor(0.3);
        // Remembered before the tap, to check that the loading text gives way to the same label
        // afterwards.
        var label = dialog.AdButtonText;
        Assert.False(dialog.IsLoadingShown);

        _p.Tap(dialog.AdButton!);
        // every failed load is retried after 2, 4, 8 and 16 s; all that time the dialog says it is loading
        for (var attempt = 1; attempt <= VideoAd.MAX_RETRY + 1; attempt++)
        {
            Assert.True(dialog.IsLoadingShown, $"attempt {attempt}");
            Assert.Equal("Loading the video…", dialog.AdButtonText);
            Assert.False(dialog.OkButton!.Interactable);
            Assert.False(dialog.AdButton!.Interactable);
            _p.Sdk.LoadFailed();
            _p.Host.RunFrame();
            // Runs just past the wait before the next try, 2.1 s after the first failure and 4.1 s
            // after the second. The last failure has no retry to wait for.
            if (attempt <= VideoAd.MAX_RETRY) _p.Host.RunFor(Math.Pow(2, attempt) + 0.1);
        }

        // the fifth failure is the answer: the error, and the dialog as it was
        Assert.Equal(StringManager.Find("ui_dialog_error_video"), _p.TopBox()!.Body);
        Assert.False(dialog.IsLoadingShown);
        Assert.Equal(label, dialog.AdButtonText);
        Assert.True(dialog.OkButton!.Interactable);
        Assert.True(dialog.AdButton!.Interactable);
    }

    [Fact]
    public void A_failed_video_keeps_the_dialog_open_with_an_error_and_the_player_may_still_take_the_plain_bonus()
    {
        AwayFor(2 * 3600);
        var away = _p.User.time.offline_bonus_received_at;
        RewardBonus.OpenOfflineBonusIfNeeded();
        var dialog = Dialog!;
        _p.Host.RunFor(0.3);
        _p.Tap(dialog.AdButton!);
        _p.PlayVideo(toTheEnd: false);

        var error = _p.TopBox()!;
        Assert.Equal(StringManager.Find("ui_dialog_error_video"), error.Body);
        Assert.Equal("", error.Title);
        Assert.False(dialog.IsClosing);
        Assert.Equal(5, _p.Points);
        // the stamp stays where it was while the player watched
        var stamp = _p.User.time.offline_bonus_received_at;
        Assert.Equal(away, stamp);

        // The error box lies over the reward dialog, so it is dismissed before the dialog's own OK
        // is tapped.
        _p.Tap(error.OkButton!);
        _p.Host.RunFor(0.3);
        _p.Tap(dialog.OkButton!);
        Assert.True(_p.Ui.RunUntilDestroyed(dialog));
        Assert.Equal(5 + 4, _p.Points);
    }

    [Theory]
    [InlineData(0, false, 100)]
    [InlineData(0, true, 200)]
    [InlineData(37, false, 63)]
    [InlineData(99, true, 2)]
    public void Watering_pays_a_point_per_point_of_humidity_restored_doubled_by_a_video(int before, bool watch, int expected)
    {
        // Counts the closing callback, which must run exactly once whether the player takes OK or
        // watches the video.
        var closed = 0;
        var dialog = RewardBonus.OpenWateringBonus(before, () => closed++)!;
        Assert.Equal(StringManager.Find("ui_dialog_watering_bonus_title"), dialog.Title);
        // the message names the plain amount, whatever the video would make of it
        Assert.Equal(StringManager.FindAndReplace("ui_dialog_watering_bonus_body", 100 - before), dialog.Body);
        _p.Host.RunFor(0.3);
        if (watch)
        {
            _p.Tap(dialog.AdButton!);
            _p.PlayVideo(toTheEnd: true);
        }
        else
        {
            _p.Tap(dialog.OkButton!);
        }
        Assert.True(_p.Ui.RunUntilDestroyed(dialog));
        // Humidity 37 restores 63 points and pays 63; humidity 99 restores 1, which the video
        // makes 2.
        Assert.Equal(5 + expected, _p.Points);
        Assert.Equal(5 + expected, _p.Saved().currency.virtual_currency);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Watering_at_full_humidity_opens_nothing_and_so_runs_nothing_after_it()
    {
        var closed = 0;
        // With nothing restored there is no dialog to close, so the callback given here is not
        // run; a caller has to handle the null itself.
        Assert.Null(RewardBonus.OpenWateringBonus(100, () => closed++));
        _p.Host.RunFor(1);
        Assert.False(_p.Root.HasDialog);
        Assert.Equal(0, closed);
        Assert.Equal(5, _p.Points);
    }

    [Fact]
    public void The_dialog_starts_loading_a_video_while_the_player_reads_unless_one_is_ready()
    {
        // the scope's video is ready: nothing to load
        var loads = _p.Sdk.LoadTimes.Count;
        // Loads are compared with the count taken at the start, since the scope may have loaded a
        // video already.
        RewardBonus.OpenWateringBonus(50);
        _p.Host.RunFrame();
        Assert.Equal(loads, _p.Sdk.LoadTimes.Count);

        _p.Sdk.Ready = false;
        RewardBonus.OpenWateringBonus(50);
        _p.Host.RunFrame();
        Assert.Equal(loads + 1, _p.Sdk.LoadTimes.Count);
        _p.Sdk.Loaded();
        _p.Host.RunFrame();
        Assert.Equal(0, _p.Sdk.ShowCount); // loaded, not shown
    }

    [Fact]
    public void The_tutorials_fixed_bonus_can_switch_the_video_off()
    {
        // Opened directly, not through RewardBonus, so the test sees only what the dialog reports
        // through OnFinished.
        var dialog = _p.Root.AddDialogPrefab<RewardDialog>(ResourcePath.REWARD_DIALOG)!;
        var results = new List<bool>();
        dialog.OnFinished += results.Add;
        dialog.DisableAdButton();
        _p.Host.RunFor(0.3);
        _p.Tap(dialog.AdButton!);
        Assert.Equal(0, _p.Sdk.ShowCount);
        _p.Tap(dialog.OkButton!);
        // A single false: the tap on the disabled video button reported nothing, and OK finished
        // without a video.
        Assert.Equal(new[] { false }, results);
    }
}
