using Fenwold.App;
using Fenwold.Contract;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Services.Migration;

/// <summary>
/// The download ("Prefab/MigrationInputDialog"): the player types the code and pass from the old device;
/// the state there replaces this device's, is saved, and the cloud copy is deleted. Success reloads "Home"
/// with the new state once the player has read the message. Nothing local changes on any failure.
/// </summary>
public sealed class DeviceMigrationCodeInputDialog : RootCanvasDialog
{
    public const int STATUS_CODE_SUCCESS = 0;
    public const int STATUS_NO_INPUT = 1;
    public const int STATUS_NOT_SIGNED_IN = 2;
    public const int STATUS_NO_BACKUP = 3;
    public const int STATUS_UNREADABLE = 4;
    public const int STATUS_SAVE_FAILED = 5;
    public const int STATUS_ERROR = 10;

    private InputField? _inputCode;
    private InputField? _inputPassword;
    private SafeButton? _sendButton;
    private SafeButton? _cancelButton;
    private TouchBlocker? _touchBlocker;
    private GameObject? _connecting;
    private readonly EventBag _events = new();
    // the wait the server asked for when it refused the last read for too many attempts
    private TimeSpan? _refusedFor;

    public bool IsConnecting => _connecting is { IsAlive: true, ActiveSelf: true };

    public InputField? CodeField => _inputCode;

    public InputField? PasswordField => _inputPassword;

    protected override void Awake()
    {
        _connecting?.SetActive(false);
        if (_sendButton is { } send) _events.On(h => send.OnClicked += h, h => send.OnClicked -= h, SendMigrationCode);
        if (_cancelButton is { } cancel) _events.On(h => cancel.OnClicked += h, h => cancel.OnClicked -= h, Close);
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, Close);
    }

    protected override void OnDestroy() => _events.Dispose();

    // closing does not wait for a request under way: it ends on its own and shows its message then
    public void Close()
    {
        _events.Clear();
        RemoveFromCanvas();
    }

    public void SendMigrationCode()
    {
        if (IsConnecting) return;
        _ = SendAndReport();
    }

    private async Task SendAndReport() => HandleStatus(await SendMigrationCodeAsync(CancellationToken.None));

    /// <summary>Fetches the state at the typed code and pass and makes it this device's; the status of the attempt.</summary>
    public async Task<int> SendMigrationCodeAsync(CancellationToken cancellationToken)
    {
        try
        {
            // exactly as typed: a code in lower case names another document
            _refusedFor = null;
            var code = _inputCode?.Text ?? "";
            var pass = _inputPassword?.Text ?? "";
            if (code.Length == 0 || pass.Length == 0) return STATUS_NO_INPUT;

            _connecting?.SetActive(true);
            if (!AuthManager.IsSignedIn())
            {
                await AuthManager.AuthenticateAsync();
                if (!AuthManager.IsSignedIn()) return STATUS_NOT_SIGNED_IN;
            }
            // the old state's reminders go as soon as the new one is current, whatever the player does next
            var (status, wait) = await MigrationDownload.ReceiveAsync(code, pass, RebuildReminders);
            // still no document read, but the player is told to wait rather than to check the code
            _refusedFor = wait;
            return status;
        }
        catch (Exception)
        {
            return STATUS_ERROR;
        }
        finally
        {
            if (_connecting is { IsAlive: true }) _connecting.SetActive(false);
        }
    }

    private void HandleStatus(int status)
    {
        if (World.Current == null) return;
        var root = RootCanvas.Instance;
        switch (status)
        {
            case STATUS_CODE_SUCCESS:
                root.ShowDialogOkWithKey("ui_migrate_input_success", ReloadHome);
                break;
            case STATUS_NO_INPUT:
                root.ShowDialogOkWithKey("ui_migrate_input_no_input", null);
                break;
            case STATUS_NO_BACKUP when _refusedFor is { } wait:
                OpenWaitWithCode(wait, status);
                break;
            default:
                OpenErrorWithCode(status);
                break;
        }
    }

    public void OpenErrorWithCode(int errorCode)
    {
        if (World.Current == null) return;
        RootCanvas.Instance.ShowDialogOk(StringManager.FindAndReplace("ui_migrate_input_error", errorCode), null);
    }

    // the reminders of the state that moved in: none when it has them switched off or is still in the tutorial
    private static void RebuildReminders()
    {
        var reminders = LocalNotificationRegistrar.Instance;
        if (!UserData.Instance.tutorial.IsFinished)
        {
            reminders.ClearAllNotifications();
            return;
        }
        reminders.Initialize();
        reminders.ReScheduleAllNotification();
    }

    /// <summary>The refusal for too many attempts: how many minutes to wait (at least one), and the status.</summary>
    public void OpenWaitWithCode(TimeSpan wait, int errorCode)
    {
        if (World.Current == null) return;
        var minutes = Math.Max(1, (int)Math.Min(int.MaxValue, Math.Ceiling(wait.TotalMinutes)));
        RootCanvas.Instance.ShowDialogOk(StringManager.FindAndFormat("ui_migrate_input_wait", minutes, errorCode), null);
    }

    // every dialog goes, and the home scene is built again from the state that moved in
    private static void ReloadHome()
    {
        var world = World.Current;
        if (world == null) return;
        RootCanvas.Instance.Clear();
        // the state that moved in may speak another language
        StringManager.LoadFromResource();
        // and its reminders are worded in it
        RebuildReminders();
        world.Scenes.LoadScene(AppInitializer.FIRST_SCENE);
    }

    /// <summary>The template "Prefab/MigrationInputDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        const float HEIGHT = 540f;
        var (obj, animator, blocker, panel) = MigrationLayout.Shell("MigrationInputDialog", HEIGHT);
        MigrationLayout.Title(panel, "ui_migrate_title", UiStyle.PANEL_PADDING);
        MigrationLayout.Body(panel, "ui_migrate_input_body", 86f, 70f);
        MigrationLayout.Caption(panel, "CodeCaption", "ui_migrate_code", 166f);
        var code = MigrationLayout.Field(panel, "InputCode", "ui_migrate_input_code_placeholder", BackupAddress.CODE_LENGTH, 194f);
        MigrationLayout.Caption(panel, "PassCaption", "ui_migrate_pass", 286f);
        var pass = MigrationLayout.Field(panel, "InputPassword", "ui_migrate_input_pass_placeholder", BackupAddress.PASS_LENGTH, 314f);
        var (cancel, send) = MigrationLayout.ButtonPair(panel, "CancelButton", "ui_common_cancel", "SendButton", "ui_migrate_input_send",
            HEIGHT - UiStyle.PANEL_PADDING - UiStyle.BUTTON_HEIGHT);
        var dialog = new DeviceMigrationCodeInputDialog
        {
            Animator = animator,
            _touchBlocker = blocker,
            _inputCode = code,
            _inputPassword = pass,
            _cancelButton = cancel,
            _sendButton = send,
            _connecting = MigrationLayout.Connecting(panel),
        };
        obj.AddComponent(dialog);
        return obj;
    }
}
