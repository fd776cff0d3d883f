using System.Numerics;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop;

/// <summary>
/// Turns the window's mouse, touch and keyboard into the engine's input queue: pointer down, move
/// (while pressed) and up in window pixels from the top-left, and key names such as "Escape".
/// With the window system's own button events (<see cref="UseButtonEvents"/>) every press and
/// release becomes a pointer event, however short; without them the button's state is compared
/// once per frame. The wheel turns into scroll events either way.
/// </summary>
public sealed class InputMapper
{
    private bool _mouseDown;
    private Vector2 _last;
    private readonly HashSet<int> _touches = new();
    private WindowButtonEvents? _buttons;
    private readonly List<(bool Down, Vector2 Position)> _caught = new();

    /// <summary>Called with each pointer-down before it is queued (the trace reports taps).</summary>
    public Action<Vector2>? OnPress { get; set; }

    /// <summary>Whether presses and releases come from the window system's events rather than per-frame states.</summary>
    public bool SeesEveryButtonEvent => _buttons != null;

    internal void UseButtonEvents(WindowButtonEvents? buttons) => _buttons = buttons;

    /// <summary>The window's own keys: F11 and Alt+Enter switch full screen and never reach the game.</summary>
    public Action? OnFullScreenKey { get; set; }

    private Vector2? _hover;

    public void Poll(InputQueue input)
    {
        // The real mouse decides the cursor whenever it moves (a script's hover stays until then).
        Vector2? hover = Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null;
        if (hover != _hover) input.HoverPosition = _hover = hover;

        if (_buttons != null) PollButtonEvents(input, _buttons);
        else if (Raylib.GetTouchPointCount() is var touchCount && (touchCount > 0 || _touches.Count > 0)) PollTouches(input, touchCount);
        else PollMouse(input);

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (OnFullScreenKey != null && (key == KeyboardKey.F11 || IsAltEnter(key))) OnFullScreenKey();
            else if (KeyName(key) is { } name) input.EnqueueKey(name);
        }
    }

    private static bool IsAltEnter(KeyboardKey key) =>
        key is KeyboardKey.Enter or KeyboardKey.KpEnter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));

    private void PollButtonEvents(InputQueue input, WindowButtonEvents buttons)
    {
        _caught.Clear();
        buttons.Drain(_caught);
        foreach (var (down, p) in _caught)
        {
            if (down)
            {
                _mouseDown = true;
                OnPress?.Invoke(p);
                input.Enqueue(new PointerEvent(PointerKind.Down, p));
            }
            else if (_mouseDown)
            {
                _mouseDown = false;
                input.Enqueue(new PointerEvent(PointerKind.Up, p));
            }
            _last = p;
        }
        var now = Raylib.GetMousePosition();
        if (_mouseDown && now != _last) input.Enqueue(new PointerEvent(PointerKind.Move, now));
        _last = now;
        PollWheel(input, now);
    }

    // The wheel is read from the window library's state whichever way the button comes.
    private static void PollWheel(InputQueue input, Vector2 at)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(new PointerEvent(PointerKind.Scroll, at, Scroll: wheel));
    }

    private void PollMouse(InputQueue input)
    {
        var p = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            OnPress?.Invoke(p);
            input.Enqueue(new PointerEvent(PointerKind.Down, p));
        }
        else if (_mouseDown && p != _last)
        {
            input.Enqueue(new PointerEvent(PointerKind.Move, p));
        }
        if (_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseDown = false;
            input.Enqueue(new PointerEvent(PointerKind.Up, p));
        }
        PollWheel(input, p);
        _last = p;
    }

    private void PollTouches(InputQueue input, int count)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            if (_touches.Add(id)) { OnPress?.Invoke(p); input.Enqueue(new PointerEvent(PointerKind.Down, p, id)); }
            else input.Enqueue(new PointerEvent(PointerKind.Move, p, id));
            _last = p;
        }
        foreach (var id in _touches.Where(t => !seen.Contains(t)).ToList())
        {
            _touches.Remove(id);
            input.Enqueue(new PointerEvent(PointerKind.Up, _last, id));
        }
    }

    /// <summary>The engine's name of a key: "A".."Z", "0".."9", "Escape", "Space", "Enter", "Left", "F1", ...</summary>
    public static string? KeyName(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => "F" + (1 + (key - KeyboardKey.F1)),
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Space => "Space",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        _ => null,
    };
}
