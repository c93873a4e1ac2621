/*
 * Lets the player edit a unit's name in a dialog that accepts one answer. BuildTemplate assembles
 * the panel and hands the field and buttons to the component; Awake then sets the input rules and
 * hooks the buttons, and Show fills the field. The first OK or cancel sets _answered and takes the
 * dialog off the canvas. Only OK raises OnNameChanged, and it does so before the removal, so a
 * listener must subscribe before the player answers.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Terrarium;

/// <summary>
/// The rename dialog: a field of at most ten characters (no lone marks or surrogates), OK and cancel.
/// OK passes the text unchanged, also empty or equal to the old name; the home presenter decides what to store.
/// </summary>
public sealed class UnitNameChangeDialog : RootCanvasDialog
{
    public const float WIDTH = 460f;
    public const float HEIGHT = 330f;

    internal InputField? _inputField;
    internal SafeButton? _okButton;
    internal SafeButton? _cancelButton;
    /// <summary>
    /// Set by the first accepted OK or cancel and not cleared on this instance, so one dialog
    /// raises OnNameChanged at most once.
    /// </summary>
    private bool _answered;
    private readonly EventBag _events = new();

    public event Action<string>? OnNameChanged;

    public InputField? InputField => _inputField;

    public SafeButton? OkButton => _okButton;

    public SafeButton? CancelButton => _cancelButton;

    protected override void Awake()
    {
        if (_inputField != null)
        {
            _inputField.OnValidateInput = StringUtil.ValidateUserNameInput;
            _inputField.CharacterLimit = Constants.MAX_USER_NAME_LENGTH;
        }
        // The pattern copies each button into a local, so the unsubscribe lambda reaches the same
        // button even if the field is reassigned later.
        if (_okButton is { } ok) _events.On(h => ok.OnClicked += h, h => ok.OnClicked -= h, OnOk);
        if (_cancelButton is { } cancel) _events.On(h => cancel.OnClicked += h, h => cancel.OnClicked -= h, OnCancel);
    }

    protected override void OnDestroy() => _events.Dispose();

    public void Show(string? unitName)
    {
        // A null name becomes an empty field, so callers need no check of their own.
        if (_inputField != null) _inputField.Text = unitName ?? "";
    }

    private void OnOk()
    {
        // _answered stops a second click, such as cancel right after OK; IsClosing stops an answer
        // once the dialog is already closing for another reason.
        if (_answered || IsClosing) return;
        // Set before the event, so a handler that leads back into OnOk or OnCancel returns at the
        // guard.
        _answered = true;
        OnNameChanged?.Invoke(_inputField?.Text ?? "");
        RemoveFromCanvas();
    }

    private void OnCancel()
    {
        if (_answered || IsClosing) return;
        _answered = true;
        RemoveFromCanvas();
    }

    protected override Component CloneForInstance()
    {
        var copy = (UnitNameChangeDialog)base.CloneForInstance();
        // A copy must be able to take its own answer, whatever state its source was in.
        copy._answered = false;
        return copy;
    }

    /// <summary>The template "Prefab/UnitNameChangeDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("UnitNameChangeDialog", new Vector2(WIDTH, HEIGHT), out var animator, out _, out var panelRt);

        var title = UiStyle.Title(panelRt.Transform, "Title");
        title.Wrap = false;
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 2 * UiStyle.PANEL_PADDING, 44f), new Vector2(0, -UiStyle.PANEL_PADDING));
        title.GameObject.AddComponent(new LocalizedText("ui_unit_name_change_title"));

        var fieldRt = UiStyle.Node("NameField", panelRt.Transform);
        fieldRt.Place(new Vector2(0.5f, 0.5f), new Vector2(WIDTH - 2 * UiStyle.PANEL_PADDING, 72f), new Vector2(0, 14f));
        fieldRt.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 20f, BorderThickness = 2f, BorderColor = UiStyle.Leaf });
        var textRt = UiStyle.Stretched("Text", fieldRt.Transform);
        // Insets of 20 at the sides and 6 above and below leave the text 60 of the field's 72
        // units in height.
        textRt.OffsetMin = new Vector2(20, 6);
        textRt.OffsetMax = new Vector2(-20, -6);
        var text = textRt.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 28f, Color = UiStyle.Bark, Wrap = false, Alignment = TextAnchor.MiddleLeft, MinFontSize = 16f,
        });
        var holderRt = UiStyle.Stretched("Placeholder", fieldRt.Transform);
        // The same insets as the text, so the hint and the typed name start at the same left edge.
        holderRt.OffsetMin = new Vector2(20, 6);
        holderRt.OffsetMax = new Vector2(-20, -6);
        var holder = holderRt.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 22f, Color = UiStyle.WithAlpha(UiStyle.BarkSoft, 0.8f), Wrap = false,
            Alignment = TextAnchor.MiddleLeft, MinFontSize = 14f, RaycastTarget = false,
        });
        holder.GameObject.AddComponent(new LocalizedText("ui_unit_name_change_placeholder"));
        var field = fieldRt.GameObject.AddComponent(new InputField { TextComponent = text, Placeholder = holder });

        var size = new Vector2(180, UiStyle.BUTTON_HEIGHT);
        // The buttons are placed by their centres, so half a button height is added to keep their
        // lower edges one padding above the panel's bottom.
        var buttonY = UiStyle.PANEL_PADDING + UiStyle.BUTTON_HEIGHT * 0.5f;
        var cancel = UiStyle.TextButton(panelRt.Transform, "CancelButton", "", ButtonLook.Secondary, size, out var cancelText);
        // Centres at -100 and 100 with a width of 180 span -190 to -10 and 10 to 190, leaving a
        // gap of 20 between the buttons.
        cancel.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), size, new Vector2(-100, buttonY), new Vector2(0.5f, 0.5f));
        cancelText.GameObject.AddComponent(new LocalizedText("ui_common_cancel"));
        var ok = UiStyle.TextButton(panelRt.Transform, "OkButton", "", ButtonLook.Primary, size, out var okText);
        ok.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), size, new Vector2(100, buttonY), new Vector2(0.5f, 0.5f));
        okText.GameObject.AddComponent(new LocalizedText("ui_common_ok"));

        // Added last because it takes references to the finished field and buttons.
        obj.AddComponent(new UnitNameChangeDialog { _inputField = field, _okButton = ok, _cancelButton = cancel, Animator = animator });
        return obj;
    }
}
