using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Platform;

/// <summary>
/// The stand-in network's "video": a full-screen animated sponsor clip above everything, with a countdown
/// and a close button. It runs on real time, so a paused game does not stop it. At the end of the countdown
/// the reward is granted; closing at any time ends the video. Survives scene loads, so a video never
/// disappears without its close.
/// </summary>
public sealed class SponsorVideoClip : Component
{
    /// <summary>Above every dialog the root canvas can stack.</summary>
    public const int SORTING_ORDER = 30000;
    public const string TAGLINE_KEY = "ui_video_tagline";
    public const string SPONSORED_KEY = "ui_video_sponsored";
    public const string EARNED_KEY = "ui_video_reward_earned";
    private const string BRAND = "Mossberry Fizz";
    /// <summary>
    /// Animate spaces the bubbles 60 units apart starting at -180, so seven of them end at 180 and
    /// sit evenly about the centre. Another count needs another starting x to stay centred.
    /// </summary>
    private const int BUBBLES = 7;

    // the countdown's numbers, made once, so the clip's frames allocate nothing
    private static readonly string[] DIGITS = MakeDigits(60);

    /// <summary>
    /// Built on the first Show and then shared by all later clips, whatever world they appear in,
    /// so nothing belonging to a single run may be stored in it.
    /// </summary>
    private static GameObject? s_template;

    private Button? _close;
    private Label? _count;
    private Label? _sponsored;
    private Label? _tagline;
    private RectTransform? _progress;
    private RectTransform? _can;
    private RectTransform? _sun;
    private RectTransform? _leaf;
    private RectTransform[] _bubbles = Array.Empty<RectTransform>();

    /// <summary>
    /// Length of the clip in seconds. Show keeps it at 0.1 or more, because Animate divides by it.
    /// </summary>
    private float _seconds;
    private double _startedAt;
    /// <summary>
    /// The number last written to the label. It starts at -1, which no countdown value equals, so
    /// the first Refresh writes the label.
    /// </summary>
    private int _shownCount = -1;
    private bool _finished;
    private bool _closed;
    private Action? _onFinished;
    private Action? _onClosed;

    /// <summary>Whether the countdown has run out and the reward is granted.</summary>
    public bool IsFinished => _finished;

    public Button? CloseButton => _close;

    /// <summary>The label of the countdown and the reward note.</summary>
    public Label? CountLabel => _count;

    /// <summary>The countdown as shown: seconds left, or the reward note.</summary>
    public string CountText => _count?.Text ?? "";

    public string TaglineText => _tagline?.Text ?? "";

    /// <summary>Puts a clip of the given length on screen; the callbacks run on the main thread.</summary>
    public static SponsorVideoClip Show(World world, float seconds, Action onFinished, Action onClosed)
    {
        s_template ??= BuildTemplate();
        var obj = world.Instantiate(s_template);
        world.DontDestroyOnLoad(obj);
        var clip = obj.GetComponent<SponsorVideoClip>()!;
        clip._seconds = MathF.Max(0.1f, seconds);
        clip._startedAt = world.Time.RealtimeSinceStartup;
        clip._onFinished = onFinished;
        clip._onClosed = onClosed;
        // Fills the countdown and places the moving parts before the first Update. At time 0 the
        // clip can't finish, as its length is at least 0.1, so onFinished never runs before the
        // caller has the returned clip.
        clip.Refresh(0f);
        return clip;
    }

    /// <summary>
    /// Uses only parts that come from the template, not the values Show sets after Instantiate. The
    /// texts are looked up here for each clip, so they aren't frozen into the cached template.
    /// </summary>
    protected override void Awake()
    {
        if (_close != null) _close.OnClick += Close;
        if (_sponsored != null) _sponsored.Text = StringManager.Find(SPONSORED_KEY);
        if (_tagline != null) _tagline.Text = StringManager.Find(TAGLINE_KEY);
    }

    /// <summary>
    /// The elapsed time is worked out afresh from the start time, not summed per frame, so slow or
    /// skipped frames don't lengthen the clip. The subtraction is done in double and only the small
    /// result is narrowed to float.
    /// </summary>
    protected override void Update() => Refresh((float)(World.Time.RealtimeSinceStartup - _startedAt));

