using System.Numerics;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// Clock and watch faces. A dial lies in its node's x-z plane and is read from +y, with twelve
/// o'clock towards +z and three towards +x; tilt the node to stand it up. Each hand is a pivot at the
/// dial's centre turned by its angle, holding a blade that reaches out from the pivot, so a hand
/// turns about the centre of the face whatever time it shows.
/// </summary>
public static class Dials
{
    /// <summary>The time every timepiece in the study shows: the clue is "ten past ten".</summary>
    public const int Hour = 10, Minute = 10;

    /// <summary>Degrees clockwise from twelve of the hour and the minute hand.</summary>
    public static (float Hour, float Minute) HandAngles(int hour, int minute) => (hour % 12 * 30f + minute * 0.5f, minute % 60 * 6f);

    /// <summary>
    /// Hour marks, the two hands and a centre pin over a face of the given radius whose surface is at
    /// height <paramref name="faceY"/>; sizes scale with the radius.
    /// </summary>
    public static void Face(SceneNode dial, float radius, float faceY, int layer = 0, bool marks = true, int hour = Hour, int minute = Minute)
    {
        float thin = radius * 0.025f;
        if (marks)
            for (int h = 0; h < 12; h++)
            {
                float a = h * MathF.PI / 6;
                bool major = h % 3 == 0;
                Solid(dial, $"Mark{h}", BoxMesh(radius * (major ? 0.07f : 0.042f), thin, radius * (major ? 0.2f : 0.13f)), "Ink",
                    new Vector3(MathF.Sin(a) * radius * 0.79f, faceY + thin / 2, MathF.Cos(a) * radius * 0.79f), new Vector3(0, h * 30, 0), layer);
            }
        var (hourAngle, minuteAngle) = HandAngles(hour, minute);
        Hand(dial, "HourHand", hourAngle, radius * 0.48f, radius * 0.075f, thin, faceY + thin * 1.5f, layer);
        Hand(dial, "MinuteHand", minuteAngle, radius * 0.72f, radius * 0.05f, thin, faceY + thin * 2.5f, layer);
        Solid(dial, "Pin", $"cylinder {F(radius * 0.06f)} {F(thin * 4)} 16", "BrassDark", new Vector3(0, faceY + thin * 2, 0), layer: layer);
    }

    private static void Hand(SceneNode dial, string name, float angle, float length, float width, float thickness, float y, int layer)
    {
        var pivot = new SceneNode(name, dial) { Layer = layer, Position = new Vector3(0, y, 0), Euler = new Vector3(0, angle, 0) };
        // A short tail behind the pivot, as real hands have; the blade's centre sits out along +z.
        float tail = length * 0.2f;
        Solid(pivot, "Blade", BoxMesh(width, thickness, length + tail), "Ink", new Vector3(0, 0, (length - tail) / 2), layer: layer);
    }
}
