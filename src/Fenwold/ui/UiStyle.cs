using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.State;

namespace Fenwold.UI;

/// <summary>
/// The one look of the whole game: a warm palette, rounded paper panels with a soft shadow, a title and
/// body type scale, generous touch targets and short pop-in and fade-out motions. Screens build their
/// templates from these pieces, so a change here changes every screen.
/// </summary>
public static class UiStyle
{
    /// <summary>Canvas units of every screen; at the default 540x960 window one unit is one pixel.</summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(540, 960);

    // palette: paper and bark for surfaces and text, leaf, sun, pond and berry for meaning. Every text colour
    // keeps 4.5:1 against the surfaces it is drawn on (3:1 for large text), so the dark tones are darker
    // than their bright partners look like they need.
    public static readonly Vector4 Paper = Hex(0xFFFBF1);
    public static readonly Vector4 Cream = Hex(0xFFF1D6);
    public static readonly Vector4 Sand = Hex(0xEFDFC3);
    public static readonly Vector4 Bark = Hex(0x4B3A2A);
    public static readonly Vector4 BarkSoft = Hex(0x766049);
    public static readonly Vector4 Leaf = Hex(0x6CB65A);
    public static readonly Vector4 LeafDark = Hex(0x3E8534);
    public static readonly Vector4 Moss = Hex(0xB8D98F);
    public static readonly Vector4 Sun = Hex(0xF5B349);
    public static readonly Vector4 Pond = Hex(0x5BB2D3);
    public static readonly Vector4 Berry = Hex(0xE0705A);
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Clear = Vector4.Zero;
    public static readonly Vector4 Shadow = new(0.24f, 0.15f, 0.06f, 0.30f);
    /// <summary>Dims the screen behind a dialog.</summary>
    public static readonly Vector4 Scrim = new(0.20f, 0.14f, 0.08f, 0.45f);

    // type scale, in canvas units
    public const float TITLE_SIZE = 31f;
    public const float BODY_SIZE = 24f;
    public const float BUTTON_TEXT_SIZE = 26f;
    public const float CAPTION_SIZE = 18f;
    public const float NUMBER_SIZE = 30f;

    // shapes
    public const float PANEL_RADIUS = 30f;
    public const float BUTTON_RADIUS = 26f;
    public const float PANEL_PADDING = 32f;
    public const float SHADOW_SOFTNESS = 18f;
    public static readonly Vector2 SHADOW_OFFSET = new(0, -6);

    /// <summary>Nothing tappable is smaller than this, in canvas units.</summary>
    public const float MIN_TOUCH = 44f;
    public const float BUTTON_HEIGHT = 76f;
    public const float ICON_BUTTON_SIZE = 88f;

    // motion
    public const float DIALOG_OPEN_SECONDS = 0.2f;
    public const float DIALOG_CLOSE_SECONDS = 0.18f;
    public const float COVER_SECONDS = 0.3f;

    /// <summary>The game's face; the desktop picks the file for the current language.</summary>
    public static readonly Font Font = new("Fenwold Rounded");

    public static Vector4 Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Vector4 WithAlpha(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, alpha);

    // ---- builders for templates ----

    /// <summary>A new UI object; detached when parent is null (the root of a template).</summary>
    public static RectTransform Node(string name, Transform? parent = null) => RectTransform.Create(name, parent);

