using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// A small paper caption at the top of the Home scene: how many frogs live in the terrarium and one hint
/// line; a tap on a frog opens a message box with its name, kind and age.
/// Temporary, like <see cref="HomeTerrariumDriver"/>: it only lets players and testers see the string tables
/// and fonts until the home presenter and view land, and goes away with the driver then.
/// </summary>
public sealed class HomeCaption : Component
{
    public const string HINT_KEY = "ui_home_caption_hint";
    public const string COUNT_KEY = "ui_home_caption_unit_count";
    public const string COUNT_ONE_KEY = "ui_home_caption_unit_count_one";

    public const float WIDTH = 500f;
    public const float TOP_MARGIN = 14f;
    // the terrarium's glass starts about 150 units down; the caption stays in the wall above it
    public const float MAX_HEIGHT = 136f;
    private const float PADDING_X = 22f;
    private const float PADDING_Y = 12f;
    private const float COUNT_HEIGHT = 30f;
    private const float ICON_SIZE = 24f;
    private const float ICON_GAP = 8f;
    private const float GAP = 4f;
    private const float HINT_SIZE = 19f;
    private const float COUNT_SIZE = 22f;

    internal HomeTerrariumDriver? _driver;
    internal UnitManager? _unitManager;
    internal Canvas? _canvas;
    internal RectTransform? _panel;
    internal Label? _hint;
    internal Label? _count;
    internal RectTransform? _countIcon;

    private int _shownCount = -1;
    private int _measuredVersion = -1;
    private Action<UnitView>? _onUnitTapped;

    public string HintText => _hint?.Text ?? "";

    public string CountText => _count?.Text ?? "";

    /// <summary>The caption's paper panel, for checks of where it sits.</summary>
    public RectTransform? Panel => _panel;

    protected override void Awake()
    {
        // the UI camera exists once start-up has run; before that (or without it) the canvas is an overlay
        if (_canvas != null && _canvas.WorldCamera == null) _canvas.WorldCamera = GlobalUiCamera.Camera;
        if (_driver != null) _driver.OnUnitTapped = _onUnitTapped = unit => ShowUnitInfo(unit);
    }

    protected override void Start()
    {
        if (_hint != null) _hint.Text = StringManager.Find(HINT_KEY);
        Refresh();
    }

    protected override void Update() => Refresh();

    protected override void OnDestroy()
    {
        if (_driver != null && _onUnitTapped != null && _driver.OnUnitTapped == _onUnitTapped) _driver.OnUnitTapped = null;
    }

    // polled: the count changes rarely, and text is only rebuilt when it does (or the fonts change)
    private void Refresh()
    {
        var n = _unitManager?.Units.Count ?? 0;
        var version = World.UI.TextMeasurer.Version;
        if (n == _shownCount && version == _measuredVersion) return;
        if (n != _shownCount && _count != null) _count.Text = UnitInfoText.Count(n);
        _shownCount = n;
        _measuredVersion = version;
        Relayout();
    }

    // the panel grows with the hint (two lines in every language), within the wall above the glass
    private void Relayout()
    {
        if (_panel == null || _hint == null || _count == null) return;
        var measurer = World.UI.TextMeasurer;
        var hintWidth = WIDTH - 2 * PADDING_X;
        var hintHeight = _hint.Text.Length == 0 ? 0f : _hint.PreferredHeight(hintWidth, measurer);
        var height = MathF.Min(MAX_HEIGHT, 2 * PADDING_Y + COUNT_HEIGHT + GAP + hintHeight);
        _panel.SizeDelta = new Vector2(WIDTH, height);

        var countRt = _count.RectTransform!;
        var countWidth = MathF.Min(_count.PreferredWidth(measurer), hintWidth - ICON_SIZE - ICON_GAP);
        var rowWidth = ICON_SIZE + ICON_GAP + countWidth;
        countRt.Place(new Vector2(0.5f, 1f), new Vector2(countWidth + 2f, COUNT_HEIGHT),
            new Vector2(-rowWidth * 0.5f + ICON_SIZE + ICON_GAP, -PADDING_Y), new Vector2(0f, 1f));
        _countIcon?.Place(new Vector2(0.5f, 1f), new Vector2(ICON_SIZE, ICON_SIZE),
            new Vector2(-rowWidth * 0.5f, -PADDING_Y - (COUNT_HEIGHT - ICON_SIZE) * 0.5f), new Vector2(0f, 1f));

        var hintRt = _hint.RectTransform!;
        hintRt.OffsetMin = new Vector2(PADDING_X, PADDING_Y);
        hintRt.OffsetMax = new Vector2(-PADDING_X, -(PADDING_Y + COUNT_HEIGHT + GAP));
    }

