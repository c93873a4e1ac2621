using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Services.Settings;

/// <summary>
/// The in-game web view window: the page's address, back, forward and close. On the desktop the page itself
/// opens in the external browser (see <see cref="WebView"/>); the window keeps the history and can open the
/// current page there again.
/// </summary>
public sealed class WebViewDialog : RootCanvasDialog
{
    public const string KEY_OPENED = "ui_webview_opened";
    public const string KEY_REOPEN = "ui_webview_reopen";

    /// <summary>An arrow pointing right: forward.</summary>
    private static readonly VectorIcon FORWARD = new("forward",
        IconShape.Line(new Vector2(0.3f, 0f), new Vector2(-0.34f, 0f), 0.12f),
        IconShape.Line(new Vector2(0.3f, 0f), new Vector2(0.02f, 0.28f), 0.12f),
        IconShape.Line(new Vector2(0.3f, 0f), new Vector2(0.02f, -0.28f), 0.12f));

    private WebView? _webView;
    private SafeButton? _closeButton;
    private SafeButton? _forwardButton;
    private SafeButton? _backButton;

    private Label? _address;
    private SafeButton? _reopenButton;
    private readonly EventBag _events = new();

    public WebView? WebView => _webView is { IsDestroyed: false } ? _webView : null;
    public SafeButton? CloseButton => _closeButton;
    public SafeButton? ForwardButton => _forwardButton;
    public SafeButton? BackButton => _backButton;
    public SafeButton? ReopenButton => _reopenButton;
    public string Address => _address?.Text ?? "";

    protected override void Awake()
    {
        if (_closeButton is { } close) _events.On(h => close.OnClicked += h, h => close.OnClicked -= h, Close);
        if (_forwardButton is { } forward) _events.On(h => forward.OnClicked += h, h => forward.OnClicked -= h, () => WebView?.GoForward());
        if (_backButton is { } back) _events.On(h => back.OnClicked += h, h => back.OnClicked -= h, () => WebView?.GoBack());
        if (_reopenButton is { } reopen) _events.On(h => reopen.OnClicked += h, h => reopen.OnClicked -= h, () =>
        {
            if (WebView is { Url.Length: > 0 } view) ExternalBrowser.Open(view.Url);
        });
        if (_webView is { } web)
        {
            web.HandlesBackKey = false;
            web.OnCloseRequested = () =>
            {
                Close();
                return true;
            };
            _events.On<string>(h => web.OnPageShown += h, h => web.OnPageShown -= h, _ => Refresh());
        }
        Refresh();
    }

    protected override void OnDestroy() => _events.Dispose();

    /// <summary>Loads the page and shows the view at once, without a fade or a slide.</summary>
    public void Show(string url)
    {
        var view = WebView;
        if (view == null) return;
        view.GameObject.SetActive(true);
        view.LoadUrl(url);
        Refresh();
    }

    public void Close()
    {
        if (IsClosing) return;
        if (_webView is { IsDestroyed: false }) World.Destroy(_webView.GameObject);
        _webView = null;
        if (Root != null) RemoveFromCanvas();
        else IsClosing = true;
    }

    private void Refresh()
    {
        var view = WebView;
        if (_address != null) _address.Text = view?.Url ?? "";
        if (_backButton != null) _backButton.Interactable = view is { CanGoBack: true };
        if (_forwardButton != null) _forwardButton.Interactable = view is { CanGoForward: true };
    }

    // ---- template ----

    private const float WIDTH = 500f;
    private const float HEIGHT = 820f;

    /// <summary>The template "Prefab/WebView".</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("WebView", new Vector2(WIDTH, HEIGHT), out var animator, out _, out var panelRt);
        var dialog = new WebViewDialog { Animator = animator };

        // the address bar
        var bar = UiStyle.Node("AddressBar", panelRt.Transform);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(-40f, 56f);
        bar.AnchoredPosition = new Vector2(0, -24f);
        bar.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 28f, BorderThickness = 2f, BorderColor = UiStyle.Sand, RaycastTarget = false });
        dialog._address = UiStyle.Caption(bar.Transform, "Address");
        dialog._address.Alignment = TextAnchor.MiddleLeft;
        dialog._address.Wrap = false;
        dialog._address.MinFontSize = 12f;
        var addressRt = dialog._address.GameObject.GetComponent<RectTransform>()!;
        addressRt.Stretch();
        addressRt.OffsetMin = new Vector2(24f, 0);
        addressRt.OffsetMax = new Vector2(-24f, 0);

        // the page area: the web view itself, placed by the template
        var page = UiStyle.Node("Page", panelRt.Transform);
        page.Stretch();
        page.OffsetMin = new Vector2(20f, 130f);
        page.OffsetMax = new Vector2(-20f, -96f);
        page.GameObject.AddComponent(new Image { Color = UiStyle.WithAlpha(UiStyle.Moss, 0.25f), CornerRadius = 24f, RaycastTarget = false });
        dialog._webView = page.GameObject.AddComponent<WebView>();
        var leaf = UiStyle.Node("Leaf", page.Transform);
        leaf.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 120));
        leaf.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Leaf, Color = UiStyle.Leaf, RaycastTarget = false });
        var opened = UiStyle.Body(page.Transform, "Opened");
        opened.GameObject.AddComponent(new LocalizedText(KEY_OPENED));
        opened.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(WIDTH - 100f, 110f), new Vector2(0, -5));
        var reopenSize = new Vector2(280f, UiStyle.BUTTON_HEIGHT - 8f);
        dialog._reopenButton = UiStyle.TextButton(page.Transform, "ReopenButton", "", ButtonLook.Primary, reopenSize, out var reopenText);
        reopenText.GameObject.AddComponent(new LocalizedText(KEY_REOPEN));
        dialog._reopenButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), reopenSize, new Vector2(0, -120));

        // back, forward and close along the bottom
        float y = 24f + UiStyle.ICON_BUTTON_SIZE / 2f;
        dialog._backButton = UiStyle.IconButton(panelRt.Transform, "BackButton", UiIcons.Back, UiStyle.Sand, UiStyle.Bark);
        dialog._backButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), Square(), new Vector2(-150f, y), new Vector2(0.5f, 0.5f));
        dialog._forwardButton = UiStyle.IconButton(panelRt.Transform, "ForwardButton", FORWARD, UiStyle.Sand, UiStyle.Bark);
        dialog._forwardButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), Square(), new Vector2(-40f, y), new Vector2(0.5f, 0.5f));
        dialog._closeButton = UiStyle.IconButton(panelRt.Transform, "CloseButton", UiIcons.Close, UiStyle.LeafDark, UiStyle.White);
        dialog._closeButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), Square(), new Vector2(150f, y), new Vector2(0.5f, 0.5f));

        obj.AddComponent(dialog);
        return obj;
    }

    private static Vector2 Square() => new(UiStyle.ICON_BUTTON_SIZE, UiStyle.ICON_BUTTON_SIZE);
}
