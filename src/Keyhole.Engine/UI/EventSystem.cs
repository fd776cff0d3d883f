using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>One interface element under a screen point.</summary>
public readonly record struct UIHit(Graphic Graphic, Canvas Layer, Rect ScreenRect)
{
    public SceneObject Object => Graphic.SceneObject;
}

/// <summary>
/// Delivers pointer events. A pointer-down is hit-tested against the screen layers first: layers in
/// descending sort order, elements in reverse draw order, only enabled raycast-target graphics of
/// active objects under enabled canvases and outside groups that let pointers through. The topmost hit
/// receives the press at the nearest object up its tree that handles it. When no screen layer is hit,
/// the press goes through the window cameras into the 3D colliders and reaches the handlers on (or
/// above) the hit collider's object. The up goes to whatever received the
/// down; a click fires when the up lands on the same click target and the press did not turn into a
/// drag. Moves while pressed past <see cref="DragThreshold"/> start a drag on the nearest drag handler.
/// A click that closes a modal layer (the last page of a message, a dialog's button) takes the quick
/// taps that follow it on the same spot too, as a double click or a player tapping on to read: a press
/// within <see cref="RepeatTapDistance"/> of it and <see cref="RepeatTapTime"/> of it (or of the last
/// tap so taken) reaches nothing while what lies beneath the closed layer is still what it uncovered.
/// </summary>
public sealed class EventSystem : IPointerDispatcher
{
    private sealed class Press
    {
        public required PointerEventData Data;
        public SceneObject? DownTarget, UpTarget, ClickTarget, DragTarget;
        public bool Dragging;
        /// <summary>The topmost modal layer open when the press went down.</summary>
        public ModalLayer? Modal;
    }

    /// <summary>A click closed a modal layer here: what it uncovered, and when.</summary>
    private readonly record struct ClosingClick(Vector2 ReferencePosition, double RealTime, ModalLayer? Uncovered);

    private readonly Dictionary<int, Press> _presses = new();
    private ClosingClick? _closingClick;

    /// <summary>Real seconds after a click that closed a modal layer during which a tap on the same spot is taken with it.</summary>
    public float RepeatTapTime { get; set; } = 0.4f;

    /// <summary>How near (reference pixels) to such a click a tap counts as the same spot.</summary>
    public float RepeatTapDistance { get; set; } = 40f;

    /// <summary>Distance in reference pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The event system installed in a world, if it is ours.</summary>
    public static EventSystem? Of(World world) => world.PointerDispatcher as EventSystem;

    /// <summary>True while a pointer is down (tools use it to wait for a release).</summary>
    public bool AnyPressed => _presses.Count > 0;

    /// <summary>Whether presses that miss every screen layer go on into the 3D scene.</summary>
    public bool RaycastWorld { get; set; } = true;

    /// <summary>
    /// Raised for every pointer-down once it is hit-tested and before any handler hears of it, so a
    /// listener sees the state the press met (a gate that the press itself is about to close).
    /// </summary>
    public event Action<PointerEventData>? PointerWentDown;

    public void Dispatch(World world, PointerEvent e)
    {
        UILayout.Sync(world);
        switch (e.Kind)
        {
            case PointerKind.Down: Down(world, e); break;
            case PointerKind.Move: Move(world, e); break;
            case PointerKind.Up: Up(world, e); break;
            case PointerKind.Scroll: Scroll(world, e); break;
        }
    }

    private void Scroll(World world, PointerEvent e)
    {
        var (hit, in3D, point, camera) = FindTarget(world, e.Position);
        if (hit == null || FindHandler<IScrollHandler>(hit) is not { } target) return;
        var refPos = CanvasScaler.ScreenToReference(world.Screen, e.Position);
        var data = new PointerEventData
        {
            World = world, PointerId = e.PointerId, Position = e.Position, ReferencePosition = refPos,
            PressPosition = e.Position, PressReferencePosition = refPos,
            HitObject = hit, PressObject = target, HitIn3D = in3D, WorldHitPoint = point, HitCamera = camera,
            ScrollDelta = e.Scroll,
        };
        Send<IScrollHandler>(target, h => h.OnScroll(data));
    }

    private void Down(World world, PointerEvent e)
    {
        if (_presses.ContainsKey(e.PointerId)) Up(world, e with { Kind = PointerKind.Up });
        var refPos = CanvasScaler.ScreenToReference(world.Screen, e.Position);
        var data = new PointerEventData
        {
            World = world, PointerId = e.PointerId,
            Position = e.Position, ReferencePosition = refPos,
            PressPosition = e.Position, PressReferencePosition = refPos,
        };
        var press = new Press { Data = data };
        _presses[e.PointerId] = press;
        if (e.PointerId >= 0 && IsRepeatOfClosingClick(world, refPos)) return;
        var (hit, in3D, point, camera, modal) = FindTargetAndModal(world, e.Position);
        data.HitObject = hit; data.HitIn3D = in3D; data.WorldHitPoint = point; data.HitCamera = camera;
        press.Modal = modal;
        if (hit != null)
        {
            press.DownTarget = FindHandler<IPointerDownHandler>(hit);
            press.UpTarget = FindHandler<IPointerUpHandler>(hit);
            press.ClickTarget = FindHandler<IPointerClickHandler>(hit);
            press.DragTarget = FindHandler<IDragHandler>(hit);
            data.PressObject = press.DownTarget ?? press.ClickTarget ?? press.UpTarget;
        }
        PointerWentDown?.Invoke(data);
        if (press.DownTarget != null) Send<IPointerDownHandler>(press.DownTarget, h => h.OnPointerDown(data));
    }

