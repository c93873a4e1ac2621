using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Services.Migration;

/// <summary>
/// The pieces the three migration dialogs are built from: a dimmed screen whose tap closes, a paper panel
/// laid out from its top, localized texts, buttons, the code boxes, the input fields and the spinner.
/// </summary>
internal static class MigrationLayout
{
    public const float PANEL_WIDTH = 468f;
    public const float INNER_WIDTH = PANEL_WIDTH - 2 * UiStyle.PANEL_PADDING;
    public const float CODE_SIZE = 46f;
    public const float FIELD_HEIGHT = 78f;

    public static readonly Vector2 WIDE_BUTTON = new(INNER_WIDTH, UiStyle.BUTTON_HEIGHT);
    public static readonly Vector2 HALF_BUTTON = new((INNER_WIDTH - 16f) / 2f, UiStyle.BUTTON_HEIGHT);

    /// <summary>The shared dialog frame, with a tap catcher on its scrim: the root, its animator, the catcher and the panel.</summary>
    public static (GameObject Root, Animator Animator, TouchBlocker Blocker, RectTransform Panel) Shell(string name, float panelHeight)
    {
        var obj = UiStyle.DialogFrame(name, new Vector2(PANEL_WIDTH, panelHeight), out var animator, out var scrim, out var panel);
        return (obj, animator, scrim.GameObject.AddComponent<TouchBlocker>(), panel);
    }

    /// <summary>A full-size group of the panel that can be shown or hidden as one.</summary>
    public static RectTransform Group(RectTransform panel, string name) => UiStyle.Stretched(name, panel.Transform);

    /// <summary>Places rt centred horizontally, its top top units below the parent's top.</summary>
    public static RectTransform AtTop(RectTransform rt, float top, Vector2 size, float x = 0f)
    {
        rt.Place(new Vector2(0.5f, 1f), size, new Vector2(x, -top - size.Y / 2f), new Vector2(0.5f, 0.5f));
        return rt;
    }

    public static Label Title(RectTransform parent, string key, float top)
    {
        var label = UiStyle.Title(parent.Transform, "Title");
        label.Wrap = false;
        Localize(label, key);
        AtTop(label.GameObject.GetComponent<RectTransform>()!, top, new Vector2(INNER_WIDTH, 44f));
        return label;
    }

    public static Label Body(RectTransform parent, string key, float top, float height)
    {
        var label = UiStyle.Body(parent.Transform, "Body");
        Localize(label, key);
        AtTop(label.GameObject.GetComponent<RectTransform>()!, top, new Vector2(INNER_WIDTH, height));
        return label;
    }

    /// <summary>A small caption over a box, aligned with the box's left edge.</summary>
    public static Label Caption(RectTransform parent, string name, string key, float top)
    {
        var label = UiStyle.Caption(parent.Transform, name);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Bold = true;
        label.Wrap = false;
        Localize(label, key);
        AtTop(label.GameObject.GetComponent<RectTransform>()!, top, new Vector2(INNER_WIDTH - 8f, 26f));
        return label;
    }

    public static SafeButton Button(RectTransform parent, string name, string key, ButtonLook look, Vector2 size, float top, float x = 0f)
    {
        var button = UiStyle.TextButton(parent.Transform, name, "", look, size, out var label);
        Localize(label, key);
        AtTop(button.GameObject.GetComponent<RectTransform>()!, top, size, x);
        return button;
    }

    /// <summary>Two buttons side by side: the quiet one on the left, the main one on the right.</summary>
    public static (SafeButton Left, SafeButton Right) ButtonPair(RectTransform parent, string leftName, string leftKey, string rightName, string rightKey, float top)
    {
        var offset = (HALF_BUTTON.X + 16f) / 2f;
        var left = Button(parent, leftName, leftKey, ButtonLook.Secondary, HALF_BUTTON, top, -offset);
        var right = Button(parent, rightName, rightKey, ButtonLook.Primary, HALF_BUTTON, top, offset);
        return (left, right);
    }

