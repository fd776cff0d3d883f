using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// A shape that ray casts (and so pointer presses into the 3D scene) can hit. Only enabled colliders
/// of active objects in loaded scenes take part. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : LiveComponent<Collider>
{
    /// <summary>Distance along the ray (world units) and world normal of the first surface met, if any.</summary>
    public abstract bool IntersectRay(Ray ray, out float distance, out Vector3 normal);

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>A box in the object's local space, rotated and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    public override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        normal = default;
        var toLocal = Transform.WorldToLocal;
        if (!IntersectBox(toLocal, Center, Size, ray, out distance, out var localNormal)) return false;
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }

    /// <summary>
    /// Where a world ray enters a box given in some local space (<paramref name="toLocal"/> maps world
    /// to that space): the world distance along the ray and the local normal of the face it enters.
    /// A box behind the origin, or one the origin is inside, is not met.
    /// </summary>
    public static bool IntersectBox(Matrix4x4 toLocal, Vector3 center, Vector3 size, Ray ray, out float distance, out Vector3 localNormal)
    {
        distance = 0; localNormal = default;
        // The direction goes through the linear part only, unnormalised, so the ray parameter stays
        // the world distance.
        var o = Vector3.Transform(ray.Origin, toLocal) - center;
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = MathF.Abs(axis == 0 ? half.X : axis == 1 ? half.Y : half.Z);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin) { tMin = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0 || enterAxis < 0) return false; // behind the origin, or the origin is inside
        distance = tMin;
        localNormal = enterAxis switch
        {
            0 => new Vector3(enterSign, 0, 0),
            1 => new Vector3(0, enterSign, 0),
            _ => new Vector3(0, 0, enterSign),
        };
        return true;
    }
}

/// <summary>A sphere around a local centre; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var c = WorldCenter; float r = WorldRadius;
        var oc = ray.Origin - c;
        float c2 = oc.LengthSquared() - r * r;
        if (c2 <= 0) return false; // the origin is inside
        float b = Vector3.Dot(oc, ray.Direction);
        if (b > 0) return false; // pointing away
        float disc = b * b - c2;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(ray.GetPoint(distance) - c);
        return true;
    }
}
