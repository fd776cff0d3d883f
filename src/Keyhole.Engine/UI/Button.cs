namespace Keyhole.Engine.UI;

/// <summary>
/// Base of the pressable controls: whether they take input (their own switch and every group above),
/// and the tint that shows their state on a target graphic, eased over <see cref="FadeDuration"/> of
/// real time so feedback does not freeze when the game's time is scaled down.
/// </summary>
public abstract class Selectable : Component, IPointerTargetState
{
    bool IPointerTargetState.TakesPresses => IsInteractable();

    public bool Interactable = true;
    /// <summary>The graphic tinted by the state; the image on the same object when left empty.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float FadeDuration = 0.2f;

    [NonSerialized] private bool _pressed;
    [NonSerialized] private Color _tintFrom = Color.White;
    [NonSerialized] private Color _tintTo = Color.White;
    [NonSerialized] private float _tintElapsed;

    /// <summary>True when presses are taken: the control, its component and every group above allow it.</summary>
    public bool IsInteractable() => Interactable && UITree.GroupsAllowInteraction(SceneObject);

    public bool IsPressed => _pressed;

    protected Graphic? Target => TargetGraphic ?? SceneObject.GetComponent<Graphic>();

    protected internal override void OnEnabled() => ApplyTint(instant: true);

    protected internal override void OnDisabled()
    {
        _pressed = false;
        if (Target is { } g) g.StateTint = Color.White;
    }

    protected internal override void OnFrame()
    {
        var wanted = WantedTint();
        if (wanted != _tintTo) { _tintFrom = CurrentTint(); _tintTo = wanted; _tintElapsed = 0; }
        if (Target is not { } g) return;
        _tintElapsed += World.Time.UnscaledDeltaTime;
        float t = FadeDuration <= 0 ? 1f : Math.Clamp(_tintElapsed / FadeDuration, 0f, 1f);
        g.StateTint = Color.Lerp(_tintFrom, _tintTo, t);
    }

    private Color CurrentTint() => Target?.StateTint ?? _tintTo;

    private Color WantedTint() => !IsInteractable() ? DisabledColor : _pressed ? PressedColor : NormalColor;

    private void ApplyTint(bool instant)
    {
        _tintTo = WantedTint();
        if (instant && Target is { } g) { g.StateTint = _tintTo; _tintFrom = _tintTo; _tintElapsed = FadeDuration; }
    }

    protected void SetPressed(bool pressed) => _pressed = pressed;
}

/// <summary>A clickable control: <see cref="OnClick"/> runs when a press and release land on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EventBindingList OnClick = new();

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) SetPressed(true);
    }

    public void OnPointerUp(PointerEventData e) => SetPressed(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
