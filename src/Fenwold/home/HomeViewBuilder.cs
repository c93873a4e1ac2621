/*
 * Assembles the home screen's UI tree in code and returns it as one HomeView. Build creates the
 * canvas and then its layers from back to front, since later siblings lie over earlier ones: touch
 * input, name area, flash, header, footer. BuildHeader and BuildFooter each make a Band with a
 * BandPanel in it, fill that panel through the smaller helpers and return the references HomeView
 * will need as a parts record. The class keeps nothing between calls, so each Build yields a new
 * tree.
 */
using System.Numerics;
using Fenwold.Album;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// Builds the home screen's canvas: the tap area over the terrarium at the back, the header with the gauges,
/// the footer with the buttons, and the <see cref="HomeView"/> holding them.
/// </summary>
internal static class HomeViewBuilder
{
    /// <summary>
    /// BuildFooter also takes this off the reference width twice, so the button spacing follows
    /// when it changes.
    /// </summary>
    private const float PANEL_INSET = 10f;
    private const float GAUGE_HEIGHT = 66f;
    /// <summary>
    /// Also indents the caption and the track in Gauge, which both start 10 units after the icon,
    /// at 58.
    /// </summary>
    private const float GAUGE_ICON = 48f;
    private const float STAT_HEIGHT = 44f;

