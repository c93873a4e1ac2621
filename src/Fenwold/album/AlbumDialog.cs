using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Album;

/// <summary>
/// The frog album: a page per frog, turned by the arrows or a sideways drag, in two sections, the frogs
/// here now and the quiet one for those that have gone. A page shows the frog's picture (its photo, or
/// its portrait until one is taken), name, kind with a word on it, days here, growth and meals, and the
/// latest photos, one of which the player picks for the page. Opening the quiet section clears the mark
/// on the album button.
/// </summary>
public sealed class AlbumDialog : RootCanvasDialog
{
    public enum Section
    {
        Living,
        Remembered,
    }

    private const float WIDTH = 500f;
    private const float HEIGHT = 880f;
    private const float PICTURE = 210f;
    private const float LINE = 28f;
    private const float THUMB = 72f;

    // photos become textures once each while the album is open, and are given up when it closes
    private readonly Dictionary<AlbumPhoto, UiTexture> _textures = new();
    // portraits drawn from the frogs' models, by page and growth in percent; a null is a portrait that could not be drawn
    private readonly Dictionary<(long page, int growth), UiTexture?> _portraits = new();

    private TouchBlocker? _touchBlocker;
    private SafeButton? _livingTab;
    private SafeButton? _rememberedTab;
    private GameObject? _rememberedMark;
    private RectTransform? _page;
    private AlbumSwipe? _swipe;
    private SafeButton? _prevButton;
    private SafeButton? _nextButton;
    private Label? _pageLabel;
    private SafeButton? _closeButton;
    private SafeButton? _renameButton;

    private List<AlbumPage>? _pages;
    private List<SafeButton>? _thumbs;
    private GameObject? _sheet;
    private Section _section;
    private int _index;
    private EventBag? _events;

    public Section CurrentSection => _section;
    public int PageIndex => _index;
    public int PageCount => _pages?.Count ?? 0;
    public AlbumPage? CurrentPage => _pages != null && _index >= 0 && _index < _pages.Count ? _pages[_index] : null;
    public SafeButton? LivingTab => _livingTab;
    public SafeButton? RememberedTab => _rememberedTab;
    public GameObject? RememberedMark => _rememberedMark;
    public SafeButton? PrevButton => _prevButton;
    public SafeButton? NextButton => _nextButton;
    public SafeButton? CloseButton => _closeButton;

    /// <summary>The rename on a living frog's page; null on a remembered one.</summary>
    public SafeButton? RenameButton => _renameButton;

    /// <summary>The player asked to rename the frog of this page; the home screen opens its rename.</summary>
    public event Action<AlbumPage>? OnRename;
    public RectTransform? PageArea => _page;
    public string PageLabel => _pageLabel?.Text ?? "";

    /// <summary>The photo buttons of the page shown, oldest first.</summary>
    public IReadOnlyList<SafeButton> Thumbnails => _thumbs ?? (IReadOnlyList<SafeButton>)Array.Empty<SafeButton>();

    /// <summary>Every text on the page shown, top to bottom.</summary>
    public IEnumerable<string> PageTexts()
    {
        if (_sheet == null) yield break;
        foreach (var label in _sheet.GetComponentsInChildren<Label>()) yield return label.Text;
    }

