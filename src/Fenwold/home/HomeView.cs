using System.Globalization;
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Services;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The home screen: the humidity and satiety gauges, the points, the time kept together and the number of
/// frogs at the top; the care, shop, settings, photo and name buttons at the bottom, three of them with a
/// badge; the zoom-finish button while a frog is looked at. It also makes the ground glossier the wetter the
/// terrarium is. It shows what it is given and raises one event per button; it holds no game logic.
/// </summary>
public sealed class HomeView : Component
{
    public const string GROUND_GLOSS_PROPERTY = "_Snoothness";

    /// <summary>
    /// The shine of soil soaked through: damp and darker, never a mirror. A wide flat floor at full gloss
    /// whites out under the key light when the camera orbits low.
    /// </summary>
    public const float GROUND_GLOSS_SCALE = 0.55f;
    public const string HUMIDITY_FORMAT_KEY = "humidity_format";
    public const string SATIETY_FORMAT_KEY = "satiety_format";
    public const string GAME_TIME_FORMAT_KEY = "home_game_time_format";

    /// <summary>At or below this percentage a gauge shows its warning colour.</summary>
    public const int WARNING_PERCENT = 50;

    /// <summary>A gloss change smaller than this is not written to the material.</summary>
    public const float GLOSS_TOLERANCE = 0.01f;

    private int MATERIAL_PROP_GROUND_GLOSS;
    internal Label? _gameTime;
    internal CountUpText? _humidity;
    internal Vector4 _humidityColorDefault = UiStyle.Bark;
    internal Vector4 _humidityColorWarning = UiStyle.Berry;
    internal CountUpText? _satiety;
    internal Vector4 _satietyColorDefault = UiStyle.Bark;
    internal Vector4 _satietyColorWarning = UiStyle.Berry;
    internal Label? _characterCount;
    internal CountUpText? _currency;
    internal SafeButton? _feedButton;
    internal SafeButton? _waterButton;
    internal SafeButton? _shopButton;
    internal SafeButton? _settingButton;
    internal SafeButton? _cameraButton;
    internal SafeButton? _nameButton;
    internal SafeButton? _zoomFinishButton;
    internal SafeButton? _albumButton;
    internal GameObject? _albumMark;
    internal SafeButton? _shutterButton;
    internal Label? _shutterCount;
    internal ShutterFlash? _shutterFlash;
    internal GameObject? _feedButtonBadge;
    internal GameObject? _waterButtonBadge;
    internal GameObject? _shopButtonBadge;
    internal GameObject? _footer;
    internal MeshRenderer? _groundMesh;
    private Material? _groundMaterial;
    private string? _gameTimeFormatText;
    private TextFormat? _gameTimeFormat;

    // the gauges' bars follow their counters; the colour of each follows the warning rule
    internal GaugeBar? _humidityBar;
    internal GaugeBar? _satietyBar;
    private readonly EventBag _buttonEvents = new();

    public event Action? OnFeed;
    public event Action? OnWater;
    public event Action? OnShop;
    public event Action? OnSetting;
    public event Action? OnCamera;
    public event Action? OnName;
    public event Action? OnZoomFinish;
    public event Action? OnAlbum;
    public event Action? OnShutter;

    public SafeButton? FeedButton => _feedButton;
    public SafeButton? WaterButton => _waterButton;
    public SafeButton? ShopButton => _shopButton;
    public SafeButton? SettingButton => _settingButton;
    public SafeButton? CameraButton => _cameraButton;
    public SafeButton? NameButton => _nameButton;
    public SafeButton? ZoomFinishButton => _zoomFinishButton;
    public SafeButton? AlbumButton => _albumButton;
    public GameObject? AlbumMark => _albumMark;
    public SafeButton? ShutterButton => _shutterButton;

    /// <summary>The photos of the frog looked at, as the shutter shows them ("" for none).</summary>
    public string ShutterCount => _shutterCount is { } c && c.GameObject.Transform.Parent!.GameObject.ActiveInHierarchy ? c.Text : "";

    public ShutterFlash? ShutterFlash => _shutterFlash;
    public GameObject? FeedBadge => _feedButtonBadge;
    public GameObject? WaterBadge => _waterButtonBadge;
    public GameObject? ShopBadge => _shopButtonBadge;
    public GameObject? Footer => _footer;

    public string GameTimeText => _gameTime?.Text ?? "";
    public string UnitCountText => _characterCount?.Text ?? "";
    public string HumidityText => TextOf(_humidity);
    public string SatietyText => TextOf(_satiety);
    public string CurrencyText => TextOf(_currency);
    public Vector4 HumidityColor => _humidity?.GameObject.GetComponent<Label>()?.Color ?? default;
    public Vector4 SatietyColor => _satiety?.GameObject.GetComponent<Label>()?.Color ?? default;
    public Vector4 HumidityColorDefault => _humidityColorDefault;
    public Vector4 HumidityColorWarning => _humidityColorWarning;
    public Vector4 SatietyColorDefault => _satietyColorDefault;
    public Vector4 SatietyColorWarning => _satietyColorWarning;

    /// <summary>The view's own copy of the ground's material.</summary>
    public Material? GroundMaterial => _groundMaterial;

