using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// Moves any number of objects between a closed and an open pose (position, rotation and scale), with
/// show and hide steps and an optional camera animation alongside; each start toggles. A lock either
/// shakes an object or pushes it to a blocked pose for a moment. <see cref="FreeAnimator"/> and
/// <see cref="MultiFreeAnimator"/> share all of this and differ only in how a restart restores them.
/// </summary>
public abstract class FreeMotionAnimator : ShakingAnimator
{
    public CameraAnimator? _cameraAnimator;
    public List<FreeAnimatorItem> _freeAnimatorItems = [];
    public Transform? _shakeObject;
    public bool _useMovementRestrictions;
    public Vector3 _toPositionForMovementRestrictions;
    public Vector3 _toRotationForMovementRestrictions;
    public bool _initWithFromPosition;
    [NonSerialized] public bool _defaultOpened;
    public bool _opened;
    // Where the shake object stood before a blocked-pose jump, so the lock puts it back there.
    [NonSerialized] private Vector3 _beforeBlockPosition, _beforeBlockRotation;

    public bool IsOpened => _opened;

    // The two kinds write the same log lines.
    protected override string LogName => "FreeAnimator";

    protected override void OnCreate() => _defaultOpened = _opened;

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("FreeAnimator:StartAnimation");
        var items = _freeAnimatorItems;
        if (_initWithFromPosition && _opened == _defaultOpened && items.Count > 0 && items[0]?.target is { } first)
            SetPose(first, items[0].fromPosition, items[0].fromRotation, items[0].fromScale);
        _isAnimating = true;
        TraceAccepted("start");
        float end = 0;
        if (_opened)
        {
            // Closing runs the opening backwards: last item first, shown and hidden the other way round.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item?.target is not { } target) continue;
                float delay = item.closeDelayTime, time = item.closeTime;
                if (item.useHideTargetInTheEnd) Later(delay, () => Show(target, true));
                Later(delay, () => TweenPose(target, item.fromPosition, item.fromRotation, item.fromScale, time));
                if (item.useShowTargetAtFirst) Later(delay + time, () => Show(target, false));
                PlayLater(item.closeSound, delay + item.closeSoundDelayTime);
                end = MathF.Max(end, delay + time);
            }
        }
        else
        {
            foreach (var item in items)
            {
                if (item?.target is not { } target) continue;
                float delay = item.openDelayTime, time = item.openTime;
                if (item.useShowTargetAtFirst) Later(delay, () => Show(target, true));
                Later(delay, () => TweenPose(target, item.toPosition, item.toRotation, item.toScale, time));
                if (item.useHideTargetInTheEnd) Later(delay + time, () => Show(target, false));
                PlayLater(item.openSound, delay + item.openSoundDelayTime);
                end = MathF.Max(end, delay + time);
            }
        }
        if (_cameraAnimator != null)
        {
            end = MathF.Max(end, _cameraAnimator.GetTotalAnimationTime());
            _cameraAnimator.SaveDefaultTransform();
            _cameraAnimator.ChangeCameraAnimation();
        }
        World.DelayedCall(end, FinishAnimation);
    }

    public override void FinishAnimation()
    {
        World.Log.Info("FreeAnimator:FinishAnimation");
        // Listeners run while the old state still holds.
        base.FinishAnimation();
        _opened = !_opened;
        if (_cameraAnimator != null && _cameraAnimator.IsAnimating()) _cameraAnimator.CancelAnimation();
        _isAnimating = false;
    }

    protected override IEnumerable<Transform?> ShakeTargets() => [_shakeObject];

    // A blocked drawer jerks out to its blocked pose instead of shaking.
    protected override void ReactToLock()
    {
        if (_shakeObject == null || !_useMovementRestrictions)
        {
            base.ReactToLock();
            return;
        }
        _beforeBlockPosition = _shakeObject.LocalPosition;
        _beforeBlockRotation = _shakeObject.LocalEulerAngles;
        _shakeObject.LocalPosition = _toPositionForMovementRestrictions;
        _shakeObject.LocalEulerAngles = _toRotationForMovementRestrictions;
    }

    protected override void EndLockReaction()
    {
        if (_shakeObject == null || _shakeObject.IsDestroyed || !_useMovementRestrictions) return;
        _shakeObject.LocalPosition = _beforeBlockPosition;
        _shakeObject.LocalEulerAngles = _beforeBlockRotation;
    }

    public override void ResetAnimation()
    {
        World.Log.Info("FreeAnimator:ResetAnimation");
        base.ResetAnimation();
        for (int i = _freeAnimatorItems.Count - 1; i >= 0; i--)
        {
            var item = _freeAnimatorItems[i];
            if (item?.target is not { } target) continue;
            if (item.useHideTargetInTheEnd) target.SceneObject.SetActive(true);
            if (item.useShowTargetAtFirst) target.SceneObject.SetActive(false);
            SetPose(target, item.fromPosition, item.fromRotation, item.fromScale);
        }
        _opened = _defaultOpened;
    }

    /// <summary>The state a finished opening leaves, at once: no sound, no camera, no completion.</summary>
    public void ForceAnimation()
    {
        World.Log.Info("FreeAnimator:ForceAnimation");
        foreach (var item in _freeAnimatorItems)
        {
            if (item?.target is not { } target) continue;
            if (item.useShowTargetAtFirst) target.SceneObject.SetActive(true);
            if (item.useHideTargetInTheEnd) target.SceneObject.SetActive(false);
            SetPose(target, item.toPosition, item.toRotation, item.toScale);
        }
        _opened = !_defaultOpened;
    }

    private static void SetPose(Transform t, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        t.LocalPosition = position;
        t.LocalEulerAngles = rotation;
        t.LocalScale = scale;
    }

    // Each angle is interpolated on its own, so a target of 720° turns the object twice.
    private static void TweenPose(Transform t, Vector3 position, Vector3 rotation, Vector3 scale, float time)
    {
        if (t.IsDestroyed) return;
        t.LocalMove(position, time);
        t.LocalRotate(rotation, time, RotateMode.Direct);
        t.ScaleTo(scale, time);
    }

    private static void Show(Transform t, bool active)
    {
        if (!t.IsDestroyed) t.SceneObject.SetActive(active);
    }

    private void Later(float delay, Action action) => World.DelayedCall(delay, action);

    private void PlayLater(string sound, float delay)
    {
        if (string.IsNullOrEmpty(sound)) return;
        World.DelayedCall(delay, () => SoundManager.Instance?.PlaySE(sound));
    }
}
