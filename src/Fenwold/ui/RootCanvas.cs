using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Text;

namespace Fenwold.UI;

/// <summary>
/// The single UI root of the running game (kept in its <see cref="GameServices"/>): every dialog is placed on it, each above the current top by a
/// sorting step of 100, and opened and closed through its animation. While a dialog closes, an invisible
/// blocker beneath all dialogs keeps taps from reaching the screens below. It also shows the message boxes.
/// </summary>
public sealed class RootCanvas : Component
{
    public const int SORTING_STEP = 100;

    private RectTransform? _root;
    private EmptyUI? _blocker;
    private GameObject? _messageBoxOkPrefab;
    private GameObject? _messageBoxOkCancelPrefab;
    private Canvas? _canvas;
    private List<RootCanvasDialog> _dialogs = new();

    /// <summary>
    /// The root. Start-up creates it from "Prefab/RootCanvas"; if something asks first, it is created then
    /// (with the UI camera before it), so callers never find it missing.
    /// </summary>
    public static RootCanvas Instance
    {
        get
        {
            var services = GameServices.Current;
            if (Singleton.IsUsable(services.RootCanvas)) return services.RootCanvas!;
            var world = services.World;
            UiContent.EnsureRegistered(world);
            if (GlobalUiCamera.Camera == null) Keep(world, world.Instantiate(ResourcePath.GLOBAL_UI_CAMERA));
            Keep(world, world.Instantiate(ResourcePath.ROOT_CANVAS));
            return services.RootCanvas!;
        }
    }

    /// <summary>True when a root exists in the running world, without creating one.</summary>
    public static bool HasInstance => GameServices.CurrentOrNull is { } services && Singleton.IsUsable(services.RootCanvas);

    private static void Keep(World world, GameObject? obj)
    {
        if (obj != null) world.DontDestroyOnLoad(obj);
    }

    public bool HasDialog => _dialogs.Count > 0;

    public RootCanvasDialog? TopCanvas => _dialogs.Count > 0 ? _dialogs[^1] : null;

    /// <summary>The open dialogs, bottom first.</summary>
    public IReadOnlyList<RootCanvasDialog> Dialogs => _dialogs;

    /// <summary>The root's own layer: sorting order plus 100 is the first dialog's order.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Whether the blocker beneath the dialogs is catching taps.</summary>
    public bool IsBlocking => _blocker is { Enabled: true, RaycastTarget: true };

    protected override void Awake()
    {
        GameServices.Of(World).RootCanvas = this;
        _canvas = GameObject.GetComponent<Canvas>();
        if (_canvas != null)
        {
            _canvas.OverrideSorting = true;
            _canvas.SortingLayerName = SortingLayers.UI;
            _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            _canvas.WorldCamera = GlobalUiCamera.Camera;
        }
        _messageBoxOkPrefab = World.Resources.LoadTemplate(ResourcePath.MESSAGE_BOX_OK);
        _messageBoxOkCancelPrefab = World.Resources.LoadTemplate(ResourcePath.MESSAGE_BOX_OK_CANCEL);
        SetBlocker(false);
        World.Input.AddHandler(_backKey = new BackKey(World));
    }

    private BackKey? _backKey;

    protected override void OnDestroy()
    {
        if (_backKey != null) World.Input.RemoveHandler(_backKey);
        var services = GameServices.Of(World);
        if (services.RootCanvas == this) services.RootCanvas = null;
    }

    /// <summary>Loads the template at path (at every call), instantiates it and adds it; null when there is no such dialog.</summary>
    public RootCanvasDialog? AddDialogPrefab(string resourcePath)
    {
        var template = World.Resources.LoadTemplate(resourcePath);
        return template == null ? null : AddDialogPrefab(template);
    }

    public RootCanvasDialog? AddDialogPrefab(GameObject template)
    {
        var obj = World.Instantiate(template, _root?.Transform ?? Transform);
        var dialog = obj.GetComponent<RootCanvasDialog>();
        if (dialog == null)
        {
            World.Destroy(obj);
            return null;
        }
        return AddDialog(dialog);
    }

    public T? AddDialogPrefab<T>(string resourcePath) where T : RootCanvasDialog => AddDialogPrefab(resourcePath) as T;

    /// <summary>Places the dialog on top, stretched over the root, and starts its open animation.</summary>
    public RootCanvasDialog AddDialog(RootCanvasDialog c)
    {
        var parent = _root?.Transform ?? Transform;
        c.Transform.SetParent(parent, worldPositionStays: false);
        c.Transform.SetSiblingIndex(int.MaxValue);
        var rect = c.GameObject.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        c.Root = this;
        c.IsClosing = false;
        // on the root's own sorting layer: a dialog on a lower layer would sit beneath the blocker
        c.Canvas.OverrideSorting = true;
        c.Canvas.SortingLayerName = _canvas?.SortingLayerName ?? SortingLayers.UI;
        // always above the current top; gaps left by dialogs removed from the middle stay gaps
        c.SortingOrder = _dialogs.Count == 0 ? (_canvas?.SortingOrder ?? 0) + SORTING_STEP : _dialogs[^1].SortingOrder + SORTING_STEP;
        _dialogs.Add(c);
        if (c.SoundsOpenAndClose) ActionSound.Play(ActionSound.OPEN);
        c.PlayOpenAnimation(c.RaiseOpenAnimationFinished);
        return c;
    }

