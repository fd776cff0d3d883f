using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// The six planes of a camera's view volume in world space, each as an outward normal and an offset.
/// A box is outside when it lies wholly beyond one of them; a box near a corner may be kept though
/// it is just outside (that only costs a draw), never the other way round.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewVolume(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        float ty = MathF.Tan(verticalFovDegrees * 0.5f * Rotations.Deg2Rad), tx = ty * aspect;
        // In view space (x right, y up, z forward) the side planes pass through the eye.
        _right = Plane(new Vector3(1, 0, -tx), 0);
        _left = Plane(new Vector3(-1, 0, -tx), 0);
        _top = Plane(new Vector3(0, 1, -ty), 0);
        _bottom = Plane(new Vector3(0, -1, -ty), 0);
        _near = Plane(new Vector3(0, 0, -1), near);
        _far = Plane(new Vector3(0, 0, 1), -far);

        // To world space: n' = R n, d' = d - n'·eye.
        Vector4 Plane(Vector3 n, float d)
        {
            var w = Vector3.Transform(Vector3.Normalize(n), rotation);
            return new Vector4(w, d / n.Length() - Vector3.Dot(w, position));
        }
    }

    /// <summary>False when the box lies wholly outside the view volume.</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(_near, c, e) && Inside(_far, c, e) && Inside(_left, c, e) && Inside(_right, c, e)
               && Inside(_bottom, c, e) && Inside(_top, c, e);
    }

    public bool Contains(Vector3 point) => Intersects(new Bounds(point, Vector3.Zero));

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        // The box's reach towards the plane's outside along its normal.
        float reach = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W <= reach;
    }
}
