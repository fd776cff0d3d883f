using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Animators;

/// <summary>
/// Plays an authored clip on an animation player, with sounds at fixed delays and an optional camera
/// animation. The clip reports its end with an event calling
/// <see cref="CallFinishAnimationFromAnimationClip"/>; a clip that never does is ended after its
/// length and a margin, so the stage's touch gate cannot stay closed.
/// </summary>
public class AnimationAnimator : ShakingAnimator
{
    /// <summary>How long past its length a clip may run before it is taken as ended.</summary>
    public const float ClosingEventMargin = 0.5f;

    public CameraAnimator? _cameraAnimator;
    public AnimationPlayer? _animator;
    public string _clipName = "";
    public List<AnimatorSoundItem> AnimatorSoundItemList = [];
    public Transform? _shakeObject;
    // True from a clip's start until its end; counts the starts so a late fallback knows its own.
    [NonSerialized] private bool _clipRunning;
    [NonSerialized] private int _clipStarts;

    protected override void OnCreate()
    {
        // The clip runs only when a touch starts it.
        if (_animator != null && _animator.IsActiveAndEnabled) _animator.Enabled = false;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (_isAnimating) return;
        World.Log.Info("AnimationAnimator:StartAnimation");
        if (_animator == null || string.IsNullOrEmpty(_clipName))
        {
            LockAnimation();
            return;
        }
        _isAnimating = true;
        _clipRunning = true;
        TraceAccepted("start");
        foreach (var item in AnimatorSoundItemList)
        {
            if (item == null || string.IsNullOrEmpty(item.animationSound)) continue;
            var sound = item.animationSound;
            World.DelayedCall(item.delayTime, () => SoundManager.Instance?.PlaySE(sound));
        }
        if (_cameraAnimator != null)
        {
            _cameraAnimator.SaveDefaultTransform();
            _cameraAnimator.ChangeCameraAnimation();
        }
        _animator.Enabled = true;
        _animator.Play(_clipName, 0, 0f);
        int start = ++_clipStarts;
        // The clip advances in game time, so its fallback does too.
        World.DelayedCall(ClipSeconds() + ClosingEventMargin, () =>
        {
            if (!_clipRunning || start != _clipStarts) return;
            World.Log.Warn($"AnimationAnimator on '{SceneObject.Name}': the clip '{_clipName}' sent no closing event; it is taken as ended");
            CallFinishAnimationFromAnimationClip();
        }, realTime: false);
    }

    /// <summary>The clip's closing event: ends the running clip; a later arrival (a looped clip, the fallback) does nothing.</summary>
    public void CallFinishAnimationFromAnimationClip()
    {
        World.Log.Info("AnimationAnimator:CallFinishAnimationFromAnimationClip");
        if (!_clipRunning) return;
        _clipRunning = false;
        if (_animator != null) _animator.Enabled = false;
        FinishAnimation();
    }

    public override void FinishAnimation()
    {
        World.Log.Info("AnimationAnimator:FinishAnimation");
        base.FinishAnimation();
        if (_cameraAnimator != null && _cameraAnimator.IsAnimating()) _cameraAnimator.CancelAnimation();
        _isAnimating = false;
    }

    protected override IEnumerable<Transform?> ShakeTargets() => [_shakeObject];

    /// <summary>A played clip cannot be undone.</summary>
    public override void ResetAnimation() => World.Log.Info("AnimationAnimator:ResetAnimation");

    public void ForceAnimation() => World.Log.Info("AnimationAnimator:ForceAnimation");

    // One pass of the state's clip at its speed; a clip that does not advance gets only the margin.
    private float ClipSeconds()
    {
        var player = _animator!;
        var state = player.States.FirstOrDefault(s => s.Name == _clipName);
        float speed = (state?.Speed ?? 1f) * player.Speed;
        float length = player.CurrentClipLength;
        return speed > 0 ? length / speed : 0f;
    }
}