    /// <summary>Takes the dialog off (wherever it stands) and closes it; the blocker is on until it is gone.</summary>
    public void RemoveDialog(RootCanvasDialog c)
    {
        if (_dialogs.Count == 0) return;
        _dialogs.RemoveAll(d => ReferenceEquals(d, c));
        c.Root = null;
        c.IsClosing = true;
        c.RaiseCanvasRemoved();
        SetBlocker(true);
        if (c.SoundsOpenAndClose) ActionSound.Play(ActionSound.CLOSE);
        c.RaiseCloseAnimationStarted();
        c.PlayCloseAnimation(() =>
        {
            c.RaiseCloseAnimationFinished();
            World.Destroy(c.GameObject);
            SetBlocker(false);
        });
    }

    /// <summary>Destroys every dialog at once, top first: no callbacks, no animations, the blocker untouched.</summary>
    public void Clear()
    {
        while (_dialogs.Count > 0)
        {
            var last = _dialogs[^1];
            World.Destroy(last.GameObject);
            _dialogs.RemoveAt(_dialogs.Count - 1);
        }
    }

    private void SetBlocker(bool on)
    {
        if (_blocker == null) return;
        _blocker.RaycastTarget = on;
        _blocker.Enabled = on;
    }

    // ---- message boxes ----

    public MessageBox? ShowDialogOk(string? title, string? body, Action? onOk = null)
    {
        var box = Instantiate(_messageBoxOkPrefab);
        if (box == null) return null;
        box.UpdateText(title, body);
        box.UpdateOkCallback(onOk);
        AddDialog(box);
        return box;
    }

    public MessageBox? ShowDialogOk(string? body, Action? onOk) => ShowDialogOk("", body, onOk);

    public MessageBox? ShowDialogOkWithKey(string? titleKey, string? bodyKey, Action? onOk) =>
        ShowDialogOk(StringManager.Find(titleKey), StringManager.Find(bodyKey), onOk);

    public MessageBox? ShowDialogOkWithKey(string? bodyKey, Action? onOk) => ShowDialogOk("", StringManager.Find(bodyKey), onOk);

    public MessageBox? ShowDialogOkCancel(string? title, string? body, Action? onOk = null, Action? onCancel = null)
    {
        var box = Instantiate(_messageBoxOkCancelPrefab);
        if (box == null) return null;
        box.UpdateText(title, body);
        box.UpdateOkCancelCallback(onOk, onCancel);
        AddDialog(box);
        return box;
    }

    public MessageBox? ShowDialogOkCancelWithKey(string? titleKey, string? bodyKey, Action? onOk, Action? onCancel) =>
        ShowDialogOkCancel(StringManager.Find(titleKey), StringManager.Find(bodyKey), onOk, onCancel);

    public MessageBox? ShowDialogOkCancelWithKey(string? bodyKey, Action? onOk, Action? onCancel) =>
        ShowDialogOkCancel("", StringManager.Find(bodyKey), onOk, onCancel);

    private MessageBox? Instantiate(GameObject? template)
    {
        if (template == null) return null;
        var obj = World.Instantiate(template, _root?.Transform ?? Transform);
        var box = obj.GetComponent<MessageBox>();
        if (box == null) World.Destroy(obj);
        return box;
    }

    // ---- scene change and review ----

    /// <summary>Changes the scene behind the full-screen cover.</summary>
    public void TransitionScene(string sceneName)
    {
        var transition = AddDialogPrefab(ResourcePath.SCENE_TRANSITION) as SceneTransition;
        transition?.Run(sceneName);
    }

    /// <summary>Asks whether the player would rate the game; OK starts the platform's review flow.</summary>
    public void ShowReviewConfirm()
    {
        var box = ShowDialogOkCancelWithKey("ui_review_confirm_title", "ui_review_confirm_body", () =>
        {
            if (GameObject.IsAlive && GameObject.ActiveInHierarchy) StartRoutine(PlatformUtil.ReviewFlow());
            ReviewConfirmAnalytics.SendOk();
        }, null);
        if (box != null)
        {
            box.UpdateOkButtonText(StringManager.Find("ui_review_confirm_ok"));
            box.UpdateCancelButtonText(StringManager.Find("ui_review_confirm_cancel"));
        }
        ReviewConfirmAnalytics.SendOpen();
    }

    protected override Component CloneForInstance()
    {
        var copy = (RootCanvas)base.CloneForInstance();
        copy._canvas = null;
        return copy;
    }

    /// <summary>The template "Prefab/RootCanvas": a camera-space layer on "UI" with the blocker and the dialog parent.</summary>
    internal static GameObject BuildTemplate()
    {
        var rt = UiStyle.Node("RootCanvas");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceCamera, SortingLayerName = SortingLayers.UI, OverrideSorting = true });
        obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION });
        obj.AddComponent<CanvasScaleFitter>();
        var blocker = UiStyle.Stretched("Blocker", rt.Transform).GameObject.AddComponent<EmptyUI>();
        var root = UiStyle.Stretched("Root", rt.Transform);
        obj.AddComponent(new RootCanvas { _root = root, _blocker = blocker });
        return obj;
    }
}
