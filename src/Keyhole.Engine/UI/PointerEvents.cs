using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// What a pointer handler is told. Screen positions are pixels with the origin top-left (as the
/// input queue delivers them); reference positions are interface coordinates (origin bottom-left).
/// </summary>
public sealed class PointerEventData
{
    public World World { get; init; } = null!;
    public int PointerId { get; init; }
    /// <summary>Where the pointer is now, in screen pixels (origin top-left).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// The same point in screen pixels with the origin bottom-left, y up: the frame in which interface
    /// transforms report their world positions.
    /// </summary>
    public Vector2 CanvasPixelPosition => new(Position.X, World.Screen.Height - Position.Y);
    /// <summary>The same point in reference pixels (origin bottom-left).</summary>
    public Vector2 ReferencePosition { get; internal set; }
    /// <summary>Movement since the previous event of this press, in reference pixels.</summary>
    public Vector2 ReferenceDelta { get; internal set; }
    /// <summary>Where the press started, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }
    public Vector2 PressReferencePosition { get; internal set; }
    /// <summary>The object under the pointer that was hit (an interface element or a collider's object).</summary>
    public SceneObject? HitObject { get; internal set; }
    /// <summary>The object whose handlers receive the press, its up and its click.</summary>
    public SceneObject? PressObject { get; internal set; }
    /// <summary>True when the hit came from the 3D scene rather than a screen layer.</summary>
    public bool HitIn3D { get; internal set; }
    /// <summary>The world-space point of a 3D hit.</summary>
    public Vector3 WorldHitPoint { get; internal set; }
    /// <summary>The camera whose ray made a 3D hit.</summary>
    public Camera? HitCamera { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The wheel's turn of a scroll event, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }
}

/// <summary>The pointer went down on this element (or a collider of this object).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer that went down on this element went up (wherever it is now).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>The pointer went down and up on this same element without dragging.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A press on this element moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>The pointer moved while dragging this element.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The drag of this element ended (the pointer went up).</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The wheel turned while the pointer was over this element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Authored reactions to pointer events on an element, for scene data that binds operations of other
/// components (a slider's pointer-down, a picture that opens something when tapped).
/// </summary>
public sealed class PointerEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EventBindingList PointerDown = new();
    public EventBindingList PointerUp = new();
    public EventBindingList Click = new();

    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke();
    public void OnPointerClick(PointerEventData e) => Click.Invoke();
}

/// <summary>A press handler that can say it takes no press at the moment (the cursor shows the arrow over it).</summary>
public interface IPointerTargetState
{
    bool TakesPresses { get; }
}
