using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// Offers a bonus of points: take it as it is (OK) or watch a rewarded video to double it. The result comes
/// once through <see cref="OnFinished"/>; a failed video leaves the dialog open for another choice.
/// </summary>
public sealed class RewardDialog : RootCanvasDialog
{
    public const float WIDTH = 460f;
    private const float BUTTON_WIDTH = 380f;

    private Label? _title;
    private Label? _body;
    private Label? _okButtonText;
    private Label? _adButtonText;
    private SafeButton? _okButton;
    private SafeButton? _adButton;
    // the video mark on the video button, and the spinner shown in its place while a video is awaited
    private GameObject? _adMark;
    private GameObject? _loading;
    private bool _adDisabled;
    private bool _waiting;
    private string _adLabel = "";
    private bool _finished;
    private readonly EventBag _buttonEvents = new();
    // the shared video's answers, while this dialog waits for one
    private readonly EventBag _videoEvents = new();

    /// <summary>True when a video ran to its reward (the bonus is doubled), false for the plain bonus. Raised at most once.</summary>
    public event Action<bool>? OnFinished;

    public SafeButton? OkButton => _okButton;

    public SafeButton? AdButton => _adButton;

    public string Title => _title?.Text ?? "";

    public string Body => _body?.Text ?? "";

    public string OkButtonText => _okButtonText?.Text ?? "";

    public string AdButtonText => _adButtonText?.Text ?? "";

    /// <summary>A video was asked for and its answer has not come: the buttons rest and the spinner turns.</summary>
    public bool IsWaitingForVideo => _waiting;

    public bool IsLoadingShown => _loading is { ActiveSelf: true };

    protected override void Awake()
    {
        _loading?.SetActive(false);
        HookButtons();
    }

    /// <summary>
    /// Asks for the video when the dialog starts rather than at the tap, to shorten the wait after
    /// it.
    /// </summary>
    protected override void Start() => AdManager.Instance.VideoAd.PreLoadIfNeeded(false);

    protected override void OnDestroy()
    {
        DropVideoRequest();
        _videoEvents.Dispose();
        _buttonEvents.Dispose();
    }

    /// <summary>
    /// Only fills in the two texts; the dialog is already on the canvas by then. Null becomes an
    /// empty text, and a missing label is skipped.
    /// </summary>
    public void Show(string? title, string? body)
    {
        if (_title != null) _title.Text = title ?? "";
        if (_body != null) _body.Text = body ?? "";
    }

    public void UpdateOkButtonText(string? text)
    {
        if (_okButtonText != null) _okButtonText.Text = text ?? "";
    }

    public void UpdateAdButtonText(string? text)
    {
        _adLabel = text ?? "";
        if (_adButtonText != null && !_waiting) _adButtonText.Text = _adLabel;
    }

    public void DisableAdButton()
    {
        _adDisabled = true;
        if (_adButton != null) _adButton.Interactable = false;
    }

    // while a video is awaited (its loads and retries can take half a minute) both buttons show that they
    // rest and the video button says it is loading
    private void ShowWaiting(bool waiting)
    {
        _waiting = waiting;
        if (_okButton != null) _okButton.Interactable = !waiting;
        if (_adButton != null) _adButton.Interactable = !waiting && !_adDisabled;
        _loading?.SetActive(waiting);
        _adMark?.SetActive(!waiting);
        if (_adButtonText != null) _adButtonText.Text = waiting ? StringManager.Find(LOADING_KEY) : _adLabel;
    }

    /// <summary>The video button's label while a video is awaited.</summary>
    public const string LOADING_KEY = "ui_reward_video_loading";

    private void HookButtons()
    {
        _buttonEvents.Clear();
        if (_okButton is { } ok) _buttonEvents.On(h => ok.OnClicked += h, h => ok.OnClicked -= h, OnOkClicked);
        if (_adButton is { } ad) _buttonEvents.On(h => ad.OnClicked += h, h => ad.OnClicked -= h, OnAdClicked);
    }

    private void UnhookButtons() => _buttonEvents.Clear();

    private void OnOkClicked()
    {
        if (IsClosing) return;
        // Reports before closing, so the handler runs while the dialog is still on the canvas.
        Finish(false);
        Close();
    }

