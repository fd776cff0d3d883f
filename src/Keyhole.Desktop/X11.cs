using System.Runtime.InteropServices;

namespace Keyhole.Desktop;

/// <summary>
/// The few Xlib calls the window needs beside Raylib: whether a display can be reached at all (the
/// window library crashes instead of failing when it cannot), the desktop's work area, and the hook
/// through which every button event of the window's own connection is seen.
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib)] internal static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] internal static partial nint XOpenDisplay(string name);
    [LibraryImport(Lib)] internal static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] internal static partial int XFlush(nint display);
    [LibraryImport(Lib)] internal static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] internal static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] internal static partial int XFree(nint data);

    [LibraryImport(Lib)]
    internal static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint reqType, out nint actualType, out int actualFormat, out nint itemCount, out nint bytesAfter, out nint data);

    /// <summary>Replaces the procedure that turns wire events of one type into Xlib events; returns the one it replaced.</summary>
    [LibraryImport(Lib)] internal static partial nint XESetWireToEvent(nint display, int eventType, nint proc);

    internal const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;

    /// <summary>
    /// Whether an X display can be opened (always true off Linux, where the window system is not X).
    /// The connection it opened is handed back in <paramref name="connection"/> to be closed with
    /// <see cref="Release"/> once the window has a connection of its own: an X server resets when its
    /// last client leaves, and a window opened during that reset gets no working GL context.
    /// </summary>
    public static bool DisplayReachable(out nint connection)
    {
        connection = 0;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            connection = XOpenDisplay(0);
            return connection != 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static void Release(nint connection)
    {
        if (connection != 0) XCloseDisplay(connection);
    }

    /// <summary>
    /// The desktop's work area (the screen less panels and docks) as the window manager publishes it
    /// for the current desktop, in root-window pixels; null without a window manager that says.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var root = XDefaultRootWindow(display);
                var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP");
                var areas = Cardinals(display, root, "_NET_WORKAREA");
                if (areas == null || areas.Length < 4) return null;
                int desktop = current is { Length: > 0 } ? (int)current[0] : 0;
                if (desktop * 4 + 4 > areas.Length) desktop = 0;
                var a = areas.AsSpan(desktop * 4, 4);
                if (a[2] <= 0 || a[3] <= 0) return null;
                return ((int)a[0], (int)a[1], (int)a[2], (int)a[3]);
            }
            finally { XCloseDisplay(display); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    // A property of 32-bit items comes back as C longs, one per item.
    private static long[]? Cardinals(nint display, nint window, string name)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0) return null;
        const nint anyPropertyType = 0;
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, anyPropertyType, out _, out int format, out nint count, out _, out nint data) != 0 || data == 0)
            return null;
        try
        {
            if (format != 32 || count <= 0) return null;
            var values = new long[count];
            for (int i = 0; i < count; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return values;
        }
        finally { XFree(data); }
    }
}
