/*
 * Stands in for a real animator: an accepted start or lock is counted and finished by a delayed
 * call after Seconds. One busy flag covers both, so a request made meanwhile reaches the base
 * class but is neither counted nor scheduled.
 */
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Tests.Animators;

/// <summary>An animator member whose start and lock each end after a fixed time, counting what it was asked.</summary>
public sealed class TestAnimator : BaseAnimator
{
    public float Seconds = 0.5f;
    public int Starts, Locks, Resets;
    private bool _busy;

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (_busy) return;
        _busy = true;
        Starts++;
        World.DelayedCall(Seconds, FinishAnimation);
    }

    /// <summary>
    /// The flag falls after the base call, so requests made during it are still ignored.
    /// </summary>
    public override void FinishAnimation() { base.FinishAnimation(); _busy = false; }

    public override void LockAnimation()
    {
        base.LockAnimation();
        if (_busy) return;
        _busy = true;
        Locks++;
        World.DelayedCall(Seconds, FinishLockAnimation);
    }

    public override void FinishLockAnimation() { base.FinishLockAnimation(); _busy = false; }

    public override void ResetAnimation() => Resets++;
}
