using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// Our surface shader: textured base colour lit by a hemisphere ambient and up to eight scene lights
/// (directional, point, spot) with soft range fall-off and a faint highlight, plus emission, then a
/// filmic curve so bright lamps roll off instead of clipping. Matrices follow System.Numerics (row
/// vectors), so the vertex stage multiplies vector × matrix.
/// </summary>
/// <remarks>
/// The shader is built in variants, each made for what a surface needs: the picture lookup only for
/// a surface with a picture, the emission only where it glows, and the lights written out one by one
/// for the kinds, in their order, of the lights that reach the surface. A renderer that runs shaders
/// on the processor pays for every instruction of every pixel, branches and loops included, so a
/// variant leaves out what would only add zero. The arithmetic per light is the same in every
/// variant and the lights keep their order, so a surface looks the same whichever variant draws it.
/// </remarks>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProjection;
        uniform vec4 uTiling;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        void main() {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uNormalMatrix).xyz;
            // Mesh coordinates run up from the bottom of a picture; texture rows run down from the top.
            vec2 uv = vertexTexCoord * uTiling.xy + uTiling.zw;
            vUv = vec2(uv.x, 1.0 - uv.y);
            gl_Position = world * uViewProjection;
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 uBaseColor;
        uniform vec3 uEmission;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPosition;
        uniform vec3 uLightPosition[8];
        uniform vec3 uLightDirection[8];
        uniform vec3 uLightColor[8];
        uniform float uLightRange[8];
        uniform vec2 uLightCone[8];
        out vec4 finalColor;

        vec3 filmic(vec3 x) {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void shade(vec3 n, vec3 v, vec3 l, float att, vec3 color, inout vec3 diffuse, inout vec3 specular) {
            float ndl = dot(n, l);
            float wrapped = max((ndl + 0.2) / 1.2, 0.0);
            diffuse += color * wrapped * att;
            if (ndl > 0.0) {
                // A soft highlight, x^32 by squaring (cheaper than pow on software renderers).
                float h = max(dot(n, normalize(l + v)), 0.0);
                h *= h; h *= h; h *= h; h *= h; h *= h;
                specular += color * att * h * 0.12;
            }
        }

        // A lamp with a position: the direction to it and its range fall-off.
        float reach(int i, out vec3 l) {
            vec3 d = uLightPosition[i] - vWorld;
            float dist = max(length(d), 0.0001);
            l = d / dist;
            float k = clamp(1.0 - dist / max(uLightRange[i], 0.0001), 0.0, 1.0);
            return k * k;
        }

        """;

    /// <summary>What a surface needs of the shader: the kinds of its lights in order, two bits each.</summary>
    private readonly record struct Variant(bool Textured, bool Emissive, bool Unlit, int LightCount, int Kinds);

    /// <summary>One compiled variant with its uniform locations and what was last uploaded to it.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public int Model, Normal, ViewProj, Tiling, Base, Emission, Ambient, Camera;
        public int Pos, Dir, Color, Range, Cone;
        public int FrameStamp = -1;
        public readonly int[] LastChosen = new int[MaxLights];
        public int LastChosenCount = -1;
    }

    private readonly Dictionary<Variant, Program> _programs = new();
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition, _ambient;
    private int _frame;

    public LitShader()
    {
        // Every piece a variant is made of, compiled at once (a surface lit by each kind of lamp, and
        // a sprite), so a broken shader shows itself when the window opens, not mid-game.
        Get(new Variant(true, true, false, 3, 0 | 1 << 2 | 2 << 4));
        Get(new Variant(true, false, true, 0, 0));
    }

    public void SetFrame(Matrix4x4 viewProjection, Vector3 cameraPosition, Vector3 ambient)
    {
        _viewProjection = viewProjection;
        _cameraPosition = cameraPosition;
        _ambient = ambient;
        _frame++;
    }

    private readonly Vector3[] _positions = new Vector3[MaxLights], _directions = new Vector3[MaxLights], _colors = new Vector3[MaxLights];
    private readonly float[] _ranges = new float[MaxLights];
    private readonly Vector2[] _cones = new Vector2[MaxLights];
    private readonly int[] _chosen = new int[MaxLights];

    /// <summary>
    /// Readies the variant for the surface drawn next and returns the shader to draw it with. Its
    /// lights are those of its layer and, for lights with a range, those whose range reaches its
    /// world box (when given); uploads are skipped where the variant already holds them.
    /// </summary>
    public Shader Use(in SurfaceData surface, IReadOnlyList<LightData> all, uint layerBit, Keyhole.Engine.Bounds? reach = null)
    {
        int n = 0, kinds = 0;
        if (!surface.Unlit)
        {
            for (int i = 0; i < all.Count && n < MaxLights; i++)
            {
                var l = all[i];
                if ((l.CullingMask & layerBit) == 0) continue;
                if (reach is { } box && l.Kind != Keyhole.Engine.LightKind.Directional && !Reaches(l, box)) continue;
                _positions[n] = l.Position;
                _directions[n] = l.Direction;
                _colors[n] = l.Color;
                _ranges[n] = l.Range;
                _cones[n] = l.Cone;
                _chosen[n] = i;
                kinds |= (int)l.Kind << (2 * n);
                n++;
            }
        }
        bool emissive = surface.Emission != Vector3.Zero;
        var p = Get(new Variant(surface.Textured, emissive, surface.Unlit, n, kinds));

        if (p.FrameStamp != _frame)
        {
            p.FrameStamp = _frame;
            Raylib.SetShaderValueMatrix(p.Shader, p.ViewProj, _viewProjection);
            Raylib.SetShaderValue(p.Shader, p.Camera, _cameraPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, _ambient, ShaderUniformDataType.Vec3);
            p.LastChosenCount = -1; // a new frame or camera may bring other lights under the same indices
        }
        if (n > 0 && !(n == p.LastChosenCount && _chosen.AsSpan(0, n).SequenceEqual(p.LastChosen.AsSpan(0, n))))
        {
            _chosen.AsSpan(0, n).CopyTo(p.LastChosen);
            p.LastChosenCount = n;
            // Arrays go up whole (the plain setter sends only the first element).
            Raylib.SetShaderValueV(p.Shader, p.Pos, _positions, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.Dir, _directions, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.Color, _colors, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.Range, _ranges, ShaderUniformDataType.Float, n);
            Raylib.SetShaderValueV(p.Shader, p.Cone, _cones, ShaderUniformDataType.Vec2, n);
        }

        var model = surface.Model;
        Raylib.SetShaderValueMatrix(p.Shader, p.Model, model);
        if (!surface.Unlit)
        {
            var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
            Raylib.SetShaderValueMatrix(p.Shader, p.Normal, normal);
        }
        Raylib.SetShaderValue(p.Shader, p.Base, surface.BaseColor, ShaderUniformDataType.Vec4);
        if (emissive) Raylib.SetShaderValue(p.Shader, p.Emission, surface.Emission, ShaderUniformDataType.Vec3);
        if (surface.Textured) Raylib.SetShaderValue(p.Shader, p.Tiling, surface.Tiling, ShaderUniformDataType.Vec4);
        return p.Shader;
    }

    // The light's range sphere against the box: the box's nearest point to the light within range.
    private static bool Reaches(in LightData l, Keyhole.Engine.Bounds box)
    {
        var nearest = Vector3.Clamp(l.Position, box.Min, box.Max);
        return Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range;
    }

    private Program Get(Variant v)
    {
        if (_programs.TryGetValue(v, out var known)) return known;
        var shader = Raylib.LoadShaderFromMemory(Vertex, FragmentOf(v));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the surface shader did not compile");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        var p = new Program
        {
            Shader = shader,
            Model = L("uModel"), Normal = L("uNormalMatrix"), ViewProj = L("uViewProjection"), Tiling = L("uTiling"),
            Base = L("uBaseColor"), Emission = L("uEmission"), Ambient = L("uAmbient"), Camera = L("uCameraPosition"),
            Pos = L("uLightPosition"), Dir = L("uLightDirection"), Color = L("uLightColor"), Range = L("uLightRange"), Cone = L("uLightCone"),
        };
        _programs[v] = p;
        return p;
    }

    /// <summary>The fragment stage of a variant.</summary>
    private static string FragmentOf(Variant v)
    {
        var s = new StringBuilder(FragmentHead);
        s.Append("void main() {\n");
        s.Append(v.Textured ? "    vec4 texel = texture(texture0, vUv);\n" : "    vec4 texel = vec4(1.0);\n");
        s.Append("    vec3 albedo = texel.rgb * uBaseColor.rgb;\n");
        s.Append("    float alpha = texel.a * uBaseColor.a;\n");
        string emission = v.Emissive ? " + uEmission" : "";
        if (v.Unlit)
        {
            s.Append($"    finalColor = vec4(albedo{emission}, alpha);\n}}\n");
            return s.ToString();
        }
        s.Append("""
                vec3 n = normalize(vNormal);
                vec3 v = normalize(uCameraPosition - vWorld);
                // Two-sided without trusting the winding: a surface seen from behind shows its lit side's twin.
                if (dot(n, v) < 0.0) n = -n;
                // Light from above is a little stronger than light bounced from the floor.
                vec3 diffuse = uAmbient * mix(0.6, 1.15, n.y * 0.5 + 0.5);
                vec3 specular = vec3(0.0);
                vec3 l;
                float att;

            """);
        for (int i = 0; i < v.LightCount; i++)
        {
            switch ((Keyhole.Engine.LightKind)((v.Kinds >> (2 * i)) & 3))
            {
                case Keyhole.Engine.LightKind.Directional:
                    s.Append($"    shade(n, v, -uLightDirection[{i}], 1.0, uLightColor[{i}], diffuse, specular);\n");
                    break;
                case Keyhole.Engine.LightKind.Point:
                    s.Append($"    att = reach({i}, l);\n    shade(n, v, l, att, uLightColor[{i}], diffuse, specular);\n");
                    break;
                default:
                    // The cone's edge is softened just inside it, so a spot has no hard rim.
                    s.Append($"    att = reach({i}, l) * smoothstep(uLightCone[{i}].x, uLightCone[{i}].y, dot(-l, uLightDirection[{i}]));\n");
                    s.Append($"    shade(n, v, l, att, uLightColor[{i}], diffuse, specular);\n");
                    break;
            }
        }
        s.Append($"    vec3 color = albedo * diffuse + specular{emission};\n");
        s.Append("    finalColor = vec4(filmic(color * 1.15), alpha);\n}\n");
        return s.ToString();
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}

/// <summary>A light as the shader takes it: colour already multiplied by intensity; cone as cosines (outer, inner).</summary>
public readonly record struct LightData(Keyhole.Engine.LightKind Kind, Vector3 Position, Vector3 Direction, Vector3 Color, float Range, Vector2 Cone, uint CullingMask);

/// <summary>One surface as the shader draws it; <see cref="Textured"/> is false for the plain white picture.</summary>
public readonly record struct SurfaceData(Matrix4x4 Model, Vector4 BaseColor, Vector3 Emission, Vector4 Tiling, bool Textured, bool Unlit);
