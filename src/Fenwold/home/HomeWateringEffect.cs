using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The watering animation, a dialog of the root canvas: a watering can tips over the tank and pours a
/// stream of droplets. It closes itself as soon as its open animation has finished; the presenter acts
/// when the close starts. While it is up it counts as an open dialog.
/// </summary>
public sealed class HomeWateringEffect : RootCanvasDialog
{
    public const float POUR_SECONDS = 1.4f;
    public const float FADE_SECONDS = 0.3f;
    public const string PART_CAN = "Can";
    public const string PART_RAIN = "Rain";

    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        OnOpenAnimationFinished += RemoveFromCanvas;
    }

    protected override Component CloneForInstance()
    {
        var copy = (HomeWateringEffect)base.CloneForInstance();
        copy._started = false;
        return copy;
    }

    private static AnimatorController? s_controller;

    private static AnimatorController Controller => s_controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var hidden = new AnimationClip("WateringHidden", 0.1f, static (pose, t) =>
        {
            pose.SetLocalScale(PART_CAN, new Vector3(0.6f, 0.6f, 0f));
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, 0f));
        });
        var open = new AnimationClip("WateringOpen", POUR_SECONDS, static (pose, t) =>
        {
            // in with a pop, tip forward, pour, tip back
            var appear = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(t / 0.12f));
            var s = 0.6f + 0.4f * appear;
            pose.SetLocalScale(PART_CAN, new Vector3(s, s, appear));
            var tip = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((t - 0.08f) / 0.14f)) * (1f - Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((t - 0.86f) / 0.14f)));
            pose.SetLocalRotation(PART_CAN, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -38f * Quat.DEG2RAD * tip));
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, Mathf.Clamp01((t - 0.15f) / 0.1f) * (1f - Mathf.Clamp01((t - 0.9f) / 0.1f))));
        });
        var close = new AnimationClip("WateringClose", FADE_SECONDS, static (pose, t) =>
        {
            var a = 1f - Mathf.SmoothStep(0f, 1f, t);
            pose.SetLocalScale(PART_CAN, new Vector3(1f, 1f, a));
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, 0f));
        });
        return UiStyle.OpenClose("Watering", hidden, open, close);
    }

    /// <summary>The template "Prefab/Watering".</summary>
    internal static GameObject BuildTemplate()
    {
        var rt = UiStyle.Stretched("Watering");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { OverrideSorting = true });
        var animator = obj.AddComponent(new Animator { Controller = Controller });
        // a clear layer that keeps taps off the screen while the can pours
        rt.GameObject.AddComponent<EmptyUI>();

        var rain = UiStyle.Stretched(PART_RAIN, rt.Transform);
        rain.OffsetMin = new Vector2(40f, HomeLayout.FOOTER_HEIGHT + 40f);
        rain.OffsetMax = new Vector2(-40f, -HomeLayout.HEADER_HEIGHT - 150f);
        UiStyle.Fades(rain.GameObject);
        var drops = rain.GameObject.AddComponent<WateringDrops>();
        var list = new RectTransform[WateringDrops.DROP_COUNT];
        for (var i = 0; i < list.Length; i++)
        {
            var d = UiStyle.Node("Drop" + i, rain.Transform);
            d.Place(new Vector2(0f, 1f), new Vector2(18f, 24f), Vector2.Zero, new Vector2(0.5f, 0.5f));
            d.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Drop, Color = UiStyle.WithAlpha(UiStyle.Pond, 0.9f), RaycastTarget = false });
            list[i] = d;
        }
        drops._drops = list;

        // the can: a round body, a long spout to the lower left, a handle and a rose at the spout's end
        var can = UiStyle.Node(PART_CAN, rt.Transform);
        can.Place(new Vector2(0.5f, 1f), new Vector2(180f, 140f), new Vector2(70f, -HomeLayout.HEADER_HEIGHT - 20f), new Vector2(0.5f, 1f));
        UiStyle.Fades(can.GameObject);
        var handle = UiStyle.Node("Handle", can.Transform);
        handle.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), new Vector2(34f, 18f));
        handle.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.LeafDark, OutlineThickness = 12f, RaycastTarget = false });
        var spout = UiStyle.Node("Spout", can.Transform);
        spout.Place(new Vector2(0.5f, 0.5f), new Vector2(110f, 18f), new Vector2(-70f, 8f));
        spout.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -28f * Quat.DEG2RAD);
        spout.GameObject.AddComponent(new Image { Color = UiStyle.Leaf, CornerRadius = 9f, RaycastTarget = false });
        var rose = UiStyle.Node("Rose", can.Transform);
        rose.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f), new Vector2(-122f, 34f));
        rose.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = UiStyle.LeafDark, RaycastTarget = false });
        var body = UiStyle.Node("Body", can.Transform);
        body.Place(new Vector2(0.5f, 0.5f), new Vector2(112f, 96f), new Vector2(20f, -10f));
        body.GameObject.AddComponent(new Image
        {
            Color = UiStyle.Leaf, CornerRadius = 30f, ShadowColor = UiStyle.WithAlpha(UiStyle.Shadow, 0.3f), ShadowOffset = new Vector2(0, -6), ShadowSoftness = 12f,
            RaycastTarget = false,
        });
        var shine = UiStyle.Node("Shine", body.Transform);
        shine.Place(new Vector2(0.5f, 0.5f), new Vector2(20f, 56f), new Vector2(-32f, 6f));
        shine.GameObject.AddComponent(new Image { Color = UiStyle.WithAlpha(UiStyle.White, 0.45f), CornerRadius = 10f, RaycastTarget = false });

        obj.AddComponent(new HomeWateringEffect { Animator = animator });
        return obj;
    }
}

/// <summary>Droplets falling in a loop across their rectangle; moved in place, allocating nothing.</summary>
public sealed class WateringDrops : Component
{
    public const int DROP_COUNT = 14;
    public const float FALL_SECONDS = 0.55f;

    internal RectTransform[] _drops = Array.Empty<RectTransform>();
    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += World.Time.DeltaTime;
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var size = rect.Rect.Size;
        for (var i = 0; i < _drops.Length; i++)
        {
            // each drop has its own lane and phase, so the stream never falls in step
            var lane = (i * 0.618034f) % 1f;
            var phase = (_time / FALL_SECONDS + i * 0.37f) % 1f;
            var x = size.X * (0.1f + 0.8f * lane) + MathF.Sin(i * 2.1f + _time * 3f) * 6f;
            var y = -size.Y * phase * phase;
            _drops[i].AnchoredPosition = new Vector2(x, y);
        }
    }
}
