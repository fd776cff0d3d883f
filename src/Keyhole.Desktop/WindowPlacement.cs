using Keyhole.Engine.Storage;

namespace Keyhole.Desktop;

/// <summary>
/// Where the window opens and at what size: the size the player last left it at, else the largest
/// 9:16 window that fits the desktop's work area (the monitor less panels and docks, and room for
/// the title bar), centred in it. A remembered size larger than the present work area is scaled down.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Preferences entry with the window size the player chose, "WIDTHxHEIGHT".</summary>
    public const string SizeKey = "keyhole_window_size";

    /// <summary>Preferences entry: "1" when the player left the game full screen.</summary>
    public const string FullScreenKey = "keyhole_window_fullscreen";

    /// <summary>Height kept free for the window manager's title bar and frame.</summary>
    public const int FrameAllowance = 48;

    /// <summary>Share of the monitor assumed free of panels when the desktop does not publish its work area.</summary>
    public const float UnknownWorkAreaShare = 0.9f;

    public const int MinWidth = 180, MinHeight = 240;

    /// <summary>The largest 9:16 window whose outer frame fits an area of this size.</summary>
    public static (int Width, int Height) LargestPortrait(int areaWidth, int areaHeight)
    {
        int height = Math.Max(MinHeight, areaHeight - FrameAllowance);
        int width = height * 9 / 16;
        if (width > areaWidth) { width = Math.Max(MinWidth, areaWidth); height = width * 16 / 9; }
        return (width, height);
    }

    /// <summary>
    /// The size to open at: the remembered one, scaled down when it does not fit the limit (the work
    /// area when the desktop publishes one, else the monitor), or else the largest 9:16 in the area.
    /// </summary>
    public static (int Width, int Height) Choose(string? remembered, int areaWidth, int areaHeight, int limitWidth, int limitHeight)
    {
        if (Parse(remembered) is not var (w, h)) return LargestPortrait(areaWidth, areaHeight);
        float scale = MathF.Min(1f, MathF.Min((float)limitWidth / w, (float)Math.Max(MinHeight, limitHeight - FrameAllowance) / h));
        return (Math.Max(MinWidth, (int)(w * scale)), Math.Max(MinHeight, (int)(h * scale)));
    }

    /// <summary>"WIDTHxHEIGHT" with both sides within 100..8192, else null.</summary>
    public static (int Width, int Height)? Parse(string? setting)
    {
        var parts = (setting ?? "").Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
            return (w, h);
        return null;
    }

    public static string Format(int width, int height) => $"{width}x{height}";

    /// <summary>
    /// The work area of the monitor at (monitorX, monitorY, monitorWidth, monitorHeight): the desktop's
    /// published work area cut to the monitor, else most of the monitor.
    /// </summary>
    public static (int X, int Y, int Width, int Height) WorkArea(int monitorX, int monitorY, int monitorWidth, int monitorHeight,
        (int X, int Y, int Width, int Height)? published)
    {
        if (published is var (px, py, pw, ph))
        {
            int x0 = Math.Max(px, monitorX), y0 = Math.Max(py, monitorY);
            int x1 = Math.Min(px + pw, monitorX + monitorWidth), y1 = Math.Min(py + ph, monitorY + monitorHeight);
            if (x1 - x0 >= MinWidth && y1 - y0 >= MinHeight) return (x0, y0, x1 - x0, y1 - y0);
        }
        int h = (int)(monitorHeight * UnknownWorkAreaShare);
        return (monitorX, monitorY + (monitorHeight - h) / 2, monitorWidth, h);
    }

    /// <summary>The remembered size, from the platform's preferences (null when none or unreadable).</summary>
    public static string? Remembered(Preferences preferences, Action<string> warn)
    {
        try { return preferences.GetString(SizeKey, "") is { Length: > 0 } s ? s : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreException)
        {
            warn($"window: the remembered window size could not be read ({e.Message})");
            return null;
        }
    }

    public static void Remember(Preferences preferences, int width, int height, Action<string> warn) =>
        Store(preferences, SizeKey, Format(width, height), "the window size", warn);

    /// <summary>Whether the player left the game full screen (false when unknown or unreadable).</summary>
    public static bool RememberedFullScreen(Preferences preferences, Action<string> warn)
    {
        try { return preferences.GetString(FullScreenKey, "") == "1"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreException)
        {
            warn($"window: the remembered full-screen state could not be read ({e.Message})");
            return false;
        }
    }

    public static void RememberFullScreen(Preferences preferences, bool fullScreen, Action<string> warn) =>
        Store(preferences, FullScreenKey, fullScreen ? "1" : "0", "the full-screen state", warn);

    private static void Store(Preferences preferences, string key, string value, string what, Action<string> warn)
    {
        try { preferences.SetString(key, value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreException)
        {
            warn($"window: {what} could not be remembered ({e.Message})");
        }
    }
}