    /// <summary>A round leaf-green badge with an icon, to give a screen of text something to look at.</summary>
    public static void Badge(RectTransform parent, VectorIcon icon, float top)
    {
        const float SIZE = 104f;
        var badge = AtTop(UiStyle.Node("Badge", parent.Transform), top, new Vector2(SIZE, SIZE));
        badge.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.Moss, RaycastTarget = false });
        var iconRt = UiStyle.Stretched("Icon", badge.Transform);
        iconRt.OffsetMin = new Vector2(24, 24);
        iconRt.OffsetMax = new Vector2(-24, -24);
        iconRt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = UiStyle.LeafDark, RaycastTarget = false });
    }

    /// <summary>A cream box with large, widely set text: a code or a pass the player reads off and types elsewhere.</summary>
    public static Label CodeBox(RectTransform parent, string name, float top)
    {
        var box = AtTop(UiStyle.Node(name, parent.Transform), top, new Vector2(INNER_WIDTH, 74f));
        box.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 18f, BorderThickness = 2f, BorderColor = UiStyle.Sand });
        var textRt = UiStyle.Stretched("Text", box.Transform);
        return textRt.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = CODE_SIZE, Bold = true, Color = UiStyle.LeafDark, Wrap = false, MinFontSize = 24f,
            Alignment = TextAnchor.MiddleCenter,
        });
    }

    /// <summary>A one-line input field with a placeholder, limited to limit characters.</summary>
    public static InputField Field(RectTransform parent, string name, string placeholderKey, int limit, float top)
    {
        var box = AtTop(UiStyle.Node(name, parent.Transform), top, new Vector2(INNER_WIDTH, FIELD_HEIGHT));
        box.GameObject.AddComponent(new Image { Color = UiStyle.White, CornerRadius = 18f, BorderThickness = 3f, BorderColor = UiStyle.Sand });
        var textRt = UiStyle.Stretched("Text", box.Transform);
        textRt.OffsetMin = new Vector2(20, 6);
        textRt.OffsetMax = new Vector2(-20, -6);
        var text = textRt.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 38f, Bold = true, Color = UiStyle.Bark, Wrap = false, Alignment = TextAnchor.MiddleCenter,
            RaycastTarget = false,
        });
        var placeholderRt = UiStyle.Stretched("Placeholder", box.Transform);
        var placeholder = placeholderRt.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = UiStyle.BODY_SIZE, Color = UiStyle.WithAlpha(UiStyle.BarkSoft, 0.7f), Wrap = false,
            Alignment = TextAnchor.MiddleCenter, RaycastTarget = false, MinFontSize = 16f,
        });
        Localize(placeholder, placeholderKey);
        return box.GameObject.AddComponent(new InputField { TextComponent = text, Placeholder = placeholder, CharacterLimit = limit });
    }

    /// <summary>The busy indicator over the whole panel: a veil that takes every tap, the spinner and "Connecting...".</summary>
    public static GameObject Connecting(RectTransform panel)
    {
        var veil = UiStyle.Stretched("Connecting", panel.Transform);
        // nearly opaque: the spinner and its caption must not sit on legible text
        veil.GameObject.AddComponent(new Image { Color = UiStyle.WithAlpha(UiStyle.Paper, 0.96f), CornerRadius = UiStyle.PANEL_RADIUS });
        var spinner = ConnectingView.Build(veil.Transform, 84f);
        spinner.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(84f, 84f), new Vector2(0, 24f));
        var label = UiStyle.Body(veil.Transform, "Text");
        label.Wrap = false;
        Localize(label, "ui_connecting");
        label.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(INNER_WIDTH, 36f), new Vector2(0, -48f));
        return veil.GameObject;
    }

    private static void Localize(Label label, string key) => label.GameObject.AddComponent(new LocalizedText(key));
}
