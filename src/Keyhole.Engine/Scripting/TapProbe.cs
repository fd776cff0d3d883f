using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Scripting;

/// <summary>Reports a pointer press to the trace with where it landed and what it hit.</summary>
public static class TapProbe
{
    /// <summary>
    /// Writes a "tap" event (kind "tap", "press" or "release"): the point in reference pixels (origin
    /// top-left), the screen pixel, and the path of the interface element or 3D object under it (null
    /// when nothing is hit).
    /// </summary>
    public static void Trace(World world, string kind, Vector2 screen)
    {
        if (GameTrace.Of(world) is not { } trace) return;
        var reference = ReferenceFrame.FromScreen(world.Screen, screen);
        var hit = HitAt(world, screen);
        trace.Write("tap", new
        {
            kind,
            x = MathF.Round(reference.X, 1),
            y = MathF.Round(reference.Y, 1),
            screenX = MathF.Round(screen.X, 1),
            screenY = MathF.Round(screen.Y, 1),
            hit = hit?.Path,
        });
    }

    /// <summary>The object a press at this screen pixel reaches: an interface element first, else a 3D collider.</summary>
    public static SceneObject? HitAt(World world, Vector2 screen)
    {
        UILayout.Sync(world);
        return EventSystem.Of(world)?.ObjectAt(world, screen);
    }
}
