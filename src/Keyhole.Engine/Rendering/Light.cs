using System.Numerics;

namespace Keyhole.Engine;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light of the 3D scene. Directional lights shine along their object's forward axis from
/// infinitely far; point and spot lights reach <see cref="Range"/> from their position, spot lights
/// within a cone of <see cref="SpotAngle"/> degrees (full angle) around forward.
/// </summary>
public sealed class Light : LiveComponent<Light>
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Layers this light falls on (bit n = layer n).</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    public Vector3 Direction => Transform.Forward;
    public Vector3 Position => Transform.Position;

    /// <summary>
    /// How strongly this light reaches a point on a layer, 0..1 before <see cref="Intensity"/>:
    /// 1 for directional lights, a smooth fall-off to 0 at the range for the others, and 0 outside a
    /// spot's cone. A software renderer or a tool can use it; a GPU shader does the same sum.
    /// </summary>
    public float Attenuation(Vector3 worldPoint, int layer)
    {
        if (!Layers.Contains(CullingMask, layer)) return 0;
        if (Kind == LightKind.Directional) return 1;
        var to = worldPoint - Position;
        float d = to.Length();
        if (d >= Range || Range <= 0) return 0;
        float k = 1 - d / Range;
        float a = k * k;
        if (Kind == LightKind.Spot && d > 1e-6f)
        {
            float cos = Vector3.Dot(to / d, Direction);
            float half = MathF.Cos(SpotAngle * 0.5f * Rotations.Deg2Rad);
            if (cos < half) return 0;
        }
        return a;
    }

    /// <summary>The live lights of a world, in the order they came alive.</summary>
    public static IReadOnlyList<Light> AllLights(World world) => LiveComponents<Light>.Of(world);

    /// <summary>The live lights that fall on a layer.</summary>
    public static IReadOnlyList<Light> LightsForLayer(World world, int layer) =>
        AllLights(world).Where(l => Layers.Contains(l.CullingMask, layer)).ToList();
}

/// <summary>
/// The light that reaches every surface from all sides. A scene carries at most one; with none the
/// world uses <see cref="DefaultAmbient"/>.
/// </summary>
public sealed class SceneLighting : LiveComponent<SceneLighting>
{
    public static readonly Color DefaultAmbient = new(0.25f, 0.25f, 0.28f, 1f);

    public Color AmbientColor { get; set; } = DefaultAmbient;
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The ambient colour in effect (the latest live setting wins), times its intensity.</summary>
    public static Color Ambient(World world)
    {
        var all = LiveComponents<SceneLighting>.Raw(world);
        for (int i = (all?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (all![i] is not { IsActiveAndEnabled: true } s) continue;
            var c = s.AmbientColor * s.AmbientIntensity;
            return c with { A = 1 };
        }
        return DefaultAmbient;
    }
}
