/*
 * Drives the settings window as a player would and checks what it changes in the sound, the save
 * file, the reminders, the language and the platform services. SettingsFixture builds a headless
 * world with a finished game, real string tables, silent music and recording fakes, and undoes the
 * static registrations when disposed. A test opens the dialog through it, taps buttons with Tap,
 * and compares labels, mixer levels, recorded calls or the save read back by UserData.Load.
 * Because state, strings and services are shared statics, a fixture must be disposed before the
 * next is created.
 */
using Fenwold.App;
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Settings;
using Fenwold.State;
using Fenwold.Tests.Home;
using Fenwold.Tests.State;
using Fenwold.Tests.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Services;

/// <summary>Records the addresses handed to the browser.</summary>
internal sealed class FakeBrowser : IExternalBrowser
{
    public readonly List<string> Opened = new();

    /// <summary>
    /// AbsoluteUri is the normalised form of the address, so the addresses compared with it must
    /// already be written that way, such as with a slash after a bare host name.
    /// </summary>
    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}

/// <summary>
/// The settings in a headless world: the real string tables, small music stand-ins, a "Home" scene that
/// counts its builds, and fakes for the notification service and the browser.
/// </summary>
internal sealed class SettingsFixture : IDisposable
{
    private readonly IDisposable _notifications;
    private readonly IDisposable _browser;

    public readonly GameStateScope Scope = new();
    public readonly UiScope Ui;
    public readonly FakeNotificationService Notifications = new();
    public readonly FakeBrowser Browser = new();
    /// <summary>
    /// This same object is handed to UserData.Overwrite, and tests read the window's changes back
    /// from it without going through the save file.
    /// </summary>
    public readonly UserData State = GameStateScope.FinishedGame();
    public int HomeBuilds;

    /// <summary>
    /// Order matters here: resources and content are registered first, then the save is put in
    /// place, and only then are the strings loaded and the sound manager created, so these start
    /// from this language and these tracks.
    /// </summary>
    public SettingsFixture(string language = "en", params int[] boughtTracks)
    {
        Ui = new UiScope();
        var world = Ui.World;
        world.Resources.AddEmbeddedResources(typeof(GameContent).Assembly);
        AudioContent.Register(world);
        SettingsContent.Register(world);
        foreach (var name in Constants.BGM_NAMES)
        {
            // Each track name leads to a silent buffer of 88200 zero samples that carries the
            // name, which lets tests recognise the playing track by Clip.Name.
            world.Resources.Register(ResourcePath.BgmPath(name), () => new AudioClip(name, new float[44100 * 2], AudioMixer.DEFAULT_SAMPLE_RATE, 2));
        }
        // Loading the home scene only raises the counter, so a test can tell whether and how often
        // it was reloaded.
        world.Scenes.Register(SceneName.HOME, _ => HomeBuilds++);
        State.language.language = language;
        State.item.bgm_ids.AddRange(boughtTracks);
        UserData.Overwrite(State);
        StringManager.LoadFromResource();
        _notifications = PlatformServices.RegisterNotifications(Notifications);
        _browser = PlatformServices.RegisterBrowser(Browser);
        Sound = SoundManager.Instance;
        Ui.Host.RunFrame();
    }

    public World World => Ui.World;

    public SoundManager Sound { get; }

    /// <summary>
    /// Runs 0.4 s of frames before returning, so the first tap does not meet a window that is still
    /// opening.
    /// </summary>
    public SettingDialog Open()
    {
        var dialog = Ui.Root.AddDialogPrefab<SettingDialog>(ResourcePath.SETTING_DIALOG)!;
        Ui.Host.RunFor(0.4);
        return dialog;
    }

    /// <summary>Taps the button as a player would, scrolled into view first, and lets the guard pass.</summary>
    public void Tap(SettingDialog dialog, SafeButton? button)
    {
        Assert.NotNull(button);
        var view = dialog.Scroll!.Viewport!.ScreenRect;
        var at = UiScope.Center(button);
        // Only the button's centre is compared with the viewport. One jump to position 0 is made,
        // with no search, so a button in view neither now nor at position 0 would not be reached.
        if (at.Y < view.Y || at.Y > view.Y + view.Height) dialog.Scroll.VerticalNormalizedPosition = 0f;
        Ui.Tap(button);
        Ui.PassGuard();
    }

    /// <summary>
    /// For targets outside the settings' scroll view, such as the buttons of a message box.
    /// </summary>
    public void Tap(Component target)
    {
        Ui.Tap(target);
        Ui.PassGuard();
    }

