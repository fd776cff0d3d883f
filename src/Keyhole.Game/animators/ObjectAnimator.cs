/*
 * Drives timed opening, closing and lock reactions on up to four transforms, taking the pose each
 * has at creation as closed and the authored target values as open. OnCreate has to run first,
 * because closing and resetting read the poses it stores. StartAnimation picks its direction from
 * _opened, schedules sounds and tweens, and schedules FinishAnimation, which runs the base
 * completion and then flips _opened. A lock request shares _isAnimating with a start, so neither
 * gets past its check while the other is pending. ResetAnimation and ForceAnimation write poses
 * directly, without tweens.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// Opens and closes up to two doors and two knobs by moving and turning them in local space; each
/// start toggles between closed and open. A lock request shakes the parts with a sound.
/// </summary>
public class ObjectAnimator : BaseAnimator
{
    public Transform? _door1;
    public Transform? _door2;
    public float _openDelayTime = 0f;
    public float _openTime = 1.0f;
    /// <summary>
    /// Counted from the start request, not from the door's own delay: with _openDelayTime 0.5 and a
    /// value of 0.2 here, the sound is asked for at 0.2 s. The two close sound delays work the same
    /// way.
    /// </summary>
    public float _openSoundDelayTime = 0f;
    public string _openSound = "";
    public float _closeDelayTime = 0f;
    public float _closeTime = 1.0f;
    public float _closeSoundDelayTime1 = 0f;
    public string _closeSound1 = "";
    public float _closeSoundDelayTime2 = 0f;
    public string _closeSound2 = "";
    /// <summary>
    /// With a use flag off, opening, closing and forcing leave that channel alone and its target
    /// value is unused. ResetAnimation restores position and rotation whatever the flags say.
    /// </summary>
    public bool _useMoveDoor1;
    public Vector3 _toPositionDoor1;
    public bool _useRotateDoor1;
    public Vector3 _toRotationDoor1;
    public bool _useMoveDoor2;
    public Vector3 _toPositionDoor2;
    public bool _useRotateDoor2;
    public Vector3 _toRotationDoor2;
    public Transform? _knob1;
    public Transform? _knob2;
    public float _knobOpenDelayTime = 0.1f;
    public float _knobOpenTime = 0.3f;
    public float _knobCloseDelayTime = 0.1f;
    public float _knobCloseTime = 0.3f;
    public bool _useMoveKnob1;
    public Vector3 _toPositionKnob1;
    public bool _useRotateKnob1;
    public Vector3 _toRotationKnob1;
    public bool _useMoveKnob2;
    public Vector3 _toPositionKnob2;
    public bool _useRotateKnob2;
    public Vector3 _toRotationKnob2;
    public string _lockSound = "";
    /// <summary>
    /// Also how long a lock request keeps _isAnimating set, and so how long further requests are
    /// held off.
    /// </summary>
    public float _shakeDuration = 0.125f;
    public float _shakeStrength = 0.0025f;
    public int _shakeVibration = 5;
    public float _shakeRandomness = 15f;
    public bool _shakeSnapping;
    public bool _shakeFadeOut;
    /// <summary>
    /// Closed poses in local space, written only by OnCreate. A part not yet assigned by then keeps
    /// zero vectors here.
    /// </summary>
    [NonSerialized] public Vector3 _defaultPositionDoor1, _defaultRotationDoor1, _defaultPositionDoor2, _defaultRotationDoor2;
    [NonSerialized] public Vector3 _defaultPositionKnob1, _defaultRotationKnob1, _defaultPositionKnob2, _defaultRotationKnob2;
    [NonSerialized] public bool _defaultOpened;
    public bool _opened;
    /// <summary>
    /// Held from an accepted start or lock until its matching finish method clears it.
    /// </summary>
    [NonSerialized] public bool _isAnimating;

    // A part, its use flags, its open pose and where its closed pose is kept.
    private readonly record struct Part(Transform? T, bool Move, Vector3 To, bool Rotate, Vector3 ToRotation, Vector3 DefaultPosition, Vector3 DefaultRotation);

    /// <summary>
    /// Each read builds a fresh copy of the current fields, so a change to a setting reaches the
    /// next start but not a pose already scheduled.
    /// </summary>
    private Part Door1 => new(_door1, _useMoveDoor1, _toPositionDoor1, _useRotateDoor1, _toRotationDoor1, _defaultPositionDoor1, _defaultRotationDoor1);
    private Part Door2 => new(_door2, _useMoveDoor2, _toPositionDoor2, _useRotateDoor2, _toRotationDoor2, _defaultPositionDoor2, _defaultRotationDoor2);
    private Part Knob1 => new(_knob1, _useMoveKnob1, _toPositionKnob1, _useRotateKnob1, _toRotationKnob1, _defaultPositionKnob1, _defaultRotationKnob1);
    private Part Knob2 => new(_knob2, _useMoveKnob2, _toPositionKnob2, _useRotateKnob2, _toRotationKnob2, _defaultPositionKnob2, _defaultRotationKnob2);
    /// <summary>
    /// Unassigned parts stay in the array with a null T, so each loop has to check for that.
    /// </summary>
    private Part[] Parts => [Door1, Door2, Knob1, Knob2];

    public bool IsOpened => _opened;
    public bool IsAnimating => _isAnimating;

    protected override void OnCreate()
    {
        if (_door1 != null) { _defaultPositionDoor1 = _door1.LocalPosition; _defaultRotationDoor1 = _door1.LocalEulerAngles; }
        if (_door2 != null) { _defaultPositionDoor2 = _door2.LocalPosition; _defaultRotationDoor2 = _door2.LocalEulerAngles; }
        if (_knob1 != null) { _defaultPositionKnob1 = _knob1.LocalPosition; _defaultRotationKnob1 = _knob1.LocalEulerAngles; }
        if (_knob2 != null) { _defaultPositionKnob2 = _knob2.LocalPosition; _defaultRotationKnob2 = _knob2.LocalEulerAngles; }
        _defaultOpened = _opened;
    }

    public override void StartAnimation()
    {
        // The base call comes before the busy check, so it also runs for a start that is then
        // ignored.
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("ObjectAnimator:StartAnimation");
        _isAnimating = true;
        TraceAccepted("start");
        // Fixed here for the whole run, since _opened flips only on completion.
        bool open = !_opened;
        float doorEnd = 0, knobEnd = 0;
        float doorDelay = open ? _openDelayTime : _closeDelayTime, doorTime = open ? _openTime : _closeTime;
        float knobDelay = open ? _knobOpenDelayTime : _knobCloseDelayTime, knobTime = open ? _knobOpenTime : _knobCloseTime;
        if (_door1 != null)
        {
            // The sounds belong to door 1: an animator without it is silent.
            if (open) PlaySoundAfter(_openSound, _openSoundDelayTime);
            else
            {
                PlaySoundAfter(_closeSound1, _closeSoundDelayTime1);
                PlaySoundAfter(_closeSound2, _closeSoundDelayTime2);
            }
            SchedulePose(Door1, open, doorDelay, doorTime);
            doorEnd = doorDelay + doorTime;
        }
        // Both doors share one delay and duration, so plain assignment gives the same end time
        // whichever of them exist.
        if (_door2 != null) { SchedulePose(Door2, open, doorDelay, doorTime); doorEnd = doorDelay + doorTime; }
        if (_knob1 != null) { SchedulePose(Knob1, open, knobDelay, knobTime); knobEnd = knobDelay + knobTime; }
        if (_knob2 != null) { SchedulePose(Knob2, open, knobDelay, knobTime); knobEnd = knobDelay + knobTime; }
        // Completion waits for the slower group: with the default times, opening gives doors 0 +
        // 1.0 and knobs 0.1 + 0.3, so it comes after 1.0 s. Sound delays don't count. With no
        // parts the delay is 0, and the state still toggles.
        World.DelayedCall(MathF.Max(doorEnd, knobEnd), FinishAnimation);
    }

    public override void FinishAnimation()
    {
        World.Log.Info("ObjectAnimator:FinishAnimation");
        // Listeners run while the old state still holds; a start from one of them is ignored.
        base.FinishAnimation();
        _isAnimating = false;
        _opened = !_opened;
    }

    public override void LockAnimation()
    {
        World.Log.Info("ObjectAnimator:LockAnimation");
        base.LockAnimation();
        if (_isAnimating) return;
        _isAnimating = true;
        TraceAccepted("lock");
        if (!string.IsNullOrEmpty(_lockSound)) SoundManager.Instance?.PlaySE(_lockSound);
        // A duration of zero or less skips the shake, but the sound and the finish call below
        // still happen, so _isAnimating is released. The one strength value applies to all three
        // axes.
        foreach (var part in Parts)
            if (part.T != null && _shakeDuration > 0)
                part.T.ShakePosition(_shakeDuration, new Vector3(_shakeStrength), _shakeVibration, _shakeRandomness, _shakeSnapping, _shakeFadeOut);
        World.DelayedCall(_shakeDuration, FinishLockAnimation);
    }

    public override void FinishLockAnimation()
    {
        World.Log.Info("ObjectAnimator:FinishLockAnimation");
        base.FinishLockAnimation();
        // Unlike FinishAnimation, this leaves _opened as it was, because a lock reaction doesn't
        // change the state.
        _isAnimating = false;
    }

    public override void ResetAnimation()
    {
        World.Log.Info("ObjectAnimator:ResetAnimation");
        base.ResetAnimation();
        foreach (var part in Parts)
        {
            if (part.T == null) continue;
            part.T.LocalPosition = part.DefaultPosition;
            part.T.LocalEulerAngles = part.DefaultRotation;
        }
        _opened = _defaultOpened;
    }

    /// <summary>
    /// Jumps to the open pose with no sound, delay or completion call.
    /// </summary>
    public void ForceAnimation()
    {
        World.Log.Info("ObjectAnimator:ForceAnimation");
        foreach (var part in Parts)
        {
            if (part.T == null) continue;
            if (part.Move) part.T.LocalPosition = part.To;
            if (part.Rotate) part.T.LocalEulerAngles = part.ToRotation;
        }
        // Derived from the default rather than toggled, so repeated calls agree: a default of
        // false gives true each time.
        _opened = !_defaultOpened;
    }

    public override void DisplayLockedMessage()
    {
        World.Log.Info("ObjectAnimator:DisplayLockedMessage");
        base.DisplayLockedMessage();
    }

    /// <summary>
    /// The caller must have checked that the part's transform isn't null. Target values are chosen
    /// now, but the tweens begin only after the delay, from wherever the part then stands.
    /// </summary>
    private void SchedulePose(Part part, bool open, float delay, float duration)
    {
        var t = part.T!;
        var position = open ? part.To : part.DefaultPosition;
        var rotation = open ? part.ToRotation : part.DefaultRotation;
        World.DelayedCall(delay, () =>
        {
            // The object may have been destroyed while the delay ran.
            if (t.IsDestroyed) return;
            if (part.Move) t.LocalMove(position, duration);
            if (part.Rotate) t.LocalRotate(rotation, duration, RotateMode.Shortest);
        });
    }
}
