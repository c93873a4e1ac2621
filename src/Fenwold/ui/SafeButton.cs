using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Services;

namespace Fenwold.UI;

/// <summary>
/// A button that ignores rapid repeated taps. One last-click time is shared by every safe button, every
/// touch blocker and the home screen's input: a click within 0.2 s of the last accepted one anywhere is
/// ignored, and so is every click in the first 0.2 s after start-up.
/// </summary>
public sealed class SafeButton : Component
{
    public const float CLICK_INTERVAL = 0.2f;

    private Button? _button;

    /// <summary>What an accepted click sounds like; none for a button whose action makes its own sound at once.</summary>
    public string? ClickSound { get; set; } = ActionSound.TAP;

    /// <summary>Raised for an accepted click.</summary>
    public event Action? OnClicked;

    public Button? Button => _button is { IsDestroyed: false } ? _button : _button = GameObject.GetComponent<Button>();

    /// <summary>The button's interactable flag.</summary>
    public bool Interactable
    {
        get => Button?.Interactable ?? false;
        set
        {
            if (Button != null) Button.Interactable = value;
        }
    }

    protected override void Awake()
    {
        if (Button != null) Button.OnClick += HandleClick;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= HandleClick;
    }

    private void HandleClick()
    {
        if (!TryAcceptClick(World)) return;
        if (ClickSound != null) ActionSound.Play(ClickSound);
        OnClicked?.Invoke();
    }

    /// <summary>
    /// The shared guard: true (and the time taken) when at least 0.2 s of real time have passed since the
    /// last accepted click of this world.
    /// </summary>
    public static bool TryAcceptClick(World world)
    {
        // seconds of the world's real time, kept with the game's services; double, so that the guard keeps
        // its precision over a long session
        var services = GameServices.Of(world);
        var t = world.Time.RealtimeSinceStartup;
        // "0.2 s or more" must hold for a tap exactly 0.2 s later, whatever the rounding of the clock
        if (t - services.LastClickedTime < CLICK_INTERVAL - 1e-6) return false;
        services.LastClickedTime = t;
        return true;
    }

    protected override Component CloneForInstance()
    {
        var copy = (SafeButton)base.CloneForInstance();
        copy._button = null;
        return copy;
    }
}
