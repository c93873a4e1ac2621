/*
 * Builds and runs the settings window. BuildTemplate lays out the object tree and fills the
 * control fields; Awake then wires the buttons and shows the stored settings through the same
 * Update methods the taps use. A tap changes UserData.Instance in memory and sets _isDirty, and
 * both Close and OnQuitting write that out through SaveIfDirty before ApplyReminders compares the
 * reminder switch with its earlier value. A confirmed language change follows the same path, with
 * the string table loaded before Close and the scene changed after it.
 */
using System.Numerics;
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Services.Settings;

/// <summary>
/// The settings window: music track or off, sound effects and reminders on or off, the language (which
/// reloads the home scene), the store page, the support form and the legal notices in the browser, the
/// maker's other apps in the web view, the device migration, and the app's version. Music and effect
/// volumes change at once; the game state is saved once, when the window closes, and only if something
/// changed; reminders are adjusted at close.
/// </summary>
public sealed class SettingDialog : RootCanvasDialog
{
    public const string KEY_ON = "ui_on";
    public const string KEY_OFF = "ui_off";
    public const string KEY_VERSION = "ui_setting_version";

    private SafeButton? _bgmButton;
    private Label? _bgmButtonText;
    private SafeButton? _seButton;
    private Label? _seButtonText;
    private SafeButton? _notificationButton;
    private Label? _notificationButtonText;
    private SafeButton? _jaButton;
    private SafeButton? _enButton;
    private SafeButton? _koButton;
    private SafeButton? _reviewButton;
    private SafeButton? _supportButton;
    private SafeButton? _licenseButton;
    private SafeButton? _ourAppsButton;
    private SafeButton? _migrateButton;
    private Label? _appVersion;
    private SafeButton? _backButton;
    private TouchBlocker? _touchBlocker;
    /// <summary>
    /// Position in _bgmList of the entry on show; each tap on the music button moves it one on.
    /// </summary>
    private int _currentBgmIndex;
    /// <summary>
    /// The cycle of the music button: first track, the other bought tracks, then one silent entry.
    /// It has at least two entries once built, so the modulo in OnBgm never divides by zero.
    /// </summary>
    private List<(string name, bool on)> _bgmList = new();
    private bool _isDirty;
    /// <summary>
    /// The reminder switch as the registrar last had it applied: set on opening, and moved forward
    /// by OnQuitting.
    /// </summary>
    private bool _enableNotificationOnStart;
    /// <summary>
    /// Makes ApplyReminders schedule again although the switch itself has not moved.
    /// </summary>
    private bool _languageChanged;
    private readonly EventBag _events = new();

    private ScrollRect? _scroll;

    public SafeButton? BgmButton => _bgmButton;
    public SafeButton? SeButton => _seButton;
    public SafeButton? NotificationButton => _notificationButton;
    public SafeButton? BackButton => _backButton;
    public SafeButton? ReviewButton => _reviewButton;
    public SafeButton? SupportButton => _supportButton;
    public SafeButton? LicenseButton => _licenseButton;
    public SafeButton? OurAppsButton => _ourAppsButton;
    public SafeButton? MigrateButton => _migrateButton;
    public TouchBlocker? TouchBlocker => _touchBlocker;
    public ScrollRect? Scroll => _scroll;

    public string BgmLabel => _bgmButtonText?.Text ?? "";
    public string SeLabel => _seButtonText?.Text ?? "";
    public string NotificationLabel => _notificationButtonText?.Text ?? "";
    public string VersionLine => _appVersion?.Text ?? "";
    public bool IsDirty => _isDirty;

    /// <summary>The language button for a prefix ("ja", "en" or "ko").</summary>
    public SafeButton? LanguageButton(string prefix) => prefix switch
    {
        Language.Prefix.JA => _jaButton,
        Language.Prefix.KO => _koButton,
        _ => _enButton,
    };

