using System.Collections;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;

namespace Fenwold.UI;

/// <summary>
/// The base of every dialog and window on the root canvas: its own sorting layer, its open and close
/// animation, and the callbacks of its life on the root. A dialog closes itself with <see cref="RemoveFromCanvas"/>.
/// </summary>
public class RootCanvasDialog : Component
{
    private Animator? _animator;
    private Routine? _animationRoutine;
    private Canvas? _canvas;

    /// <summary>The root the dialog is on; set when added, cleared when removal starts.</summary>
    public RootCanvas? Root { get; set; }

    /// <summary>Raised when removal starts.</summary>
    public event Action? OnCanvasRemoved;

    /// <summary>Raised when the open animation has finished.</summary>
    public event Action? OnOpenAnimationFinished;

    /// <summary>Raised when the close animation has finished, just before the dialog is destroyed.</summary>
    public event Action? OnCloseAnimationFinished;

    /// <summary>Raised when removal starts, after <see cref="OnCanvasRemoved"/>.</summary>
    public event Action? OnCloseAnimationStarted;

    /// <summary>
    /// Whether opening and closing it sound: true for windows the player reads; covers, blockers, effects and
    /// pointers come and go silently.
    /// </summary>
    public virtual bool SoundsOpenAndClose => true;

    /// <summary>True from the start of its removal: the dialog is closing and takes no more answers.</summary>
    public bool IsClosing { get; internal set; }

    /// <summary>The animation controller with the "Open" and "Close" triggers; none opens and closes at once.</summary>
    public Animator? Animator
    {
        get => _animator;
        set => _animator = value;
    }

    public bool IsAnimating => _animationRoutine is { IsRunning: true };

    /// <summary>The dialog's own UI layer; one that sorts on its own is added if the template has none.</summary>
    public Canvas Canvas
    {
        get
        {
            if (_canvas is { IsDestroyed: false }) return _canvas;
            _canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent(new Canvas { OverrideSorting = true });
            return _canvas;
        }
    }

    /// <summary>The sorting order of the dialog's own layer: higher draws above and is tapped first.</summary>
    public int SortingOrder
    {
        get => Canvas.SortingOrder;
        set => Canvas.SortingOrder = value;
    }

    internal void RaiseOpenAnimationFinished() => OnOpenAnimationFinished?.Invoke();

    internal void RaiseCanvasRemoved() => OnCanvasRemoved?.Invoke();

    internal void RaiseCloseAnimationStarted() => OnCloseAnimationStarted?.Invoke();

    internal void RaiseCloseAnimationFinished() => OnCloseAnimationFinished?.Invoke();

    public void RemoveFromCanvas()
    {
        if (Root != null) Root.RemoveDialog(this);
    }

    public void PlayOpenAnimation(Action? onCompleted) => Play(Constants.AnimationName.OPEN, Constants.AnimationName.CLOSE, onCompleted, open: true);

    public void PlayCloseAnimation(Action? onCompleted) => Play(Constants.AnimationName.CLOSE, Constants.AnimationName.OPEN, onCompleted, open: false);

    private void Play(string trigger, string other, Action? onCompleted, bool open)
    {
        if (!HasAnimator())
        {
            onCompleted?.Invoke();
            return;
        }
        StopRoutine(_animationRoutine);
        _animationRoutine = null;
        if (!GameObject.IsAlive || !GameObject.ActiveInHierarchy)
        {
            // nothing can step a hidden or destroyed dialog: its animation is over at once
            onCompleted?.Invoke();
            return;
        }
        _animationRoutine = StartRoutine(Animate(this, _animator!, trigger, other, onCompleted));
        var parts = GameObject.GetComponentsInChildren<RootCanvasDialogAnimation>();
        for (var i = 0; i < parts.Count; i++)
        {
            if (open) parts[i].PlayOpenAnimation();
            else parts[i].PlayCloseAnimation();
        }
    }

    private bool HasAnimator() => _animator is { IsDestroyed: false, Controller: not null };

    /// <summary>Set the trigger and wait a frame; wait for the animator; clear the handle, then complete.</summary>
    internal static IEnumerator AnimationSteps(Animator animator, string trigger, string other)
    {
        // the opposite trigger may still be pending from a moment ago: it must not win
        animator.ResetTrigger(other);
        animator.SetTrigger(trigger);
        yield return null;
        // started between two frames, the animator has not seen the trigger yet: give it its step, so the
        // wait below starts from the new state (within a frame it has, and this waits nothing)
        for (var i = 0; i < 2 && animator.IsTriggerSet(trigger); i++) yield return null;
        var wait = new WaitAnimator(animator);
        while (wait.KeepWaiting) yield return null;
    }

    private static IEnumerator Animate(RootCanvasDialog dialog, Animator animator, string trigger, string other, Action? onCompleted)
    {
        yield return AnimationSteps(animator, trigger, other);
        dialog._animationRoutine = null;
        onCompleted?.Invoke();
    }

    protected override Component CloneForInstance()
    {
        var copy = (RootCanvasDialog)base.CloneForInstance();
        copy._animationRoutine = null;
        copy._canvas = null;
        copy.Root = null;
        copy.IsClosing = false;
        return copy;
    }
}
