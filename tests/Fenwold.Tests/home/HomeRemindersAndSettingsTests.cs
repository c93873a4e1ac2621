/*
 * Checks what the home screen passes to the notification service and what happens when the
 * language is changed from its settings. A fake service is registered before the screen boots and
 * records the calls it gets. Boot fixes the satiety and the reminder switch, Water plays one
 * watering until its effect closes, and the tests then compare the recorded reminders or look at
 * the reloaded screen.
 */
using Fenwold.Home;
using Fenwold.Platform;
using Fenwold.Services.Settings;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>The reminders after a care action, and the settings opened from the home screen.</summary>
public sealed class HomeRemindersAndSettingsTests : HomeTestBase
{
    private readonly FakeNotificationService _notifications = new();

    private HomeHarness Boot(bool reminders)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.setting.enable_notification = reminders;
        state.time.satiety_time = _scope.Now - 20 * (long)Constants.SATIETY_REDUCE_INTERVAL; // satiety 80
        return new HomeHarness(state);
    }

    /// <summary>
    /// Waits up to 600 frames for the effect to start closing, so callers read the recorded calls
    /// after the watering has run its course.
    /// </summary>
    private void Water(HomeHarness h)
    {
        h.Tap(h.View.WaterButton!);
        var effect = Assert.IsType<HomeWateringEffect>(Assert.Single(h.Root.Dialogs));
        Assert.True(h.Host.RunUntil(() => effect.IsClosing, 600));
    }

    /// <summary>
    /// Old reminders are cancelled before the four new ones are scheduled, so none is left twice.
    /// With reminders off the service is not called at all, not even to cancel.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "cancel", "schedule", "schedule", "schedule", "schedule" })]
    [InlineData(false, new string[0])]
    public void Watering_rebuilds_the_reminders_only_while_they_are_switched_on(bool reminders, string[] calls)
    {
        using var _ = PlatformServices.RegisterNotifications(_notifications);
        var h = Boot(reminders);

        Water(h);

        Assert.Equal(calls, _notifications.Calls);
        if (reminders)
        {
            var now = _scope.Clock.GetLocalNow();
            // Each time is a number of steps times the seconds per step. Satiety starts at 80, so
            // 70 and 30 steps of 2592 seconds bring it to 10 and 50; humidity, full after the
            // watering, gets there in 90 and 50 steps of 6048 seconds.
            Assert.Equal(new long[] { 90 * 6048, 50 * 6048, 70 * 2592, 30 * 2592 },
                _notifications.Scheduled.Select(n => (long)(n.FireTime - now).TotalSeconds));
        }
    }

    [Fact]
    public void A_language_chosen_in_the_settings_reloads_the_home_screen_in_that_language()
    {
        using var _ = PlatformServices.RegisterNotifications(_notifications);
        var h = Boot(reminders: true);
        var presenter = h.Presenter;

        h.Tap(h.View.SettingButton!);
        var settings = Assert.IsType<SettingDialog>(h.Root.TopCanvas);
        h.Host.RunFor(0.4);
        h.Tap(settings.LanguageButton("ja")!);
        var box = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        // The question is already asked in the chosen language while the screen behind it is still
        // English.
        Assert.Equal("言語を日本語に変更しますか？", box.Body);
        h.Host.RunFor(0.4);
        h.Tap(box.OkButton!);

        // The old presenter must be destroyed, which tells a real reload of the scene from a mere
        // change of texts.
        Assert.True(h.Host.RunUntil(() => presenter.IsDestroyed && !h.Root.HasDialog, 600));
        var home = h.World.Scenes.FindObjectOfType<HomePresenter>();
        Assert.NotNull(home);
        Assert.Equal("ja", HomeHarness.Saved(_scope)!.Value.GetProperty("language").GetProperty("language").GetString());
        Assert.Equal("設定", StringManager.Find("ui_setting_title"));
        Assert.Equal(3, _notifications.Scheduled.Count);
        // Find reads the new language by now, so equal titles show that the reminders were written
        // again after the change.
        Assert.All(_notifications.Scheduled, n => Assert.Equal(StringManager.Find("notification_alert_title"), n.Title));
    }
}
