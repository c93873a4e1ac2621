/*
 * Shows a message on a panel and passes the player's choice to one callback. BuildTemplate
 * assembles the object tree, then RootCanvas instantiates it, sets text and callbacks, and adds it
 * as a dialog, which supplies the Root it later closes through. A new title or body goes through
 * Relayout, which sizes the panel from the measured text. Clicks reach Answer through handlers
 * kept in one event bag, so setting callbacks again replaces the old ones.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;

namespace Fenwold.UI;

/// <summary>
/// A message with an OK button, or OK and cancel. A click closes the box first and then runs the button's
/// callback, once: a click on a box that is already closing does nothing, so a callback that spends
/// points can never run twice for one box.
/// </summary>
public sealed class MessageBox : RootCanvasDialog
{
    public const float WIDTH = 460f;
    /// <summary>
    /// Matches the side insets Relayout gives the body, so text is measured at the width it is laid
    /// out in.
    /// </summary>
    private const float BODY_WIDTH = WIDTH - 2 * UiStyle.PANEL_PADDING;
    private const float TITLE_HEIGHT = 44f;
    private const float GAP = 14f;
    private const float MIN_BODY = 60f;
    private const float MAX_HEIGHT = 760f;

    private Label? _title;
    private Label? _body;
    private SafeButton? _okButton;
    private SafeButton? _cancelButton;
    private Label? _okButtonText;
    private Label? _cancelButtonText;
    private RectTransform? _panel;
    private bool _answered;
    private readonly EventBag _answers = new();

    public SafeButton? OkButton => _okButton;

    /// <summary>
    /// Null in a box built without cancel.
    /// </summary>
    public SafeButton? CancelButton => _cancelButton;

    public string Title => _title?.Text ?? "";

    public string Body => _body?.Text ?? "";

    public string OkButtonText => _okButtonText?.Text ?? "";

    public string CancelButtonText => _cancelButtonText?.Text ?? "";

    protected override void Awake()
    {
        // The template leaves both captions empty. This overwrites them, so custom captions must
        // be set after Awake has run, as ShowReviewConfirm does.
        if (_okButtonText != null) _okButtonText.Text = StringManager.Find("ui_common_ok");
        if (_cancelButtonText != null) _cancelButtonText.Text = StringManager.Find("ui_common_cancel");
    }

    public void UpdateText(string? title, string? body)
    {
        if (_title != null) _title.Text = title ?? "";
        if (_body != null) _body.Text = body ?? "";
        Relayout();
    }

    public void UpdateOkButtonText(string? text)
    {
        if (_okButtonText != null) _okButtonText.Text = text ?? "";
    }

    public void UpdateCancelButtonText(string? text)
    {
        if (_cancelButtonText != null) _cancelButtonText.Text = text ?? "";
    }

    public void UpdateOkCallback(Action? onOk)
    {
        // Clearing first keeps one click from running an older callback too; it also drops any
        // cancel handler. With a null callback, OK still closes the box.
        _answers.Clear();
        if (_okButton is { } ok) _answers.On(h => ok.OnClicked += h, h => ok.OnClicked -= h, () => Answer(onOk));
    }

    public void UpdateOkCancelCallback(Action? onOk, Action? onCancel)
    {
        _answers.Clear();
        if (_okButton is { } ok) _answers.On(h => ok.OnClicked += h, h => ok.OnClicked -= h, () => Answer(onOk));
        // Skipped when the box has no cancel button; onCancel is then ignored.
        if (_cancelButton is { } cancel) _answers.On(h => cancel.OnClicked += h, h => cancel.OnClicked -= h, () => Answer(onCancel));
    }

    protected override void OnDestroy() => _answers.Dispose();

    private void Answer(Action? callback)
    {
        // IsClosing covers a box taken off the root by other code. The flag covers a box without a
        // Root, which nothing here marks as closing.
        if (_answered || IsClosing) return;
        _answered = true;
        if (Root != null) Root.RemoveDialog(this);
        // The box has already left the root's dialog list, so a dialog opened by the callback is
        // ordered above those that remain.
        callback?.Invoke();
    }

    // the panel grows with the body text, within the screen
    private void Relayout()
    {
        if (_panel == null || _body == null) return;
        // The fallback measures while the body's object belongs to no world.
        var measurer = _body.GameObject.World?.UI.TextMeasurer ?? FallbackTextMeasurer.Instance;
        var hasTitle = _title != null && _title.Text.Length > 0;
        var bodyHeight = _body.Text.Length == 0 ? 0 : _body.PreferredHeight(BODY_WIDTH, measurer);
        // The 8 is added before the minimum applies: a measured 40 becomes 48 and is raised to 60,
        // while 100 becomes 108.
        bodyHeight = MathF.Max(MIN_BODY, bodyHeight + 8f);
        var top = UiStyle.PANEL_PADDING + (hasTitle ? TITLE_HEIGHT + GAP : 0);
        // The buttons' top edge is at padding plus button height, so 14 + 6 leaves 20 units
        // between them and the body.
        var bottom = UiStyle.PANEL_PADDING + UiStyle.BUTTON_HEIGHT + GAP + 6f;
        // At the cap, the body area gets only 760 less top and bottom, however long the text.
        var height = MathF.Min(MAX_HEIGHT, top + bodyHeight + bottom);
        _panel.SizeDelta = new Vector2(WIDTH, height);
        if (_title != null) _title.GameObject.SetActive(hasTitle);
        var bodyRt = _body.GameObject.GetComponent<RectTransform>()!;
        bodyRt.OffsetMin = new Vector2(UiStyle.PANEL_PADDING, bottom);
        bodyRt.OffsetMax = new Vector2(-UiStyle.PANEL_PADDING, -top);
    }

    protected override Component CloneForInstance()
    {
        var copy = (MessageBox)base.CloneForInstance();
        // A copy starts unanswered, whatever the state of its source.
        copy._answered = false;
        return copy;
    }

    /// <summary>The templates "Prefab/MessageBoxOk" and "Prefab/MessageBoxOkCancel".</summary>
    internal static GameObject BuildTemplate(bool withCancel)
    {
        // The 320 is provisional: the closing Relayout call replaces it.
        var obj = UiStyle.DialogFrame(withCancel ? "MessageBoxOkCancel" : "MessageBoxOk", new Vector2(WIDTH, 320), out var animator, out _, out var panelRt);

        var title = UiStyle.Title(panelRt.Transform, "Title");
        var titleRt = title.GameObject.GetComponent<RectTransform>()!;
        titleRt.AnchorMin = new Vector2(0, 1);
        titleRt.AnchorMax = new Vector2(1, 1);
        titleRt.Pivot = new Vector2(0.5f, 1);
        titleRt.SizeDelta = new Vector2(-2 * UiStyle.PANEL_PADDING, TITLE_HEIGHT);
        titleRt.AnchoredPosition = new Vector2(0, -UiStyle.PANEL_PADDING);
        // One line only, since Relayout reserves a fixed title height.
        title.Wrap = false;

        var body = UiStyle.Body(panelRt.Transform, "Body");
        // Stretched anchors make the offsets set in Relayout act as insets from the panel's edges.
        body.GameObject.GetComponent<RectTransform>()!.Stretch();

        var box = new MessageBox { _panel = panelRt, _title = title, _body = body, Animator = animator };
        var buttonY = UiStyle.PANEL_PADDING + UiStyle.BUTTON_HEIGHT * 0.5f;
        if (withCancel)
        {
            var size = new Vector2(180, UiStyle.BUTTON_HEIGHT);
            box._cancelButton = UiStyle.TextButton(panelRt.Transform, "CancelButton", "", ButtonLook.Secondary, size, out box._cancelButtonText);
            // At 180 wide and centred on -100 and 100, the buttons span -190 to -10 and 10 to 190,
            // leaving 20 between them.
            box._cancelButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), size, new Vector2(-100, buttonY), new Vector2(0.5f, 0.5f));
            box._okButton = UiStyle.TextButton(panelRt.Transform, "OkButton", "", ButtonLook.Primary, size, out box._okButtonText);
            box._okButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), size, new Vector2(100, buttonY), new Vector2(0.5f, 0.5f));
        }
        else
        {
            var size = new Vector2(240, UiStyle.BUTTON_HEIGHT);
            box._okButton = UiStyle.TextButton(panelRt.Transform, "OkButton", "", ButtonLook.Primary, size, out box._okButtonText);
            box._okButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), size, new Vector2(0, buttonY), new Vector2(0.5f, 0.5f));
        }
        obj.AddComponent(box);
        box.Relayout();
        return obj;
    }
}