    public static RectTransform Stretched(string name, Transform? parent = null)
    {
        var rt = Node(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A paper panel with rounded corners and a soft shadow, centred.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var rt = Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), size, position);
        return rt.GameObject.AddComponent(new Image
        {
            Color = Paper,
            CornerRadius = PANEL_RADIUS,
            ShadowColor = Shadow,
            ShadowOffset = SHADOW_OFFSET,
            ShadowSoftness = SHADOW_SOFTNESS,
            BorderThickness = 2f,
            BorderColor = WithAlpha(Sand, 1f),
        });
    }

    public static Label Title(Transform parent, string name, string text = "")
    {
        var rt = Node(name, parent);
        return rt.GameObject.AddComponent(new Label
        {
            Text = text, Font = Font, FontSize = TITLE_SIZE, Bold = true, Color = Bark,
            Alignment = TextAnchor.MiddleCenter, MinFontSize = 20f,
        });
    }

    public static Label Body(Transform parent, string name, string text = "")
    {
        var rt = Node(name, parent);
        return rt.GameObject.AddComponent(new Label
        {
            Text = text, Font = Font, FontSize = BODY_SIZE, Color = Bark, Alignment = TextAnchor.MiddleCenter,
            LineSpacing = 1.1f, MinFontSize = 16f, Balance = true,
        });
    }

    public static Label Caption(Transform parent, string name, string text = "")
    {
        var rt = Node(name, parent);
        return rt.GameObject.AddComponent(new Label { Text = text, Font = Font, FontSize = CAPTION_SIZE, Color = BarkSoft });
    }

    /// <summary>A rounded button with a label; the label is the returned button's only text.</summary>
    public static SafeButton TextButton(Transform parent, string name, string text, ButtonLook look, Vector2 size, out Label label)
    {
        var rt = Node(name, parent);
        rt.SizeDelta = new Vector2(MathF.Max(size.X, MIN_TOUCH), MathF.Max(size.Y, MIN_TOUCH));
        var (fill, ink) = Colors(look);
        rt.GameObject.AddComponent(new Image
        {
            Color = fill, CornerRadius = BUTTON_RADIUS, ShadowColor = WithAlpha(Shadow, 0.22f),
            ShadowOffset = new Vector2(0, -4), ShadowSoftness = 8f,
        });
        rt.GameObject.AddComponent<Button>();
        var safe = rt.GameObject.AddComponent<SafeButton>();
        var labelRt = Stretched("Text", rt.Transform);
        labelRt.OffsetMin = new Vector2(12, 4);
        labelRt.OffsetMax = new Vector2(-12, -4);
        label = labelRt.GameObject.AddComponent(new Label
        {
            Text = text, Font = Font, FontSize = BUTTON_TEXT_SIZE, Bold = true, Color = ink, Wrap = false, MinFontSize = 16f,
        });
        return safe;
    }

    /// <summary>A round icon button of at least the touch size.</summary>
    public static SafeButton IconButton(Transform parent, string name, VectorIcon icon, Vector4 fill, Vector4 ink, float size = ICON_BUTTON_SIZE)
    {
        size = MathF.Max(size, MIN_TOUCH);
        var rt = Node(name, parent);
        rt.SizeDelta = new Vector2(size, size);
        rt.GameObject.AddComponent(new Image
        {
            Shape = ImageShape.Circle, Color = fill, ShadowColor = WithAlpha(Shadow, 0.25f),
            ShadowOffset = new Vector2(0, -4), ShadowSoftness = 10f,
        });
        rt.GameObject.AddComponent<Button>();
        var safe = rt.GameObject.AddComponent<SafeButton>();
        var iconRt = Stretched("Icon", rt.Transform);
        var inset = size * 0.22f;
        iconRt.OffsetMin = new Vector2(inset, inset);
        iconRt.OffsetMax = new Vector2(-inset, -inset);
        iconRt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = ink, RaycastTarget = false });
        return safe;
    }

    private static (Vector4 fill, Vector4 ink) Colors(ButtonLook look) => look switch
    {
        ButtonLook.Primary => (LeafDark, White),
        ButtonLook.Accent => (Sun, Bark),
        _ => (Sand, Bark),
    };

    /// <summary>
    /// A full-screen dimmer that catches every tap behind a dialog; fades with the dialog's animation
    /// (its Z scale, see <see cref="CanvasGroup.AlphaFromScaleZ"/>).
    /// </summary>
    public static Image ScrimLayer(Transform parent, string name = PART_SCRIM)
    {
        var rt = Stretched(name, parent);
        rt.GameObject.AddComponent(new CanvasGroup { AlphaFromScaleZ = true });
        return rt.GameObject.AddComponent(new Image { Color = UiStyle.Scrim });
    }

    /// <summary>
    /// The frame every centred dialog shares: a root with its own sorting layer, the open and close
    /// animation, the scrim and the paper panel (which fades with the animation). Returns the root.
    /// </summary>
    public static GameObject DialogFrame(string name, Vector2 panelSize, out Animator animator, out Image scrim, out RectTransform panel)
    {
        var rt = Node(name);
        rt.GameObject.AddComponent(new Canvas { OverrideSorting = true });
        animator = rt.GameObject.AddComponent(new Animator { Controller = DialogAnimation });
        scrim = ScrimLayer(rt.Transform);
        var paper = Panel(rt.Transform, PART_PANEL, panelSize);
        Fades(paper.GameObject);
        panel = paper.GameObject.GetComponent<RectTransform>()!;
        return rt.GameObject;
    }

    /// <summary>Makes an object fade with the dialog animations' Z-scale channel.</summary>
    public static void Fades(GameObject obj)
    {
        if (obj.GetComponent<CanvasGroup>() == null) obj.AddComponent(new CanvasGroup { AlphaFromScaleZ = true });
    }

    // ---- motion ----

    public const string PART_PANEL = "Panel";
    public const string PART_SCRIM = "Scrim";
    public const string PART_COVER = "Cover";

    private static AnimatorController? s_dialog;
    private static AnimatorController? s_cover;

    /// <summary>
    /// Dialog motion: "Open" pops the "Panel" part in (from 88% with a small overshoot, fading in) and
    /// fades the "Scrim" part in; "Close" fades both out while the panel shrinks a little. Both about 0.2 s.
    /// Before "Open" the dialog rests hidden.
    /// </summary>
    public static AnimatorController DialogAnimation => s_dialog ??= BuildDialogAnimation();

    /// <summary>Scene-change motion: "Open" fades the full-screen "Cover" part in, "Close" fades it out.</summary>
    public static AnimatorController CoverAnimation => s_cover ??= BuildCoverAnimation();

    private static AnimatorController BuildDialogAnimation()
    {
        var hidden = new AnimationClip("DialogHidden", 0.1f, static (pose, t) =>
        {
            pose.SetLocalScale(PART_PANEL, new Vector3(0.88f, 0.88f, 0f));
            pose.SetLocalScale(PART_SCRIM, new Vector3(1f, 1f, 0f));
        });
        var open = new AnimationClip("DialogOpen", DIALOG_OPEN_SECONDS, static (pose, t) =>
        {
            var s = PopScale(t);
            var a = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(t * 1.6f));
            pose.SetLocalScale(PART_PANEL, new Vector3(s, s, a));
            pose.SetLocalScale(PART_SCRIM, new Vector3(1f, 1f, Mathf.Clamp01(t * 1.4f)));
        });
        var close = new AnimationClip("DialogClose", DIALOG_CLOSE_SECONDS, static (pose, t) =>
        {
            var s = Mathf.Lerp(1f, 0.94f, t);
            var a = 1f - Mathf.SmoothStep(0f, 1f, t);
            pose.SetLocalScale(PART_PANEL, new Vector3(s, s, a));
            pose.SetLocalScale(PART_SCRIM, new Vector3(1f, 1f, a));
        });
        return OpenClose("Dialog", hidden, open, close);
    }

    // ease-out-back from 0.88 to 1 with a ~4% overshoot
    private static float PopScale(float t)
    {
        t = Mathf.Clamp01(t);
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        var e = 1f + c3 * u * u * u + c1 * u * u;
        return 0.88f + 0.12f * e;
    }

    private static AnimatorController BuildCoverAnimation()
    {
        var hidden = new AnimationClip("CoverHidden", 0.1f, static (pose, t) => pose.SetLocalScale(PART_COVER, new Vector3(1f, 1f, 0f)));
        var open = new AnimationClip("CoverOpen", COVER_SECONDS, static (pose, t) =>
            pose.SetLocalScale(PART_COVER, new Vector3(1f, 1f, Mathf.SmoothStep(0f, 1f, t))));
        var close = new AnimationClip("CoverClose", COVER_SECONDS, static (pose, t) =>
            pose.SetLocalScale(PART_COVER, new Vector3(1f, 1f, 1f - Mathf.SmoothStep(0f, 1f, t))));
        return OpenClose("Cover", hidden, open, close);
    }

    /// <summary>A controller resting in a hidden state, with "Open" and "Close" triggers into the two clips.</summary>
    public static AnimatorController OpenClose(string name, AnimationClip hidden, AnimationClip open, AnimationClip close)
    {
        var c = new AnimatorController(name);
        c.AddTrigger(Constants.AnimationName.OPEN);
        c.AddTrigger(Constants.AnimationName.CLOSE);
        c.AddState("Hidden", hidden);
        var openState = c.AddState(Constants.AnimationName.OPEN, open);
        var closeState = c.AddState(Constants.AnimationName.CLOSE, close);
        // a trigger set again restarts its state, so a second "Open" is not left pending
        c.AddAnyStateTransition(openState).WhenTrigger(Constants.AnimationName.OPEN).CanTransitionToSelf = true;
        c.AddAnyStateTransition(closeState).WhenTrigger(Constants.AnimationName.CLOSE).CanTransitionToSelf = true;
        return c;
    }
}