    private void Move(World world, PointerEvent e)
    {
        if (!_presses.TryGetValue(e.PointerId, out var press)) return;
        var data = press.Data;
        var refPos = CanvasScaler.ScreenToReference(world.Screen, e.Position);
        data.ReferenceDelta = refPos - data.ReferencePosition;
        data.Position = e.Position;
        data.ReferencePosition = refPos;
        if (press.DragTarget == null || press.DragTarget.IsDestroyed) return;
        if (!press.Dragging)
        {
            if (Vector2.Distance(refPos, data.PressReferencePosition) < DragThreshold) return;
            press.Dragging = true;
            data.IsDragging = true;
            // The first drag step carries the whole way moved since the press.
            data.ReferenceDelta = refPos - data.PressReferencePosition;
            Send<IBeginDragHandler>(press.DragTarget, h => h.OnBeginDrag(data));
        }
        Send<IDragHandler>(press.DragTarget, h => h.OnDrag(data));
    }

    private void Up(World world, PointerEvent e)
    {
        if (!_presses.TryGetValue(e.PointerId, out var press)) return;
        if (press.Data.Position != e.Position) Move(world, e with { Kind = PointerKind.Move });
        _presses.Remove(e.PointerId);
        var data = press.Data;
        data.ReferenceDelta = Vector2.Zero;
        if (press.Dragging && press.DragTarget is { IsDestroyed: false } dt)
            Send<IEndDragHandler>(dt, h => h.OnEndDrag(data));
        if (press.UpTarget is { IsDestroyed: false } ut)
            Send<IPointerUpHandler>(ut, h => h.OnPointerUp(data));
        if (press.ClickTarget is { IsDestroyed: false } ct && !press.Dragging)
        {
            var (now, _, _, _) = FindTarget(world, e.Position);
            if (now != null && FindHandler<IPointerClickHandler>(now) == ct)
            {
                Send<IPointerClickHandler>(ct, h => h.OnPointerClick(data));
                if (press.Modal != null && e.PointerId >= 0 && !IsOpen(press.Modal))
                    _closingClick = new ClosingClick(data.ReferencePosition, world.Time.RealTimeAsDouble, UITree.TopmostModal(world));
            }
        }
    }

    // A tap that follows a closing click quickly on the same spot belongs to it, as long as nothing new
    // has opened there since (the same message again, a dialog): then the tap goes to that as usual.
    private bool IsRepeatOfClosingClick(World world, Vector2 referencePosition)
    {
        if (_closingClick is not { } c) return false;
        if (world.Time.RealTimeAsDouble - c.RealTime > RepeatTapTime) { _closingClick = null; return false; }
        if (Vector2.Distance(referencePosition, c.ReferencePosition) > RepeatTapDistance) return false;
        UILayout.Sync(world);
        if (UITree.TopmostModal(world) != c.Uncovered) return false;
        // A run of taps stays with the box until the player pauses.
        _closingClick = c with { RealTime = world.Time.RealTimeAsDouble };
        return true;
    }

