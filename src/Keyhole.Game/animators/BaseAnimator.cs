using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Animators;

/// <summary>
/// The contract touch events drive: a start and a lock animation, each ending with exactly one
/// <see cref="OnComplete"/>; a reset to the start pose; and the message to show after a lock.
/// </summary>
public abstract class BaseAnimator : Component
{
    public EventBindingList OnComplete = new();
    public bool usePostLockMessage;
    public string postLockMessageId = "";

    /// <summary>The member's kind as the trace reports it (its class name).</summary>
    public virtual string Kind => GetType().Name;

    public virtual void StartAnimation() => World.Log.Info("BaseAnimator:StartAnimation");

    public virtual void FinishAnimation()
    {
        World.Log.Info("BaseAnimator:FinishAnimation");
        TraceAccepted("finish");
        OnComplete?.Invoke();
    }

    public virtual void LockAnimation() => World.Log.Info("BaseAnimator:LockAnimation");

    public virtual void FinishLockAnimation()
    {
        World.Log.Info("BaseAnimator:FinishLockAnimation");
        TraceAccepted("finish");
        OnComplete?.Invoke();
    }

    public virtual void ResetAnimation() { }

    public virtual void DisplayLockedMessage() { }

    /// <summary>Members report an accepted start ("start") or lock ("lock") request, and the end ("finish") of either.</summary>
    protected void TraceAccepted(string phase) => StageManager.Trace("animator", new { name = SceneObject.Name, kind = Kind, phase });

    /// <summary>Plays an effect after a delay of real time; an empty name plays nothing.</summary>
    protected void PlaySoundAfter(string sound, float delay)
    {
        if (string.IsNullOrEmpty(sound)) return;
        World.DelayedCall(delay, () => SoundManager.Instance?.PlaySE(sound));
    }
}