    /// <summary>The header's parts, as the home screen's builder makes them.</summary>
    internal readonly record struct HeaderParts(CountUpText Humidity, GaugeBar HumidityBar, CountUpText Satiety, GaugeBar SatietyBar,
        CountUpText Currency, Label GameTime, Label CharacterCount, SafeButton? Album = null, GameObject? AlbumMark = null);

    /// <summary>The footer's parts, as the home screen's builder makes them.</summary>
    internal readonly record struct FooterParts(GameObject Footer, SafeButton Setting, SafeButton Shop, SafeButton Feed, SafeButton Water,
        SafeButton Name, SafeButton Camera, GameObject ShopBadge, GameObject FeedBadge, GameObject WaterBadge, SafeButton ZoomFinish,
        SafeButton? Shutter = null, Label? ShutterCount = null, ShutterFlash? Flash = null);

    public HomeView()
    {
    }

    internal HomeView(MeshRenderer? groundMesh, HeaderParts header, FooterParts footer)
    {
        _groundMesh = groundMesh;
        _humidity = header.Humidity;
        _humidityBar = header.HumidityBar;
        _satiety = header.Satiety;
        _satietyBar = header.SatietyBar;
        _currency = header.Currency;
        _gameTime = header.GameTime;
        _characterCount = header.CharacterCount;
        _albumButton = header.Album;
        _albumMark = header.AlbumMark;
        _footer = footer.Footer;
        _settingButton = footer.Setting;
        _shopButton = footer.Shop;
        _feedButton = footer.Feed;
        _waterButton = footer.Water;
        _nameButton = footer.Name;
        _cameraButton = footer.Camera;
        _shopButtonBadge = footer.ShopBadge;
        _feedButtonBadge = footer.FeedBadge;
        _waterButtonBadge = footer.WaterBadge;
        _zoomFinishButton = footer.ZoomFinish;
        _shutterButton = footer.Shutter;
        _shutterCount = footer.ShutterCount;
        _shutterFlash = footer.Flash;
    }

    private static string TextOf(CountUpText? counter) => counter?.GameObject.GetComponent<Label>()?.Text ?? "";

    protected override void Awake()
    {
        MATERIAL_PROP_GROUND_GLOSS = ShaderProperty.PropertyToID(GROUND_GLOSS_PROPERTY);
        if (_gameTime != null) _gameTime.Text = "";
        if (_characterCount != null) _characterCount.Text = "";
        // gloss changes touch this scene's ground only
        if (_groundMesh?.Material != null)
        {
            _groundMaterial = _groundMesh.Material.Clone();
            _groundMaterial.GlossProperty = GROUND_GLOSS_PROPERTY;
            _groundMaterial.GlossScale = GROUND_GLOSS_SCALE;
            _groundMesh.Material = _groundMaterial;
        }
        _humidity?.ClearText();
        _satiety?.ClearText();
        _currency?.ClearText();
        Wire(_feedButton, () => OnFeed?.Invoke());
        Wire(_waterButton, () => OnWater?.Invoke());
        Wire(_shopButton, () => OnShop?.Invoke());
        Wire(_settingButton, () => OnSetting?.Invoke());
        Wire(_cameraButton, () => OnCamera?.Invoke());
        Wire(_nameButton, () => OnName?.Invoke());
        Wire(_zoomFinishButton, () => OnZoomFinish?.Invoke());
        Wire(_albumButton, () => OnAlbum?.Invoke());
        Wire(_shutterButton, () => OnShutter?.Invoke());
        UpdateAlbumMark(false);
        UpdateFeedBadge(false);
        UpdateWaterBadge(false);
        UpdateShopBadge(false);
    }

    private void Wire(SafeButton? button, Action raise)
    {
        if (button != null) _buttonEvents.On(h => button.OnClicked += h, h => button.OnClicked -= h, raise);
    }

    protected override void OnDestroy()
    {
        _buttonEvents.Dispose();
        _groundMaterial = null;
    }

    public void Initialize(int humidity, int satiety, int currency)
    {
        _humidity?.Initialize(humidity, StringManager.Find(HUMIDITY_FORMAT_KEY));
        _satiety?.Initialize(satiety, StringManager.Find(SATIETY_FORMAT_KEY));
        if (_currency != null)
        {
            _currency.Initialize(currency, null);
            _currency.ThousandSeparator = true;
        }
        UpdateHumidity(humidity);
        UpdateSatiety(satiety);
        _currency?.UpdateTextWithAnimation(currency);
        UpdateZoom(false);
    }

    public void UpdateHumidity(int percent)
    {
        _humidity?.UpdateTextWithAnimation(percent);
        var color = percent <= WARNING_PERCENT ? _humidityColorWarning : _humidityColorDefault;
        _humidity?.UpdateColor(color);
        _humidityBar?.SetWarning(percent <= WARNING_PERCENT);
        if (_groundMaterial == null) return;
        var target = Math.Clamp(percent * 0.01f, 0f, 1f);
        var current = _groundMaterial.GetFloat(MATERIAL_PROP_GROUND_GLOSS);
        if (MathF.Abs(current - target) > GLOSS_TOLERANCE) _groundMaterial.SetFloat(MATERIAL_PROP_GROUND_GLOSS, target);
    }

