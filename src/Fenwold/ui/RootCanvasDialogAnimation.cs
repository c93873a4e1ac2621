/*
 * Plays the open or close trigger on a part's own animator when the dialog's Play reaches it among
 * its children. The steps are the dialog's AnimationSteps, run here as a separate routine.
 * _animationRoutine holds the current run, and a new one replaces it.
 */
using System.Collections;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.State;

namespace Fenwold.UI;

/// <summary>Animates one part of a dialog (a panel, a badge) alongside it; nothing waits for it.</summary>
public sealed class RootCanvasDialogAnimation : Component
{
    private Animator? _animator;
    private Routine? _animationRoutine;

    public Animator? Animator
    {
        get => _animator;
        set => _animator = value;
    }

    public bool IsAnimating => _animationRoutine is { IsRunning: true };

    public void PlayOpenAnimation() => Play(Constants.AnimationName.OPEN, Constants.AnimationName.CLOSE);

    public void PlayCloseAnimation() => Play(Constants.AnimationName.CLOSE, Constants.AnimationName.OPEN);

    public void StopAnimation()
    {
        StopRoutine(_animationRoutine);
        _animationRoutine = null;
    }

    private void Play(string trigger, string other)
    {
        StopAnimation();
        // The old run is already stopped here, so a part that is hidden, destroyed or without a
        // controller ends up with no run.
        if (_animator is not { IsDestroyed: false, Controller: not null } || !GameObject.IsAlive || !GameObject.ActiveInHierarchy) return;
        _animationRoutine = StartRoutine(Animate(trigger, other));
    }

    private IEnumerator Animate(string trigger, string other)
    {
        yield return RootCanvasDialog.AnimationSteps(_animator!, trigger, other);
        // Reached only when the steps finish; StopAnimation clears the handle of a run cut short.
        _animationRoutine = null;
    }

    protected override Component CloneForInstance()
    {
        var copy = (RootCanvasDialogAnimation)base.CloneForInstance();
        copy._animationRoutine = null;
        return copy;
    }
}
