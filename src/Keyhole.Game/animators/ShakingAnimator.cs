using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// The lock reaction that the free, repeat and clip animators share: a sound, a short shake of
/// their parts, and the completion after the shake's duration. A member names what shakes and may
/// react some other way (a blocked pose) instead.
/// </summary>
public abstract class ShakingAnimator : BaseAnimator
{
    public string _lockSound = "";
    public float _shakeDuration = 0.125f;
    public float _shakeStrength = 0.0025f;
    public int _shakeVibration = 5;
    public float _shakeRandomness = 15f;
    public bool _shakeSnapping;
    public bool _shakeFadeOut;
    [NonSerialized] public bool _isAnimating;

    public bool IsAnimating => _isAnimating;

    /// <summary>The name the log lines carry ("FreeAnimator:LockAnimation").</summary>
    protected virtual string LogName => GetType().Name;

    /// <summary>The parts shaken by a lock; absent ones are skipped.</summary>
    protected abstract IEnumerable<Transform?> ShakeTargets();

    public override void LockAnimation()
    {
        World.Log.Info($"{LogName}:LockAnimation");
        base.LockAnimation();
        if (_isAnimating) return;
        _isAnimating = true;
        TraceAccepted("lock");
        if (!string.IsNullOrEmpty(_lockSound)) SoundManager.Instance?.PlaySE(_lockSound);
        if (_shakeDuration > 0) ReactToLock();
        World.DelayedCall(_shakeDuration, FinishLockAnimation);
    }

    public override void FinishLockAnimation()
    {
        World.Log.Info($"{LogName}:FinishLockAnimation");
        base.FinishLockAnimation();
        if (_shakeDuration > 0) EndLockReaction();
        _isAnimating = false;
    }

    public override void DisplayLockedMessage()
    {
        World.Log.Info($"{LogName}:DisplayLockedMessage");
        base.DisplayLockedMessage();
    }

    /// <summary>Runs when a lock is accepted and the reaction lasts: by default every part shakes.</summary>
    protected virtual void ReactToLock()
    {
        foreach (var part in ShakeTargets())
            if (part != null)
                part.ShakePosition(_shakeDuration, new Vector3(_shakeStrength), _shakeVibration, _shakeRandomness, _shakeSnapping, _shakeFadeOut);
    }

    /// <summary>Runs when the reaction is over, while the completion is being reported.</summary>
    protected virtual void EndLockReaction() { }
}
