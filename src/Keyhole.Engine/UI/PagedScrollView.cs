using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// A scroll view that shows one page at a time: the pages are the active children of
/// <see cref="Content"/>, each laid over the whole viewport (this element's rectangle) side by side.
/// A swipe past <see cref="SwipeThreshold"/> of a page turns to the neighbouring page, a shorter one
/// snaps back; going to a page glides there over <see cref="SnapDuration"/> seconds of real time.
/// <see cref="PageChanged"/> reports the new page index as soon as the current page changes.
/// </summary>
public sealed class PagedScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The parent of the pages; the first child of the view when left empty.</summary>
    public RectTransform? Content;
    public bool Horizontal = true;
    public float SnapDuration = 0.25f;
    /// <summary>Fraction of a page a swipe must cover to turn the page.</summary>
    public float SwipeThreshold = 0.15f;
    public EventBindingList<int> PageChanged = new();

    [NonSerialized] private int _current;
    [NonSerialized] private float _offset;      // in pages: 1.5 is half-way between pages 1 and 2
    [NonSerialized] private float _from, _to, _elapsed;
    [NonSerialized] private bool _moving, _dragging;

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
        Layout();
    }

    public int PageCount => Pages().Count;
    public int CurrentPage => _current;
    /// <summary>The shown position in pages (fractional while gliding or dragging).</summary>
    public float ScrollPosition => _offset;
    public bool IsMoving => _moving || _dragging;

    /// <summary>Goes to a page; an index outside the pages is ignored.</summary>
    public void GoToPage(int page, bool immediate = false)
    {
        int n = PageCount;
        if (page < 0 || page >= n) return;
        bool changed = page != _current;
        _current = page;
        if (immediate) { _offset = page; _moving = false; Layout(); }
        else StartGlide(page);
        if (changed) PageChanged.Invoke(page);
    }

    public void NextPage() { if (_current < PageCount - 1) GoToPage(_current + 1); }
    public void PreviousPage() { if (_current > 0) GoToPage(_current - 1); }

    private void StartGlide(int page)
    {
        _from = _offset; _to = page; _elapsed = 0;
        _moving = _from != _to;
        if (!_moving || SnapDuration <= 0) { _offset = page; _moving = false; }
        Layout();
    }

    protected internal override void OnFrame()
    {
        if (!_moving) { Layout(); return; }
        _elapsed += World.Time.UnscaledDeltaTime;
        float u = Math.Clamp(_elapsed / SnapDuration, 0, 1);
        float s = u * u * (3 - 2 * u);
        _offset = _from + (_to - _from) * s;
        if (u >= 1) { _offset = _to; _moving = false; }
        Layout();
    }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _moving = false; }

    public void OnDrag(PointerEventData e)
    {
        float page = PageLength;
        if (page <= 0) return;
        float d = Horizontal ? -e.ReferenceDelta.X : e.ReferenceDelta.Y;
        _offset = Math.Clamp(_offset + d / page, 0, MathF.Max(0, PageCount - 1));
        Layout();
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        float moved = _offset - _current;
        int target = _current;
        if (moved > SwipeThreshold) target = _current + 1;
        else if (moved < -SwipeThreshold) target = _current - 1;
        target = Math.Clamp(target, 0, Math.Max(0, PageCount - 1));
        bool changed = target != _current;
        _current = target;
        StartGlide(target);
        if (changed) PageChanged.Invoke(target);
    }

    private float PageLength
    {
        get
        {
            var size = UILayout.FrameOf(Transform).Size;
            return Horizontal ? size.X : size.Y;
        }
    }

    // Kept and refilled: the pages are laid out every frame.
    private readonly List<RectTransform> _pages = new();

    private List<RectTransform> Pages()
    {
        var content = Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null);
        _pages.Clear();
        if (content == null) return _pages;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf) _pages.Add(rt);
        return _pages;
    }

    private void Layout()
    {
        var content = Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null);
        if (content == null) return;
        float len = PageLength;
        content.AnchorMin = Vector2.Zero; content.AnchorMax = Vector2.One; content.Pivot = new Vector2(0.5f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Horizontal ? new Vector2(-_offset * len, 0) : new Vector2(0, _offset * len);
        var pages = Pages();
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            p.AnchorMin = Vector2.Zero; p.AnchorMax = Vector2.One; p.Pivot = new Vector2(0.5f, 0.5f);
            p.SizeDelta = Vector2.Zero;
            p.AnchoredPosition = Horizontal ? new Vector2(i * len, 0) : new Vector2(0, -i * len);
        }
    }
}