    protected override void Awake()
    {
        _pages = new List<AlbumPage>();
        _thumbs = new List<SafeButton>();
        _events = new EventBag();
        Wire(_closeButton, Close);
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, Close);
        Wire(_livingTab, () => Show(Section.Living));
        Wire(_rememberedTab, () => Show(Section.Remembered));
        Wire(_prevButton, () => Turn(-1));
        Wire(_nextButton, () => Turn(1));
        if (_swipe is { } swipe) _events.On<int>(h => swipe.OnSwiped += h, h => swipe.OnSwiped -= h, dir =>
        {
            if (!IsClosing) Turn(dir);
        });
        var album = FrogAlbum.Current;
        _events.On(h => album.OnChanged += h, h => album.OnChanged -= h, Refresh);
        album.Sync(UserData.Instance.units);
        album.Flush();
        Show(Section.Living);
    }

    protected override void OnDestroy()
    {
        _events?.Dispose();
        foreach (var texture in _textures.Values) World.UI.Release(texture);
        _textures.Clear();
        foreach (var texture in _portraits.Values) World.UI.Release(texture);
        _portraits.Clear();
    }

    /// <summary>The textures made for the photos shown since the album opened.</summary>
    public IReadOnlyCollection<UiTexture> Textures => _textures.Values;

    /// <summary>The portraits drawn since the album opened.</summary>
    public IEnumerable<UiTexture> Portraits
    {
        get
        {
            foreach (var t in _portraits.Values)
                if (t != null) yield return t;
        }
    }

    /// <summary>
    /// The frog's portrait from its model at the growth shown, drawn once while the album is open; null
    /// where nothing renders off screen (the flat drawing stands in then).
    /// </summary>
    private UiTexture? PortraitOf(AlbumPage page, int growthPercent)
    {
        var key = (page.id, growthPercent);
        if (_portraits.TryGetValue(key, out var made)) return made;
        UiTexture? texture = null;
        try
        {
            if (FrogPortrait.Render(World, (UnitType)page.unit_type, growthPercent / 100f) is { } image && image.Width == image.Height)
                texture = ToTexture(image.Width, image.Pixels);
        }
        catch (Exception)
        {
            // the flat drawing stands in
        }
        // with no renderer there is nothing to keep trying
        if (texture != null || World.Offscreen != null) _portraits[key] = texture;
        return texture;
    }

    private void Wire(SafeButton? button, Action action)
    {
        if (button != null) _events!.On(h => button.OnClicked += h, h => button.OnClicked -= h, () =>
        {
            if (!IsClosing) action();
        });
    }

    public void Close()
    {
        if (IsClosing) return;
        if (Root != null) RemoveFromCanvas();
        else IsClosing = true;
    }

    /// <summary>Opens a section at its first page; the quiet section counts as seen once opened.</summary>
    public void Show(Section section)
    {
        _section = section;
        _index = 0;
        if (section == Section.Remembered) FrogAlbum.Current.MarkRememberedSeen();
        Refresh();
    }

    /// <summary>The next page (+1) or the one before (-1), stopping at either end.</summary>
    public void Turn(int direction)
    {
        int count = PageCount;
        int next = Math.Clamp(_index + direction, 0, Math.Max(0, count - 1));
        if (next == _index) return;
        _index = next;
        Build();
    }

    // the page list from the album, the current page kept in view when it is still there
    private void Refresh()
    {
        var current = CurrentPage;
        var album = FrogAlbum.Current;
        if (_section == Section.Living) album.Living(_pages!);
        else album.Remembered(_pages!);
        int at = current == null ? -1 : _pages!.IndexOf(current);
        _index = at >= 0 ? at : Math.Clamp(_index, 0, Math.Max(0, _pages!.Count - 1));
        Build();
    }

    private void Build()
    {
        MarkTabs();
        if (_sheet != null)
        {
            _sheet.SetActive(false);
            World.Destroy(_sheet);
            _sheet = null;
        }
        _thumbs!.Clear();
        _renameButton = null;
        if (_page == null) return;
        var sheet = UiStyle.Stretched("Sheet", _page.Transform);
        _sheet = sheet.GameObject;
        var page = CurrentPage;
        if (page == null) BuildEmpty(sheet);
        else BuildPage(sheet, page);
        int count = PageCount;
        if (_pageLabel != null) _pageLabel.Text = count == 0 ? "" : (_index + 1) + " / " + count;
        if (_prevButton != null) _prevButton.Interactable = _index > 0;
        if (_nextButton != null) _nextButton.Interactable = _index < count - 1;
    }

    private void MarkTabs()
    {
        Paint(_livingTab, _section == Section.Living);
        Paint(_rememberedTab, _section == Section.Remembered);
        _rememberedMark?.SetActive(FrogAlbum.Current.HasUnseen);
    }

    private static void Paint(SafeButton? tab, bool chosen)
    {
        if (tab == null) return;
        var image = tab.GameObject.GetComponent<Image>();
        var label = tab.GameObject.GetComponentInChildren<Label>();
        if (image != null) image.Color = chosen ? UiStyle.LeafDark : UiStyle.Sand;
        if (label != null) label.Color = chosen ? UiStyle.White : UiStyle.Bark;
    }

    private void BuildEmpty(RectTransform sheet)
    {
        var text = UiStyle.Body(sheet.Transform, "Empty", StringManager.Find(_section == Section.Living ? "ui_album_empty_living" : "ui_album_empty_remembered"));
        text.RaycastTarget = false;
        var rt = text.GameObject.GetComponent<RectTransform>()!;
        rt.Stretch();
        rt.OffsetMin = new Vector2(36f, 120f);
        rt.OffsetMax = new Vector2(-36f, -120f);
    }

    private void BuildPage(RectTransform sheet, AlbumPage page)
    {
        bool gone = page.gone;
        // the picture: its photo, or its portrait drawn from its kind's model until one is taken
        var frame = UiStyle.Node("Picture", sheet.Transform);
        frame.Place(new Vector2(0.5f, 1f), new Vector2(PICTURE, PICTURE), new Vector2(0f, -6f), new Vector2(0.5f, 1f));
        frame.GameObject.AddComponent(new Image
        {
            Color = gone ? UiStyle.Sand : UiStyle.Cream, CornerRadius = 28f, BorderThickness = 4f,
            BorderColor = gone ? UiStyle.BarkSoft : UiStyle.Moss, RaycastTarget = false,
        });
        var picture = page.Picture();
        if (picture != null)
        {
            var photo = UiStyle.Stretched("Photo", frame.Transform);
            photo.OffsetMin = new Vector2(12f, 12f);
            photo.OffsetMax = new Vector2(-12f, -12f);
            photo.GameObject.AddComponent(new Image { Shape = ImageShape.Texture, Texture = TextureOf(picture), Color = gone ? new Vector4(0.92f, 0.9f, 0.88f, 1f) : UiStyle.White, RaycastTarget = false });
        }
        else if (PortraitOf(page, GrowthPercent(page, DateUti.UnixTimeNow())) is { } portrait)
        {
            var drawn = UiStyle.Stretched("Portrait", frame.Transform);
            drawn.OffsetMin = new Vector2(12f, 12f);
            drawn.OffsetMax = new Vector2(-12f, -12f);
            drawn.GameObject.AddComponent(new Image { Shape = ImageShape.Texture, Texture = portrait, Color = gone ? new Vector4(0.92f, 0.9f, 0.88f, 1f) : UiStyle.White, RaycastTarget = false });
        }
        else
        {
            ShopUnitPortrait.Build(frame.Transform, (UnitType)page.unit_type, PICTURE * 0.78f);
        }

        float y = PICTURE + 14f;
        var name = UiStyle.Title(sheet.Transform, "Name", string.IsNullOrWhiteSpace(page.name) ? StringManager.Find("unit_name_base") : page.name);
        Band(name, ref y, 44f);
        name.Wrap = false;
        if (!gone)
        {
            // the name's tag, as on the home screen's rename
            var rename = UiStyle.IconButton(sheet.Transform, "RenameButton", UiIcons.Tag, UiStyle.Moss, UiStyle.LeafDark, 46f);
            rename.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(46f, 46f), new Vector2(-34f, -(y - 45f)), new Vector2(1f, 1f));
            _events!.On(h => rename.OnClicked += h, h => rename.OnClicked -= h, () =>
            {
                if (!IsClosing) OnRename?.Invoke(page);
            });
            _renameButton = rename;
        }
        var kind = UiStyle.Body(sheet.Transform, "Kind", StringManager.UnitName(page.unit_type));
        kind.Bold = true;
        kind.Color = gone ? UiStyle.BarkSoft : UiStyle.LeafDark;
        Band(kind, ref y, 32f);
        var about = UiStyle.Caption(sheet.Transform, "About", StringManager.Find(KindKey(page.unit_type)));
        Band(about, ref y, 44f);

        long now = DateUti.UnixTimeNow();
        int days = page.DaysHere(now);
        string daysKey = gone ? "ui_album_days_lived" : "ui_album_days_here";
        if (days == 1) daysKey += "_one";
        Band(UiStyle.Body(sheet.Transform, "Days", StringManager.FindAndReplace(daysKey, days)), ref y, LINE);
        if (!gone)
        {
            int growth = GrowthPercent(page, now);
            Band(UiStyle.Body(sheet.Transform, "Growth", StringManager.FindAndReplace("ui_album_growth", growth)), ref y, LINE);
        }
        Band(UiStyle.Body(sheet.Transform, "Meals", StringManager.FindAndReplace("ui_album_meals", page.meals)), ref y, LINE);
        if (gone) Band(UiStyle.Caption(sheet.Transform, "Note", StringManager.Find("ui_album_remembered_note")), ref y, 30f);

        y += 6f;
        var row = UiStyle.Node("Photos", sheet.Transform);
        row.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 60f, THUMB), new Vector2(0f, -y), new Vector2(0.5f, 1f));
        int n = page.photos.Count;
        int shown = page.picked >= 0 && page.picked < n ? page.picked : n - 1;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var thumb = UiStyle.Node("Thumb" + i, row.Transform);
            float x = (i - (n - 1) * 0.5f) * (THUMB + 14f);
            thumb.Place(new Vector2(0.5f, 0.5f), new Vector2(THUMB, THUMB), new Vector2(x, 0f));
            thumb.GameObject.AddComponent(new Image
            {
                Color = i == shown ? UiStyle.LeafDark : UiStyle.Sand, CornerRadius = 14f,
            });
            thumb.GameObject.AddComponent<Button>();
            var button = thumb.GameObject.AddComponent<SafeButton>();
            var inner = UiStyle.Stretched("Photo", thumb.Transform);
            inner.OffsetMin = new Vector2(6f, 6f);
            inner.OffsetMax = new Vector2(-6f, -6f);
            inner.GameObject.AddComponent(new Image { Shape = ImageShape.Texture, Texture = TextureOf(page.photos[i]), RaycastTarget = false });
            _events!.On(h => button.OnClicked += h, h => button.OnClicked -= h, () =>
            {
                if (!IsClosing) FrogAlbum.Current.Pick(page, index);
            });
            _thumbs!.Add(button);
        }
        // no photos yet: the hint stands where they will
        if (n > 0) y += THUMB + 6f;
        if (!gone) Band(UiStyle.Caption(sheet.Transform, "Hint", StringManager.Find(n == 0 ? "ui_album_no_photo" : "ui_album_pick")), ref y, 34f);
    }

    // a remembered frog stays as grown as it was when it died
    private static int GrowthPercent(AlbumPage page, long now)
    {
        var probe = new UserData.Unit { bought_at = page.bought_at };
        return (int)MathF.Round(probe.CalcScaleRate(page.gone && page.died_at > 0 ? page.died_at : now) * 100f);
    }

    /// <summary>The key of a kind's short description.</summary>
    public static string KindKey(int unitType) => "album_kind_" + UnitName.FindUnitNameKey(unitType)["unit_name_".Length..];

    private static void Band(Label label, ref float y, float height)
    {
        label.RaycastTarget = false;
        label.MinFontSize = 12f;
        var rt = label.GameObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-60f, height);
        rt.AnchoredPosition = new Vector2(0f, -y);
        y += height;
    }

    /// <summary>The photo as a texture, made once while the album is open.</summary>
    public UiTexture TextureOf(AlbumPhoto photo)
    {
        if (_textures.TryGetValue(photo, out var made)) return made;
        var texture = ToTexture(photo.size, photo.rgb!);
        _textures[photo] = texture;
        return texture;
    }

    private static UiTexture ToTexture(int size, byte[] src)
    {
        var rgba = new byte[size * size * 4];
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            rgba[j] = src[i];
            rgba[j + 1] = src[i + 1];
            rgba[j + 2] = src[i + 2];
            rgba[j + 3] = 255;
        }
        return new UiTexture(size, size, rgba);
    }

    /// <summary>The template "Prefab/AlbumDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("AlbumDialog", new Vector2(WIDTH, HEIGHT), out var animator, out var scrim, out var panel);
        var dialog = new AlbumDialog { Animator = animator };
        dialog._touchBlocker = scrim.GameObject.AddComponent<TouchBlocker>();

        var title = UiStyle.Title(panel.Transform, "Title");
        title.GameObject.AddComponent(new LocalizedText("ui_album_title"));
        title.Wrap = false;
        var titleRt = title.GameObject.GetComponent<RectTransform>()!;
        titleRt.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 60f, 48f), new Vector2(0f, -22f), new Vector2(0.5f, 1f));

        var tabSize = new Vector2(200f, 54f);
        dialog._livingTab = UiStyle.TextButton(panel.Transform, "LivingTab", "", ButtonLook.Secondary, tabSize, out var livingText);
        livingText.GameObject.AddComponent(new LocalizedText("ui_album_living"));
        dialog._livingTab.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), tabSize, new Vector2(-106f, -82f), new Vector2(0.5f, 1f));
        dialog._rememberedTab = UiStyle.TextButton(panel.Transform, "RememberedTab", "", ButtonLook.Secondary, tabSize, out var rememberedText);
        rememberedText.GameObject.AddComponent(new LocalizedText("ui_album_remembered"));
        dialog._rememberedTab.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), tabSize, new Vector2(106f, -82f), new Vector2(0.5f, 1f));
        dialog._rememberedMark = Mark(dialog._rememberedTab.Transform);

        var page = UiStyle.Node("Page", panel.Transform);
        page.Stretch();
        page.OffsetMin = new Vector2(10f, 180f);
        page.OffsetMax = new Vector2(-10f, -144f);
        page.GameObject.AddComponent<EmptyUI>();
        dialog._swipe = page.GameObject.AddComponent<AlbumSwipe>();
        dialog._page = page;

        float arrow = 64f;
        dialog._prevButton = UiStyle.IconButton(panel.Transform, "PrevButton", UiIcons.Back, UiStyle.Sand, UiStyle.Bark, arrow);
        dialog._prevButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(arrow, arrow), new Vector2(40f, 108f), new Vector2(0f, 0f));
        dialog._nextButton = UiStyle.IconButton(panel.Transform, "NextButton", UiIcons.Back, UiStyle.Sand, UiStyle.Bark, arrow);
        var nextRt = dialog._nextButton.GameObject.GetComponent<RectTransform>()!;
        // turned about its middle, so it stands where the other arrow's mirror would
        nextRt.Place(new Vector2(1f, 0f), new Vector2(arrow, arrow), new Vector2(-40f - arrow * 0.5f, 108f + arrow * 0.5f), new Vector2(0.5f, 0.5f));
        // the back arrow turned about, pointing on
        nextRt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        dialog._pageLabel = UiStyle.Body(panel.Transform, "PageNumber");
        dialog._pageLabel.Wrap = false;
        dialog._pageLabel.RaycastTarget = false;
        dialog._pageLabel.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(200f, arrow), new Vector2(0f, 108f), new Vector2(0.5f, 0f));

        var closeSize = new Vector2(260f, UiStyle.BUTTON_HEIGHT);
        dialog._closeButton = UiStyle.TextButton(panel.Transform, "CloseButton", "", ButtonLook.Primary, closeSize, out var closeText);
        closeText.GameObject.AddComponent(new LocalizedText("ui_common_close"));
        dialog._closeButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), closeSize, new Vector2(0f, 22f), new Vector2(0.5f, 0f));

        obj.AddComponent(dialog);
        return obj;
    }

    /// <summary>A small berry dot on a button's upper right: something new to see there.</summary>
    internal static GameObject Mark(Transform button)
    {
        var rt = UiStyle.Node("Mark", button);
        rt.Place(new Vector2(1f, 1f), new Vector2(22f, 22f), new Vector2(4f, 4f), new Vector2(0.8f, 0.8f));
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.Berry, BorderThickness = 2.5f, BorderColor = UiStyle.White, RaycastTarget = false });
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}