    /// <summary>Whether a modal layer still holds presses back: its object shown, it enabled, its screen layer shown.</summary>
    private static bool IsOpen(ModalLayer modal)
    {
        if (modal.IsDestroyed || !modal.IsActiveAndEnabled) return false;
        for (var o = modal.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    private (SceneObject? obj, bool in3D, Vector3 point, Camera? camera) FindTarget(World world, Vector2 screen, Func<SceneObject, bool>? passOver = null)
    {
        var (obj, in3D, point, camera, _) = FindTargetAndModal(world, screen, passOver);
        return (obj, in3D, point, camera);
    }

    private (SceneObject? obj, bool in3D, Vector3 point, Camera? camera, ModalLayer? modal) FindTargetAndModal(World world, Vector2 screen, Func<SceneObject, bool>? passOver = null)
    {
        var ui = RaycastUIUnderModal(world, screen, out var modal);
        foreach (var h in ui)
            if (passOver == null || !passOver(h.Object)) return (h.Object, false, default, null, modal);
        // Window cameras from the highest depth down; cameras drawing into textures are left out.
        // An open modal layer covers the whole scene, wherever its own rectangle lies.
        if (RaycastWorld && modal == null && Physics.RaycastFromScreen(world, screen, out var hit, out var camera))
            return (hit.SceneObject, true, hit.Point, camera, modal);
        return (null, false, default, null, modal);
    }

    /// <summary>The nearest object, from this one up, with an enabled component of the handler type.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        foreach (var c in target.Components.ToList())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }

    // ---- queries for tools ----

    /// <summary>
    /// Every raycast-target element under a screen pixel that can take a press, topmost first. While a
    /// <see cref="ModalLayer"/> is open, what lies beneath the topmost one is left out.
    /// </summary>
    public static List<UIHit> RaycastUI(World world, Vector2 screenPixel) => RaycastUI(world, screenPixel, out _);

    /// <summary>As <see cref="RaycastUI(World, Vector2)"/>; <paramref name="modalOpen"/> says whether a modal layer held the rest back.</summary>
    public static List<UIHit> RaycastUI(World world, Vector2 screenPixel, out bool modalOpen)
    {
        var hits = RaycastUIUnderModal(world, screenPixel, out var modal);
        modalOpen = modal != null;
        return hits;
    }

    private static List<UIHit> RaycastUIUnderModal(World world, Vector2 screenPixel, out ModalLayer? openModal)
    {
        var hits = new List<UIHit>();
        var refPoint = CanvasScaler.ScreenToReference(world.Screen, screenPixel);
        var modal = new UITree.ModalSeen();
        foreach (var it in UITree.TopmostFirst(world, modal))
        {
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts) continue;
            // A backdrop drawn over the whole window is pressed wherever it is drawn, the bars beside the frame too.
            if (it.Graphic is Image { FillsWindow: true })
            {
                hits.Add(new UIHit(it.Graphic, it.Layer, new Rect(0, 0, world.Screen.Width, world.Screen.Height)));
                continue;
            }
            if (!it.ReferenceRect.Contains(refPoint)) continue;
            if (it.ReferenceClip is { } clip && !clip.Contains(refPoint)) continue;
            hits.Add(new UIHit(it.Graphic, it.Layer, CanvasScaler.ReferenceToScreen(world.Screen, it.ReferenceRect)));
        }
        openModal = modal.Open ? modal.Layer : null;
        return hits;
    }

    /// <summary>The object a press at this screen pixel would hit: an interface element, else a 3D collider's object.</summary>
    public SceneObject? ObjectAt(World world, Vector2 screenPixel) => FindTarget(world, screenPixel).obj;

    /// <summary>
    /// As <see cref="ObjectAt"/>, looking through the screen elements that <paramref name="passOver"/>
    /// names (a cover fading over the view): what a press would hit once they are gone.
    /// </summary>
    public SceneObject? ObjectBeneath(World world, Vector2 screenPixel, Func<SceneObject, bool> passOver)
    {
        UILayout.Sync(world);
        return FindTarget(world, screenPixel, passOver).obj;
    }

    /// <summary>The object whose handlers a press on <paramref name="hit"/> reaches: its nearest press or click handler.</summary>
    public static SceneObject? PressHandlerOf(SceneObject? hit) =>
        hit == null ? null : FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);

    /// <summary>
    /// A pointing hand where a press would reach something that takes it: the nearest click or press
    /// handler of what lies under the point (an open modal layer hides what is beneath it), unless
    /// that handler says it takes no press now (<see cref="IPointerTargetState"/>: a control that is
    /// not interactable, a tap area that is off).
    /// </summary>
    public CursorShape CursorAt(World world, Vector2 screenPixel)
    {
        UILayout.Sync(world);
        if (FindTarget(world, screenPixel).obj is not { } hit) return CursorShape.Arrow;
        var handler = FindHandler<IPointerClickHandler>(hit) ?? FindHandler<IPointerDownHandler>(hit);
        if (handler == null) return CursorShape.Arrow;
        foreach (var c in handler.Components)
            if (c is IPointerTargetState state && c.IsActiveAndEnabled && !state.TakesPresses) return CursorShape.Arrow;
        return CursorShape.PointingHand;
    }

    /// <summary>Pointer id of the presses a key makes on a button.</summary>
    public const int KeyPointerId = -1;

    /// <summary>
    /// A key's way of pressing an on-screen button: when the button is shown, takes presses and a
    /// click at its centre would reach it (nothing above it, no modal layer over it), a click is
    /// queued there for the next frame, with everything a click does; else nothing happens.
    /// </summary>
    public bool ClickByKey(World world, SceneObject? button)
    {
        if (button == null || button.IsDestroyed || !button.ActiveInHierarchy) return false;
        if (button.GetComponent<Selectable>() is { } s && (!s.IsActiveAndEnabled || !s.IsInteractable())) return false;
        UILayout.Sync(world);
        var centre = CanvasScaler.ReferenceToScreen(world.Screen, UILayout.GetReferenceRect(button.Transform)).Center;
        if (FindTarget(world, centre).obj is not { } hit || FindHandler<IPointerClickHandler>(hit) != button) return false;
        world.Input.Enqueue(new PointerEvent(PointerKind.Down, centre, KeyPointerId));
        world.Input.Enqueue(new PointerEvent(PointerKind.Up, centre, KeyPointerId));
        return true;
    }
}
