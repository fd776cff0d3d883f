using System.Collections;
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;

namespace Keyhole.Game.FrontEnd;

/// <summary>Reacts to presses on its own area: it shrinks and dims a little while held.</summary>
public class CustomButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EventBindingList ButtonPressed = new();
    public EventBindingList ButtonReleased = new();
    public CanvasGroup? _canvasGroup;

    public const float PressSeconds = 0.24f;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (_canvasGroup != null)
        {
            Transform.ScaleTo(0.95f, PressSeconds).SetEase(Ease.OutCubic);
            _canvasGroup.FadeTo(0.8f, PressSeconds).SetEase(Ease.OutCubic);
        }
        ButtonPressed.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (_canvasGroup != null)
        {
            Transform.ScaleTo(1f, PressSeconds).SetEase(Ease.OutCubic);
            _canvasGroup.FadeTo(1f, PressSeconds).SetEase(Ease.OutCubic);
        }
        ButtonReleased.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => World.Log.Info(GetType().Name + ":OnPointerClick");
}

/// <summary>
/// A two-state toggle that animates between on and off: its state machine has the boolean
/// "IsSwitchOn" and the states "SwitchOn" and "SwitchOff". The committed state changes when the
/// animation has played through; a press during it does not toggle again.
/// </summary>
public class SwitchButton : CustomButton
{
    public AnimationPlayer? _animator;
    public int _layer;
    public bool IsSwitchOn;

    /// <summary>Real seconds an animation wait lasts at most (a state never entered would leave the toggle stuck).</summary>
    public float animationTimeout = AnimationWait.DefaultTimeoutSeconds;

    [NonSerialized] private bool _isTransition;

    public bool IsTransition { get => _isTransition; set => _isTransition = value; }

    public override void OnPointerDown(PointerEventData e)
    {
        _canvasGroup?.FadeTo(0.8f, PressSeconds).SetEase(Ease.OutCubic);
        ButtonPressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        _canvasGroup?.FadeTo(1f, PressSeconds).SetEase(Ease.OutCubic);
        if (IsSwitchOn) SwitchOff();
        else SwitchOn();
        ButtonReleased.Invoke();
    }

    public void SwitchOn()
    {
        if (IsSwitchOn || IsTransition) return;
        _animator?.SetBool("IsSwitchOn", true);
        _isTransition = true;
        StartRoutine(WaitAnimation("SwitchOn", () => IsSwitchOn = true));
    }

    public void SwitchOff()
    {
        if (!IsSwitchOn || IsTransition) return;
        _animator?.SetBool("IsSwitchOn", false);
        _isTransition = true;
        StartRoutine(WaitAnimation("SwitchOff", () => IsSwitchOn = false));
    }

    public IEnumerator WaitAnimation(string stateName, Action? onCompleted) =>
        AnimationWait.Run(this, _animator, _layer, stateName, animationTimeout, v => _isTransition = v, onCompleted);
}
