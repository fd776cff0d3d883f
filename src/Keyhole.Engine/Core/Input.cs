using System.Numerics;

namespace Keyhole.Engine;

public enum PointerKind { Down, Up, Move, Scroll }

/// <summary>
/// A pointer event in screen pixels, origin at the top-left corner of the window. A scroll carries
/// the wheel's turn in notches (positive away from the user) and needs no press.
/// </summary>
public readonly record struct PointerEvent(PointerKind Kind, Vector2 Position, int PointerId = 0, float Scroll = 0);

/// <summary>Delivers pointer events to interface targets and scene colliders.</summary>
public interface IPointerDispatcher
{
    void Dispatch(World world, PointerEvent e);

    /// <summary>The cursor for a pointer resting at this screen pixel.</summary>
    CursorShape CursorAt(World world, Vector2 screenPixel) => CursorShape.Arrow;
}

/// <summary>The mouse cursor the game asks of the window.</summary>
public enum CursorShape { Arrow, PointingHand }

/// <summary>Pointer and key events waiting for the next frame's input slot.</summary>
public sealed class InputQueue
{
    private readonly Queue<PointerEvent> _pointer = new();
    private readonly Queue<string> _keys = new();
    private readonly HashSet<string> _keysDownThisFrame = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public void Enqueue(PointerEvent e) => _pointer.Enqueue(e);

    /// <summary>
    /// Where the mouse rests over the window, pressed or not (null when it is outside or there is no
    /// mouse). While it is known, each frame works out <see cref="Screen.Cursor"/> there.
    /// </summary>
    public Vector2? HoverPosition { get; set; }
    public void EnqueueKey(string name) => _keys.Enqueue(name);

    /// <summary>Keys pressed during this frame (names such as "Escape", "Space").</summary>
    public bool KeyPressed(string name) => _keysDownThisFrame.Contains(name);

    internal void Drain(World world)
    {
        _keysDownThisFrame.Clear();
        while (_keys.Count > 0) _keysDownThisFrame.Add(_keys.Dequeue());
        while (_pointer.Count > 0)
        {
            var e = _pointer.Dequeue();
            PointerPosition = e.Position;
            if (e.Kind == PointerKind.Down) PointerHeld = true;
            if (e.Kind == PointerKind.Up) PointerHeld = false;
            world.PointerDispatcher?.Dispatch(world, e);
        }
        world.Screen.Cursor = HoverPosition is { } at && world.PointerDispatcher is { } d ? d.CursorAt(world, at) : CursorShape.Arrow;
    }
}

/// <summary>The window (or the headless host's virtual screen) in pixels.</summary>
public sealed class Screen
{
    private int _width = 1080, _height = 1920;

    public int Width { get => _width; set => SetSize(value, _height); }
    public int Height { get => _height; set => SetSize(_width, value); }

    /// <summary>
    /// Raised after the size changes (a window resized, made full screen or restored), so whatever was
    /// fitted to the old size (a camera's field of view) can be fitted again.
    /// </summary>
    public event Action? Resized;

    /// <summary>Sets both sides at once; <see cref="Resized"/> is raised once, and only when the size changed.</summary>
    public void SetSize(int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Resized?.Invoke();
    }
    /// <summary>
    /// The cursor the game asks for: a pointing hand over what reacts to a click, else the arrow. The
    /// window shows it; a change is reported to the trace ("cursor").
    /// </summary>
    public CursorShape Cursor
    {
        get => _cursor;
        set
        {
            if (_cursor == value) return;
            _cursor = value;
            CursorChanged?.Invoke(value);
        }
    }
    private CursorShape _cursor;

    /// <summary>Raised when <see cref="Cursor"/> changes.</summary>
    public event Action<CursorShape>? CursorChanged;

    /// <summary>The area free of notches and rounded corners, in pixels (origin bottom-left).</summary>
    public Rect SafeArea { get; set; }
    public bool SafeAreaSet => SafeArea.Width > 0;
    public Rect EffectiveSafeArea => SafeAreaSet ? SafeArea : new Rect(0, 0, Width, Height);
}