    public void UpdateSatiety(int percent)
    {
        _satiety?.UpdateTextWithAnimation(percent);
        var color = percent <= WARNING_PERCENT ? _satietyColorWarning : _satietyColorDefault;
        _satiety?.UpdateColor(color);
        _satietyBar?.SetWarning(percent <= WARNING_PERCENT);
    }

    /// <summary>The time kept together, from two local date-times.</summary>
    public void UpdateGameTime(DateTime now, DateTime startDate)
    {
        if (_gameTime == null) return;
        // written into the label's own buffer: the clock changes every second
        Span<char> text = stackalloc char[GAME_TIME_MAX_LENGTH];
        _gameTime.SetText(text[..WriteGameTime(text, GameTimeFormat(), now - startDate)]);
    }

    private const int GAME_TIME_MAX_LENGTH = 128;

    // read again only when the table's text changes (another language)
    private TextFormat? GameTimeFormat()
    {
        var format = StringManager.Find(GAME_TIME_FORMAT_KEY);
        if (ReferenceEquals(format, _gameTimeFormatText)) return _gameTimeFormat;
        _gameTimeFormatText = format;
        TextFormat.TryParse(format, out _gameTimeFormat);
        return _gameTimeFormat;
    }

    /// <summary>Days, hours, minutes and seconds into the format; a damaged format shows the plain span.</summary>
    public static string FormatGameTime(string format, TimeSpan span)
    {
        TextFormat.TryParse(format, out var parsed);
        Span<char> text = stackalloc char[GAME_TIME_MAX_LENGTH];
        return new string(text[..WriteGameTime(text, parsed, span)]);
    }

    /// <summary>What <see cref="FormatGameTime"/> shows, written into text; returns its length.</summary>
    public static int WriteGameTime(Span<char> text, TextFormat? format, TimeSpan span)
    {
        // a clock set back before the start shows no negative time
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        // a format that was refused when read, or that needs a fifth value or more room: the plain span
        if (format != null && format.TryWrite(text, [span.Days, span.Hours, span.Minutes, span.Seconds], out var written)) return written;
        return span.TryFormat(text, out var plain, @"d\.hh\:mm\:ss", CultureInfo.InvariantCulture) ? plain : 0;
    }

    public void UpdateUnitCount(int count)
    {
        if (_characterCount != null) _characterCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateCurrency(int currency)
    {
        if (_currency == null) return;
        // points coming in chime as they count; points spent count down quietly (the purchase has its own sound)
        if (currency > _currency.Current && _currency.IsActiveAndEnabled) ActionSound.Play(ActionSound.COUNT);
        _currency.UpdateTextWithAnimation(currency);
    }

    public void UpdateFeedBadge(bool visible) => _feedButtonBadge?.SetActive(visible);

    /// <summary>Whether the names button shows the names as on: filled dark with a light tag and a ring, or light with a dark tag.</summary>
    public bool NameButtonShowsOn { get; private set; }

    /// <summary>The names button shows whether the names are on.</summary>
    public void UpdateNameButton(bool namesShown)
    {
        NameButtonShowsOn = namesShown;
        if (_nameButton == null) return;
        var fill = _nameButton.GameObject.GetComponent<Image>();
        if (fill != null)
        {
            fill.Color = namesShown ? UiStyle.LeafDark : UiStyle.Moss;
            fill.BorderThickness = namesShown ? 3f : 0f;
            fill.BorderColor = UiStyle.Sun;
        }
        var icon = _nameButton.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        if (icon != null) icon.Color = namesShown ? UiStyle.White : UiStyle.LeafDark;
    }

    public void UpdateWaterBadge(bool visible) => _waterButtonBadge?.SetActive(visible);

    public void UpdateShopBadge(bool visible) => _shopButtonBadge?.SetActive(visible);

    public void UpdateFeedButton(bool enabled)
    {
        if (_feedButton != null) _feedButton.Interactable = enabled;
    }

    public void UpdateFooter(bool visible) => _footer?.SetActive(visible);

    public void UpdateZoom(bool isZooming)
    {
        _zoomFinishButton?.GameObject.SetActive(isZooming);
        // a photo for the album is of the frog looked at
        _shutterButton?.GameObject.SetActive(isZooming);
    }

    /// <summary>How many photos of the frog looked at are kept, on the shutter; none hides the count.</summary>
    public void UpdatePhotoCount(int kept)
    {
        if (_shutterCount == null) return;
        _shutterCount.GameObject.Transform.Parent!.GameObject.SetActive(kept > 0);
        if (kept > 0) _shutterCount.Text = kept.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A photo was kept: the flash over the terrarium and the new count.</summary>
    public void ShowPhotoKept(int kept)
    {
        _shutterFlash?.Flash();
        UpdatePhotoCount(kept);
    }

    /// <summary>Shows or hides the mark on the album button: a remembered page not yet seen.</summary>
    public void UpdateAlbumMark(bool visible) => _albumMark?.SetActive(visible);
}
