/*
 * Plays a short watering scene as a dialog that needs no input to end. BuildTemplate assembles the
 * can, the drops and the Animator; the controller's open clip pops the can in and pours, and its
 * close clip fades the can out. Start links the two by calling RemoveFromCanvas when the open
 * animation finishes. The controller is built once and shared through a static field, while each
 * instance keeps its own _started flag.
 */
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The watering animation, a dialog of the root canvas: a watering can tips over the tank and pours a
/// stream of droplets. It closes itself as soon as its open animation has finished; the presenter acts
/// when the close starts. While it is up it counts as an open dialog.
/// </summary>
public sealed class HomeWateringEffect : RootCanvasDialog
{
    public override bool SoundsOpenAndClose => false;

    /// <summary>
    /// Length of the open clip, and so the time until the dialog starts to close; with the fade it
    /// is up for about 1.7 seconds.
    /// </summary>
    public const float POUR_SECONDS = 1.4f;
    public const float FADE_SECONDS = 0.3f;
    /// <summary>
    /// The clips find their targets by these names, so BuildTemplate must give its nodes the same
    /// ones.
    /// </summary>
    public const string PART_CAN = "Can";
    public const string PART_RAIN = "Rain";

    private bool _started;

    protected override void Start()
    {
        // A second Start would subscribe again and ask for the removal twice.
        if (_started) return;
        _started = true;
        OnOpenAnimationFinished += RemoveFromCanvas;
    }

    protected override Component CloneForInstance()
    {
        var copy = (HomeWateringEffect)base.CloneForInstance();
        // A flag carried over as true would make the copy's Start return early, and that copy
        // would not close itself.
        copy._started = false;
        return copy;
    }

    private static AnimatorController? s_controller;

    private static AnimatorController Controller => s_controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        // Same pose as the open clip at t = 0, so nothing jumps when the pour begins.
        var hidden = new AnimationClip("WateringHidden", 0.1f, static (pose, t) =>
        {
            pose.SetLocalScale(PART_CAN, new Vector3(0.6f, 0.6f, 0f));
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, 0f));
        });
        var open = new AnimationClip("WateringOpen", POUR_SECONDS, static (pose, t) =>
        {
            // in with a pop, then pour
            var appear = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(t / 0.12f));
            var s = 0.6f + 0.4f * appear;
            // a gentle bob while it pours
            var bob = 1f + 0.03f * MathF.Sin(t * 18f) * Mathf.Clamp01((t - 0.12f) / 0.1f);
            // The z value carries the part's opacity, for which BuildTemplate calls UiStyle.Fades
            // on it. Multiplying x and dividing y by bob keeps the area: at full size a bob of
            // 1.03 gives 1.03 by about 0.97.
            pose.SetLocalScale(PART_CAN, new Vector3(s * bob, s / bob, appear));
            // Fades in from t = 0.15 to 0.25, once the can is fully there at 0.12, and out from
            // 0.9 to 1.
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, Mathf.Clamp01((t - 0.15f) / 0.1f) * (1f - Mathf.Clamp01((t - 0.9f) / 0.1f))));
        });
        var close = new AnimationClip("WateringClose", FADE_SECONDS, static (pose, t) =>
        {
            var a = 1f - Mathf.SmoothStep(0f, 1f, t);
            pose.SetLocalScale(PART_CAN, new Vector3(1f, 1f, a));
            // The open clip has already faded the rain to 0, so only the can is left to fade.
            pose.SetLocalScale(PART_RAIN, new Vector3(1f, 1f, 0f));
        });
        return UiStyle.OpenClose("Watering", hidden, open, close);
    }

    private static void Dot(RectTransform parent, string name, Vector2 centre, float size, Vector4 color, float outline = 0f, bool shadow = false)
    {
        var rt = UiStyle.Node(name, parent.Transform);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), centre);
        rt.GameObject.AddComponent(new Image
        {
            Shape = ImageShape.Circle, Color = color, OutlineThickness = outline, RaycastTarget = false,
            ShadowColor = shadow ? UiStyle.WithAlpha(UiStyle.Shadow, 0.3f) : default, ShadowOffset = new Vector2(0, -6), ShadowSoftness = 12f,
        });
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
        // Keeps the drops between the bars. The top edge, 150 below the header, is level with the
        // rose, whose centre lies 10 + 85 + 58 = 153 below it.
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

        // the can, drawn already tipped: a round body, a handle ring, a spout of beads down to the rose
        var can = UiStyle.Node(PART_CAN, rt.Transform);
        can.Place(new Vector2(0.5f, 1f), new Vector2(220f, 170f), new Vector2(90f, -HomeLayout.HEADER_HEIGHT - 10f), new Vector2(0.5f, 1f));
        UiStyle.Fades(can.GameObject);
        Dot(can, "Handle", new Vector2(46f, 34f), 92f, UiStyle.LeafDark, outline: 13f);
        for (var i = 0; i < 6; i++)
        {
            // Dividing by 5, one less than the bead count, runs t from 0 to 1. The beads go from
            // (-40, -8) at size 30 to (-102, -52) at size 20, just short of the rose.
            var t = i / 5f;
            Dot(can, "Spout" + i, new Vector2(-40f - 62f * t, -8f - 44f * t), 30f - 10f * t, UiStyle.Leaf);
        }
        Dot(can, "Rose", new Vector2(-110f, -58f), 40f, UiStyle.LeafDark);
        // Added after the handle and the spout so that it covers their inner ends; its left edge,
        // 18 - 59 = -41, reaches the first bead's centre.
        Dot(can, "Body", new Vector2(18f, -6f), 118f, UiStyle.Leaf, shadow: true);
        Dot(can, "Rim", new Vector2(38f, 44f), 40f, UiStyle.LeafDark);
        Dot(can, "Shine", new Vector2(-6f, 14f), 30f, UiStyle.WithAlpha(UiStyle.White, 0.45f));

        obj.AddComponent(new HomeWateringEffect { Animator = animator });
        return obj;
    }
}
