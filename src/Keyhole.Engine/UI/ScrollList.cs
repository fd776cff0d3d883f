using System.Collections;
using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>A cell of a <see cref="ScrollList"/>: told which item to show, or that it is not needed.</summary>
public interface IScrollListCell
{
    /// <summary>Show this item (the cell activates itself).</summary>
    void UpdateItemData(object item);
    /// <summary>The cell is not needed (the cell deactivates itself).</summary>
    void Hide();
}

/// <summary>
/// A virtualised scrolling list: it holds any number of data items and shows the visible ones through
/// a small pool of cells made from <see cref="CellTemplate"/>, recycling cells as they scroll out.
/// The list's own rectangle is the viewport (it clips its cells); cells are stacked from the top (or
/// from the left when <see cref="Vertical"/> is false) in a content element it creates. A cell shows
/// its item through the first component implementing <see cref="IScrollListCell"/>; a cell without
/// one is simply activated and deactivated.
/// </summary>
public sealed class ScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public SceneObject? CellTemplate;
    /// <summary>Where cells live; created under the list when missing.</summary>
    public RectTransform? Content;
    /// <summary>Length of a cell along the scroll axis, in reference pixels.</summary>
    public float CellSize = 100f;
    public float Spacing;
    public float PaddingStart, PaddingEnd;
    public bool Vertical = true;

    /// <summary>Optional length of each item's cell (items of differing heights); <see cref="CellSize"/> otherwise.</summary>
    [NonSerialized] public Func<int, object, float>? CellSizeOf;

    /// <summary>Raised after a cell was given an item: the cell, the item's index, the item.</summary>
    public event Action<SceneObject, int, object>? CellUpdated;

    [NonSerialized] private List<object> _items = new();
    [NonSerialized] private List<float> _starts = new();
    [NonSerialized] private List<SceneObject> _pool = new();
    [NonSerialized] private Dictionary<int, SceneObject> _shown = new();
    [NonSerialized] private float _offset;
    [NonSerialized] private float _laidOutViewport = -1;

    public IReadOnlyList<object> Items => _items;
    public int Count => _items.Count;

    /// <summary>Every cell made so far (the pool), shown or not.</summary>
    public IReadOnlyList<SceneObject> Cells => _pool;

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
        if (CellTemplate != null && CellTemplate.ActiveSelf && CellTemplate.IsLive) CellTemplate.SetActive(false);
    }

    public void Clear()
    {
        _items.Clear();
        _offset = 0;
        Layout(refreshAll: false);
    }

    public void Add(object item) { _items.Add(item); Layout(refreshAll: false); }

    public void AddRange(IEnumerable items)
    {
        foreach (var i in items) _items.Add(i!);
        Layout(refreshAll: false);
    }

    /// <summary>Gives every visible cell its item again (after the items' contents changed).</summary>
    public void Refresh() => Layout(refreshAll: true);

    /// <summary>Scroll distance from the start of the list, in reference pixels.</summary>
    public float ScrollPosition
    {
        get => _offset;
        set { _offset = Math.Clamp(value, 0, MaxScroll); Layout(refreshAll: false); }
    }

    /// <summary>How far the list can scroll (0 when everything fits).</summary>
    public float MaxScroll => MathF.Max(0, ContentLength - ViewportLength);

    /// <summary>
    /// Normalised scroll position: for a vertical list y is 1 at the top and 0 at the bottom; for a
    /// horizontal one x is 0 at the left and 1 at the right. The other component is ignored.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            float max = MaxScroll;
            float t = max <= 0 ? 0 : _offset / max;
            return Vertical ? new Vector2(0, 1 - t) : new Vector2(t, 0);
        }
        set
        {
            float t = Vertical ? 1 - value.Y : value.X;
            ScrollPosition = Math.Clamp(t, 0, 1) * MaxScroll;
        }
    }

    /// <summary>Scrolls so the item at this index is at the start of the viewport (as far as the list allows).</summary>
    public void ScrollToIndex(int index)
    {
        if (_items.Count == 0) return;
        Measure();
        ScrollPosition = _starts[Math.Clamp(index, 0, _items.Count - 1)];
    }

    /// <summary>The cell showing this item now, or null when it is not in view.</summary>
    public SceneObject? CellFor(int index) => _shown.TryGetValue(index, out var c) ? c : null;

    /// <summary>The index of the item a cell shows now, or -1.</summary>
    public int IndexOf(SceneObject cell)
    {
        foreach (var (i, c) in _shown) if (c == cell) return i;
        return -1;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Content follows the finger: pulling up reveals later items.
        ScrollPosition = _offset + (Vertical ? e.ReferenceDelta.Y : -e.ReferenceDelta.X);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>How far one notch of the wheel scrolls, in reference pixels.</summary>
    public const float WheelStep = 120f;

    /// <summary>The wheel turned away from the user brings earlier items back, towards the user later ones.</summary>
    public void OnScroll(PointerEventData e) => ScrollPosition = _offset - e.ScrollDelta * WheelStep;

    protected internal override void OnLateFrame()
    {
        if (ViewportLength != _laidOutViewport) Layout(refreshAll: false);
    }

    // ---- layout ----

    private float ViewportLength
    {
        get
        {
            var size = UILayout.FrameOf(Transform).Size;
            return Vertical ? size.Y : size.X;
        }
    }

    private float ContentLength
    {
        get
        {
            Measure();
            if (_items.Count == 0) return PaddingStart + PaddingEnd;
            return _starts[^1] + SizeAt(_items.Count - 1) + PaddingEnd;
        }
    }

    private float SizeAt(int i) => CellSizeOf?.Invoke(i, _items[i]) ?? CellSize;

    private void Measure()
    {
        _starts.Clear();
        float at = PaddingStart;
        for (int i = 0; i < _items.Count; i++)
        {
            _starts.Add(at);
            at += SizeAt(i) + Spacing;
        }
    }

    private void EnsureContent()
    {
        if (Content != null) return;
        var o = SceneObject.CreateInterface("Content", SceneObject);
        Content = o.RectTransform!;
    }

    private void Layout(bool refreshAll)
    {
        EnsureContent();
        Measure();
        float viewport = ViewportLength;
        _laidOutViewport = viewport;
        _offset = Math.Clamp(_offset, 0, MathF.Max(0, ContentLength - viewport));
        var content = Content!;
        if (Vertical)
        {
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, ContentLength);
            content.AnchoredPosition = new Vector2(0, _offset);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(ContentLength, 0);
            content.AnchoredPosition = new Vector2(-_offset, 0);
        }

        // Which items overlap the viewport.
        var visible = new List<int>();
        for (int i = 0; i < _items.Count; i++)
        {
            float a = _starts[i], b = a + SizeAt(i);
            if (b > _offset && a < _offset + viewport) visible.Add(i);
        }

        // Keep cells whose item stays in view; the others go back to the free list.
        var free = new List<SceneObject>();
        foreach (var (i, cell) in _shown.ToList())
            if (!visible.Contains(i)) { _shown.Remove(i); free.Add(cell); }
        foreach (var cell in _pool)
            if (!_shown.ContainsValue(cell) && !free.Contains(cell)) free.Add(cell);

        foreach (var i in visible)
        {
            bool fresh = false;
            if (!_shown.TryGetValue(i, out var cell))
            {
                if (free.Count > 0) { cell = free[0]; free.RemoveAt(0); }
                else cell = MakeCell();
                if (cell == null) break;
                _shown[i] = cell;
                fresh = true;
            }
            Place(cell, i);
            if (fresh || refreshAll) Show(cell, i);
        }
        foreach (var cell in free) HideCell(cell);
    }

    private SceneObject? MakeCell()
    {
        if (CellTemplate == null) return null;
        var cell = SceneObject.Instantiate(CellTemplate, Content!.SceneObject);
        cell.Name = CellTemplate.Name;
        _pool.Add(cell);
        return cell;
    }

    private void Place(SceneObject cell, int i)
    {
        if (cell.RectTransform is not { } rt) return;
        float size = SizeAt(i);
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, size);
            rt.AnchoredPosition = new Vector2(0, -_starts[i]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(size, 0);
            rt.AnchoredPosition = new Vector2(_starts[i], 0);
        }
    }

    private void Show(SceneObject cell, int i)
    {
        if (!cell.ActiveSelf) cell.SetActive(true);
        if (CellHandler(cell) is { } h) h.UpdateItemData(_items[i]);
        CellUpdated?.Invoke(cell, i, _items[i]);
    }

    private static void HideCell(SceneObject cell)
    {
        if (CellHandler(cell) is { } h) h.Hide();
        else if (cell.ActiveSelf) cell.SetActive(false);
    }

    private static IScrollListCell? CellHandler(SceneObject cell)
    {
        foreach (var c in cell.Components) if (c is IScrollListCell h) return h;
        return null;
    }
}
