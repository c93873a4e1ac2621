/*
 * Uploads the player's saved state and shows the code and pass that belong to it. BuildTemplate
 * lays out a panel with two groups, one for before and one for after the upload, and hands their
 * parts to the component; Awake then connects the buttons and shows the first group. A press on
 * the generate button runs GenerateCode, which starts GenerateCodeAsync through GenerateAndReport;
 * success swaps the groups, and any other status opens an error dialog. Two pieces of state guard
 * this path: the active flag of the connecting object marks an upload under way, and the token
 * source tells a running upload that the dialog is gone.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Services.Migration;

/// <summary>
/// The upload ("Prefab/MigrationGenerateDialog"): sends the game state to the cloud and shows the code and
/// pass to type on the new device. The local state does not change; a second upload replaces the first.
/// While it connects, a second press starts nothing and the dialog refuses to close.
/// </summary>
public sealed class DeviceMigrationCodeGenerateDialog : RootCanvasDialog
{
    /// <summary>
    /// GenerateCodeAsync returns one of these, and a nonzero one is put into the error text the
    /// player sees, so a changed number changes what players report.
    /// </summary>
    public const int STATUS_CODE_SUCCESS = 0;
    public const int STATUS_DESTROYED_WHILE_SIGNING_IN = 1;
    public const int STATUS_NO_USER = 2;
    public const int STATUS_UPLOAD_FAILED = 3;
    public const int STATUS_DESTROYED_WHILE_UPLOADING = 4;
    public const int STATUS_ERROR = 10;

    private SafeButton? _generateButton;
    private SafeButton? _closeButton;
    private SafeButton? _cancelButton;
    private SafeButton? _copyButton;
    private Label? _copyButtonText;
    private TouchBlocker? _touchBlocker;
    private GameObject? _beforeGenerateRoot;
    private GameObject? _afterGenerateRoot;
    private Label? _generatedCode;
    private Label? _password;
    private GameObject? _connecting;
    /// <summary>
    /// Null before Awake and after OnDestroy; GenerateCode does nothing in either state.
    /// </summary>
    private CancellationTokenSource? _destroyed;
    private readonly EventBag _events = new();

    public bool IsConnecting => _connecting is { IsAlive: true, ActiveSelf: true };

    public string GeneratedCode => _generatedCode?.Text ?? "";

    public string Password => _password?.Text ?? "";

    public bool IsShowingCode => _afterGenerateRoot is { ActiveSelf: true };

    protected override void Awake()
    {
        _destroyed = new CancellationTokenSource();
        _connecting?.SetActive(false);
        if (_generateButton is { } generate) _events.On(h => generate.OnClicked += h, h => generate.OnClicked -= h, GenerateCode);
        if (_closeButton is { } close) _events.On(h => close.OnClicked += h, h => close.OnClicked -= h, Close);
        if (_cancelButton is { } cancel) _events.On(h => cancel.OnClicked += h, h => cancel.OnClicked -= h, Close);
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, Close);
        if (_copyButton is { } copy) _events.On(h => copy.OnClicked += h, h => copy.OnClicked -= h, CopyCode);
        _beforeGenerateRoot?.SetActive(true);
        _afterGenerateRoot?.SetActive(false);
    }

    /// <summary>
    /// Cancel has to precede Dispose, since a disposed source throws on Cancel. An upload still
    /// running holds its own copy of the token, which stays readable and reports the cancellation.
    /// </summary>
    protected override void OnDestroy()
    {
        _events.Dispose();
        _destroyed?.Cancel();
        _destroyed?.Dispose();
        _destroyed = null;
    }

    public void Close()
    {
        if (IsConnecting) return;
        _events.Clear();
        RemoveFromCanvas();
    }

    public void GenerateCode()
    {
        if (IsConnecting || _destroyed == null) return;
        // The call runs synchronously up to its first unfinished await, so the connecting object
        // is already active when this returns and a second press is turned away.
        _ = GenerateAndReport(_destroyed.Token);
    }

    private async Task GenerateAndReport(CancellationToken destroyed)
    {
        var status = await GenerateCodeAsync(destroyed);
        if (status != STATUS_CODE_SUCCESS) OpenErrorWithCode(status);
    }

    /// <summary>Signs in when needed, saves, uploads the saved text and shows code and pass; the status of the attempt.</summary>
    public async Task<int> GenerateCodeAsync(CancellationToken cancellationToken)
    {
        try
        {
            _connecting?.SetActive(true);
            var userId = AuthManager.GetUserIdIfExists();
            // A failed sign-in leaves the id empty. The cancellation check comes before the empty
            // check, so a dialog destroyed during a failed sign-in gives 1, not 2.
            if (string.IsNullOrEmpty(userId) && await AuthManager.AuthenticateAsync()) userId = AuthManager.GetUserIdIfExists();
            if (cancellationToken.IsCancellationRequested) return STATUS_DESTROYED_WHILE_SIGNING_IN;
            if (string.IsNullOrEmpty(userId)) return STATUS_NO_USER;

            UserData.Instance.Save();
            // Both come out of the user id, so they are known before the upload, but the labels
            // get them only once it has succeeded.
            var (code, pass) = CloudBackupManager.ParseBackupCollectionName(userId);
            var text = UserData.Instance.ToSavedText();
            if (!await CloudBackupManager.SendBackupDataAsync(code, pass, text)) return STATUS_UPLOAD_FAILED;
            // The token is not passed to the upload, so destroying the dialog does not stop it. At
            // this point the backup has been sent, and only the display is skipped.
            if (cancellationToken.IsCancellationRequested) return STATUS_DESTROYED_WHILE_UPLOADING;

            _beforeGenerateRoot?.SetActive(false);
            _afterGenerateRoot?.SetActive(true);
            if (_generatedCode != null) _generatedCode.Text = code;
            if (_password != null) _password.Text = pass;
            return STATUS_CODE_SUCCESS;
        }
        catch (Exception)
        {
            return STATUS_ERROR;
        }
        finally
        {
            // Runs on every exit, early returns included, or the dialog could never be closed. The
            // object may have been destroyed during an await, hence the check that it is alive.
            if (_connecting is { IsAlive: true }) _connecting.SetActive(false);
        }
    }

    public void OpenErrorWithCode(int errorCode)
    {
        // This can run after a long await, when no world is current to show a dialog in.
        if (World.Current == null) return;
        RootCanvas.Instance.ShowDialogOk(StringManager.FindAndReplace("ui_migrate_generate_error", errorCode), null);
    }

    // code and pass go to the clipboard (the share sheet on a phone), so nobody has to copy them by hand
    private void CopyCode()
    {
        if (!IsShowingCode) return;
        var text = $"{StringManager.Find("ui_migrate_code")}: {GeneratedCode}\n{StringManager.Find("ui_migrate_pass")}: {Password}";
        try
        {
            PlatformUtil.ShareText(text);
            // Reached only when sharing did not throw, so the button never claims a copy that
            // failed.
            if (_copyButtonText != null) _copyButtonText.Text = StringManager.Find("ui_migrate_copied");
        }
        catch (Exception)
        {
            // no clipboard here: the code stays on screen to be typed
        }
    }

    protected override Component CloneForInstance()
    {
        var copy = (DeviceMigrationCodeGenerateDialog)base.CloneForInstance();
        // A token source belongs to one instance: were it shared, destroying one dialog would
        // cancel the other's upload. The clone gets its own in Awake.
        copy._destroyed = null;
        return copy;
    }

    /// <summary>The template "Prefab/MigrationGenerateDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        const float HEIGHT = 560f;
        // Leaves one padding between the buttons and the panel's lower edge. Both groups use it,
        // so the buttons keep their height when the groups swap.
        const float BUTTONS_TOP = HEIGHT - UiStyle.PANEL_PADDING - UiStyle.BUTTON_HEIGHT;
        var (obj, animator, blocker, panel) = MigrationLayout.Shell("MigrationGenerateDialog", HEIGHT);
        MigrationLayout.Title(panel, "ui_migrate_title", UiStyle.PANEL_PADDING);

        var before = MigrationLayout.Group(panel, "BeforeGenerate");
        MigrationLayout.Badge(before, UiIcons.Leaf, 112f);
        MigrationLayout.Body(before, "ui_migrate_generate_body", 236f, 180f);
        var (cancel, generate) = MigrationLayout.ButtonPair(before, "CancelButton", "ui_common_cancel", "GenerateButton", "ui_migrate_generate_button", BUTTONS_TOP);

        var after = MigrationLayout.Group(panel, "AfterGenerate");
        MigrationLayout.Body(after, "ui_migrate_generate_after_body", 88f, 96f);
        // Each box sits 28 below its caption (194 and 222, 310 and 338), and the pass pair repeats
        // the code pair 116 lower; move them together.
        MigrationLayout.Caption(after, "CodeCaption", "ui_migrate_code", 194f);
        var code = MigrationLayout.CodeBox(after, "GeneratedCode", 222f);
        MigrationLayout.Caption(after, "PassCaption", "ui_migrate_pass", 310f);
        var pass = MigrationLayout.CodeBox(after, "Password", 338f);
        var (copy, close) = MigrationLayout.ButtonPair(after, "CopyButton", "ui_migrate_copy", "CloseButton", "ui_common_close", BUTTONS_TOP);

        // The parts are assigned before AddComponent, so they are in place whenever Awake looks
        // for them; Awake skips a button that is null.
        var dialog = new DeviceMigrationCodeGenerateDialog
        {
            Animator = animator,
            _touchBlocker = blocker,
            _beforeGenerateRoot = before.GameObject,
            _afterGenerateRoot = after.GameObject,
            _generateButton = generate,
            _cancelButton = cancel,
            _closeButton = close,
            _copyButton = copy,
            _copyButtonText = copy.GameObject.GetComponentInChildren<Label>(),
            _generatedCode = code,
            _password = pass,
            _connecting = MigrationLayout.Connecting(panel),
        };
        obj.AddComponent(dialog);
        return obj;
    }
}
