using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Shop;

/// <summary>
/// The hourly video offer: while it cools down a cover shows the time left; once it is free the cover goes
/// and the cell pulses to draw the eye.
/// </summary>
public sealed class ShopRewardAdCell : Component
{
    public const string ATTENTION = "Attention";
    /// <summary>
    /// The clips address the animated part by this name, so the icon's node must carry it.
    /// </summary>
    public const string PART_ICON = "AdIcon";

    private static AnimatorController? s_attention;

    private SafeButton? _button;
    private GameObject? _disable;
    private Label? _remainTime;
    private Animator? _animator;
    private GameObject? _loading;
    private readonly EventBag _events = new();

    public event Action? OnClicked;

    public SafeButton? Button => _button;

    public string RemainTimeText => _remainTime?.Text ?? "";

    public bool IsCoverShown => _disable is { ActiveSelf: true };

    /// <summary>The video asked for is loading: the spinner covers the cell.</summary>
    public bool IsLoadingShown => _loading is { ActiveSelf: true };

    /// <summary>The text under the spinner while the video loads, as the reward dialog's button says it.</summary>
    public const string LOADING_KEY = "ui_reward_video_loading";

    /// <summary>Whether the attention animation runs.</summary>
    public bool IsAttentionRunning => _animator != null && _animator.GetBool(ATTENTION);

    internal ShopRewardAdCell(SafeButton button, GameObject disable, Label remainTime, Animator animator, GameObject? loading = null)
    {
        _button = button;
        _disable = disable;
        _remainTime = remainTime;
        _animator = animator;
        _loading = loading;
    }

    public ShopRewardAdCell()
    {
    }

    protected override void Awake()
    {
        _loading?.SetActive(false);
        if (_button is { } b) _events.On(h => b.OnClicked += h, h => b.OnClicked -= h, RaiseClicked);
    }

    protected override void OnDestroy() => _events.Dispose();

    private void RaiseClicked() => OnClicked?.Invoke();

    /// <summary>Shows or hides that the video asked for is loading; the cell takes no taps meanwhile.</summary>
    public void UpdateLoading(bool loading)
    {
        _loading?.SetActive(loading);
        if (_button != null) _button.Interactable = !loading;
    }

    public void UpdateCell(int remainSec)
    {
        // Negative values count as open too.
        if (remainSec < 1)
        {
            if (_remainTime != null) _remainTime.Text = "";
            _disable?.SetActive(false);
            _animator?.SetBool(ATTENTION, true);
            return;
        }
        if (_remainTime != null)
        {
            // Splits the seconds into hours, minutes and seconds: 3725 gives 1, 2 and 5.
            _remainTime.Text = StringManager.FindAndFormat("ui_reward_ad_remain_time", remainSec / 3600, remainSec % 3600 / 60, remainSec % 60);
        }
        _disable?.SetActive(true);
        _animator?.SetBool(ATTENTION, false);
    }

    /// <summary>At rest the icon sits still; with "Attention" on it breathes and rocks gently, over and over.</summary>
    internal static AnimatorController AttentionAnimation => s_attention ??= BuildAttention();

    private static AnimatorController BuildAttention()
    {
        var c = new AnimatorController("ShopRewardAd");
        c.AddBool(ATTENTION);
        // Rest writes the neutral scale and rotation explicitly, so an icon caught in mid-pulse
        // returns to its normal pose.
        var rest = c.AddState("Rest", new AnimationClip("AdRest", 0.2f, static (pose, t) =>
        {
            pose.SetLocalScale(PART_ICON, Vector3.One);
            pose.SetLocalRotation(PART_ICON, Quaternion.Identity);
        }, loop: true));
        var pulse = c.AddState("Pulse", new AnimationClip("AdPulse", 1.4f, static (pose, t) =>
        {
            // The wave is positive only in the first half of each unit of t; in the second half
            // Max holds it at 0 and the icon pauses. At t = 0.25 the scale peaks at 1.09.
            var wave = MathF.Sin(t * MathF.Tau);
            var s = 1f + 0.09f * MathF.Max(0f, wave);
            pose.SetLocalScale(PART_ICON, new Vector3(s, s, 1f));
            // The rocking runs at twice the frequency and is scaled by the wave, so it fades in
            // and out with the swelling. It tilts about 0.085 radians one way at t = 0.125 and as
            // far the other way at t = 0.375.
            pose.SetLocalRotation(PART_ICON, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * MathF.Sin(t * MathF.Tau * 2f) * MathF.Max(0f, wave)));
        }, loop: true));
        c.DefaultState = rest;
        // Both transitions start from any state and test the same flag, so UpdateCell only has to
        // set it.
        c.AddAnyStateTransition(pulse).WhenBool(ATTENTION, true);
        c.AddAnyStateTransition(rest).WhenBool(ATTENTION, false);
        return c;
    }
}