    public static HomeView Build(World world, MeshRenderer? ground, out Canvas canvas, out ScreenInput screenInput, out RectTransform nameArea)
    {
        var rt = UiStyle.Node("HomeCanvas");
        var obj = rt.GameObject;
        canvas = obj.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceCamera, WorldCamera = GlobalUiCamera.Camera });
        obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION });
        obj.AddComponent<CanvasScaleFitter>();

        // behind every control: taps and drags that reach the terrarium
        var inputRt = UiStyle.Stretched("ScreenInput", rt.Transform);
        // Hangs from the canvas and not from the safe area, so it spans the whole canvas. EmptyUI
        // gives it something to hit without drawing anything.
        inputRt.GameObject.AddComponent<EmptyUI>();
        screenInput = inputRt.GameObject.AddComponent<ScreenInput>();

        var area = UiStyle.Stretched("SafeArea", rt.Transform);
        area.GameObject.AddComponent<SafeArea>();

        // the name labels live between the bars, so they never cover the gauges or the buttons
        nameArea = UiStyle.Stretched("UnitNameArea", area.Transform);
        nameArea.OffsetMin = new Vector2(0, HomeLayout.FOOTER_HEIGHT);
        nameArea.OffsetMax = new Vector2(0, -HomeLayout.HEADER_HEIGHT);
        nameArea.GameObject.AddComponent<RectMask>();

        // the shutter's flash, over the terrarium and under the bars
        var flashRt = UiStyle.Stretched("ShutterFlash", area.Transform);
        flashRt.OffsetMin = new Vector2(0, HomeLayout.FOOTER_HEIGHT);
        flashRt.OffsetMax = new Vector2(0, -HomeLayout.HEADER_HEIGHT);
        // White at alpha 0 shows nothing until the alpha is raised, and with raycasts off it takes
        // no taps from the terrarium.
        flashRt.GameObject.AddComponent(new Image { Color = new Vector4(1f, 1f, 1f, 0f), RaycastTarget = false });
        var flash = flashRt.GameObject.AddComponent<ShutterFlash>();
        flashRt.GameObject.SetActive(false);

        var header = BuildHeader(area.Transform);
        // The flash has to be created before the bars to lie under them, so BuildFooter does not
        // know it; it is filled in here on a copy of the record.
        var footer = BuildFooter(area.Transform) with { Flash = flash };
        var view = obj.AddComponent(new HomeView(ground, header, footer));
        // Comes last, so the tree enters the world with its view and parts complete.
        world.Add(obj);
        return view;
    }

    /// <summary>
    /// Makes a full-width strip along the top or bottom edge of its parent. The x anchors span 0 to
    /// 1, so a SizeDelta.X of 0 means the parent's full width; both y anchors share one edge, so
    /// SizeDelta.Y is the height itself. The pivot sits on that same edge, so the strip grows
    /// inwards: with top false it starts at the bottom and reaches up.
    /// </summary>
    private static RectTransform Band(Transform parent, string name, float height, bool top)
    {
        var band = UiStyle.Node(name, parent);
        band.AnchorMin = new Vector2(0, top ? 1 : 0);
        band.AnchorMax = new Vector2(1, top ? 1 : 0);
        band.Pivot = new Vector2(0.5f, top ? 1 : 0);
        band.SizeDelta = new Vector2(0, height);
        band.AnchoredPosition = Vector2.Zero;
        return band;
    }

    /// <summary>
    /// Adds the rounded card, 16 units lower in height than its band. Callers use the returned
    /// image's RectTransform as the parent of their controls, whose positions therefore count from
    /// the card and not from the band.
    /// </summary>
    private static Image BandPanel(RectTransform band)
    {
        var panelRt = UiStyle.Stretched("Panel", band.Transform);
        panelRt.OffsetMin = new Vector2(PANEL_INSET, 8f);
        panelRt.OffsetMax = new Vector2(-PANEL_INSET, -8f);
        return panelRt.GameObject.AddComponent(new Image
        {
            Color = UiStyle.WithAlpha(UiStyle.Paper, 0.95f),
            CornerRadius = UiStyle.PANEL_RADIUS,
            ShadowColor = UiStyle.Shadow,
            ShadowOffset = UiStyle.SHADOW_OFFSET,
            ShadowSoftness = UiStyle.SHADOW_SOFTNESS,
            BorderThickness = 2f,
            BorderColor = UiStyle.Sand,
        });
    }

    // ---- header ----

    private static HomeView.HeaderParts BuildHeader(Transform parent)
    {
        var band = Band(parent, "Header", HomeLayout.HEADER_HEIGHT, top: true);
        var panel = BandPanel(band).RectTransform!;

        var humidity = Gauge(panel.Transform, "Humidity", UiIcons.Drop, UiStyle.Pond, "ui_home_humidity", left: true, out var humidityBar);
        var satiety = Gauge(panel.Transform, "Satiety", UiIcons.Bug, UiStyle.Sun, "ui_home_satiety", left: false, out var satietyBar);

        // Stat returns the value's label, and the counter goes on that same object; game time and
        // frog count stay plain labels.
        var currency = Stat(panel.Transform, "Points", UiIcons.Coin, UiStyle.Sun, new Vector2(0f, 0f), 196f, 16f, "ui_home_point").GameObject.AddComponent<CountUpText>();
        var gameTime = Stat(panel.Transform, "GameTime", UiIcons.Heart, UiStyle.Berry, new Vector2(0.5f, 0f), 170f, 4f, "ui_home_game_time");
        var unitCount = Stat(panel.Transform, "UnitCount", UiIcons.Frog, UiStyle.Leaf, new Vector2(1f, 0f), 96f, -16f, "ui_home_unit_count");
        // the frog count opens the album; the footer's buttons stay as they are
        var countPill = unitCount.Transform.Parent!.GameObject;
        // Stat builds its pill with raycasts off, so a tap would pass through to what lies behind.
        // The pill is the value label's parent, so this depends on Stat keeping its image on the
        // root and the text directly below it.
        countPill.GetComponent<Image>()!.RaycastTarget = true;
        countPill.AddComponent<Button>();
        var album = countPill.AddComponent<SafeButton>();
        var albumMark = AlbumDialog.Mark(countPill.Transform);
        return new HomeView.HeaderParts(humidity, humidityBar, satiety, satietyBar, currency, gameTime, unitCount, album, albumMark);
    }

    /// <summary>
    /// Builds one gauge and gives back two handles to it: the counter that shows the number, and
    /// the GaugeBar that holds this same counter together with the fill. The left flag flips only
    /// the anchor and the sign of the inset; inside, both gauges have the icon on the left.
    /// </summary>
    private static CountUpText Gauge(Transform parent, string name, VectorIcon icon, Vector4 tint, string captionKey, bool left, out GaugeBar bar)
    {
        var rt = UiStyle.Node(name, parent);
        var anchor = new Vector2(left ? 0f : 1f, 1f);
        rt.Place(anchor, new Vector2(232f, GAUGE_HEIGHT), new Vector2(left ? 16f : -16f, -12f));

        var iconBack = UiStyle.Node("Icon", rt.Transform);
        iconBack.Place(new Vector2(0f, 0.5f), new Vector2(GAUGE_ICON, GAUGE_ICON), Vector2.Zero);
        iconBack.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = tint, RaycastTarget = false });
        var glyph = UiStyle.Stretched("Glyph", iconBack.Transform);
        glyph.OffsetMin = new Vector2(10, 10);
        glyph.OffsetMax = new Vector2(-10, -10);
        glyph.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = UiStyle.White, RaycastTarget = false });

        var caption = UiStyle.Caption(rt.Transform, "Caption");
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.Wrap = false;
        caption.MinFontSize = 12f;
        caption.RaycastTarget = false;
        caption.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(104f, 30f), new Vector2(GAUGE_ICON + 10f, -2f));
        caption.GameObject.AddComponent(new LocalizedText(captionKey));

        var value = UiStyle.Node("Value", rt.Transform);
        value.Place(new Vector2(1f, 1f), new Vector2(76f, 34f), new Vector2(0f, 0f));
        value.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 27f, Bold = true, Color = UiStyle.Bark, Wrap = false, MinFontSize = 16f,
            Alignment = TextAnchor.MiddleRight, RaycastTarget = false,
        });
        var counter = value.GameObject.AddComponent<CountUpText>();

        var track = UiStyle.Node("Track", rt.Transform);
        // 232 - 48 - 10 = 174 units wide, which takes the track from the gap after the icon to the
        // gauge's right edge.
        track.Place(new Vector2(0f, 0f), new Vector2(232f - GAUGE_ICON - 10f, 12f), new Vector2(GAUGE_ICON + 10f, 8f));
        track.GameObject.AddComponent(new Image { Color = UiStyle.Sand, CornerRadius = 6f, RaycastTarget = false });
        var fill = UiStyle.Node("Fill", track.Transform);
        // Anchored to the whole track with no extra size, so the fill starts out full.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(1f, 1f);
        fill.Pivot = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.GameObject.AddComponent(new Image { Color = UiStyle.Leaf, CornerRadius = 6f, RaycastTarget = false });
        // The tint handed over is the icon circle's colour, while the fill image itself starts in
        // Leaf.
        bar = rt.GameObject.AddComponent(new GaugeBar(counter, fill, fillImage, tint));
        return counter;
    }

    // a pill with its icon, a small caption saying what it counts, and the value under it
    private static Label Stat(Transform parent, string name, VectorIcon icon, Vector4 tint, Vector2 anchor, float width, float x, string captionKey)
    {
        var rt = UiStyle.Node(name, parent);
        rt.Place(anchor, new Vector2(width, STAT_HEIGHT), new Vector2(x, 12f));
        // A corner radius of half the height, 22 units, rounds the ends into half circles.
        rt.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = STAT_HEIGHT * 0.5f, RaycastTarget = false });
        var glyph = UiStyle.Node("Icon", rt.Transform);
        glyph.Place(new Vector2(0f, 0.5f), new Vector2(28f, 28f), new Vector2(10f, 0f));
        glyph.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = tint, RaycastTarget = false });
        var caption = UiStyle.Node("Caption", rt.Transform);
        caption.AnchorMin = new Vector2(0f, 1f);
        caption.AnchorMax = new Vector2(1f, 1f);
        caption.Pivot = new Vector2(0.5f, 1f);
        // Both y anchors are on the top edge, so the offsets describe a strip 15 units high, from
        // 2 to 17 below the top. The left 44 clears the icon, which ends at 10 + 28 = 38.
        caption.OffsetMin = new Vector2(44f, -17f);
        caption.OffsetMax = new Vector2(-12f, -2f);
        caption.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 12.5f, Color = UiStyle.BarkSoft, Wrap = false, MinFontSize = 9f,
            Alignment = TextAnchor.MiddleCenter, RaycastTarget = false,
        });
        caption.GameObject.AddComponent(new LocalizedText(captionKey));
        var text = UiStyle.Stretched("Text", rt.Transform);
        // Here the anchors span the pill, so the value gets 44 - 1 - 15 = 28 units of height. Its
        // width is the pill's less 56: the frog count's 96 leaves 40.
        text.OffsetMin = new Vector2(44f, 1f);
        text.OffsetMax = new Vector2(-12f, -15f);
        return text.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 22f, Bold = true, Color = UiStyle.Bark, Wrap = false, MinFontSize = 14f,
            Alignment = TextAnchor.MiddleCenter, RaycastTarget = false,
        });
    }

    // ---- footer ----

    private static HomeView.FooterParts BuildFooter(Transform parent)
    {
        var band = Band(parent, "Footer", HomeLayout.FOOTER_HEIGHT, top: false);
        var panel = BandPanel(band).RectTransform!;

        // left to right: settings, shop, feed, water, names, photo; the two care buttons larger and central
        const float small = HomeLayout.BUTTON_SIZE;
        const float big = HomeLayout.CARE_BUTTON_SIZE;
        // Entry i here belongs to centres[i] in the FooterButton calls below, so a button added or
        // moved has to change in both places.
        var sizes = new[] { small, small, big, big, small, small };
        var total = 0f;
        foreach (var s in sizes) total += s;
        // Six buttons have seven gaps, counting one at each end, hence Length + 1. The buttons
        // must total less than the panel's width, or the gap turns negative and they overlap.
        var gap = (UiStyle.REFERENCE_RESOLUTION.X - 2 * PANEL_INSET - total) / (sizes.Length + 1);
        // Positions count from the panel's centre, so the walk starts at minus half the width plus
        // one gap. As an illustration, a width of 680 with buttons of 80 and 110 gives a total of
        // 540 and a gap of 20; x starts at -320 and the centres are -280, -180, -65, 65, 180 and
        // 280.
        var x = -(UiStyle.REFERENCE_RESOLUTION.X - 2 * PANEL_INSET) * 0.5f + gap;
        var centres = new float[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            centres[i] = x + sizes[i] * 0.5f;
            x += sizes[i] + gap;
        }

        var setting = FooterButton(panel.Transform, "SettingButton", UiIcons.Gear, UiStyle.Sand, UiStyle.Bark, small, centres[0]);
        var shop = FooterButton(panel.Transform, "ShopButton", UiIcons.Bag, UiStyle.Sun, UiStyle.White, small, centres[1]);
        var feed = FooterButton(panel.Transform, "FeedButton", UiIcons.Bug, UiStyle.Leaf, UiStyle.White, big, centres[2]);
        var water = FooterButton(panel.Transform, "WaterButton", UiIcons.Drop, UiStyle.Pond, UiStyle.White, big, centres[3]);
        // a cricket going in and water pouring are sounds of their own, at once
        feed.ClickSound = null;
        water.ClickSound = null;
        var name = FooterButton(panel.Transform, "NameButton", UiIcons.Tag, UiStyle.Moss, UiStyle.LeafDark, small, centres[4]);
        var camera = FooterButton(panel.Transform, "CameraButton", UiIcons.Camera, UiStyle.Sand, UiStyle.Bark, small, centres[5]);
        var shopBadge = Badge(shop);
        var feedBadge = Badge(feed);
        var waterBadge = Badge(water);

        // floats above the footer's right end while a frog is looked at
        var zoom = UiStyle.IconButton(band.Transform, "ZoomFinishButton", UiIcons.ZoomOut, UiStyle.Paper, UiStyle.Bark, HomeLayout.ZOOM_FINISH_SIZE);
        // Anchored to the band's top right corner with the pivot at the button's own bottom right,
        // so it stands 14 units above the footer with its right edge 10 + 14 = 24 units in.
        zoom.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(HomeLayout.ZOOM_FINISH_SIZE, HomeLayout.ZOOM_FINISH_SIZE),
            new Vector2(-PANEL_INSET - 14f, 14f), new Vector2(1f, 0f));
        // beside it, the shutter that keeps a photo of that frog for its album page
        var shutter = UiStyle.IconButton(band.Transform, "ShutterButton", UiIcons.Camera, UiStyle.Sun, UiStyle.White, HomeLayout.ZOOM_FINISH_SIZE);
        // Same height, but further left by the zoom button's size plus 14, which leaves a gap of
        // 14 between the two.
        shutter.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(HomeLayout.ZOOM_FINISH_SIZE, HomeLayout.ZOOM_FINISH_SIZE),
            new Vector2(-PANEL_INSET - 28f - HomeLayout.ZOOM_FINISH_SIZE, 14f), new Vector2(1f, 0f));
        var count = Count(shutter);
        // The band is the parent of the panel and of both floating buttons, so switching this
        // object off hides them all.
        return new HomeView.FooterParts(band.GameObject, setting, shop, feed, water, name, camera, shopBadge, feedBadge, waterBadge, zoom, shutter,
            ShutterCount: count);
    }

    private static SafeButton FooterButton(Transform parent, string name, VectorIcon icon, Vector4 fill, Vector4 ink, float size, float centreX)
    {
        var button = UiStyle.IconButton(parent, name, icon, fill, ink, size);
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(centreX, 0f));
        return button;
    }

    /// <summary>A leaf-green dot on the button's upper right with how many photos of the frog are kept.</summary>
    private static Label Count(SafeButton button)
    {
        // The label sits on a child of the dot and is the only part returned. Showing the count
        // means activating the label's parent, as the dot is switched off here while its text is
        // empty.
        var (dot, label) = Dot(button, "PhotoCount", UiStyle.LeafDark, "", "Count");
        dot.SetActive(false);
        return label;
    }

    /// <summary>A berry dot with an exclamation mark on the button's upper right.</summary>
    private static GameObject Badge(SafeButton button) => Dot(button, "Badge", UiStyle.Berry, "!", "Mark").dot;

    private static (GameObject dot, Label label) Dot(SafeButton button, string name, Vector4 colour, string text, string textName)
    {
        // The pivot at 0.8 lets the dot hang over the button's corner by a fifth of its size plus
        // 2: a dot of 30 would stick out by 8. Raycasts are off on dot and text, so a tap there
        // still reaches the button.
        var rt = UiStyle.Node(name, button.Transform);
        rt.Place(new Vector2(1f, 1f), new Vector2(HomeLayout.BADGE_SIZE, HomeLayout.BADGE_SIZE), new Vector2(2f, 2f), new Vector2(0.8f, 0.8f));
        rt.GameObject.AddComponent(new Image
        {
            Shape = ImageShape.Circle, Color = colour, BorderThickness = 2.5f, BorderColor = UiStyle.White, RaycastTarget = false,
        });
        var mark = UiStyle.Stretched(textName, rt.Transform);
        var label = mark.GameObject.AddComponent(new Label
        {
            Text = text, Font = UiStyle.Font, FontSize = 20f, Bold = true, Color = UiStyle.White, Wrap = false, RaycastTarget = false,
        });
        return (rt.GameObject, label);
    }
}
