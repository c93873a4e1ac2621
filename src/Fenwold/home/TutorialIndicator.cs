using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// A step of the tutorial that waits for one button: a bobbing hand over the home screen's button, a ring
/// pulsing round it and a "tap here" chip. Its own button lies exactly over the target, so the player taps
/// the button they see; everything else on screen is swallowed. A tap closes the indicator, then raises
/// <see cref="OnTargetClicked"/>.
/// </summary>
public sealed class TutorialIndicator : RootCanvasDialog
{
    public override bool SoundsOpenAndClose => false;

    public const float BOB_PERIOD = 0.9f;
    public const float BOB_HEIGHT = 12f;
    public const float PULSE_PERIOD = 1.2f;
    private const float HAND_SIZE = 96f;
    private const float HAND_GAP = 6f;
    private const float CHIP_HEIGHT = 40f;
    private const float CHIP_MARGIN = 10f;

    internal TutorialTarget _target;
    internal SafeButton? _button;
    internal RectTransform? _root;
    internal RectTransform? _hand;
    internal RectTransform? _ring;
    internal Image? _ringImage;
    internal RectTransform? _chip;
    internal Label? _chipText;
    private RectTransform? _targetRect;
    private RectTransform? _buttonRect;
    private float _time;
    private bool _clicked;
    private string? _measuredText;
    private float _chipWidth;
    private readonly EventBag _events = new();

    /// <summary>Raised once, after the indicator has started closing.</summary>
    public event Action? OnTargetClicked;

    public TutorialTarget Target => _target;

    public SafeButton? Button => _button;

    /// <summary>Where the hand is drawn; it bobs just above the target.</summary>
    public RectTransform? Hand => _hand;

    protected override void Awake()
    {
        if (_button is { } b) _events.On(h => b.OnClicked += h, h => b.OnClicked -= h, OnClicked);
    }

    protected override void OnDestroy() => _events.Dispose();

    protected override void Start()
    {
        _buttonRect = _button?.GameObject.GetComponent<RectTransform>();
        _targetRect = FindTarget();
        Follow();
    }

    protected override void LateUpdate()
    {
        _time += World.Time.DeltaTime;
        Follow();
    }

    private void OnClicked()
    {
        if (_clicked || IsClosing) return;
        _clicked = true;
        RemoveFromCanvas();
        OnTargetClicked?.Invoke();
    }

    private RectTransform? FindTarget()
    {
        var view = World.Scenes.FindObjectOfType<HomeView>();
        var button = _target switch
        {
            TutorialTarget.Shop => view?.ShopButton,
            TutorialTarget.Feed => view?.FeedButton,
            _ => view?.WaterButton,
        };
        return button?.GameObject.GetComponent<RectTransform>();
    }