    /// <summary>
    /// Fails at once when the mixer does not know the parameter, so a wrong name cannot pass as a
    /// level of 0. In these tests 0 is full volume and -80 is off.
    /// </summary>
    public float Db(string parameter)
    {
        Assert.True(World.Audio.GetFloat(parameter, out var db));
        return db;
    }

    public void Dispose()
    {
        _browser.Dispose();
        _notifications.Dispose();
        // The string table is static; emptying it keeps this fixture's language from showing up in
        // later tests.
        StringManager.LoadFromText("{}");
        Scope.Dispose();
    }
}

public sealed class SettingDialogTests
{
    /// <summary>
    /// Each row gives the bought track ids and the labels expected after successive taps, starting
    /// from BGM1. Ids count from 0, so id 2 is BGM3. With 2 and 1 bought, the cycle is BGM1, BGM3,
    /// BGM2, OFF, and the fifth tap is back at BGM3.
    /// </summary>
    public static TheoryData<int[], string[]> MusicCycles => new()
    {
        { Array.Empty<int>(), new[] { "OFF", "BGM1", "OFF" } },
        { new[] { 2, 1 }, new[] { "BGM3", "BGM2", "OFF", "BGM1", "BGM3" } },
        // an older save that bought the first track: it is listed once
        { new[] { 0, 3 }, new[] { "BGM4", "OFF", "BGM1", "BGM4" } },
    };

    [Theory]
    [MemberData(nameof(MusicCycles))]
    public void The_music_button_cycles_the_first_track_the_bought_ones_in_buying_order_then_off(int[] bought, string[] labels)
    {
        using var f = new SettingsFixture("en", bought);
        var dialog = f.Open();
        Assert.Equal("BGM1", dialog.BgmLabel);

        var seen = new List<string>();
        // One tap for each expected label; the labels themselves are compared together after the
        // loop.
        foreach (var _ in labels)
        {
            f.Tap(dialog, dialog.BgmButton);
            seen.Add(dialog.BgmLabel);
            var setting = f.State.setting;
            Assert.Equal(dialog.BgmLabel != "OFF", setting.enable_bgm);
            // Switching off also clears the stored track name, so an empty name and a disabled
            // flag go together.
            Assert.Equal(setting.enable_bgm ? dialog.BgmLabel : "", setting.current_bgm_name);
        }
        Assert.Equal(labels, seen);
    }

    [Fact]
    public void Music_off_keeps_the_track_playing_silent_and_on_again_does_not_restart_it()
    {
        using var f = new SettingsFixture("en");
        var dialog = f.Open();
        var source = f.Sound.BgmSource!;
        Assert.Equal("BGM1", source.Clip?.Name);

        f.Tap(dialog, dialog.BgmButton); // off
        Assert.Equal(-80f, f.Db(SoundManager.BGM_VOLUME));
        Assert.True(source.IsPlaying);
        Assert.Equal("BGM1", source.Clip?.Name);
        // Mixing is what moves the playing position. Pulling 2048 samples takes it off 0, so a
        // restart would be noticeable below.
        f.World.Audio.Mix(new float[2048]);
        int position = source.TimeSamples;
        Assert.True(position > 0);

        f.Tap(dialog, dialog.BgmButton); // BGM1 again
        Assert.Equal(0f, f.Db(SoundManager.BGM_VOLUME));
        // Nothing is mixed between the two readings, so an untouched source reports exactly the
        // same position, while a restarted one would be back at 0.
        Assert.Equal(position, source.TimeSamples);
    }

    [Fact]
    public void Effects_switch_the_effect_volume_at_once_and_only_a_changed_state_is_saved_at_close()
    {
        // Two fixtures one after the other, each disposed before the next, so the second starts
        // with no save file and a fresh state.
        using (var f = new SettingsFixture())
        {
            var dialog = f.Open();
            f.Tap(dialog, dialog.BackButton);
            Assert.False(File.Exists(f.Scope.SavePath)); // nothing changed, nothing written
        }
        using (var f = new SettingsFixture())
        {
            var dialog = f.Open();
            f.Tap(dialog, dialog.SeButton);
            Assert.Equal("OFF", dialog.SeLabel);
            Assert.Equal(-80f, f.Db(SoundManager.SE_VOLUME));
            Assert.False(File.Exists(f.Scope.SavePath)); // nothing is saved while the window is open

            f.Ui.Host.Click(new System.Numerics.Vector2(12, 948)); // a tap beside the window closes it
            Assert.True(f.Ui.RunUntilDestroyed(dialog));
            Assert.False(UserData.Load().setting.enable_se);
        }
    }

