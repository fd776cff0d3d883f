/*
 * Turns a press or drag into a number and moves two optional rectangles to match. Pointer handlers
 * convert the position to a fraction from 0 to 1, the fraction becomes a value between the limits,
 * and one setter stores it, places the visuals and raises the event. Limits, direction and
 * rounding are plain fields, so changing one moves nothing until the next set or enable.
 */
namespace Keyhole.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing and dragging
/// along the slider's rectangle (the handle's travel is the whole rectangle). The optional fill and
/// handle rects are placed by the value so the drawing follows it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float MinValue = 0f;
    public float MaxValue = 10f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Moved to the value.</summary>
    public RectTransform? HandleRect;
    public EventBindingList<float> OnValueChanged = new();

    private float _value;

    public float Value
    {
        // Constrained again on reading, so limits changed after the last set still hold for the
        // caller.
        get => Constrain(_value);
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, hence 0. Reversed limits work: from 10 to 0, a value
        // of 7.5 gives -2.5 / -10 = 0.25.
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (restoring saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Constrain(float v)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round away from zero, so 2.5 becomes 3; the default rounding would give 2.
        return WholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float v, bool notify)
    {
        float old = Value;
        _value = Constrain(v);
        // Placed before the event, so listeners find the visuals already at the new value.
        PlaceVisuals();
        if (notify && _value != old) OnValueChanged.Invoke(_value);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        PlaceVisuals();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
        SetFromPointer(e);
    }

    /// <summary>
    /// Not gated by IsInteractable, so a slider disabled during a press still loses its pressed
    /// state.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => SetPressed(false);

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var r = UILayout.GetReferenceRect(Transform);
        var p = e.ReferencePosition;
        // May fall outside 0 to 1 when a drag leaves the rectangle; the NormalizedValue setter
        // clamps it.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0,
            _ => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }

    private void PlaceVisuals()
    {
        // Read back from the stored value, so whole numbers snap: 0.33 of 0 to 10 is stored as 3
        // and drawn at 0.3.
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            // Only the sliding axis is written. At 0.3, a reversed fill spans 0.7 to 1.
            if (reversed) { Set(ref min, axis, 1 - t); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, t); }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reversed ? 1 - t : t;
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            // Equal anchors leave the handle's length along this axis to its SizeDelta.
            Set(ref min, axis, at); Set(ref max, axis, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref System.Numerics.Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
