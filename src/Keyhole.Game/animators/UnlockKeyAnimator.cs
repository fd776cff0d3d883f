using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// A key used on a lock: the key appears in front of the keyhole, slides in, the cylinder (or the
/// key itself) turns, and the key disappears again. A lock request shakes the lock with a sound.
/// </summary>
public class UnlockKeyAnimator : BaseAnimator
{
    public Transform? _key;
    public Vector3 _fromInsertPosition1;
    public Vector3 _fromInsertRotation1;
    public float _insertDelayTime;
    public float _insertTime = 1.0f;
    public string _insertSound = "key_insert1";
    public float _insertSoundDelayTime;
    public Vector3 _toInsertPosition1;
    public Vector3 _toInsertRotation1;
    public Transform? _cylinder;
    public float _unlockDelayTime;
    public float _unlockTime = 1.0f;
    public string _unlockSound = "key_unlock1";
    public float _unlockSoundDelayTime;
    public Vector3 _unlockPosition1;
    public Vector3 _unlockRotation1;
    public Transform? _shakeObject;
    public string _lockSound = "";
    public float _shakeDuration = 0.125f;
    public float _shakeStrength = 0.0025f;
    public int _shakeVibration = 5;
    public float _shakeRandomness = 15f;
    public bool _shakeSnapping;
    public bool _shakeFadeOut;
    [NonSerialized] public Vector3 _defaultInsertPosition1, _defaultInsertRotation1;
    [NonSerialized] public bool _isAnimating;

    public bool IsAnimating => _isAnimating;

    protected override void OnCreate()
    {
        if (_key == null) return;
        _defaultInsertPosition1 = _key.LocalPosition;
        _defaultInsertRotation1 = _key.LocalEulerAngles;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("UnlockKeyAnimator:StartAnimation");
        _isAnimating = true;
        TraceAccepted("start");
        float insertEnd = 0f, unlockSpan = 0f;
        var key = _key;
        if (key != null)
        {
            if (!key.SceneObject.ActiveSelf) key.SceneObject.SetActive(true);
            key.LocalPosition = _fromInsertPosition1;
            key.LocalEulerAngles = _fromInsertRotation1;
            PlaySoundAfter(_insertSound, _insertSoundDelayTime);
            World.DelayedCall(_insertDelayTime, () =>
            {
                if (key.IsDestroyed) return;
                key.LocalMove(_toInsertPosition1, _insertTime);
                key.LocalRotate(_toInsertRotation1, _insertTime, RotateMode.Shortest);
            });
            insertEnd = _insertDelayTime + _insertTime;
            PlaySoundAfter(_unlockSound, insertEnd + _unlockSoundDelayTime);
            var turning = _cylinder ?? key;
            World.DelayedCall(insertEnd + _unlockDelayTime, () =>
            {
                if (turning.IsDestroyed) return;
                turning.LocalMove(_unlockPosition1, _unlockTime);
                turning.LocalRotate(_unlockRotation1, _unlockTime, RotateMode.Shortest);
            });
            unlockSpan = _unlockDelayTime + _unlockTime;
        }
        World.DelayedCall(insertEnd + unlockSpan, () =>
        {
            if (key != null && !key.IsDestroyed && key.SceneObject.ActiveSelf) key.SceneObject.SetActive(false);
            FinishAnimation();
        });
    }

    public override void FinishAnimation()
    {
        World.Log.Info("UnlockKeyAnimator:FinishAnimation");
        base.FinishAnimation();
        _isAnimating = false;
    }

    public override void LockAnimation()
    {
        World.Log.Info("UnlockKeyAnimator:LockAnimation");
        base.LockAnimation();
        if (_isAnimating) return;
        _isAnimating = true;
        TraceAccepted("lock");
        if (!string.IsNullOrEmpty(_lockSound)) SoundManager.Instance?.PlaySE(_lockSound);
        if (_shakeObject != null && _shakeDuration > 0)
            _shakeObject.ShakePosition(_shakeDuration, new Vector3(_shakeStrength), _shakeVibration, _shakeRandomness, _shakeSnapping, _shakeFadeOut);
        World.DelayedCall(_shakeDuration, FinishLockAnimation);
    }

    public override void FinishLockAnimation()
    {
        World.Log.Info("UnlockKeyAnimator:FinishLockAnimation");
        base.FinishLockAnimation();
        _isAnimating = false;
    }

    public override void ResetAnimation()
    {
        base.ResetAnimation();
        if (_key == null) return;
        _key.LocalPosition = _defaultInsertPosition1;
        _key.LocalEulerAngles = _defaultInsertRotation1;
    }

    public void ForceAnimation()
    {
        if (_key == null) return;
        _key.LocalPosition = _toInsertPosition1;
        _key.LocalEulerAngles = _toInsertRotation1;
    }
}