    [Fact]
    public void Quitting_with_the_window_open_keeps_what_was_changed_as_a_close_would()
    {
        using var f = new SettingsFixture();
        var dialog = f.Open();
        f.Tap(dialog, dialog.SeButton);
        f.Tap(dialog, dialog.NotificationButton);
        Assert.False(File.Exists(f.Scope.SavePath));

        // the window's close button: the host ends the frames and tells the world the game quits
        f.World.Quit();
        var saved = UserData.Load().setting;
        Assert.False(saved.enable_se);
        Assert.False(saved.enable_notification);
        // Reminders were switched off, so quitting cancels them once and schedules nothing.
        Assert.Equal(new[] { "cancel" }, f.Notifications.Calls);

        // the game quits once: nothing more is written or cancelled
        File.Delete(f.Scope.SavePath);
        // The file was deleted just before, so a second save would show up as a new file.
        f.World.Quit();
        Assert.False(File.Exists(f.Scope.SavePath));
        Assert.Single(f.Notifications.Calls);
    }

    [Fact]
    public void Reminders_are_set_at_close_by_how_the_switch_ended_up()
    {
        using var f = new SettingsFixture();

        var dialog = f.Open();
        f.Tap(dialog, dialog.NotificationButton);
        // The second tap returns the switch to where it stood on opening; what counts at close is
        // the difference from then, not the number of taps.
        f.Tap(dialog, dialog.NotificationButton);
        Assert.Equal("ON", dialog.NotificationLabel);
        f.Tap(dialog, dialog.BackButton);
        Assert.Empty(f.Notifications.Calls); // off and on again: the schedule stays as it was

        // The closed window must be gone before the next opens, so that each round starts from a
        // new dialog and its own opening state.
        f.Ui.RunUntilDestroyed(dialog);
        dialog = f.Open();
        f.Tap(dialog, dialog.NotificationButton);
        f.Tap(dialog, dialog.BackButton);
        Assert.Equal(new[] { "cancel" }, f.Notifications.Calls);
        Assert.False(UserData.Load().setting.enable_notification);

        f.Ui.RunUntilDestroyed(dialog);
        // Cleared so that the list below holds only what the third round causes; its leading
        // cancel belongs to switching on, before the new reminders are set.
        f.Notifications.Calls.Clear();
        dialog = f.Open();
        Assert.Equal("OFF", dialog.NotificationLabel);
        f.Tap(dialog, dialog.NotificationButton);
        f.Tap(dialog, dialog.BackButton);
        Assert.Equal(new[] { "cancel", "schedule", "schedule" }, f.Notifications.Calls); // a new game stands at 50: only the two at 10 lie ahead
    }

