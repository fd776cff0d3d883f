using System.Numerics;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// Our surface shader: textured base colour lit by a hemisphere ambient and up to eight scene lights
/// (directional, point, spot) with soft range fall-off and a faint highlight, plus emission, then a
/// filmic curve so bright lamps roll off instead of clipping. Matrices follow System.Numerics (row
/// vectors), so the vertex stage multiplies vector × matrix.
/// </summary>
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

    private const string Fragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 uBaseColor;
        uniform vec3 uEmission;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPosition;
        uniform float uUnlit;
        uniform int uLightCount;
        uniform int uLightKind[8];
        uniform vec3 uLightPosition[8];
        uniform vec3 uLightDirection[8];
        uniform vec3 uLightColor[8];
        uniform float uLightRange[8];
        uniform vec2 uLightCone[8];
        out vec4 finalColor;

        vec3 filmic(vec3 x) {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void main() {
            vec4 texel = texture(texture0, vUv);
            vec3 albedo = texel.rgb * uBaseColor.rgb;
            float alpha = texel.a * uBaseColor.a;
            if (uUnlit > 0.5) { finalColor = vec4(albedo + uEmission, alpha); return; }
            vec3 n = normalize(vNormal);
            vec3 v = normalize(uCameraPosition - vWorld);
            // Two-sided without trusting the winding: a surface seen from behind shows its lit side's twin.
            if (dot(n, v) < 0.0) n = -n;
            // Light from above is a little stronger than light bounced from the floor.
            vec3 diffuse = uAmbient * mix(0.6, 1.15, n.y * 0.5 + 0.5);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < uLightCount; i++) {
                vec3 l;
                float att = 1.0;
                if (uLightKind[i] == 0) {
                    l = -uLightDirection[i];
                } else {
                    vec3 d = uLightPosition[i] - vWorld;
                    float dist = max(length(d), 0.0001);
                    l = d / dist;
                    float k = clamp(1.0 - dist / max(uLightRange[i], 0.0001), 0.0, 1.0);
                    att = k * k;
                    // The cone's edge is softened just inside it, so a spot has no hard rim.
                    if (uLightKind[i] == 2) att *= smoothstep(uLightCone[i].x, uLightCone[i].y, dot(-l, uLightDirection[i]));
                }
                float ndl = dot(n, l);
                float wrapped = max((ndl + 0.2) / 1.2, 0.0);
                diffuse += uLightColor[i] * wrapped * att;
                if (ndl > 0.0) {
                    // A soft highlight, x^32 by squaring (cheaper than pow on software renderers).
                    float h = max(dot(n, normalize(l + v)), 0.0);
                    h *= h; h *= h; h *= h; h *= h; h *= h;
                    specular += uLightColor[i] * att * h * 0.12;
                }
            }
            vec3 color = albedo * diffuse + specular + uEmission;
            finalColor = vec4(filmic(color * 1.15), alpha);
        }
        """;

    public Shader Shader { get; }
    private readonly int _model, _normal, _viewProj, _tiling, _base, _emission, _ambient, _camera, _unlit;
    private readonly int _count, _kind, _pos, _dir, _color, _range, _cone;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the surface shader did not compile");
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        _model = L("uModel"); _normal = L("uNormalMatrix"); _viewProj = L("uViewProjection"); _tiling = L("uTiling");
        _base = L("uBaseColor"); _emission = L("uEmission"); _ambient = L("uAmbient"); _camera = L("uCameraPosition"); _unlit = L("uUnlit");
        _count = L("uLightCount"); _kind = L("uLightKind"); _pos = L("uLightPosition"); _dir = L("uLightDirection");
        _color = L("uLightColor"); _range = L("uLightRange"); _cone = L("uLightCone");
    }

    public void SetFrame(Matrix4x4 viewProjection, Vector3 cameraPosition, Vector3 ambient)
    {
        Raylib.SetShaderValueMatrix(Shader, _viewProj, viewProjection);
        Raylib.SetShaderValue(Shader, _camera, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    private readonly int[] _kinds = new int[MaxLights];
    private readonly Vector3[] _positions = new Vector3[MaxLights], _directions = new Vector3[MaxLights], _colors = new Vector3[MaxLights];
    private readonly float[] _ranges = new float[MaxLights];
    private readonly Vector2[] _cones = new Vector2[MaxLights];
    // The indices of the lights last uploaded (-1 in the count: nothing uploaded yet, or forgotten).
    private readonly int[] _chosen = new int[MaxLights], _lastChosen = new int[MaxLights];
    private int _lastChosenCount = -1;

    /// <summary>
    /// Sets the lights that reach the surface drawn next: those of its layer and, for lights with a
    /// range, those whose range reaches its world box (when given). Skipped when they are the same as last time.
    /// </summary>
    public void SetLights(IReadOnlyList<LightData> all, uint layerBit, Keyhole.Engine.Bounds? reach = null)
    {
        int n = 0;
        for (int i = 0; i < all.Count && n < MaxLights; i++)
        {
            var l = all[i];
            if ((l.CullingMask & layerBit) == 0) continue;
            if (reach is { } box && l.Kind != Keyhole.Engine.LightKind.Directional && !Reaches(l, box)) continue;
            _kinds[n] = (int)l.Kind;
            _positions[n] = l.Position;
            _directions[n] = l.Direction;
            _colors[n] = l.Color;
            _ranges[n] = l.Range;
            _cones[n] = l.Cone;
            _chosen[n] = i;
            n++;
        }
        if (n == _lastChosenCount && _chosen.AsSpan(0, n).SequenceEqual(_lastChosen.AsSpan(0, n))) return;
        _chosen.AsSpan(0, n).CopyTo(_lastChosen);
        _lastChosenCount = n;
        Raylib.SetShaderValue(Shader, _count, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        // Arrays go up whole (the plain setter sends only the first element).
        Raylib.SetShaderValueV(Shader, _kind, _kinds, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(Shader, _pos, _positions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _dir, _directions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _color, _colors, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _range, _ranges, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(Shader, _cone, _cones, ShaderUniformDataType.Vec2, n);
    }

    // The light's range sphere against the box: the box's nearest point to the light within range.
    private static bool Reaches(in LightData l, Keyhole.Engine.Bounds box)
    {
        var nearest = Vector3.Clamp(l.Position, box.Min, box.Max);
        return Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range;
    }

    /// <summary>Forget the uploaded lights (a new frame or camera may bring other ones).</summary>
    public void ResetLights() => _lastChosenCount = -1;

    public void SetSurface(Matrix4x4 model, Vector4 baseColor, Vector3 emission, Vector4 tiling, bool unlit)
    {
        Raylib.SetShaderValueMatrix(Shader, _model, model);
        var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        Raylib.SetShaderValueMatrix(Shader, _normal, normal);
        Raylib.SetShaderValue(Shader, _base, baseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _tiling, tiling, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>A light as the shader takes it: colour already multiplied by intensity; cone as cosines (outer, inner).</summary>
public readonly record struct LightData(Keyhole.Engine.LightKind Kind, Vector3 Position, Vector3 Direction, Vector3 Color, float Range, Vector2 Cone, uint CullingMask);
