using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// A sideways scrolling viewport over a row of ordinary children (an inventory strip whose cells come
/// and go): its own rectangle clips the row, which is the <see cref="Content"/> element laid out by a
/// <see cref="RowLayout"/>. A drag or the mouse wheel over it scrolls it; a press that turned into a
/// drag is never a click of the child it started on (the event system sees to that). While children
/// lie beyond the start or the end, <see cref="StartCue"/> or <see cref="EndCue"/> is shown; those cues
/// may be buttons bound to <see cref="StepBack"/> and <see cref="StepForward"/>, which slide the row by
/// a viewport less one cell.
/// </summary>
public sealed class ScrollStrip : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The row: a child element of the viewport carrying a <see cref="RowLayout"/>.</summary>
    public RectTransform? Content;
    /// <summary>Shown while children lie before the viewport's left edge.</summary>
    public SceneObject? StartCue;
    /// <summary>Shown while children lie past the viewport's right edge.</summary>
    public SceneObject? EndCue;
    /// <summary>Real seconds a slide into view (or an arrow's step) takes.</summary>
    public float SlideTime = 0.25f;

    /// <summary>How far one notch of the wheel scrolls, in reference pixels.</summary>
    public const float WheelStep = 120f;

    [NonSerialized] private float _offset;
    [NonSerialized] private float _slideFrom, _slideTo, _slideElapsed = -1;

    /// <summary>Scroll distance from the start of the row, in reference pixels; setting it stops a slide.</summary>
    public float ScrollPosition
    {
        get => _offset;
        set { _slideElapsed = -1; Apply(value); }
    }

    /// <summary>Where the row comes to rest: the end of a slide under way, else where it is.</summary>
    public float RestingPosition => _slideElapsed >= 0 ? _slideTo : _offset;

    /// <summary>How far the row can scroll (0 when every child fits).</summary>
    public float MaxScroll => MathF.Max(0, ContentLength - ViewportLength);

    /// <summary>Width of the viewport, in reference pixels.</summary>
    public float ViewportLength => UILayout.FrameOf(Transform).Size.X;

    /// <summary>Width of the row: its active children, their spacing and the padding at both ends.</summary>
    public float ContentLength
    {
        get
        {
            if (Content == null) return 0;
            if (Content.GetComponent<RowLayout>() is { } row) return row.Length;
            return Content.SizeDelta.X;
        }
    }

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
    }

    protected internal override void OnEnabled() => Apply(_offset);

    /// <summary>Whether the whole of this child of the row lies inside the viewport (at the resting position).</summary>
    public bool IsInView(SceneObject child)
    {
        if (Span(child) is not var (start, end)) return false;
        float at = RestingPosition;
        return start >= at - 0.5f && end <= at + ViewportLength + 0.5f;
    }

    /// <summary>
    /// Scrolls the least distance that shows the whole of this child of the row (the start of it when
    /// it is wider than the viewport): sliding there, or at once when <paramref name="immediate"/>.
    /// </summary>
    public void ScrollIntoView(SceneObject child, bool immediate = false)
    {
        if (Span(child) is not var (start, end)) return;
        float at = RestingPosition, viewport = ViewportLength;
        float pad = Content?.GetComponent<RowLayout>()?.PaddingLeft ?? 0;
        float to = at;
        if (end > at + viewport) to = end + pad - viewport;
        if (start < to) to = start - pad;
        if (immediate) ScrollPosition = to;
        else SlideTo(to);
    }

    /// <summary>Slides the row back towards its start by a viewport less one cell.</summary>
    public void StepBack() => SlideTo(RestingPosition - StepLength);

    /// <summary>Slides the row on towards its end by a viewport less one cell.</summary>
    public void StepForward() => SlideTo(RestingPosition + StepLength);

    private float StepLength
    {
        get
        {
            float cell = 0;
            var children = Content?.ChildTransforms;
            for (int i = 0; children != null && i < children.Count; i++)
                if (children[i].SceneObject.ActiveSelf && children[i] is RectTransform rt) { cell = rt.SizeDelta.X; break; }
            return MathF.Max(ViewportLength - cell, ViewportLength / 2);
        }
    }

    /// <summary>Slides to this scroll position (clamped) over <see cref="SlideTime"/>.</summary>
    public void SlideTo(float position)
    {
        float to = Math.Clamp(position, 0, MaxScroll);
        if (SlideTime <= 0 || MathF.Abs(to - _offset) < 0.5f) { ScrollPosition = to; return; }
        _slideFrom = _offset;
        _slideTo = to;
        _slideElapsed = 0;
    }

    public void OnBeginDrag(PointerEventData e) => _slideElapsed = -1;

    // The row follows the pointer: pulling it left brings later children in.
    public void OnDrag(PointerEventData e) => ScrollPosition = _offset - e.ReferenceDelta.X;

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The wheel turned towards the user brings later children in, away from the user earlier ones.</summary>
    public void OnScroll(PointerEventData e) => ScrollPosition = RestingPosition - e.ScrollDelta * WheelStep;

    protected internal override void OnFrame()
    {
        if (_slideElapsed < 0) return;
        _slideElapsed += World.Time.UnscaledDeltaTime;
        float t = Math.Clamp(_slideElapsed / SlideTime, 0, 1);
        float eased = 1 - (1 - t) * (1 - t);
        Apply(_slideFrom + (_slideTo - _slideFrom) * eased);
        if (t >= 1) _slideElapsed = -1;
    }

    // Children come and go between frames: the row is held inside its limits and the cues follow.
    protected internal override void OnLateFrame() => Apply(_offset);

    private void Apply(float position)
    {
        float max = MaxScroll;
        _offset = Math.Clamp(position, 0, max);
        if (_slideElapsed >= 0) _slideTo = Math.Clamp(_slideTo, 0, max);
        if (Content != null)
        {
            var min = new Vector2(0, 0); var top = new Vector2(0, 1); var pivot = new Vector2(0, 0.5f);
            if (Content.AnchorMin != min) Content.AnchorMin = min;
            if (Content.AnchorMax != top) Content.AnchorMax = top;
            if (Content.Pivot != pivot) Content.Pivot = pivot;
            var size = new Vector2(ContentLength, 0);
            if (Content.SizeDelta != size) Content.SizeDelta = size;
            var place = new Vector2(-MathF.Round(_offset), 0);
            if (Content.AnchoredPosition != place) Content.AnchoredPosition = place;
        }
        SetCue(StartCue, RestingPosition > 0.5f);
        SetCue(EndCue, RestingPosition < max - 0.5f);
    }

    private static void SetCue(SceneObject? cue, bool shown)
    {
        if (cue != null && cue.ActiveSelf != shown) cue.SetActive(shown);
    }

    // Where a child of the row lies along it, from the row's start; null for anything else.
    private (float Start, float End)? Span(SceneObject child)
    {
        if (Content == null || child.Parent != Content.SceneObject || child.Transform is not RectTransform rt || !child.ActiveSelf) return null;
        float start = Content.GetComponent<RowLayout>()?.StartOf(rt) ?? rt.AnchoredPosition.X;
        return (start, start + rt.SizeDelta.X);
    }
}