    [Fact]
    public void Choosing_korean_asks_in_korean_and_ok_saves_loads_the_korean_table_reschedules_in_korean_and_reloads_home()
    {
        using var f = new SettingsFixture("en");
        var dialog = f.Open();

        f.Tap(dialog, dialog.LanguageButton("ko"));
        var box = Assert.IsType<MessageBox>(f.Ui.Root.TopCanvas);
        Assert.Equal("", box.Title);
        // The game still runs in English here, so the question and its buttons must be taken from
        // the chosen language, not the current one.
        Assert.Equal("언어를 한국어로 바꿀까요?", box.Body);
        Assert.Equal(("바꾸기", "취소"), (box.OkButtonText, box.CancelButtonText));
        f.Ui.Host.RunFor(0.4);
        f.Tap(box.OkButton!);

        Assert.Equal("ko", UserData.Load().language.language);
        Assert.Equal("설정", StringManager.Find("ui_setting_title"));
        var title = StringManager.Find("notification_alert_title");
        // Makes sure a real text was found: a lookup that merely returned its key would otherwise
        // let the comparison of titles below pass without a translation.
        Assert.NotEqual("notification_alert_title", title);
        Assert.Equal(new[] { "cancel", "schedule", "schedule" }, f.Notifications.Calls);
        Assert.All(f.Notifications.Scheduled, n => Assert.Equal(title, n.Title));
        // Both conditions must hold together: the home scene built exactly once and no dialog left
        // open.
        Assert.True(f.Ui.Host.RunUntil(() => f.HomeBuilds == 1 && !f.Ui.Root.HasDialog, 300));
        Assert.True(dialog.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_language_in_use_asks_too_and_cancel_changes_nothing()
    {
        using var f = new SettingsFixture("ko");
        var dialog = f.Open();

        f.Tap(dialog, dialog.LanguageButton("ko"));
        var box = Assert.IsType<MessageBox>(f.Ui.Root.TopCanvas);
        Assert.Equal("언어를 한국어로 바꿀까요?", box.Body);
        f.Ui.Host.RunFor(0.4);
        f.Tap(box.CancelButton!);
        f.Ui.Host.RunFor(0.5);

        Assert.Same(dialog, f.Ui.Root.TopCanvas);
        // A cancelled question must not mark the settings as changed, or closing them would write
        // a save.
        Assert.False(dialog.IsDirty);
        Assert.Equal(0, f.HomeBuilds);
        Assert.False(File.Exists(f.Scope.SavePath));
    }

    [Fact]
    public void The_version_line_shows_the_informational_version_without_build_metadata()
    {
        using var f = new SettingsFixture("en");
        var dialog = f.Open();

        // The pattern is anchored only at the start, so 1.2.3-beta passes. A build suffix such as
        // 1.2.3+abc is ruled out by the next check.
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildSettings.AppVersion);
        Assert.DoesNotContain("+", BuildSettings.AppVersion);
        Assert.Equal("Version " + BuildSettings.AppVersion, dialog.VersionLine);
    }

    [Fact]
    public void Support_and_licenses_open_their_pages_in_the_browser_and_more_apps_in_the_web_view()
    {
        using var f = new SettingsFixture();
        var dialog = f.Open();

        f.Tap(dialog, dialog.SupportButton);
        f.Tap(dialog, dialog.LicenseButton);
        f.Tap(dialog, dialog.OurAppsButton);

        // The list keeps the order of the taps. The third address is expected here as well as in
        // the web view dialog on top.
        Assert.Equal(new[] { BuildSettings.SupportUrl, BuildSettings.LicenseUrl, BuildSettings.OurAppsUrl }, f.Browser.Opened);
        var web = Assert.IsType<WebViewDialog>(f.Ui.Root.TopCanvas);
        Assert.Equal(BuildSettings.OurAppsUrl, web.Address);
        Assert.All(f.Browser.Opened, url => Assert.StartsWith("https://", url));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Review_opens_the_store_page_and_a_failing_store_leaves_the_settings_working(bool storeFails)
    {
        using var f = new SettingsFixture();
        var store = new StoreRuntime(storeFails);
        // Registered after the fixture and so disposed before it, which puts the earlier runtime
        // back first. No review service is registered.
        using var _ = PlatformServices.Register(store, null);
        var dialog = f.Open();

        f.Tap(dialog, dialog.ReviewButton);
        // Tapping another switch after the store call shows that a failure neither escaped nor
        // left the window blocked.
        f.Tap(dialog, dialog.SeButton);

        Assert.Equal(1, store.Calls);
        Assert.Same(dialog, f.Ui.Root.TopCanvas);
        Assert.Equal("OFF", dialog.SeLabel);
    }

    /// <summary>
    /// One object serves as both the runtime and the class handle, so calls are counted in a single
    /// place and Dispose has nothing to release.
    /// </summary>
    private sealed class StoreRuntime : INativeRuntime, INativeClass
    {
        private readonly bool _fails;

        public StoreRuntime(bool fails) => _fails = fails;

        public int Calls { get; private set; }

        public INativeClass OpenClass(string className) => this;

        public void CallStatic(string methodName, params object?[] args)
        {
            // The check comes before the count: even if the caller swallowed this assertion's
            // exception, Calls would stay 0 and the test would still fail.
            Assert.Equal("GotoReview", methodName);
            // Counted before the throw, so the test expects 1 whether or not the store fails.
            Calls++;
            if (_fails) throw new System.ComponentModel.Win32Exception("no browser");
        }

        public T CallStatic<T>(string methodName, params object?[] args) => throw new MissingMethodException(methodName);

        public void Dispose() { }
    }

    [Fact]
    public void Migration_opens_its_dialog_by_path_over_the_settings()
    {
        using var f = new SettingsFixture();
        // A plain dialog is registered under the migration path, so only the opening by path and
        // the stacking are tested, not the migration itself.
        f.World.Resources.RegisterTemplate(ResourcePath.MIGRATION_DIALOG, () => UiScope.PlainDialogTemplate("Migration"));
        var dialog = f.Open();

        f.Tap(dialog, dialog.MigrateButton);

        // The first dialog in the list is the settings window: it must stay open beneath the new
        // one.
        Assert.Equal(new RootCanvasDialog[] { dialog }, f.Ui.Root.Dialogs.Take(1));
        Assert.Equal("Migration", f.Ui.Root.TopCanvas!.GameObject.Name);
    }
}