    private void OnAdClicked()
    {
        if (IsClosing) return;
        // while the video runs the buttons do nothing
        UnhookButtons();
        var video = AdManager.Instance.VideoAd;
        _videoEvents.Clear();
        _videoEvents.On(h => video.OnVideoAdCompleted += h, h => video.OnVideoAdCompleted -= h, OnVideoCompleted);
        _videoEvents.On(h => video.OnVideoAdFailed += h, h => video.OnVideoAdFailed -= h, OnVideoFailed);
        ShowWaiting(true);
        video.ShowVideo();
        AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_REWARD_BOOST);
    }

    private void OnVideoCompleted()
    {
        if (IsClosing || IsDestroyed) return;
        _waiting = false;
        Finish(true);
        Close();
    }

    private void OnVideoFailed()
    {
        if (IsClosing || IsDestroyed) return;
        ShowWaiting(false);
        HookButtons();
        RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_error_video", null);
    }

    private void Finish(bool adPlayed)
    {
        if (_finished) return;
        // Set before the call, so a handler that leads back here cannot be paid twice. It is set
        // even without a handler; one assigned later would hear nothing.
        _finished = true;
        OnFinished?.Invoke(adPlayed);
    }

    private void Close()
    {
        DropVideoRequest();
        UnhookButtons();
        RemoveFromCanvas();
    }

    // a closing dialog takes back its wish to see a video that is still loading
    private void DropVideoRequest()
    {
        _videoEvents.Clear();
        if (!_waiting) return;
        _waiting = false;
        AdManager.Instance.VideoAd.CancelRequest();
    }

    protected override Component CloneForInstance()
    {
        var copy = (RewardDialog)base.CloneForInstance();
        copy._finished = false;
        copy._waiting = false;
        copy._adDisabled = false;
        return copy;
    }

    /// <summary>The template "Prefab/RewardDialog": a coin, a title, a message, the video button over the OK button.</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("RewardDialog", new Vector2(WIDTH, 520), out var animator, out _, out var p);

        var title = UiStyle.Title(p.Transform, "Title");
        title.Wrap = false;
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 2 * UiStyle.PANEL_PADDING, 44), new Vector2(0, -UiStyle.PANEL_PADDING), new Vector2(0.5f, 1f));

        var coin = UiStyle.Node("Coin", p.Transform);
        coin.Place(new Vector2(0.5f, 1f), new Vector2(84, 84), new Vector2(0, -92), new Vector2(0.5f, 1f));
        coin.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.Cream, RaycastTarget = false });
        var coinIcon = UiStyle.Stretched("Icon", coin.Transform);
        coinIcon.OffsetMin = new Vector2(14, 14);
        coinIcon.OffsetMax = new Vector2(-14, -14);
        coinIcon.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Coin, Color = UiStyle.Sun, RaycastTarget = false });

        var body = UiStyle.Body(p.Transform, "Body");
        var bodyRt = body.RectTransform!;
        bodyRt.Stretch();
        bodyRt.OffsetMin = new Vector2(UiStyle.PANEL_PADDING, 2 * UiStyle.BUTTON_HEIGHT + UiStyle.PANEL_PADDING + 28);
        bodyRt.OffsetMax = new Vector2(-UiStyle.PANEL_PADDING, -190);

        var size = new Vector2(BUTTON_WIDTH, UiStyle.BUTTON_HEIGHT);
        var ok = UiStyle.TextButton(p.Transform, "OkButton", "", ButtonLook.Primary, size, out var okText);
        ok.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), size, new Vector2(0, UiStyle.PANEL_PADDING), new Vector2(0.5f, 0f));
        var ad = UiStyle.TextButton(p.Transform, "AdButton", "", ButtonLook.Accent, size, out var adText);
        ad.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), size, new Vector2(0, UiStyle.PANEL_PADDING + UiStyle.BUTTON_HEIGHT + 14), new Vector2(0.5f, 0f));
        // the video mark left of the label
        var mark = UiStyle.Node("Video", ad.Transform);
        mark.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(22, 0), new Vector2(0f, 0.5f));
        mark.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Video, Color = UiStyle.White, RaycastTarget = false });
        adText.RectTransform!.OffsetMin = new Vector2(66, 4);
        var loading = ConnectingView.Build(ad.Transform, 40f);
        loading.RotateInterval = 0.08f;
        loading.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(22, 0), new Vector2(0f, 0.5f));

        obj.AddComponent(new RewardDialog
        {
            Animator = animator, _title = title, _body = body, _okButton = ok, _okButtonText = okText,
            _adButton = ad, _adButtonText = adText, _adMark = mark.GameObject, _loading = loading.GameObject,
        });
        return obj;
    }
}
