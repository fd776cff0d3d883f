/*
 * Plays a timed sequence on a key and its lock: StartAnimation places the key, then queues the
 * slide, the turn, the sounds and the hiding as delayed calls whose times are summed from the
 * delay and duration fields. It shares _isAnimating with the lock reaction in ShakingAnimator, so
 * a start and a shake shut each other out until the running one finishes. OnCreate stores the
 * key's scene pose for ResetAnimation to put back, while ForceAnimation jumps to the inserted pose
 * with no timing.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;

namespace Keyhole.Game.Animators;

/// <summary>
/// A key used on a lock: the key appears in front of the keyhole, slides in, the cylinder (or the
/// key itself) turns, and the key disappears again. A lock request shakes the lock with a sound.
/// </summary>
public class UnlockKeyAnimator : ShakingAnimator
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
    [NonSerialized] public Vector3 _defaultInsertPosition1, _defaultInsertRotation1;

    protected override IEnumerable<Transform?> ShakeTargets() => [_shakeObject];

    protected override void OnCreate()
    {
        if (_key == null) return;
        _defaultInsertPosition1 = _key.LocalPosition;
        _defaultInsertRotation1 = _key.LocalEulerAngles;
    }

    public override void StartAnimation()
    {
        // The base call comes before the guard, so it also runs for a start that is then dropped.
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("UnlockKeyAnimator:StartAnimation");
        _isAnimating = true;
        TraceAccepted("start");
        float insertEnd = 0f, unlockSpan = 0f;
        // The delayed calls use this local, so they keep acting on the same key if the field
        // changes meanwhile.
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
            // The turn is timed from this sum: an insert delay of 0.5 and time of 1 give 1.5, and
            // an unlock delay of 0.2 then starts the turn at 1.7.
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
        // Without a key both spans are 0, so the start completes after a zero delay with no sound
        // and no turn.
        World.DelayedCall(insertEnd + unlockSpan, () =>
        {
            // The key may be destroyed by now, but FinishAnimation must still run, or _isAnimating
            // would block later starts and locks.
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