    // lays the button over the target and the hand, ring and chip round it; the home screen may move
    // (a resized window, the safe area), so this runs every frame, without allocating
    private void Follow()
    {
        if (_root == null || _buttonRect == null || _targetRect == null || !_targetRect.GameObject.IsAlive) return;
        var camera = Canvas.EventCamera;
        var screen = _targetRect.ScreenRect;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(_root, screen.Min, camera, out var a)) return;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(_root, screen.Max, camera, out var b)) return;
        var rootRect = _root.Rect;
        var centre = (a + b) * 0.5f - rootRect.Center;
        var size = Vector2.Abs(b - a);
        _buttonRect.Place(new Vector2(0.5f, 0.5f), size, centre);

        var top = centre.Y + size.Y * 0.5f;
        var bob = BOB_HEIGHT * 0.5f * (1f - MathF.Cos(_time * MathF.Tau / BOB_PERIOD));
        var handY = top + HAND_GAP + HAND_SIZE * 0.5f + bob;
        _hand?.Place(new Vector2(0.5f, 0.5f), new Vector2(HAND_SIZE, HAND_SIZE), new Vector2(centre.X + HAND_SIZE * 0.12f, handY));

        if (_ring != null)
        {
            var phase = _time / PULSE_PERIOD % 1f;
            var d = MathF.Max(size.X, size.Y) * (1.05f + 0.35f * phase);
            _ring.Place(new Vector2(0.5f, 0.5f), new Vector2(d, d), centre);
            if (_ringImage != null) _ringImage.Color = UiStyle.WithAlpha(UiStyle.LeafDark, 0.85f * (1f - phase));
        }

        if (_chip != null && _chipText != null)
        {
            // as wide as its text (measured again only when the text changes), kept inside the screen
            if (!ReferenceEquals(_measuredText, _chipText.Text))
            {
                _measuredText = _chipText.Text;
                _chipWidth = _chipText.PreferredWidth() + 2 * 18f;
            }
            var width = _chipWidth;
            var half = rootRect.Width * 0.5f - CHIP_MARGIN - width * 0.5f;
            var x = half > 0 ? Math.Clamp(centre.X, -half, half) : 0f;
            var y = top + HAND_GAP + HAND_SIZE + 8f + CHIP_HEIGHT * 0.5f + bob;
            _chip.Place(new Vector2(0.5f, 0.5f), new Vector2(width, CHIP_HEIGHT), new Vector2(x, y));
        }
    }

    protected override Component CloneForInstance()
    {
        var copy = (TutorialIndicator)base.CloneForInstance();
        copy._clicked = false;
        copy._time = 0f;
        copy._targetRect = null;
        copy._buttonRect = null;
        copy._measuredText = null;
        return copy;
    }

    /// <summary>The templates "Prefab/TutorialShopIndicator", "Prefab/TutorialFeedIndicator" and "Prefab/TutorialWaterIndicator".</summary>
    internal static GameObject BuildTemplate(TutorialTarget target)
    {
        var rt = UiStyle.Node("Tutorial" + target + "Indicator");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { OverrideSorting = true });
        var animator = obj.AddComponent(new Animator { Controller = FadeAnimation });
        // invisible: the home screen stays bright; taps beside the target go nowhere
        var catcher = UiStyle.Stretched(UiStyle.PART_SCRIM, rt.Transform);
        catcher.GameObject.AddComponent<EmptyUI>();
        var layer = UiStyle.Stretched(UiStyle.PART_PANEL, rt.Transform);
        UiStyle.Fades(layer.GameObject);

        var ring = UiStyle.Node("Ring", layer.Transform);
        var ringImage = ring.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, OutlineThickness = 5f, Color = UiStyle.LeafDark, RaycastTarget = false });

        var button = UiStyle.Node("Button", layer.Transform);
        button.GameObject.AddComponent(new Image { Color = UiStyle.Clear });
        button.GameObject.AddComponent<Button>();
        var safe = button.GameObject.AddComponent<SafeButton>();

        var hand = UiStyle.Node("Hand", layer.Transform);
        Layer(hand, "Outline", UiIcons.HandOutline, UiStyle.Bark);
        Layer(hand, "Fill", UiIcons.Hand, UiStyle.White);
        Layer(hand, "Cuff", UiIcons.HandCuff, UiStyle.Sun);

        var chip = UiStyle.Node("Chip", layer.Transform);
        chip.GameObject.AddComponent(new Image
        {
            Color = UiStyle.LeafDark, CornerRadius = CHIP_HEIGHT * 0.5f, RaycastTarget = false,
            ShadowColor = UiStyle.WithAlpha(UiStyle.Shadow, 0.3f), ShadowOffset = new Vector2(0, -3), ShadowSoftness = 8f,
        });
        var text = UiStyle.Caption(chip.Transform, "Text");
        text.Bold = true;
        text.FontSize = 21f;
        text.Color = UiStyle.White;
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.GameObject.AddComponent(new LocalizedText("ui_tutorial_indicator_tap"));
        text.RectTransform!.Stretch();

        obj.AddComponent(new TutorialIndicator
        {
            Animator = animator, _target = target, _button = safe, _root = rt, _hand = hand, _ring = ring, _ringImage = ringImage,
            _chip = chip, _chipText = text,
        });
        return obj;
    }

    private static AnimatorController? s_fade;

    // the pointer only fades in and out: a pop from the screen's centre would carry the hand away from its button
    private static AnimatorController FadeAnimation => s_fade ??= UiStyle.OpenClose("TutorialIndicator",
        new AnimationClip("IndicatorHidden", 0.1f, static (pose, t) => pose.SetLocalScale(UiStyle.PART_PANEL, new Vector3(1f, 1f, 0f))),
        new AnimationClip("IndicatorOpen", UiStyle.DIALOG_OPEN_SECONDS, static (pose, t) =>
            pose.SetLocalScale(UiStyle.PART_PANEL, new Vector3(1f, 1f, Mathf.SmoothStep(0f, 1f, t)))),
        new AnimationClip("IndicatorClose", UiStyle.DIALOG_CLOSE_SECONDS, static (pose, t) =>
            pose.SetLocalScale(UiStyle.PART_PANEL, new Vector3(1f, 1f, 1f - Mathf.SmoothStep(0f, 1f, t)))));

    private static void Layer(RectTransform hand, string name, VectorIcon icon, Vector4 color)
    {
        var rt = UiStyle.Stretched(name, hand.Transform);
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = color, RaycastTarget = false });
    }
}
