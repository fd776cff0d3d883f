using System.Numerics;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// The depth of a label in its camera's depth buffer, as an affine function of the screen pixel:
/// <c>depth = AtOrigin + PerX·x + PerY·y</c> (normalised device depth, −1 near to 1 far).
/// </summary>
public readonly record struct DepthPlane(float AtOrigin, float PerX, float PerY)
{
    public float At(float x, float y) => AtOrigin + PerX * x + PerY * y;
}

/// <summary>
/// Lets a label's glyphs, drawn flat on the screen, pass the depth test exactly where a thin card in
/// the label's own plane would: a label on a key cap stays whole even when the cap is seen at a
/// slant, and a door or a panel standing in front of it hides it.
/// </summary>
public static class LabelDepth
{
    // A plane seen nearly edge-on would send its far side to infinity: past this slant the card is
    // turned towards the eye.
    private static readonly float MinCos = MathF.Cos(70 * MathF.PI / 180), MinSin = MathF.Sin(70 * MathF.PI / 180);
    // Lifted towards the eye by this share of its distance, so text laid right on a surface does not
    // flicker against it.
    private const float Lift = 1e-3f;

    /// <summary>
    /// Where the plane of the label at <paramref name="label"/> (its local x–y plane through its
    /// origin) lies in depth at each pixel of <paramref name="cam"/>'s picture, for the perspective
    /// <paramref name="projection"/> its meshes are drawn with (row-vector form).
    /// </summary>
    public static DepthPlane Plane(Keyhole.Engine.Camera cam, Keyhole.Engine.Transform label, Matrix4x4 projection)
    {
        var anchor = label.Position;
        var toEye = cam.Transform.Position - anchor;
        float distance = toEye.Length();
        toEye = distance > 1e-6f ? toEye / distance : -cam.Transform.Forward;

        var m = label.LocalToWorld;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        float length = normal.Length();
        normal = length > 1e-9f && float.IsFinite(length) ? normal / length : toEye;
        float cos = Vector3.Dot(normal, toEye);
        if (cos < 0) { normal = -normal; cos = -cos; }
        if (cos < MinCos)
        {
            var side = normal - toEye * cos;
            normal = side.LengthSquared() > 1e-12f ? toEye * MinCos + Vector3.Normalize(side) * MinSin : toEye;
        }
        anchor += toEye * (distance * Lift);

        // The inverse of the view depth is affine across the screen for any plane: find its slope from
        // two more points of the plane.
        var q0 = cam.WorldToScreenPoint(anchor);
        float w0 = 1 / q0.Z, gx = 0, gy = 0;
        var across = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * (0.1f * distance);
        var q1 = cam.WorldToScreenPoint(anchor + across);
        var q2 = cam.WorldToScreenPoint(anchor + Vector3.Cross(normal, across));
        if (q1.Z > 0 && q2.Z > 0)
        {
            float dx1 = q1.X - q0.X, dy1 = q1.Y - q0.Y, dx2 = q2.X - q0.X, dy2 = q2.Y - q0.Y;
            float det = dx1 * dy2 - dx2 * dy1;
            if (MathF.Abs(det) > 1e-6f * (dx1 * dx1 + dy1 * dy1 + dx2 * dx2 + dy2 * dy2))
            {
                float e1 = 1 / q1.Z - w0, e2 = 1 / q2.Z - w0;
                gx = (e1 * dy2 - dy1 * e2) / det;
                gy = (dx1 * e2 - e1 * dx2) / det;
            }
        }
        // Device depth is a + b / view depth.
        float a = projection.M33, b = projection.M43;
        return new DepthPlane(a + b * (w0 - gx * q0.X - gy * q0.Y), b * gx, b * gy);
    }

    /// <summary>
    /// From here to <see cref="End"/>, what is drawn on the screen gets the plane's depth: every vertex's
    /// depth is replaced on its way into the batch. <paramref name="screen"/> is the flat projection in
    /// force (raylib's layout), whose depth row turns it back into device depth.
    /// </summary>
    public static unsafe void Begin(DepthPlane plane, Matrix4x4 screen)
    {
        float scale = screen.M33, offset = screen.M34;
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        if (MathF.Abs(scale) < 1e-9f) return;
        // Column-major: the third row takes x and y into depth and drops the batch's own depth.
        float* t = stackalloc float[16];
        t[0] = 1; t[5] = 1; t[15] = 1;
        t[2] = plane.PerX / scale;
        t[6] = plane.PerY / scale;
        t[14] = (plane.AtOrigin - offset) / scale;
        Rlgl.MultMatrixf(t);
    }

    public static void End() => Rlgl.PopMatrix();
}
