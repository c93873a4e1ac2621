/*
 * Builds the shop dialog in code and then acts as its passive view. Build creates the scrim,
 * panel, header and scrolling list, stacking the sections with a running y that finally becomes
 * the content height, and hands the finished parts to a new ShopView. Small helpers make the
 * cards, pills, marks, labels and icons that the cells share. The cells receive their labels and
 * buttons here, while names, prices and states are filled in later through them. Once awake, the
 * view turns taps on the back button or the scrim into OnBack.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Shop;

/// <summary>
/// The shop's layout: a paper panel with a header (back button, title, points) over a scrolling list of the
/// video offer, the frogs and the music tracks. Shows what it is given and raises <see cref="OnBack"/>.
/// </summary>
public sealed class ShopView : Component
{
    public const float PANEL_WIDTH = 508f;
    public const float PANEL_HEIGHT = 860f;
    /// <summary>
    /// Doubles as the top inset of the viewport, so the list starts right below the header.
    /// </summary>
    private const float HEADER = 96f;
    /// <summary>
    /// Equals PANEL_WIDTH less the viewport's side insets: 508 - 2 * 24 = 460. Change them
    /// together.
    /// </summary>
    private const float LIST_WIDTH = 460f;
    /// <summary>
    /// Three columns must fit LIST_WIDTH: 3 * 142 + 2 * 14 = 454 of 460.
    /// </summary>
    private const float UNIT_W = 142f;
    private const float UNIT_H = 206f;
    private const float GAP = 14f;
    private const float BGM_H = 84f;
    private const float AD_H = 148f;
    private const float SECTION_H = 46f;

    // what each track sounds like, under its name
    private static readonly string[] BGM_CAPTION_KEYS = { "ui_shop_bgm_caption_1", "ui_shop_bgm_caption_2", "ui_shop_bgm_caption_3", "ui_shop_bgm_caption_4" };

    /// <summary>The kinds on sale, in the order of the list.</summary>
    public static readonly IReadOnlyList<UnitType> UNITS_ON_SALE = Array.AsReadOnly(new[]
    {
        UnitType.Default, UnitType.Red, UnitType.Blue, UnitType.Yellow, UnitType.Purple,
        UnitType.Poison, UnitType.Large, UnitType.Large2, UnitType.Large3,
    });

    private ShopRewardAdCell? _rewardAdCell;
    /// <summary>
    /// In the order of UNITS_ON_SALE; empty, not null, on a view that Build did not make.
    /// </summary>
    private ShopPurchaseUnitCell[] _unitCells = Array.Empty<ShopPurchaseUnitCell>();
    /// <summary>
    /// Indexed by track id, since Build gives each cell its index as bgmId.
    /// </summary>
    private ShopBgmCell[] _bgmCells = Array.Empty<ShopBgmCell>();
    private SafeButton? _backButton;
    private TouchBlocker? _touchBlocker;
    private ScrollRect? _scrollRect;
    private Label? _points;
    /// <summary>
    /// Holds the subscriptions made in Awake so that OnDestroy can undo them together.
    /// </summary>
    private readonly EventBag _events = new();

    public ShopRewardAdCell? RewardAdCell => _rewardAdCell;

    public IReadOnlyList<ShopPurchaseUnitCell> UnitCells => _unitCells;

    public IReadOnlyList<ShopBgmCell> BgmCells => _bgmCells;

    public SafeButton? BackButton => _backButton;

    public TouchBlocker? TouchBlocker => _touchBlocker;

    public ScrollRect? ScrollRect => _scrollRect;

    /// <summary>
    /// Reads back the formatted label text, not the number, and is empty when there is no label.
    /// </summary>
    public string PointsText => _points?.Text ?? "";

    public event Action? OnBack;

    protected override void Awake()
    {
        // Needs the button and blocker fields already set, which Build ensures by filling them in
        // before AddComponent. A part that is missing is skipped.
        if (_backButton is { } back) _events.On(h => back.OnClicked += h, h => back.OnClicked -= h, RaiseBack);
        // A tap on the scrim outside the panel counts as going back, through the same handler as
        // the button.
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, RaiseBack);
    }

    protected override void OnDestroy() => _events.Dispose();

    private void RaiseBack() => OnBack?.Invoke();

    /// <summary>The player's balance in the header.</summary>
    public void UpdatePoints(int points)
    {
        if (_points != null) _points.Text = StringManager.FindAndReplace("ui_shop_vc_price", points);
    }

    /// <summary>Builds the view under the dialog's root object; the dialog's "Scrim" and "Panel" parts animate.</summary>
    internal static ShopView Build(RectTransform root)
    {
        // The scrim comes first so that the panel lies in front of it.
        var scrim = UiStyle.ScrimLayer(root.Transform);
        var blocker = scrim.GameObject.AddComponent<TouchBlocker>();
        var panel = UiStyle.Panel(root.Transform, UiStyle.PART_PANEL, new Vector2(PANEL_WIDTH, PANEL_HEIGHT), new Vector2(0, -10));
        UiStyle.Fades(panel.GameObject);
        var p = panel.RectTransform!;

        // header
        var back = UiStyle.IconButton(p.Transform, "BackButton", UiIcons.Back, UiStyle.Sand, UiStyle.Bark, 64f);
        // The last argument is the pivot. With anchor and pivot both at the top left, the offset
        // is measured from that corner: 26 to the right and 18 down.
        back.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(64, 64), new Vector2(26, -18), new Vector2(0f, 1f));
        var title = UiStyle.Title(p.Transform, "Title");
        title.Wrap = false;
        title.GameObject.AddComponent(new LocalizedText("ui_shop_title"));
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(220, 64), new Vector2(0, -18), new Vector2(0.5f, 1f));
        var chip = UiStyle.Node("Points", p.Transform);
        chip.Place(new Vector2(1f, 1f), new Vector2(150, 48), new Vector2(-24, -26), new Vector2(1f, 1f));
        chip.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 24f, RaycastTarget = false });
        Icon(chip, "Coin", UiIcons.Coin, UiStyle.Sun, new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(12, 0));
        var points = Text(UiStyle.Caption(chip.Transform, "Value"), TextAnchor.MiddleCenter, 20f, bold: true, color: UiStyle.Bark, minFontSize: 12f);
        points.RectTransform!.Stretch();
        // The left inset keeps the number clear of the coin; the minimum font size lets a long
        // balance shrink instead.
        points.RectTransform.OffsetMin = new Vector2(44, 0);
        points.RectTransform.OffsetMax = new Vector2(-10, 0);

        // the scrolling list
        var viewport = UiStyle.Node("Viewport", p.Transform);
        viewport.Stretch();
        // OffsetMin insets the left and bottom edges, OffsetMax the right and top ones, hence its
        // negative values. The visible list is 460 wide and 860 - 96 - 22 = 742 high.
        viewport.OffsetMin = new Vector2(24, 22);
        viewport.OffsetMax = new Vector2(-24, -HEADER);
        // The image is invisible, but unlike the decorative ones it does not switch RaycastTarget
        // off.
        viewport.GameObject.AddComponent(new Image { Color = UiStyle.Clear });
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiStyle.Node("Content", viewport.Transform);
        // The content hangs from the viewport's top edge and spans its width, so a greater height
        // extends it downwards only.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.GameObject.AddComponent(new ScrollRect { Content = content, Viewport = viewport });

        // From here y is the distance from the content's top to the next free spot. The offer sits
        // at 4, the frog heading at 4 + 148 + 22 = 174 and the first frog row at 174 + 46 = 220.
        var y = 4f;
        var ad = BuildAdCell(content, y);
        y += AD_H + 22f;
        Section(content, "FrogsTitle", "ui_shop_section_unit", UiIcons.Leaf, y);
        y += SECTION_H;
        var units = new ShopPurchaseUnitCell[UNITS_ON_SALE.Count];
        for (var i = 0; i < units.Length; i++)
        {
            // Fills row by row, three to a row. Index 4, Purple, gets column 1 and row 1, so its
            // top left is x = 2 + 156 = 158 and y = 220 + 220 = 440.
            var col = i % 3;
            var row = i / 3;
            units[i] = BuildUnitCell(content, UNITS_ON_SALE[i], new Vector2(2f + col * (UNIT_W + GAP), y + row * (UNIT_H + GAP)));
        }
        // The 3 is the number of rows that the nine kinds fill, not derived from the array. A
        // tenth kind would start a fourth row, so this line has to change with UNITS_ON_SALE or
        // the music section would overlap it.
        y += 3 * UNIT_H + 2 * GAP + 22f;
        Section(content, "MusicTitle", "ui_shop_section_bgm", UiIcons.Music, y);
        y += SECTION_H;
        var bgms = new ShopBgmCell[Constants.BGM_NAMES.Count];
        // The loop index becomes the track id, so the list keeps the order of Constants.BGM_NAMES.
        for (var i = 0; i < bgms.Length; i++) bgms[i] = BuildBgmCell(content, i, y + i * (BGM_H + 10f));
        y += bgms.Length * (BGM_H + 10f) + 10f;
        // Sets the scrollable height, so it must come after the last section. The width of 0 means
        // no difference from the viewport, as the anchors already stretch it. With four tracks the
        // height would be 934 + 4 * 94 + 10 = 1320.
        content.SizeDelta = new Vector2(0, y);

        // The initializer fills the fields before the component is attached, so Awake finds its
        // button and blocker.
        return root.GameObject.AddComponent(new ShopView
        {
            _rewardAdCell = ad, _unitCells = units, _bgmCells = bgms, _backButton = back, _touchBlocker = blocker,
            _scrollRect = scroll, _points = points,
        });
    }

    private static ShopRewardAdCell BuildAdCell(RectTransform content, float y)
    {
        var card = Card(content, "RewardAdCell", new Vector2(LIST_WIDTH, AD_H), new Vector2(0, y), UiStyle.Hex(0xDDF1F7));
        var button = Clickable(card);
        // The attention animation finds its target by this node name. The white video icon is a
        // child of the disc, so it pulses and rocks with it.
        var iconBack = UiStyle.Node(ShopRewardAdCell.PART_ICON, card.Transform);
        iconBack.Place(new Vector2(0f, 0.5f), new Vector2(92, 92), new Vector2(24, 0), new Vector2(0f, 0.5f));
        iconBack.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.Pond, RaycastTarget = false });
        Icon(iconBack, "Icon", UiIcons.Video, UiStyle.White, new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        var title = Text(UiStyle.Title(card.Transform, "Title"), TextAnchor.MiddleLeft, 26f, key: "ui_shop_reward_ad_title");
        title.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(310, 40), new Vector2(134, 22), new Vector2(0f, 0.5f));
        var body = Text(UiStyle.Body(card.Transform, "Body"), TextAnchor.MiddleLeft, 20f, wrap: true, key: "ui_shop_reward_ad_body");
        body.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(310, 56), new Vector2(134, -22), new Vector2(0f, 0.5f));

        // the cool-down cover with the time left
        var cover = UiStyle.Stretched("Cover", card.Transform);
        cover.GameObject.AddComponent(new Image { Color = UiStyle.Sand, CornerRadius = 24f, RaycastTarget = false });
        Icon(cover, "Clock", UiIcons.Clock, UiStyle.BarkSoft, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(34, 0));
        var remain = Text(UiStyle.Body(cover.Transform, "RemainTime"), TextAnchor.MiddleCenter, bold: true, color: UiStyle.BarkSoft);
        remain.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(LIST_WIDTH - 120, 44), new Vector2(24, 0));

        // while the video asked for loads (its retries can take half a minute): a spinner and a word
        var loading = UiStyle.Stretched("Loading", card.Transform);
        loading.GameObject.AddComponent(new Image { Color = UiStyle.Sand, CornerRadius = 24f, RaycastTarget = false });
        var spinner = ConnectingView.Build(loading.Transform, 40f);
        spinner.RotateInterval = 0.08f;
        spinner.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(34, 0), new Vector2(0f, 0.5f));
        var loadingText = Text(UiStyle.Body(loading.Transform, "LoadingText"), TextAnchor.MiddleCenter, bold: true, color: UiStyle.BarkSoft,
            key: ShopRewardAdCell.LOADING_KEY);
        loadingText.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(LIST_WIDTH - 120, 44), new Vector2(24, 0));

        // Sits on the card, above the icon node that it animates. The controller is built once and
        // shared through AttentionAnimation, and the cell switches the pulse with its bool.
        var animator = card.GameObject.AddComponent(new Animator { Controller = ShopRewardAdCell.AttentionAnimation });
        return card.GameObject.AddComponent(new ShopRewardAdCell(button, cover.GameObject, remain, animator, loading.GameObject));
    }

    /// <summary>The size of a frog cell, in canvas units.</summary>
    public static Vector2 UnitCellSize => new(UNIT_W, UNIT_H);

    /// <summary>
    /// A frog cell as the shop lists it, placed with its top left at topLeft under parent (y growing down), for
    /// templates that sell a frog outside the shop (the tutorial's).
    /// </summary>
    public static ShopPurchaseUnitCell BuildUnitCell(RectTransform parent, UnitType type, Vector2 topLeft)
    {
        // The node name carries the kind, for example "Unit_Red".
        var card = Card(parent, "Unit_" + type, new Vector2(UNIT_W, UNIT_H), topLeft, UiStyle.Cream);
        var button = Clickable(card);
        var stage = UiStyle.Node("Stage", card.Transform);
        stage.Place(new Vector2(0.5f, 1f), new Vector2(112, 96), new Vector2(0, -10), new Vector2(0.5f, 1f));
        stage.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.WithAlpha(UiStyle.Moss, 0.55f), RaycastTarget = false });
        // The size matches the stage's height of 96, which is less than its width of 112.
        ShopUnitPortrait.Build(stage.Transform, type, 96f);

        var name = Text(UiStyle.Caption(card.Transform, "Name"), TextAnchor.MiddleCenter, wrap: true, bold: true, color: UiStyle.Bark, minFontSize: 13f);
        // Measured from the card's bottom the name spans 50 to 96; the stage ends at 206 - 10 - 96
        // = 100, so two wrapped lines stay clear of the portrait.
        name.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(UNIT_W - 12, 46), new Vector2(0, 50), new Vector2(0.5f, 0f));

        PricePill(card, new Vector2(UNIT_W - 20, 38), new Vector2(0.5f, 0f), new Vector2(0, 10), out var priceText);
        // Has the same size and place as the price pill and is added after it, so showing it
        // covers the price without hiding the pill. It starts hidden and the cell is given the
        // object to switch.
        var soldOut = Mark(card, "SoldOut", "ui_shop_sold_out", UiStyle.Berry, new Vector2(UNIT_W - 20, 38), new Vector2(0.5f, 0f), new Vector2(0, 10));
        soldOut.SetActive(false);
        return card.GameObject.AddComponent(new ShopPurchaseUnitCell(type, name, priceText, soldOut, button));
    }

    private static ShopBgmCell BuildBgmCell(RectTransform content, int bgmId, float y)
    {
        var card = Card(content, "Bgm_" + bgmId, new Vector2(LIST_WIDTH, BGM_H), new Vector2(0, y), UiStyle.Cream);
        var button = Clickable(card);
        var disc = UiStyle.Node("Disc", card.Transform);
        disc.Place(new Vector2(0f, 0.5f), new Vector2(58, 58), new Vector2(16, 0), new Vector2(0f, 0.5f));
        disc.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.Leaf, RaycastTarget = false });
        Icon(disc, "Icon", UiIcons.Music, UiStyle.White, new Vector2(0.5f, 0.5f), new Vector2(32, 32), Vector2.Zero);
        // Gets no key, unlike the caption: the label is handed to the cell without a text.
        var name = Text(UiStyle.Title(card.Transform, "Name"), TextAnchor.MiddleLeft, 24f);
        name.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(200, 34), new Vector2(90, 13), new Vector2(0f, 0.5f));
        // A track beyond the listed captions simply has no caption line; its card is otherwise the
        // same.
        if (bgmId < BGM_CAPTION_KEYS.Length)
        {
            var caption = Text(UiStyle.Caption(card.Transform, "Caption"), TextAnchor.MiddleLeft, minFontSize: 13f, key: BGM_CAPTION_KEYS[bgmId]);
            caption.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(200, 28), new Vector2(90, -16), new Vector2(0f, 0.5f));
        }
        PricePill(card, new Vector2(150, 42), new Vector2(1f, 0.5f), new Vector2(-16, 0), out var priceText);
        // Lies exactly over the price pill, as the sold-out mark does on a frog card, and starts
        // hidden too.
        var owned = Mark(card, "Owned", "ui_shop_owned", UiStyle.LeafDark, new Vector2(150, 42), new Vector2(1f, 0.5f), new Vector2(-16, 0));
        owned.SetActive(false);
        return card.GameObject.AddComponent(new ShopBgmCell(bgmId, name, priceText, owned, button));
    }

    // a rounded card placed from the list's top left, y growing downwards
    private static RectTransform Card(RectTransform content, string name, Vector2 size, Vector2 topLeft, Vector4 color)
    {
        var rt = UiStyle.Node(name, content.Transform);
        // The UI's y grows upwards, so the list's downward distance is negated: a topLeft.Y of 440
        // becomes -440 from the content's top edge.
        rt.Place(new Vector2(0f, 1f), size, new Vector2(topLeft.X, -topLeft.Y), new Vector2(0f, 1f));
        rt.GameObject.AddComponent(new Image
        {
            Color = color, CornerRadius = 24f, ShadowColor = UiStyle.WithAlpha(UiStyle.Shadow, 0.16f),
            ShadowOffset = new Vector2(0, -3), ShadowSoftness = 8f, BorderThickness = 2f, BorderColor = UiStyle.Sand,
        });
        return rt;
    }

    /// <summary>
    /// Makes the whole card the touch target. This works because the labels, icons and pills on it
    /// have raycasts off. The cells are given the SafeButton, not the plain Button beside it.
    /// </summary>
    private static SafeButton Clickable(RectTransform card)
    {
        card.GameObject.AddComponent<Button>();
        return card.GameObject.AddComponent<SafeButton>();
    }

    private static RectTransform PricePill(RectTransform card, Vector2 size, Vector2 anchor, Vector2 position, out Label text)
    {
        var pill = UiStyle.Node("Price", card.Transform);
        pill.Place(anchor, size, position);
        // A radius of half the height makes the ends fully round, 19 for a pill 38 high.
        pill.GameObject.AddComponent(new Image { Color = UiStyle.Sun, CornerRadius = size.Y * 0.5f, RaycastTarget = false });
        Icon(pill, "Coin", UiIcons.Coin, UiStyle.White, new Vector2(0f, 0.5f), new Vector2(size.Y - 12, size.Y - 12), new Vector2(8, 0));
        text = PillText(pill);
        // The insets follow the pill's height so that the text clears the coin: at height 38 the
        // coin is 26 wide and the text starts 36 from the left. They replace the full stretch that
        // PillText set, so they must come after it.
        text.RectTransform!.OffsetMin = new Vector2(size.Y - 2, 0);
        text.RectTransform.OffsetMax = new Vector2(-8, 0);
        return pill;
    }

    /// <summary>
    /// Builds a coloured pill with a fixed localised text and returns its object, so that the
    /// caller can hide it and the cell can show it. It has no coin, so its text keeps the full
    /// width.
    /// </summary>
    private static GameObject Mark(RectTransform card, string name, string key, Vector4 color, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var mark = UiStyle.Node(name, card.Transform);
        mark.Place(anchor, size, position);
        mark.GameObject.AddComponent(new Image { Color = color, CornerRadius = size.Y * 0.5f, RaycastTarget = false });
        PillText(mark, key);
        return mark.GameObject;
    }

    /// <summary>
    /// Places a heading row at distance y from the content's top; the caller adds SECTION_H to its
    /// own y afterwards.
    /// </summary>
    private static void Section(RectTransform content, string name, string key, VectorIcon icon, float y)
    {
        var row = UiStyle.Node(name, content.Transform);
        row.Place(new Vector2(0f, 1f), new Vector2(LIST_WIDTH, SECTION_H), new Vector2(0, -y), new Vector2(0f, 1f));
        Icon(row, "Icon", icon, UiStyle.LeafDark, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(4, 0));
        var label = Text(UiStyle.Title(row.Transform, "Text"), TextAnchor.MiddleLeft, 24f, key: key);
        label.RectTransform!.Stretch();
        label.RectTransform.OffsetMin = new Vector2(42, 0);
    }

    // the white line across a price pill or a mark, filling it
    private static Label PillText(RectTransform pill, string? key = null)
    {
        // A null key leaves the text to the cell, as for prices; marks pass a key. Long text may
        // shrink from 19 down to 12, as it cannot wrap.
        var text = Text(UiStyle.Caption(pill.Transform, "Text"), TextAnchor.MiddleCenter, 19f, bold: true, color: UiStyle.White, minFontSize: 12f, key: key);
        text.RectTransform!.Stretch();
        return text;
    }

    /// <summary>
    /// Sets up a label of the shop from one of the house styles: alignment, and where given size, weight, colour
    /// and smallest size; one line unless told to wrap; never a touch target, so a tap reaches its card; a key
    /// makes it a localised text.
    /// </summary>
    private static Label Text(Label label, TextAnchor alignment, float? fontSize = null, bool wrap = false, bool? bold = null,
        Vector4? color = null, float? minFontSize = null, string? key = null)
    {
        label.Alignment = alignment;
        // A null option keeps what the house style set. Alignment, wrapping and raycasts have no
        // such choice and are overwritten on each call.
        if (fontSize is { } size) label.FontSize = size;
        label.Wrap = wrap;
        if (bold is { } b) label.Bold = b;
        if (color is { } c) label.Color = c;
        if (minFontSize is { } min) label.MinFontSize = min;
        label.RaycastTarget = false;
        if (key != null) label.GameObject.AddComponent(new LocalizedText(key));
        return label;
    }

    private static void Icon(RectTransform parent, string name, VectorIcon icon, Vector4 color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = UiStyle.Node(name, parent.Transform);
        rt.Place(anchor, size, position);
        // Draws the vector icon in a single colour; raycasts are off so that it does not take the
        // tap from its card.
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = color, RaycastTarget = false });
    }
}