    protected override void Awake()
    {
        // Written here and not by a LocalizedText, because the line has the version number put
        // into it.
        if (_appVersion != null) _appVersion.Text = StringManager.FindAndReplace(KEY_VERSION, BuildSettings.AppVersion);

        Wire(_backButton, Close);
        // Needs no closing check of its own, since Close returns at once when the window is
        // already leaving.
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, Close);
        Wire(_reviewButton, OnReview);
        Wire(_supportButton, () => ExternalBrowser.Open(BuildSettings.SupportUrl));
        Wire(_licenseButton, () => ExternalBrowser.Open(BuildSettings.LicenseUrl));
        Wire(_ourAppsButton, OnOurApps);
        Wire(_migrateButton, OnMigrate);
        Wire(_bgmButton, OnBgm);
        Wire(_seButton, OnSe);
        Wire(_notificationButton, OnNotification);
        Wire(_jaButton, () => OnLanguage(Language.Prefix.JA));
        Wire(_enButton, () => OnLanguage(Language.Prefix.EN));
        Wire(_koButton, () => OnLanguage(Language.Prefix.KO));

        var setting = UserData.Instance.setting;
        BuildBgmList();
        // The Update methods only set volumes and labels and leave _isDirty alone, so opening and
        // closing the window without a tap saves nothing.
        UpdateBgm(setting.enable_bgm, setting.current_bgm_name);
        UpdateSe(setting.enable_se);
        UpdateNotification(setting.enable_notification);
        MarkCurrentLanguage();
        _enableNotificationOnStart = setting.enable_notification;
        // The local keeps both lambdas on one world, so the handler is removed from the same
        // object it was added to.
        var world = World;
        _events.On(h => world.OnQuitting += h, h => world.OnQuitting -= h, OnQuitting);
    }

    // the game ends with the window open: what the player changed is kept as a close would keep it
    private void OnQuitting()
    {
        // Close does its own save and reminders, so a window already closing is left alone.
        if (IsClosing) return;
        SaveIfDirty();
        ApplyReminders();
        // The present value becomes the new baseline, so a Close that still follows finds no
        // difference and does not set the reminders twice.
        _enableNotificationOnStart = UserData.Instance.setting.enable_notification;
        _languageChanged = false;
    }

    /// <summary>
    /// Hooks a button through _events, so that OnDestroy releases it with the rest. A button the
    /// template did not set is skipped.
    /// </summary>
    private void Wire(SafeButton? button, Action action)
    {
        // a window on its way out takes no more taps
        if (button != null) _events.On(h => button.OnClicked += h, h => button.OnClicked -= h, () =>
        {
            if (!IsClosing) action();
        });
    }

    protected override void OnDestroy() => _events.Dispose();

    /// <summary>
    /// Fills the cycle from the save and finds where it stands. With two bought tracks besides the
    /// first, the list has four entries: 0 is the first track, 1 and 2 the bought ones, 3 is off.
    /// </summary>
    private void BuildBgmList()
    {
        _bgmList.Clear();
        _bgmList.Add((Constants.BGM_NAMES[UserData.Item.FIRST_TRACK], true));
        foreach (var id in UserData.Instance.item.bgm_ids)
        {
            // the first track leads the cycle already; a save that bought it lists it once all the same
            if (id == UserData.Item.FIRST_TRACK) continue;
            string name = id >= 0 && id < Constants.BGM_NAMES.Count ? Constants.BGM_NAMES[id] : "";
            _bgmList.Add((name, true));
        }
        _bgmList.Add(("", false));
        string? current = UserData.Instance.setting.current_bgm_name;
        // Stays at 0 when the stored name matches no entry, so the next tap then goes to entry 1.
        _currentBgmIndex = 0;
        for (int i = 0; i < _bgmList.Count; i++)
        {
            if (_bgmList[i].name != current) continue;
            _currentBgmIndex = i;
            break;
        }
    }

    private void OnBgm()
    {
        _isDirty = true;
        // Wraps at the end: with three entries, index 2 (off) gives 3 % 3 = 0, the first track
        // again.
        _currentBgmIndex = (_currentBgmIndex + 1) % _bgmList.Count;
        var (name, on) = _bgmList[_currentBgmIndex];
        var setting = UserData.Instance.setting;
        setting.enable_bgm = on;
        // Off stores the empty name along with the cleared flag; BuildBgmList looks for that name
        // to find the off entry at the next opening.
        setting.current_bgm_name = name;
        UpdateBgm(on, name);
    }

    private void UpdateBgm(bool on, string? name)
    {
        var sound = SoundManager.Instance;
        // Set before the early return below, because the off entry needs its volume of 0 as well.
        sound.UpdateBgmVolume(on ? 1f : 0f);
        if (string.IsNullOrEmpty(name))
        {
            // off keeps the track playing, silent, so switching back on resumes it without a restart
            SetText(_bgmButtonText, StringManager.Find(KEY_OFF));
            return;
        }
        sound.ChangeBGM(name);
        SetText(_bgmButtonText, name);
    }

    private void OnSe()
    {
        var setting = UserData.Instance.setting;
        setting.enable_se = !setting.enable_se;
        _isDirty = true;
        UpdateSe(setting.enable_se);
    }

    private void UpdateSe(bool on)
    {
        SoundManager.Instance.UpdateSeVolume(on ? 1f : 0f);
        SetText(_seButtonText, OnOff(on));
    }

    /// <summary>
    /// Changes only the stored switch and its label. The registrar waits for ApplyReminders, so
    /// switching off and on again within one visit leaves the reminders as they were.
    /// </summary>
    private void OnNotification()
    {
        var setting = UserData.Instance.setting;
        setting.enable_notification = !setting.enable_notification;
        _isDirty = true;
        UpdateNotification(setting.enable_notification);
    }

    private void UpdateNotification(bool on) => SetText(_notificationButtonText, OnOff(on));

    /// <summary>
    /// Asks before anything changes: the setting, the table and the scene stay as they are until
    /// the player confirms, and cancelling has nothing to undo.
    /// </summary>
    private void OnLanguage(string prefix)
    {
        // One value serves the lookup keys and the stored setting. For "ja" the keys are
        // ui_lang_change_body_ja, ui_lang_ok_ja and ui_lang_cancel_ja.
        string p = Language.SafePrefix(prefix);
        // asked in the words of the language chosen, from the table still in use
        var box = RootCanvas.Instance.ShowDialogOkCancelWithKey("", "ui_lang_change_body_" + p, () => ChangeLanguage(p), null);
        if (box == null) return;
        box.UpdateOkButtonText(StringManager.Find("ui_lang_ok_" + p));
        box.UpdateCancelButtonText(StringManager.Find("ui_lang_cancel_" + p));
    }

    private void ChangeLanguage(string prefix)
    {
        // The confirmation runs later than the tap, so the window may have begun to close in
        // between; the language then stays as it was.
        if (IsClosing) return;
        // Must come before LoadFromResource, which is given no language and so has to find the new
        // one already in place.
        UserData.Instance.language.language = prefix;
        GameContent.WarmLineBreaks(prefix);
        _isDirty = true;
        _languageChanged = true;
        // the new table before closing, so that the reminders set at close speak the new language
        StringManager.LoadFromResource();
        // Close saves the new language and sets the reminders, so both are done before the home
        // scene is asked for.
        Close();
        RootCanvas.Instance.TransitionScene(SceneName.HOME);
    }

    private void OnReview()
    {
        try
        {
            PlatformUtil.OpenStore();
        }
        catch (Exception)
        {
            // no store page could be opened; the settings stay as they are
        }
    }

    private void OnOurApps()
    {
        // The web view is added without closing the settings. If no dialog comes back, nothing is
        // shown and nothing else changes.
        var web = RootCanvas.Instance.AddDialogPrefab<WebViewDialog>(ResourcePath.WEB_VIEW);
        web?.Show(BuildSettings.OurAppsUrl);
    }

    /// <summary>
    /// Does not call Close, so the menu is added while the settings are still on the canvas.
    /// </summary>
    private void OnMigrate() => RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_DIALOG);

    /// <summary>Saves when something changed, closes, then sets the reminders as the switch now stands.</summary>
    public void Close()
    {
        // Makes a second call harmless, for instance a tap on the scrim right after one on the
        // close button.
        if (IsClosing) return;
        SaveIfDirty();
        // Without a root there is no canvas to leave, so the flag is set by hand; the closing
        // checks here and in Wire then work in both cases.
        if (Root != null) RemoveFromCanvas();
        else IsClosing = true;
        ApplyReminders();
    }

    private void SaveIfDirty()
    {
        // The flag is cleared after a save, so a close that follows OnQuitting does not write the
        // same state again.
        if (!_isDirty) return;
        UserData.Instance.Save();
        _isDirty = false;
    }

    // the reminders as the switch now stands against how it stood when the dialog opened
    private void ApplyReminders()
    {
        bool now = UserData.Instance.setting.enable_notification;
        var registrar = LocalNotificationRegistrar.Instance;
        // Four cases: on to off clears, off to on schedules, on and still on schedules only after
        // a language change because the texts differ, and off and still off does nothing.
        if (!now && _enableNotificationOnStart) registrar.ClearAllNotifications();
        else if (now && !_enableNotificationOnStart) registrar.ReScheduleAllNotification();
        else if (now && _languageChanged) registrar.ReScheduleAllNotification();
    }

    /// <summary>
    /// Run once from Awake. A confirmed change closes the window and loads the home scene, so the
    /// marks need no update while it is open.
    /// </summary>
    private void MarkCurrentLanguage()
    {
        string current = Language.SafePrefix(UserData.Instance.language.language);
        foreach (var prefix in Language.ALL)
        {
            var image = LanguageButton(prefix)?.GameObject.GetComponent<Image>();
            var label = LanguageButton(prefix)?.GameObject.GetComponentInChildren<Label>();
            bool chosen = prefix == current;
            if (image != null) image.Color = chosen ? UiStyle.LeafDark : UiStyle.Sand;
            if (label != null) label.Color = chosen ? UiStyle.White : UiStyle.Bark;
        }
    }

    private static string OnOff(bool on) => StringManager.Find(on ? KEY_ON : KEY_OFF);

    /// <summary>
    /// Accepts a missing label, so the Update methods can still set the sound where there is no
    /// text to write.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    protected override Component CloneForInstance()
    {
        var copy = (SettingDialog)base.CloneForInstance();
        // BuildBgmList clears and refills its list in place, so each instance needs its own or it
        // would alter the list of the object it was copied from.
        copy._bgmList = new List<(string, bool)>();
        copy._currentBgmIndex = 0;
        // An instance starts with nothing to save; Awake reads the reminder baseline afresh.
        copy._isDirty = copy._languageChanged = copy._enableNotificationOnStart = false;
        return copy;
    }

    // ---- template ----

    private const float WIDTH = 492f;
    private const float HEIGHT = 860f;
    private const float INSET = 22f;
    /// <summary>
    /// Header and footer are cut from the panel's height to make the scrolling window: 860 - 92 -
    /// 118 leaves 650 units.
    /// </summary>
    private const float HEADER = 92f;
    private const float FOOTER = 118f;
    private const float ROW_HEIGHT = 78f;
    private const float ROW_GAP = 10f;
    private const float SWITCH_WIDTH = 176f;
    private const float SWITCH_HEIGHT = 60f;
    private const float WIDE_BUTTON_HEIGHT = 64f;

    /// <summary>The template "Prefab/SettingDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("SettingDialog", new Vector2(WIDTH, HEIGHT), out var animator, out var scrim, out var panelRt);
        var dialog = new SettingDialog { Animator = animator };
        dialog._touchBlocker = scrim.GameObject.AddComponent<TouchBlocker>();

        var title = UiStyle.Title(panelRt.Transform, "Title");
        title.GameObject.AddComponent(new LocalizedText("ui_setting_title"));
        TopBand(title.GameObject.GetComponent<RectTransform>()!, 26f, 48f, INSET);
        title.Wrap = false;

        // the list scrolls between the title and the close button
        var viewport = UiStyle.Node("Viewport", panelRt.Transform);
        viewport.Stretch();
        // Eight units off each side make the viewport 476 wide. The "- 16f" in the width sums
        // below is this same margin, so the two must change together.
        viewport.OffsetMin = new Vector2(8f, FOOTER);
        viewport.OffsetMax = new Vector2(-8f, -HEADER);
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<EmptyUI>();
        var content = UiStyle.Node("Content", viewport.Transform);
        // Anchored to the viewport's top edge with the pivot there too, so the content takes its
        // width from the viewport and grows downwards as its height is set.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        dialog._scroll = viewport.GameObject.AddComponent(new ScrollRect { Content = content, Viewport = viewport });

        // Running distance from the content's top. The row helpers take it by ref and leave it at
        // the start of the next row, so the order of the calls is the order on screen.
        float y = 6f;
        dialog._bgmButton = SwitchRow(content, "Bgm", "ui_setting_bgm", UiIcons.Music, ref y, out dialog._bgmButtonText);
        dialog._seButton = SwitchRow(content, "Se", "ui_setting_se", UiIcons.Drop, ref y, out dialog._seButtonText);
        dialog._notificationButton = SwitchRow(content, "Notification", "ui_setting_notification", UiIcons.Heart, ref y, out dialog._notificationButtonText);

        y += 10f;
        var languageTitle = UiStyle.Caption(content.Transform, "LanguageTitle");
        languageTitle.GameObject.AddComponent(new LocalizedText("ui_setting_language"));
        languageTitle.Alignment = TextAnchor.MiddleLeft;
        languageTitle.FontSize = UiStyle.BODY_SIZE - 2f;
        languageTitle.Bold = true;
        languageTitle.Color = UiStyle.Bark;
        TopBand(languageTitle.GameObject.GetComponent<RectTransform>()!, y, 36f, INSET + 6f);
        y += 40f;
        // Three equal columns with two gaps of 10: (492 - 16 - 44 - 20) / 3 is about 137.3.
        float languageWidth = (WIDTH - 16f - 2 * INSET - 2 * 10f) / 3f;
        dialog._jaButton = LanguageButton(content, "Ja", "ui_setting_lang_ja", 0, languageWidth, y);
        dialog._enButton = LanguageButton(content, "En", "ui_setting_lang_en", 1, languageWidth, y);
        dialog._koButton = LanguageButton(content, "Ko", "ui_setting_lang_ko", 2, languageWidth, y);
        // The three language buttons share one row, so they take y by value and it moves on once,
        // here.
        y += WIDE_BUTTON_HEIGHT + 26f;

        dialog._reviewButton = WideButton(content, "Review", "ui_setting_review", ref y);
        dialog._supportButton = WideButton(content, "Support", "ui_setting_support", ref y);
        dialog._licenseButton = WideButton(content, "License", "ui_setting_license", ref y);
        dialog._ourAppsButton = WideButton(content, "OurApps", "ui_setting_our_apps", ref y);
        dialog._migrateButton = WideButton(content, "Migrate", "ui_setting_migrate", ref y);

        y += 6f;
        dialog._appVersion = UiStyle.Caption(content.Transform, "AppVersion");
        dialog._appVersion.Alignment = TextAnchor.MiddleCenter;
        TopBand(dialog._appVersion.GameObject.GetComponent<RectTransform>()!, y, 32f, INSET);
        y += 44f;
        // The height is known only after the last row. With the present rows y ends at 840 against
        // the 650 that show, so 190 units scroll. A row added after this line would not be
        // counted.
        content.SizeDelta = new Vector2(0, y);

        var backSize = new Vector2(260f, UiStyle.BUTTON_HEIGHT);
        // A child of the panel and not of the content, so it stays in place while the list
        // scrolls.
        dialog._backButton = UiStyle.TextButton(panelRt.Transform, "BackButton", "", ButtonLook.Primary, backSize, out var backText);
        backText.GameObject.AddComponent(new LocalizedText("ui_common_close"));
        dialog._backButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), backSize, new Vector2(0, 24f));

        obj.AddComponent(dialog);
        return obj;
    }

    // a band across the parent at top..top+height from its upper edge, inset on both sides
    private static void TopBand(RectTransform rt, float top, float height, float inset)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent, so the width here is a difference from the parent's: an
        // inset of 22 in the 476 wide content gives 476 - 44 = 432.
        rt.SizeDelta = new Vector2(-2 * inset, height);
        // Negative because y points up while top is measured downwards.
        rt.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>
    /// Builds one row with icon, caption and button, and moves y on by 88 (78 and a gap of 10). The
    /// button's text is handed back without a LocalizedText, since the Update methods write the
    /// current value into it.
    /// </summary>
    private static SafeButton SwitchRow(RectTransform content, string name, string labelKey, VectorIcon icon, ref float y, out Label valueText)
    {
        var row = UiStyle.Node(name + "Row", content.Transform);
        TopBand(row, y, ROW_HEIGHT, INSET - 8f);
        row.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 22f, RaycastTarget = false });

        var iconRt = UiStyle.Node("Icon", row.Transform);
        iconRt.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(18, 0));
        iconRt.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = UiStyle.LeafDark, RaycastTarget = false });

        var label = UiStyle.Body(row.Transform, "Label");
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        label.GameObject.AddComponent(new LocalizedText(labelKey));
        var labelRt = label.GameObject.GetComponent<RectTransform>()!;
        labelRt.Stretch();
        labelRt.OffsetMin = new Vector2(62f, 0);
        // Keeps 196 units free on the right, 176 for the button and 20 for the space around it, so
        // a long caption does not run under the button.
        labelRt.OffsetMax = new Vector2(-(SWITCH_WIDTH + 20f), 0);

        var size = new Vector2(SWITCH_WIDTH, SWITCH_HEIGHT);
        var button = UiStyle.TextButton(row.Transform, name + "Button", "", ButtonLook.Secondary, size, out valueText);
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), size, new Vector2(-10f, 0));
        y += ROW_HEIGHT + ROW_GAP;
        return button;
    }

    private static SafeButton LanguageButton(RectTransform content, string name, string key, int column, float width, float y)
    {
        var size = new Vector2(width, WIDE_BUTTON_HEIGHT);
        var button = UiStyle.TextButton(content.Transform, name + "Button", "", ButtonLook.Secondary, size, out var text);
        text.GameObject.AddComponent(new LocalizedText(key));
        // Columns 0, 1 and 2 start at about 22, 169.3 and 316.7. The last one ends at 454, which
        // leaves the same 22 on the right of the 476 wide content.
        float left = INSET + column * (width + 10f);
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), size, new Vector2(left, -y));
        return button;
    }

    private static SafeButton WideButton(RectTransform content, string name, string key, ref float y)
    {
        // 492 - 16 - 44 = 432, the same span the three language buttons fill together.
        var size = new Vector2(WIDTH - 16f - 2 * INSET, WIDE_BUTTON_HEIGHT);
        var button = UiStyle.TextButton(content.Transform, name + "Button", "", ButtonLook.Secondary, size, out var text);
        text.GameObject.AddComponent(new LocalizedText(key));
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), size, new Vector2(0, -y));
        // Moves on by 76, the button's 64 and a gap of 12.
        y += WIDE_BUTTON_HEIGHT + 12f;
        return button;
    }
}
