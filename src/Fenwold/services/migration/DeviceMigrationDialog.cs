/*
 * Lets the player choose between two further dialogs. BuildTemplate makes the object and fills the
 * fields that Awake hooks up. Both choices go through OpenAfterClose, which registers the opening
 * of the next dialog on OnCanvasRemoved and then calls Close, while a tap on the scrim calls Close
 * alone.
 */
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.UI;

namespace Fenwold.Services.Migration;

/// <summary>
/// The migration menu ("Prefab/MigrationDialog", opened from the settings): get a code on this device, or
/// type one from another. The chosen dialog opens once this one has left the root canvas.
/// </summary>
public sealed class DeviceMigrationDialog : RootCanvasDialog
{
    private SafeButton? _generateCodeButton;
    private SafeButton? _inputCodeButton;
    private TouchBlocker? _touchBlocker;
    private readonly EventBag _events = new();

    protected override void Awake()
    {
        if (_generateCodeButton is { } generate) _events.On(h => generate.OnClicked += h, h => generate.OnClicked -= h, OpenGenerateDialog);
        if (_inputCodeButton is { } input) _events.On(h => input.OnClicked += h, h => input.OnClicked -= h, OpenInputDialog);
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, Close);
    }

    protected override void OnDestroy() => _events.Dispose();

    public void OpenGenerateDialog() => OpenAfterClose(ResourcePath.MIGRATION_GENERATE_DIALOG);

    public void OpenInputDialog() => OpenAfterClose(ResourcePath.MIGRATION_INPUT_DIALOG);

    public void Close()
    {
        // The handlers go first, so a second tap while the dialog is leaving cannot queue another
        // one.
        _events.Clear();
        RemoveFromCanvas();
    }

    private void OpenAfterClose(string path)
    {
        // Taken before Close, so the callback does not depend on what Root holds after the
        // removal.
        var root = Root;
        // Subscribed before Close, or the removal could pass unheard and nothing would open.
        OnCanvasRemoved += () => (root ?? RootCanvas.Instance).AddDialogPrefab(path);
        Close();
    }

    /// <summary>The template "Prefab/MigrationDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        var (obj, animator, blocker, panel) = MigrationLayout.Shell("MigrationDialog", 322f);
        MigrationLayout.Title(panel, "ui_migrate_title", UiStyle.PANEL_PADDING);
        var dialog = new DeviceMigrationDialog
        {
            Animator = animator,
            _touchBlocker = blocker,
            _generateCodeButton = MigrationLayout.Button(panel, "GenerateCodeButton", "ui_migrate_menu_generate", ButtonLook.Primary, MigrationLayout.WIDE_BUTTON, 108f),
            _inputCodeButton = MigrationLayout.Button(panel, "InputCodeButton", "ui_migrate_menu_input", ButtonLook.Accent, MigrationLayout.WIDE_BUTTON, 204f),
        };
        obj.AddComponent(dialog);
        return obj;
    }
}
