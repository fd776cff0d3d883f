using System.Numerics;

namespace Keyhole.Engine;

/// <summary>A half-line; the direction is kept normalised.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        float len = direction.Length();
        // A ray without a direction is a caller's mistake; casting it anyway would hit nothing silently.
        if (!(len > 0) || float.IsInfinity(len)) throw new ArgumentException($"a ray needs a finite, non-zero direction, not {direction}", nameof(direction));
        Origin = origin;
        Direction = direction / len;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public Collider Collider { get; init; }
    public Vector3 Point { get; init; }
    /// <summary>Distance from the ray's origin, in world units.</summary>
    public float Distance { get; init; }
    /// <summary>World-space surface normal at the point, facing the ray's side.</summary>
    public Vector3 Normal { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var a = Min; var b = Max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The box around this one after a transform (row vectors).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var a = Min; var b = Max;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        return FromMinMax(lo, hi);
    }
}