    /// <summary>Ends the video, earned or not.</summary>
    public void Close()
    {
        // Set before the destroy, so the OnDestroy that follows finds the clip closed and doesn't
        // report a second time.
        if (_closed) return;
        _closed = true;
        World.Destroy(GameObject);
        // the destroy only takes effect at the end of the frame; the network hears of it now
        _onClosed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_closed) return;
        // taken down without its close button (the run is ending): still a close, so nothing waits forever
        _closed = true;
        _onClosed?.Invoke();
    }

    private void Refresh(float t)
    {
        // Runs once, since the flag is set before the callback. From then on the countdown branch
        // is skipped, so the earned text stays on the label until the clip is closed.
        if (!_finished && t >= _seconds)
        {
            _finished = true;
            if (_count != null) _count.Text = StringManager.Find(EARNED_KEY);
            _onFinished?.Invoke();
        }
        if (!_finished)
        {
            // Rounding up means a 5 second clip shows 5 at the start, still 5 at 0.2 s (4.8 left)
            // and 1 at 4.2 s (0.8 left); 0 isn't shown, because the earned text takes over.
            var left = (int)MathF.Ceiling(_seconds - t);
            if (left != _shownCount && _count != null)
            {
                _shownCount = left;
                // DIGITS ends at 60, so a 75 second clip has a blank label until 15 s have passed
                // and 60 are left.
                _count.Text = left >= 0 && left < DIGITS.Length ? DIGITS[left] : "";
            }
        }
        Animate(t);
    }

    // a soda can bobbing in front of a rising sun, bubbles drifting up, a leaf twirling down
    private void Animate(float t)
    {
        // Share of the clip played, from 0 to 1. Halfway through, the bar is 230 of its 460 units
        // wide, and after the end it stays full while the clip waits to be closed.
        var p = Mathf.Clamp01(t / _seconds);
        if (_progress != null) _progress.SizeDelta = new Vector2(460f * p, 10f);
        if (_sun != null) _sun.AnchoredPosition = new Vector2(0f, 120f + 60f * Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(t / 2.5f)));
        if (_can != null)
        {
            _can.AnchoredPosition = new Vector2(0f, -20f + 14f * MathF.Sin(t * 2.6f));
            _can.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f * MathF.Sin(t * 1.7f));
        }
        if (_leaf != null)
        {
            // The remainder makes the fall repeat about every 4.5 s, from y 420 down to -440. At 5
            // s, 1.1 wraps to 0.1 and the leaf is at 334.
            var fall = (t * 0.22f) % 1f;
            _leaf.AnchoredPosition = new Vector2(150f + 40f * MathF.Sin(t * 2f), 420f - 860f * fall);
            _leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 1.3f);
        }
        for (var i = 0; i < _bubbles.Length; i++)
        {
            // Each bubble has its own speed and head start, so they don't rise in a row. Bubble 3
            // at 1 s gives 0.43 + 1.11 = 1.54, which wraps to 0.54 and puts it at about y 34.
            var phase = (t * (0.28f + 0.05f * i) + i * 0.37f) % 1f;
            var x = -180f + 60f * i + 14f * MathF.Sin(t * 3f + i);
            _bubbles[i].AnchoredPosition = new Vector2(x, -420f + 840f * phase);
        }
    }

    private static string[] MakeDigits(int n)
    {
        var digits = new string[n + 1];
        for (var i = 0; i <= n; i++) digits[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return digits;
    }

    protected override Component CloneForInstance()
    {
        var copy = (SponsorVideoClip)base.CloneForInstance();
        copy._finished = copy._closed = false;
        copy._shownCount = -1;
        return copy;
    }

    private static GameObject BuildTemplate()
    {
        var rt = UiStyle.Stretched("SponsorVideo");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceOverlay, SortingLayerName = SortingLayers.UI, SortingOrder = SORTING_ORDER, OverrideSorting = true });
        obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION, MatchWidthOrHeight = 0.5f });
        // the whole screen takes the taps: nothing below is reachable while the video runs
        obj.AddComponent(new Image { Color = UiStyle.Hex(0x1F5F5B) });
        var glow = UiStyle.Stretched("Glow", rt.Transform);
        glow.OffsetMin = new Vector2(0, 420);
        glow.GameObject.AddComponent(new Image { Color = UiStyle.Hex(0x3E8F7C, 0.8f), RaycastTarget = false });

        var sun = Disc(rt.Transform, "Sun", 300f, UiStyle.Hex(0xFFD27A));
        var bubbles = new RectTransform[BUBBLES];
        for (var i = 0; i < BUBBLES; i++) bubbles[i] = Disc(rt.Transform, "Bubble" + i, 18f + 6f * (i % 3), UiStyle.Hex(0xE8FFF8, 0.55f));

        var can = UiStyle.Node("Can", rt.Transform);
        can.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 250));
        can.GameObject.AddComponent(new Image
        {
            Color = UiStyle.Hex(0xE0705A), CornerRadius = 34f, ShadowColor = new Vector4(0, 0, 0, 0.35f),
            ShadowOffset = new Vector2(0, -10), ShadowSoftness = 24f, RaycastTarget = false,
        });
        var band = UiStyle.Node("Band", can.Transform);
        band.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 80));
        band.GameObject.AddComponent(new Image { Color = UiStyle.Paper, RaycastTarget = false });
        var berry = UiStyle.Node("Berry", band.Transform);
        berry.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        berry.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Leaf, Color = UiStyle.LeafDark, RaycastTarget = false });

        var leaf = UiStyle.Node("Leaf", rt.Transform);
        leaf.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56));
        leaf.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Leaf, Color = UiStyle.Moss, RaycastTarget = false });

        var brand = UiStyle.Title(rt.Transform, "Brand", BRAND);
        brand.Color = UiStyle.White;
        brand.FontSize = 44f;
        brand.RaycastTarget = false;
        brand.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(480, 60), new Vector2(0, 250));
        var tagline = UiStyle.Body(rt.Transform, "Tagline");
        tagline.Color = UiStyle.Cream;
        tagline.RaycastTarget = false;
        tagline.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(460, 80), new Vector2(0, 180));

        var track = UiStyle.Node("Track", rt.Transform);
        track.Place(new Vector2(0.5f, 0f), new Vector2(460, 10), new Vector2(0, 110));
        track.GameObject.AddComponent(new Image { Color = UiStyle.Hex(0xFFFFFF, 0.25f), CornerRadius = 5f, RaycastTarget = false });
        var progress = UiStyle.Node("Progress", track.Transform);
        progress.AnchorMin = progress.AnchorMax = new Vector2(0f, 0.5f);
        progress.Pivot = new Vector2(0f, 0.5f);
        progress.SizeDelta = new Vector2(0, 10);
        progress.GameObject.AddComponent(new Image { Color = UiStyle.Sun, CornerRadius = 5f, RaycastTarget = false });

        var sponsored = UiStyle.Caption(rt.Transform, "Sponsored");
        sponsored.Color = UiStyle.Cream;
        sponsored.Alignment = TextAnchor.MiddleLeft;
        sponsored.Wrap = false;
        sponsored.RaycastTarget = false;
        sponsored.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(300, 36), new Vector2(28, -40), new Vector2(0f, 0.5f));

        // the countdown sits under the close button, right-aligned with it, so the longer "reward earned" note
        // never reaches over the button
        var pill = UiStyle.Node("Countdown", rt.Transform);
        pill.Place(new Vector2(1f, 1f), new Vector2(230, 48), new Vector2(-20, -142), new Vector2(1f, 0.5f));
        pill.GameObject.AddComponent(new Image { Color = new Vector4(0, 0, 0, 0.35f), CornerRadius = 26f, RaycastTarget = false });
        var count = UiStyle.Body(pill.Transform, "Count");
        count.Color = UiStyle.White;
        count.Bold = true;
        count.Wrap = false;
        count.RaycastTarget = false;
        count.MinFontSize = 12f;
        count.RectTransform!.Stretch();
        count.RectTransform.OffsetMin = new Vector2(14, 0);
        count.RectTransform.OffsetMax = new Vector2(-14, 0);

        var close = UiStyle.Node("Close", rt.Transform);
        close.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-52, -40));
        close.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Vector4(0, 0, 0, 0.45f) });
        var x = UiStyle.Stretched("Icon", close.Transform);
        x.OffsetMin = new Vector2(18, 18);
        x.OffsetMax = new Vector2(-18, -18);
        x.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Close, Color = UiStyle.White, RaycastTarget = false });
        var button = close.GameObject.AddComponent<Button>();

        obj.AddComponent(new SponsorVideoClip
        {
            _close = button, _count = count, _sponsored = sponsored, _tagline = tagline, _progress = progress,
            _can = can, _sun = sun, _leaf = leaf, _bubbles = bubbles,
        });
        return obj;
    }

    /// <summary>
    /// Makes a centred circle that takes no taps. The sun and bubbles start in the middle and get
    /// their real positions from Animate.
    /// </summary>
    private static RectTransform Disc(Transform parent, string name, float size, Vector4 color)
    {
        var rt = UiStyle.Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, RaycastTarget = false });
        return rt;
    }
}
