using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// Moves and turns up to two objects one fixed step further on every start (wheels, dials, sliding
/// steps); it has no open or closed state. A lock shakes them with a sound.
/// </summary>
public class RepeatObjectAnimator : ShakingAnimator
{
    public Transform? _door1;
    public Transform? _door2;
    public float _openDelayTime = 0f;
    public float _openTime = 1.0f;
    public float _openSoundDelayTime = 0f;
    public string _openSound = "";
    public bool _useMoveDoor1;
    public Vector3 _additionalValuePositionDoor1;
    public bool _useRotateDoor1;
    public Vector3 _additionalValueRotationDoor1;
    public bool _useMoveDoor2;
    public Vector3 _additionalValuePositionDoor2;
    public bool _useRotateDoor2;
    public Vector3 _additionalValueRotationDoor2;
    [NonSerialized] public Vector3 _defaultPositionDoor1, _defaultRotationDoor1, _defaultPositionDoor2, _defaultRotationDoor2;

    protected override void OnCreate()
    {
        if (_door1 != null) { _defaultPositionDoor1 = _door1.LocalPosition; _defaultRotationDoor1 = _door1.LocalEulerAngles; }
        if (_door2 != null) { _defaultPositionDoor2 = _door2.LocalPosition; _defaultRotationDoor2 = _door2.LocalEulerAngles; }
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("RepeatObjectAnimator:StartAnimation");
        _isAnimating = true;
        TraceAccepted("start");
        float end = 0;
        if (_door1 != null)
        {
            // The sound belongs to door 1: an animator with only door 2 is silent.
            if (!string.IsNullOrEmpty(_openSound))
            {
                var sound = _openSound;
                World.DelayedCall(_openSoundDelayTime, () => SoundManager.Instance?.PlaySE(sound));
            }
            Step(_door1, _useMoveDoor1, _additionalValuePositionDoor1, _useRotateDoor1, _additionalValueRotationDoor1);
            end = _openDelayTime + _openTime;
        }
        if (_door2 != null)
        {
            Step(_door2, _useMoveDoor2, _additionalValuePositionDoor2, _useRotateDoor2, _additionalValueRotationDoor2);
            end = _openDelayTime + _openTime;
        }
        World.DelayedCall(end, FinishAnimation);
    }

    public override void FinishAnimation()
    {
        World.Log.Info("RepeatObjectAnimator:FinishAnimation");
        base.FinishAnimation();
        _isAnimating = false;
    }

    protected override IEnumerable<Transform?> ShakeTargets() => [_door1, _door2];

    public override void ResetAnimation()
    {
        World.Log.Info("RepeatObjectAnimator:ResetAnimation");
        base.ResetAnimation();
        if (_door1 != null) { _door1.LocalPosition = _defaultPositionDoor1; _door1.LocalEulerAngles = _defaultRotationDoor1; }
        if (_door2 != null) { _door2.LocalPosition = _defaultPositionDoor2; _door2.LocalEulerAngles = _defaultRotationDoor2; }
    }

    /// <summary>The animator has no end state; it logs and does nothing else.</summary>
    public void ForceAnimation() => World.Log.Info("RepeatObjectAnimator:ForceAnimation");

    // The step starts from wherever the door is when its delay ends, so steps add up.
    private void Step(Transform door, bool move, Vector3 byPosition, bool rotate, Vector3 byRotation)
    {
        float time = _openTime;
        World.DelayedCall(_openDelayTime, () =>
        {
            if (door.IsDestroyed) return;
            if (move) door.LocalMove(door.LocalPosition + byPosition, time);
            if (rotate) door.LocalRotate(door.LocalEulerAngles + byRotation, time, RotateMode.Direct);
        });
    }
}
