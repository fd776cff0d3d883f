using System.Numerics;

namespace Keyhole.Engine;

/// <summary>Ray casts against the live colliders of a world.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = Layers.Everything;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the masked layers.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        foreach (var c in LiveComponents<Collider>.Of(world))
        {
            if (!Layers.Contains(layerMask, c.SceneObject.Layer)) continue;
            if (!c.IntersectRay(ray, out var d, out var n) || d > maxDistance) continue;
            // Ties keep the collider that came alive first.
            if (found && d >= hit.Distance) continue;
            hit = new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d), Normal = n };
            found = true;
        }
        return found;
    }

    /// <summary>The same against the world of the running thread.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(World.Current ?? throw new InvalidOperationException("no world is running"), ray, out hit, maxDistance, layerMask);

    /// <summary>Every hit within reach, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in LiveComponents<Collider>.Of(world))
        {
            if (!Layers.Contains(layerMask, c.SceneObject.Layer)) continue;
            if (c.IntersectRay(ray, out var d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d), Normal = n });
        }
        return hits.OrderBy(h => h.Distance).ToList();
    }

    /// <summary>
    /// What a press at a window pixel (origin top-left) hits in the 3D scene: the window cameras are
    /// tried from the topmost (highest depth) down, each against the layers it draws, as far as its
    /// far clipping distance. Cameras that draw into a texture are left out; their pictures map taps
    /// themselves.
    /// </summary>
    public static bool RaycastFromScreen(World world, Vector2 screenPixel, out RaycastHit hit, out Camera? camera)
    {
        var cams = Camera.ScreenCameras(world);
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            var ray = cam.ScreenPointToRay(screenPixel);
            if (Raycast(world, ray, out hit, cam.FarClip, cam.CullingMask & DefaultRaycastLayers))
            {
                camera = cam;
                return true;
            }
        }
        hit = default;
        camera = null;
        return false;
    }
}
