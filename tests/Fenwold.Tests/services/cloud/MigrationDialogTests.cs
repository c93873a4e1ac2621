/*
 * Drives the migration dialogs with taps and typed text, where a device is nothing more than a
 * folder holding a saved game. BootDevice switches to a folder and restarts the game on it; Upload
 * and Download then go through the menu dialog and return the code and pass, or the message box
 * that answers. UserData, RootCanvas, AuthManager and CloudBackend are reached through statics, so
 * the device booted last is the live one and each test finishes with one device before booting the
 * next. BootDevice carries the server address over the restart, so a test that needs the server
 * during start-up starts LocalCloud first.
 */
using Fenwold.App;
using Fenwold.Contract;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Monkey;
using Fenwold.Services.Cloud;
using Fenwold.Services.Migration;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Platform;
using Fenwold.Tests.State;
using Fenwold.Tests.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Moving a game between two devices (two data folders) through the three dialogs, against the real
/// server on loopback, driven by taps and typing as a player would.
/// </summary>
public sealed class MigrationDialogTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    /// <summary>
    /// Holds the folders made by NewDevice, which Dispose deletes; the folder of _scope is not
    /// among them.
    /// </summary>
    private readonly List<string> _otherDevices = [];
    /// <summary>
    /// The registered runtime reads this through a lambda at each use, so assigning it is enough to
    /// switch devices.
    /// </summary>
    private string _device;

    public MigrationDialogTests()
    {
        _device = _scope.Directory;
        // the data folder in use is the device in use
        new DirectoryRuntime(() => _device).Register();
    }

    public void Dispose()
    {
        // The loaded texts and the unit cache sit behind static classes and would otherwise carry
        // over into the next test.
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
        foreach (var dir in _otherDevices)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
    }

    /// <summary>Makes folder the device in use and boots the game on the state saved there (or on state, saved first).</summary>
    private HeadlessHost BootDevice(string folder, UserData? state = null)
    {
        // each boot is a run of the game with a world of its own, on the same server and clock
        var server = CloudBackend.Address;
        // The address is read before the restart and set again after it, so that the new run talks
        // to the same server.
        var host = _scope.Restart();
        new DirectoryRuntime(() => _device).Register();
        CloudBackend.Address = server;
        // The switch has to come before the save and the reload below, since both work on the
        // folder in use at that moment.
        _device = folder;
        if (state != null)
        {
            UserData.Overwrite(state);
            // Only a state past its tutorial can be passed in, because one still in it is never
            // written. The tutorial test overwrites the state after the boot instead.
            Assert.True(state.Save());
        }
        // Reading the file back makes the game start from what is on disk and not from the object
        // just handed in.
        UserData.Reload();
        GameContent.Boot(host.World);
        host.RunFor(0.3);
        return host;
    }

    /// <summary>
    /// The GUID gives each device a folder of its own, and the new folder is empty: no saved game
    /// and no kept account.
    /// </summary>
    private string NewDevice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fenwold-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _otherDevices.Add(dir);
        return dir;
    }

    /// <summary>
    /// The points and the number of frogs act as fingerprints: points show which game is loaded or
    /// saved, and frogs show whether home was rebuilt from it.
    /// </summary>
    private static UserData Game(int points, int frogs, string language = "en")
    {
        var state = GameStateScope.FinishedGame();
        state.currency.virtual_currency = points;
        state.language.language = language;
        for (var i = 0; i < frogs; i++) state.AddUnit(UnitType.Red, null);
        return state;
    }

    /// <summary>
    /// Clicks the middle of the target, then runs a quarter second of game time so that the click
    /// has taken effect before the test goes on.
    /// </summary>
    private static void Tap(HeadlessHost host, Component target)
    {
        host.Click(UiScope.Center(target));
        host.RunFor(0.25);
    }

    /// <summary>
    /// The tap comes first to give the field the focus. Text is queued by rune, so a surrogate pair
    /// arrives as one event, and a single frame then handles the whole queue.
    /// </summary>
    private static void Type(HeadlessHost host, InputField field, string text)
    {
        Tap(host, field);
        foreach (var rune in text.EnumerateRunes()) host.World.Input.Enqueue(InputEvent.Typed(rune.Value));
        host.RunFrame();
    }

    /// <summary>
    /// Goes through the menu as a player would, so the caller needs the menu's button name and gets
    /// the dialog that the button opened.
    /// </summary>
    private static T OpenFromMenu<T>(HeadlessHost host, string buttonName) where T : RootCanvasDialog
    {
        var menu = Assert.IsType<DeviceMigrationDialog>(RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_DIALOG));
        host.RunFor(0.3);
        Tap(host, Button(menu, buttonName));
        // Both conditions matter: the next dialog can be on top while the menu is still closing,
        // and later steps expect the menu to be gone.
        Assert.True(host.RunUntil(() => RootCanvas.Instance.TopCanvas is T && menu.GameObject.IsDestroyed, 120));
        host.RunFor(0.3);
        return (T)RootCanvas.Instance.TopCanvas!;
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so names must be unique within a
    /// dialog. Inactive buttons are searched too, as some may be hidden at that moment.
    /// </summary>
    private static SafeButton Button(Component dialog, string name) =>
        dialog.GameObject.GetComponentsInChildren<SafeButton>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Returns whichever message box comes up, for success or failure alike; the caller tells them
    /// apart by the text. CloudCalls.RunUntil does the waiting because the box may depend on an
    /// answer from the server.
    /// </summary>
    private static MessageBox WaitForBox(HeadlessHost host)
    {
        Assert.True(CloudCalls.RunUntil(host, () => RootCanvas.Instance.TopCanvas is MessageBox));
        host.RunFor(0.3);
        return (MessageBox)RootCanvas.Instance.TopCanvas!;
    }

    /// <summary>Uploads from the device in use through the dialogs; the code and pass it shows.</summary>
    private static (string Code, string Pass) Upload(HeadlessHost host)
    {
        var dialog = OpenFromMenu<DeviceMigrationCodeGenerateDialog>(host, "GenerateCodeButton");
        Tap(host, Button(dialog, "GenerateButton"));
        // The code shows only once the upload has succeeded; after a failure a message box comes
        // up instead and this wait would run out.
        Assert.True(CloudCalls.RunUntil(host, () => dialog.IsShowingCode));
        Assert.False(dialog.IsConnecting);
        return (dialog.GeneratedCode, dialog.Password);
    }

    /// <summary>Types code and pass into the download dialog and sends them; the box that answers.</summary>
    private static MessageBox Download(HeadlessHost host, string code, string pass)
    {
        var dialog = OpenFromMenu<DeviceMigrationCodeInputDialog>(host, "InputCodeButton");
        // An empty argument leaves its field untouched, without even a tap, which is how the
        // empty-field cases are made.
        if (code.Length > 0) Type(host, dialog.CodeField!, code);
        if (pass.Length > 0) Type(host, dialog.PasswordField!, pass);
        Tap(host, Button(dialog, "SendButton"));
        return WaitForBox(host);
    }

    /// <summary>
    /// Builds the expected text with the status number in it, so one comparison checks both the
    /// wording and the number.
    /// </summary>
    private static string Error(string key, int status) => StringManager.FindAndReplace(key, status);

    /// <summary>
    /// Follows one whole move: upload on the old device, download on a new one, the rebuilt home,
    /// and last what remains on the server and in the old folder.
    /// </summary>
    [Fact]
    public void A_game_moves_from_one_device_to_another_and_home_is_rebuilt_from_it()
    {
        using var cloud = LocalCloud.Start();
        var oldDevice = _scope.Directory;
        var oldHost = BootDevice(oldDevice, Game(points: 321, frogs: 3, language: "ja"));
        var (code, pass) = Upload(oldHost);
        // Code and pass are not random: they are cut from the user id of the signed-in account, so
        // the same account gives the same pair again.
        Assert.Equal(CloudBackupManager.ParseBackupCollectionName(AuthManager.GetUserIdIfExists()!), (code, pass));
        Assert.True(BackupAddress.IsValidCode(code) && BackupAddress.IsValidPass(pass));

        var newDevice = NewDevice();
        // The receiving game differs in points, frogs and language, so each of the later checks
        // can only pass with the moved game.
        var host = BootDevice(newDevice, Game(points: 5, frogs: 1));
        var box = Download(host, code, pass);
        Assert.Equal(StringManager.Find("ui_migrate_input_success"), box.Body);
        // current and saved before the player confirms
        Assert.Equal(321, UserData.Instance.currency.virtual_currency);
        // Instance is the state in memory and Load reads the saved file; both must already hold
        // the new game in case the player quits at the message.
        Assert.Equal(321, UserData.Load().currency.virtual_currency);

        Tap(host, box.OkButton!);
        host.RunFor(0.5);
        Assert.False(RootCanvas.Instance.HasDialog);
        var manager = host.World.Scenes.FindObjectOfType<UnitManager>()!;
        // Home had one frog before the download, so a count of three proves that the units were
        // built again from the new state.
        Assert.True(host.RunUntil(() => manager.Units.Count == 3, 600));
        // the new state speaks its own language
        Assert.Equal("コード", StringManager.Find("ui_migrate_code"));

        // the cloud copy is gone once the download succeeded; the old device's game is as it was
        Assert.True(CloudCalls.RunUntil(host, () => cloud.CountRows("cloud_backups") == 0));
        // Pointing the runtime back at the old folder makes Load read the old device's file, with
        // no need for another boot.
        _device = oldDevice;
        Assert.Equal(321, UserData.Load().currency.virtual_currency);
    }

    /// <summary>
    /// Covers the one state that exists only in memory: the upload must take it from there, and the
    /// download must report success although no save follows.
    /// </summary>
    [Fact]
    public void A_game_still_in_its_tutorial_moves_in_and_reports_success_though_nothing_is_written_yet()
    {
        using var cloud = LocalCloud.Start();
        var fresh = new UserData();
        fresh.Initialize();
        fresh.currency.virtual_currency = 7;
        var oldHost = BootDevice(_scope.Directory);
        // Done after the boot because BootDevice would try to save the state, and its reload would
        // then drop it.
        UserData.Overwrite(fresh);
        var (code, pass) = Upload(oldHost);

        var host = BootDevice(NewDevice(), Game(points: 5, frogs: 1));
        // Taken after the boot, which has already saved the 5-point game, so any later write by
        // the download would show as a difference.
        var saved = File.ReadAllBytes(UserData.SavePath());
        Assert.Equal(StringManager.Find("ui_migrate_input_success"), Download(host, code, pass).Body);
        Assert.False(UserData.Instance.tutorial.IsFinished);
        Assert.Equal(7, UserData.Instance.currency.virtual_currency);
        // a state in its tutorial is never saved, so the file still holds the old game
        Assert.Equal(saved, File.ReadAllBytes(UserData.SavePath()));
    }

    /// <summary>
    /// The code comes from the account kept in the device's folder, so it has to survive a restart,
    /// and the server has to keep a single backup for it.
    /// </summary>
    [Fact]
    public void The_same_device_shows_the_same_code_each_time_and_a_second_upload_replaces_the_first()
    {
        using var cloud = LocalCloud.Start();
        var host = BootDevice(_scope.Directory, Game(points: 10, frogs: 1));
        var first = Upload(host);
        // The changed points mark the second upload, so the final check can tell its content from
        // that of the first.
        UserData.Instance.currency.virtual_currency = 99;
        Assert.True(UserData.Instance.Save());
        RootCanvas.Instance.Clear();

        // the next run of the game on this device
        AuthManager.Reset();
        // Must be set before BootDevice, which reads the current address and carries it over the
        // restart.
        CloudBackend.Address = cloud.Address;
        host = BootDevice(_scope.Directory);
        Assert.Equal(first, Upload(host));
        Assert.Equal(1, cloud.CountRows("cloud_backups"));
        // Fetches the backup directly instead of through the download dialog, which would delete
        // it and replace the state in use.
        var text = CloudCalls.Run(host, () => CloudBackupManager.FetchBackupDataAsync(first.Item1, first.Item2));
        Assert.Equal(99, UserData.FromSavedText(text)!.currency.virtual_currency);
    }

    [Fact]
    public void Pressing_generate_twice_while_uploading_starts_one_upload_and_the_dialog_will_not_close()
    {
        using var cloud = LocalCloud.Start();
        var host = BootDevice(_scope.Directory, Game(points: 10, frogs: 1));
        var dialog = OpenFromMenu<DeviceMigrationCodeGenerateDialog>(host, "GenerateCodeButton");

        // both presses come before the first answer can arrive
        dialog.GenerateCode();
        // The flag is already set when GenerateCode returns. No frame runs between the two
        // presses, so this flag alone has to turn away the second press and the Close.
        Assert.True(dialog.IsConnecting);
        dialog.GenerateCode();
        dialog.Close();
        Assert.False(dialog.IsClosing);
        Assert.True(CloudCalls.RunUntil(host, () => dialog.IsShowingCode && !dialog.IsConnecting));
        // Gives a second upload, had one been started, time to leave its traces before the rows
        // are counted.
        host.RunFor(0.5);
        Assert.Equal(1, cloud.CountRows("cloud_users"));
        Assert.Equal(1, cloud.CountRows("cloud_backups"));
        Assert.Same(dialog, RootCanvas.Instance.TopCanvas);

        // With the upload finished the same dialog closes normally, so the refusal above lasted
        // only as long as the connection.
        Tap(host, Button(dialog, "CloseButton"));
        Assert.True(host.RunUntil(() => dialog.GameObject.IsDestroyed, 120));
    }

    /// <summary>
    /// Runs once for each of the three dialogs and compares the handlers on their buttons and touch
    /// blockers before and after Close.
    /// </summary>
    [Theory]
    [InlineData(ResourcePath.MIGRATION_DIALOG)]
    [InlineData(ResourcePath.MIGRATION_GENERATE_DIALOG)]
    [InlineData(ResourcePath.MIGRATION_INPUT_DIALOG)]
    public void A_closed_migration_dialog_leaves_no_handler_on_any_of_its_buttons(string path)
    {
        var host = BootDevice(_scope.Directory, Game(points: 10, frogs: 1));
        var dialog = RootCanvas.Instance.AddDialogPrefab(path)!;
        host.RunFor(0.3);
        // Both lists are collected before closing, so the same objects can be probed again
        // afterwards.
        var buttons = dialog.GameObject.GetComponentsInChildren<SafeButton>(includeInactive: true);
        var blockers = dialog.GameObject.GetComponentsInChildren<TouchBlocker>(includeInactive: true);
        // Assert.All passes on an empty list, so without this line a dialog with no buttons found
        // would pass unchecked.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(EventProbe.Handlers(b, nameof(SafeButton.OnClicked))));
        Assert.All(blockers, b => Assert.NotNull(EventProbe.Handlers(b, nameof(TouchBlocker.OnClicked))));

        // Each case calls Close on the concrete type; a dialog without a case fails the test with
        // its type name.
        switch (dialog)
        {
            case DeviceMigrationDialog menu: menu.Close(); break;
            case DeviceMigrationCodeGenerateDialog generate: generate.Close(); break;
            case DeviceMigrationCodeInputDialog input: input.Close(); break;
            default: Assert.Fail(dialog.GetType().Name); break;
        }

        // No frame has run since Close, so the handlers must go when closing begins and not later
        // when the object is destroyed.
        Assert.True(dialog.IsClosing);
        Assert.All(buttons, b => Assert.Null(EventProbe.Handlers(b, nameof(SafeButton.OnClicked))));
        Assert.All(blockers, b => Assert.Null(EventProbe.Handlers(b, nameof(TouchBlocker.OnClicked))));
    }

    /// <summary>
    /// Covers the code missing, the pass missing and both missing. The filled-in values are well
    /// formed: other tests send them and get status 3, so here only the empty field can stop the
    /// request.
    /// </summary>
    public static TheoryData<string, string> EmptyFields => new()
    {
        { "", "ZLTFCA" },
        { "ABCDEFGH", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(EmptyFields))]
    public void An_empty_field_asks_for_both_without_connecting_or_signing_in(string code, string pass)
    {
        // up only after the start-up, which would have signed in for the remote configuration
        var host = BootDevice(_scope.Directory, Game(points: 10, frogs: 1));
        using var cloud = LocalCloud.Start();
        var box = Download(host, code, pass);
        Assert.Equal(StringManager.Find("ui_migrate_input_no_input"), box.Body);
        // Not signed in and no user row together show that the fields are checked before the
        // sign-in, not just before the download.
        Assert.False(AuthManager.IsSignedIn());
        Assert.Equal(0, cloud.CountRows("cloud_users"));
    }

    [Fact]
    public void A_wrong_code_or_one_typed_in_lower_case_finds_nothing_and_changes_nothing()
    {
        using var cloud = LocalCloud.Start();
        var oldHost = BootDevice(_scope.Directory, Game(points: 321, frogs: 3));
        var (code, pass) = Upload(oldHost);

        var host = BootDevice(NewDevice(), Game(points: 5, frogs: 1));
        var before = File.ReadAllBytes(UserData.SavePath());
        // Tries the right code in lower case, the right pass in lower case, and a well-formed pair
        // that no one uploaded. All three must give the same answer, status 3.
        foreach (var (c, p) in new[] { (code.ToLowerInvariant(), pass), (code, pass.ToLowerInvariant()), ("ABCDEFGH", "ZLTFCA") })
        {
            var box = Download(host, c, p);
            Assert.Equal(Error("ui_migrate_input_error", 3), box.Body);
            Tap(host, box.OkButton!);
            // The next round opens the menu again, so whatever dialogs are left are cleared first.
            RootCanvas.Instance.Clear();
        }
        Assert.Equal(5, UserData.Instance.currency.virtual_currency);
        Assert.Equal(before, File.ReadAllBytes(UserData.SavePath()));
        // a failed download leaves the backup for the right code
        Assert.Equal(1, cloud.CountRows("cloud_backups"));
    }

    [Fact]
    public void Downloads_the_server_refuses_for_too_many_tries_say_how_long_to_wait_and_keep_status_3()
    {
        // Lowers the limit to two reads per token, so attempts one and two get the usual error and
        // the third is refused.
        using var cloud = LocalCloud.Start(new Dictionary<string, string?> { ["Cloud:RateLimits:BackupAccessPerToken"] = "2" });
        var host = BootDevice(NewDevice(), Game(points: 5, frogs: 1));
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var box = Download(host, "ABCDEFGH", "ZLTFCA");
            Assert.Equal(Error("ui_migrate_input_error", 3), box.Body);
            Tap(host, box.OkButton!);
            RootCanvas.Instance.Clear();
        }

        // the third read within the window is refused: the player is told to wait, not to check the code
        var refused = Download(host, "ABCDEFGH", "ZLTFCA");
        // The pattern matches the English text, which holds because Game sets the language to "en"
        // by default.
        var minutes = System.Text.RegularExpressions.Regex.Match(refused.Body, @"wait (\d+) min");
        Assert.True(minutes.Success, refused.Body);
        Assert.InRange(int.Parse(minutes.Groups[1].Value), 1, 10);
        // The wait depends on the time left, so the number is read from the message and the whole
        // text is then rebuilt around it for an exact comparison.
        Assert.Equal(StringManager.FindAndFormat("ui_migrate_input_wait", int.Parse(minutes.Groups[1].Value), 3), refused.Body);
        Assert.EndsWith("(Error 3)", refused.Body);
        Assert.Equal(5, UserData.Instance.currency.virtual_currency);
    }

    /// <summary>
    /// With reminders on, the count must go from 3 to 4; with them off in the arriving game, from 3
    /// to 0, although this device had them on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_replaces_the_old_games_reminders_with_those_of_the_game_that_moved_in(bool remindersOn)
    {
        using var cloud = LocalCloud.Start();
        var moving = Game(points: 321, frogs: 2);
        moving.setting.enable_notification = remindersOn;
        // full humidity and satiety: all four reminders ahead
        moving.time.humidity_time = moving.time.satiety_time = _scope.Now;
        var (code, pass) = Upload(BootDevice(_scope.Directory, moving));

        // this device's game has dried out a little: its humidity-50 reminder is gone, three remain
        var here = Game(points: 5, frogs: 1);
        here.setting.enable_notification = true;
        // Sixty reduction steps back lies beyond the 50 mark, so that reminder is already past.
        // The three left differ from both results expected later, 4 and 0.
        here.time.humidity_time = _scope.Now - 60L * Constants.HUMIDITY_REDUCE_INTERVAL;
        here.time.satiety_time = _scope.Now;
        var host = BootDevice(NewDevice(), here);
        var notifications = new Fenwold.Tests.Home.FakeNotificationService();
        // Registered after the boot, so the fake starts empty and the explicit rescheduling below
        // fills it with this device's reminders.
        using var registration = Fenwold.Platform.PlatformServices.RegisterNotifications(notifications);
        Fenwold.Home.LocalNotificationRegistrar.Instance.ReScheduleAllNotification();
        Assert.Equal(3, notifications.Scheduled.Count);

        var box = Download(host, code, pass);
        Assert.Equal(StringManager.Find("ui_migrate_input_success"), box.Body);
        // before the player confirms, in case the game is closed then
        Assert.Equal(remindersOn ? 4 : 0, notifications.Scheduled.Count);
        Tap(host, box.OkButton!);
        // UnitManager may be missing while home is being rebuilt; the null then compares unequal
        // to 2 and the wait goes on.
        Assert.True(host.RunUntil(() => host.World.Scenes.FindObjectOfType<UnitManager>()?.Units.Count == 2, 600));
        // Counted again because the rebuilt home must not add the same reminders a second time.
        Assert.Equal(remindersOn ? 4 : 0, notifications.Scheduled.Count);
        // The old reminders are cancelled before new ones are set: with four scheduled, the cancel
        // is fifth from the end; with none, it is the last call.
        Assert.Equal("cancel", notifications.Calls[^(remindersOn ? 5 : 1)]);
    }

    /// <summary>
    /// Status 4 means that a backup was found but could not be read as a game, unlike status 3,
    /// where none was delivered.
    /// </summary>
    [Fact]
    public void A_backup_that_is_not_a_saved_game_is_refused_with_status_4()
    {
        using var cloud = LocalCloud.Start();
        var oldHost = BootDevice(_scope.Directory, Game(points: 321, frogs: 3));
        Assert.True(CloudCalls.Run(oldHost, AuthManager.AuthenticateAsync));
        var (code, pass) = CloudBackupManager.ParseBackupCollectionName(AuthManager.GetUserIdIfExists()!);
        // Sends plain text past the upload dialog, under the code and pass of a real account, so
        // the download finds it and fails only on its content.
        Assert.True(CloudCalls.Run(oldHost, () => CloudBackupManager.SendBackupDataAsync(code, pass, "these are not the frogs you are looking for")));

        var host = BootDevice(NewDevice(), Game(points: 5, frogs: 1));
        var box = Download(host, code, pass);
        Assert.Equal(Error("ui_migrate_input_error", 4), box.Body);
        Assert.Equal(5, UserData.Instance.currency.virtual_currency);
        Assert.Equal(5, UserData.Load().currency.virtual_currency);
    }

    [Fact]
    public void With_the_server_stopped_the_upload_and_the_download_report_their_numbers_and_nothing_local_changes()
    {
        using var cloud = LocalCloud.Start();
        var host = BootDevice(_scope.Directory, Game(points: 42, frogs: 2));
        // The upload while the server still runs leaves this device signed in and yields a valid
        // code for the later download.
        var (code, pass) = Upload(host);
        RootCanvas.Instance.Clear();
        cloud.Stop();

        // signed in already: the upload itself fails
        var generate = OpenFromMenu<DeviceMigrationCodeGenerateDialog>(host, "GenerateCodeButton");
        Tap(host, Button(generate, "GenerateButton"));
        Assert.Equal(Error("ui_migrate_generate_error", 3), WaitForBox(host).Body);
        Assert.False(generate.IsShowingCode);
        RootCanvas.Instance.Clear();

        // a new device cannot even sign in
        var other = BootDevice(NewDevice(), Game(points: 5, frogs: 1));
        var before = File.ReadAllBytes(UserData.SavePath());
        // The new folder holds no account, so the attempt ends at the sign-in with status 2,
        // before the code is even looked up. The upload below stops at the same step.
        Assert.Equal(Error("ui_migrate_input_error", 2), Download(other, code, pass).Body);
        RootCanvas.Instance.Clear();
        var upload = OpenFromMenu<DeviceMigrationCodeGenerateDialog>(other, "GenerateCodeButton");
        Tap(other, Button(upload, "GenerateButton"));
        Assert.Equal(Error("ui_migrate_generate_error", 2), WaitForBox(other).Body);
        Assert.Equal(before, File.ReadAllBytes(UserData.SavePath()));
        Assert.Equal(5, UserData.Instance.currency.virtual_currency);
    }

    /// <summary>
    /// Calls GenerateCodeAsync directly in both halves, since the returned status is what is
    /// checked here and a tap would not give it back.
    /// </summary>
    [Fact]
    public void An_upload_whose_dialog_is_destroyed_meanwhile_reports_it_and_a_kept_id_too_short_for_a_code_is_replaced()
    {
        using var cloud = LocalCloud.Start();
        var host = BootDevice(_scope.Directory, Game(points: 42, frogs: 2));
        // Signing in beforehand leaves only the upload itself to be under way when the dialog is
        // destroyed.
        Assert.True(CloudCalls.Run(host, AuthManager.AuthenticateAsync));
        var dialog = OpenFromMenu<DeviceMigrationCodeGenerateDialog>(host, "GenerateCodeButton");
        var upload = CloudCalls.OnMainThread(host, () => dialog.GenerateCodeAsync(DestroyedSoon(host, dialog)));
        Assert.Equal(DeviceMigrationCodeGenerateDialog.STATUS_DESTROYED_WHILE_UPLOADING, CloudCalls.Await(host, upload));

        // a kept id too short to give a code and pass is not an account the game uses: the upload signs in afresh
        File.WriteAllText(FileCredentialStore.PathFor(_scope.Directory), "{\"userId\":\"short\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}");
        // Drops the account held in memory, so the next lookup reads the file just written; the
        // order of these two steps matters.
        AuthManager.Reset();
        Assert.Null(AuthManager.GetUserIdIfExists());
        var again = Assert.IsType<DeviceMigrationCodeGenerateDialog>(RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_GENERATE_DIALOG));
        Assert.Equal(DeviceMigrationCodeGenerateDialog.STATUS_CODE_SUCCESS, CloudCalls.Run(host, () => again.GenerateCodeAsync(default)));
        Assert.True(BackupAddress.IsValidCode(again.GeneratedCode));
        Assert.NotEqual("short", AuthManager.GetUserIdIfExists());
        Assert.False(again.IsConnecting);
    }

    // a token that fires when the dialog goes, and the dialog destroyed in the next frame
    private static CancellationToken DestroyedSoon(HeadlessHost host, DeviceMigrationCodeGenerateDialog dialog)
    {
        // One posted action does both steps, the dialog first, so by the time the token fires the
        // dialog is already destroyed.
        var source = new CancellationTokenSource();
        host.World.Dispatcher.Post(() =>
        {
            host.World.Destroy(dialog.GameObject);
            source.Cancel();
        });
        return source.Token;
    }
}
