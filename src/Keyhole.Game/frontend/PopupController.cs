using System.Collections;
using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// A panel that opens and closes with an animation: its state machine has the boolean "IsOpen" and
/// the states "Shown" and "Hidden", each played through once after the switch.
/// </summary>
public class PopupController : Component
{
    public bool UseAnimation;
    public AnimationPlayer? _animator;
    public Canvas? _canvas;
    public int _layer;

    /// <summary>
    /// Real seconds an animation wait lasts at most. A state that is never entered (a mistake in the
    /// clips) would otherwise keep the popup in transition, deaf to every later open and close.
    /// </summary>
    public float animationTimeout = AnimationWait.DefaultTimeoutSeconds;

    [NonSerialized] private bool _isTransition;
    [NonSerialized] private bool _closing;

    public bool IsTransition { get => _isTransition; set => _isTransition = value; }

    public bool IsOpen => _canvas != null && _canvas.Enabled && _canvas.SceneObject.ActiveInHierarchy;

    /// <summary>True while the closing animation runs (the layer is still shown).</summary>
    public bool IsClosing => _isTransition && _closing;

    public bool IsActive() => _canvas is { Enabled: true };

    protected override void OnFirstFrame() => Initialization();

    public virtual void Initialization()
    {
        if (_animator != null && _animator.Enabled != UseAnimation) _animator.Enabled = UseAnimation;
    }

    public void Open()
    {
        if (IsOpen || IsTransition || (UseAnimation && _animator == null)) return;
        if (_canvas != null && !IsOpen)
        {
            if (!_canvas.SceneObject.ActiveSelf) _canvas.SceneObject.SetActive(true);
            _canvas.Enabled = true;
        }
        if (!UseAnimation) return;
        _closing = false;
        _animator!.SetBool("IsOpen", true);
        _isTransition = true;
        StartRoutine(WaitAnimation("Shown", null));
    }

    public void Close()
    {
        if (!IsOpen || IsTransition) return;
        if (UseAnimation)
        {
            if (_animator == null) return;
            _closing = true;
            _animator.SetBool("IsOpen", false);
            _isTransition = true;
        StartRoutine(WaitAnimation("Hidden", () => { if (_canvas != null) _canvas.Enabled = false; }));
            return;
        }
        if (_canvas != null) _canvas.Enabled = false;
    }

    public void ButtonClickForOk() => Close();
    public void ButtonClickForCancel() => Close();
    public void ButtonClickForClose() => Close();

    public IEnumerator WaitAnimation(string stateName, Action? onCompleted) =>
        AnimationWait.Run(this, _animator, _layer, stateName, animationTimeout, v => _isTransition = v, onCompleted);
}

/// <summary>The wait of the popup and the switch: until a state has played through once, or the time-out.</summary>
public static class AnimationWait
{
    public const float DefaultTimeoutSeconds = 3f;

    public static IEnumerator Run(Component owner, AnimationPlayer? animator, int layer, string stateName, float timeoutSeconds,
        Action<bool> setTransition, Action? onCompleted)
    {
        setTransition(true);
        var world = owner.World;
        double deadline = world.Time.RealTimeAsDouble + timeoutSeconds;
        // The engine's players have the one layer 0; a wait on another layer can only end by the time-out.
        while (!(layer == 0 && animator != null && animator.IsInState(stateName) && animator.NormalizedTime >= 1f))
        {
            if (world.Time.RealTimeAsDouble >= deadline)
            {
                world.Log.Warn($"{owner.GetType().Name} on \"{owner.SceneObject.Name}\": state \"{stateName}\" did not play through within {timeoutSeconds:0.#} s; going on");
                break;
            }
            yield return null;
        }
        setTransition(false);
        onCompleted?.Invoke();
    }
}