    /// <summary>Opens the message box about a tapped frog; null when the frog has no record or no box can be shown.</summary>
    public MessageBox? ShowUnitInfo(UnitView unit)
    {
        var record = _driver?.FindUnit(unit.UnitId);
        if (record == null) return null;
        var now = DateUti.UnixTimeNow();
        return RootCanvas.Instance.ShowDialogOk(UnitInfoText.DisplayName(record), UnitInfoText.Body(record, now));
    }

    /// <summary>Builds the caption's camera canvas on the "Default" layer (below every dialog) and adds it to the world.</summary>
    public static HomeCaption Create(World world, HomeTerrariumDriver driver, UnitManager unitManager)
    {
        var rt = UiStyle.Node("HomeCaption");
        var obj = rt.GameObject;
        var canvas = obj.AddComponent(new Canvas
        {
            RenderMode = RenderMode.ScreenSpaceCamera,
            WorldCamera = GlobalUiCamera.Camera,
            SortingLayerName = SortingLayers.DEFAULT,
        });
        obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION });
        obj.AddComponent<CanvasScaleFitter>();
        // a hint, not a control: taps go through to the terrarium
        obj.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });

        var area = UiStyle.Stretched("SafeArea", rt.Transform);
        area.GameObject.AddComponent<SafeArea>();

        var panel = UiStyle.Panel(area.Transform, "Panel", new Vector2(WIDTH, MAX_HEIGHT));
        panel.Color = UiStyle.WithAlpha(UiStyle.Paper, 0.94f);
        panel.CornerRadius = 24f;
        panel.RaycastTarget = false;
        var panelRt = panel.RectTransform!;
        panelRt.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH, MAX_HEIGHT), new Vector2(0f, -TOP_MARGIN));

        var iconRt = UiStyle.Node("CountIcon", panelRt.Transform);
        iconRt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Leaf, Color = UiStyle.Leaf, RaycastTarget = false });

        var count = UiStyle.Caption(panelRt.Transform, "Count");
        count.FontSize = COUNT_SIZE;
        count.Bold = true;
        count.Color = UiStyle.LeafDark;
        count.Wrap = false;
        count.MinFontSize = 16f;
        count.Alignment = TextAnchor.MiddleLeft;
        count.RaycastTarget = false;

        var hint = UiStyle.Caption(panelRt.Transform, "Hint");
        hint.FontSize = HINT_SIZE;
        hint.Color = UiStyle.Bark;
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.LineSpacing = 1.1f;
        hint.MinFontSize = 14f;
        hint.RaycastTarget = false;
        var hintRt = hint.RectTransform!;
        hintRt.Stretch();

        var caption = obj.AddComponent(new HomeCaption
        {
            _driver = driver,
            _unitManager = unitManager,
            _canvas = canvas,
            _panel = panelRt,
            _hint = hint,
            _count = count,
            _countIcon = iconRt,
        });
        world.Add(obj);
        return caption;
    }
}

/// <summary>The texts of the caption and the frog box, from the string table of the current language.</summary>
public static class UnitInfoText
{
    public const string KIND_KEY = "ui_home_unit_info_kind";
    public const string AGE_KEY = "ui_home_unit_info_age";
    public const string AGE_ONE_KEY = "ui_home_unit_info_age_one";
    public const string AGE_NEW_KEY = "ui_home_unit_info_age_new";

    private const long SECONDS_PER_DAY = 86400;

    /// <summary>"{0} frogs", with the singular text for one.</summary>
    public static string Count(int n) =>
        StringManager.FindAndReplace(n == 1 ? HomeCaption.COUNT_ONE_KEY : HomeCaption.COUNT_KEY, n);

    /// <summary>The unit's own name, or the default name when it has none.</summary>
    public static string DisplayName(UserData.Unit unit) =>
        string.IsNullOrWhiteSpace(unit.name) ? StringManager.Find("unit_name_base") : unit.name;

    /// <summary>Whole days since the unit arrived; never negative, also when the clock was set back.</summary>
    public static long AgeDays(UserData.Unit unit, long unixTime) => Math.Max(0, unixTime - unit.bought_at) / SECONDS_PER_DAY;

    public static string Age(long days) => days switch
    {
        0 => StringManager.Find(AGE_NEW_KEY),
        1 => StringManager.FindAndReplace(AGE_ONE_KEY, days),
        _ => StringManager.FindAndReplace(AGE_KEY, days),
    };

    /// <summary>The kind on one line, the age on the next.</summary>
    public static string Body(UserData.Unit unit, long unixTime) =>
        StringManager.FindAndReplace(KIND_KEY, StringManager.UnitName(unit.unit_type)) + "\n" + Age(AgeDays(unit, unixTime));
}
