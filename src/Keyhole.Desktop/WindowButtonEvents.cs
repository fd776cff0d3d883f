using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keyhole.Desktop;

/// <summary>
/// Every left-button press and release of the window, in the order the window system delivered them.
/// The window library keeps only the button's state at each frame, so a press and its release that
/// arrive between two frames (a touchpad tap, a quick click) would cancel out; here each event is
/// caught as the X connection of the window reads it, through the hook that turns wire events into
/// Xlib events (the previous procedure still runs first, so the window library sees everything as
/// before). Available where the window's GL context sits on an X display; elsewhere
/// <see cref="Install"/> returns null and the caller keeps comparing states per frame.
/// </summary>
internal sealed unsafe class WindowButtonEvents : IDisposable
{
    // Offsets in Xlib's XButtonEvent on 64-bit systems: type, ..., x, y, ..., button.
    private const int TypeOffset = 0, XOffset = 64, YOffset = 68, ButtonOffset = 84;
    private const uint LeftButton = 1;

    private static readonly Lock Gate = new();
    private static readonly List<(bool Down, Vector2 Position)> Caught = new();
    private static nint _previousPress, _previousRelease;
    private static WindowButtonEvents? _installed;

    private readonly nint _display;

    private WindowButtonEvents(nint display) => _display = display;

    [DllImport("libGL.so.1")] private static extern nint glXGetCurrentDisplay();

    /// <summary>Starts catching the button events of the current GL context's X display; null where there is none.</summary>
    public static WindowButtonEvents? Install()
    {
        if (!OperatingSystem.IsLinux() || _installed != null) return null;
        nint display;
        try { display = glXGetCurrentDisplay(); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        lock (Gate) Caught.Clear();
        _previousPress = X11.XESetWireToEvent(display, X11.ButtonPress, (nint)(delegate* unmanaged[Cdecl]<nint, nint, nint, int>)&OnPress);
        _previousRelease = X11.XESetWireToEvent(display, X11.ButtonRelease, (nint)(delegate* unmanaged[Cdecl]<nint, nint, nint, int>)&OnRelease);
        return _installed = new WindowButtonEvents(display);
    }

    /// <summary>Moves the events caught since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<(bool Down, Vector2 Position)> into)
    {
        lock (Gate)
        {
            into.AddRange(Caught);
            Caught.Clear();
        }
    }

    /// <summary>Gives the connection its own procedures back; call before the window closes.</summary>
    public void Dispose()
    {
        if (_installed != this) return;
        X11.XESetWireToEvent(_display, X11.ButtonPress, _previousPress);
        X11.XESetWireToEvent(_display, X11.ButtonRelease, _previousRelease);
        _installed = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnPress(nint display, nint xevent, nint wire) => Convert(_previousPress, display, xevent, wire, down: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRelease(nint display, nint xevent, nint wire) => Convert(_previousRelease, display, xevent, wire, down: false);

    // Runs inside Xlib with the display locked: no Xlib call, no exception may leave it.
    private static int Convert(nint previous, nint display, nint xevent, nint wire, bool down)
    {
        int keep = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int>)previous)(display, xevent, wire);
        if (keep == 0) return 0;
        int type = *(int*)(xevent + TypeOffset);
        if ((type == X11.ButtonPress || type == X11.ButtonRelease) && *(uint*)(xevent + ButtonOffset) == LeftButton)
        {
            var p = new Vector2(*(int*)(xevent + XOffset), *(int*)(xevent + YOffset));
            lock (Gate) Caught.Add((type == X11.ButtonPress, p));
        }
        return keep;
    }
}
