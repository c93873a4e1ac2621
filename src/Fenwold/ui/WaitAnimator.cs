using Fenwold.Engine.Animation;

namespace Fenwold.UI;

/// <summary>
/// The wait of every dialog animation. It records the state current on the animator's first layer when
/// created, and keeps waiting while the layer is in a transition, or while that state is still current and
/// its normalized time is below 1. An animator that is switched off or destroyed ends the wait, so a dialog
/// can never hang half-closed.
/// </summary>
public sealed class WaitAnimator
{
    private readonly Animator _animator;
    private readonly int _fullPathHash;

    public WaitAnimator(Animator animator)
    {
        _animator = animator;
        _fullPathHash = animator.GetCurrentAnimatorStateInfo(0).FullPathHash;
    }

    public int FullPathHash => _fullPathHash;

    public bool KeepWaiting
    {
        get
        {
            if (_animator.IsDestroyed || !_animator.IsActiveAndEnabled || _animator.Controller == null) return false;
            if (_animator.IsInTransition(0)) return true;
            var info = _animator.GetCurrentAnimatorStateInfo(0);
            return info.FullPathHash == _fullPathHash && info.NormalizedTime < 1f;
        }
    }
}
