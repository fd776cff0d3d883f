using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// How a surface looks: named colour and number properties, switches (keywords), a main texture
/// with tiling, and whether it blends. Shared by every renderer that lists it; a renderer that needs
/// its own copy asks for <see cref="MeshRenderer.GetOwnMaterial"/>. <see cref="Version"/> counts
/// changes so a backend can cache what it derived.
/// </summary>
public sealed class Material : Tweening.IColored
{
    /// <summary>The main colour.</summary>
    public const string BaseColor = "_BaseColor";
    /// <summary>Light the surface gives off; only used while <see cref="EmissionKeyword"/> is on.</summary>
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";
    public const string Smoothness = "_Smoothness";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Texture? _mainTexture;
    private Vector2 _scale = Vector2.One, _offset;
    private bool _transparent;

    public string Name { get; set; }
    public int Version { get; private set; }

    public Material(string name = "Material")
    {
        Name = name;
        _colors[BaseColor] = Color.White;
        _colors[EmissionColor] = Color.Black;
        _floats[Smoothness] = 0.2f;
    }

    public Material(string name, Color baseColor) : this(name) => _colors[BaseColor] = baseColor;

    /// <summary>A copy with every property, keyword and texture setting.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        _keywords.UnionWith(source._keywords);
        _mainTexture = source._mainTexture;
        _scale = source._scale; _offset = source._offset;
        _transparent = source._transparent;
    }

    private void Changed() => Version++;

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color { get => GetColor(BaseColor); set => SetColor(BaseColor, value); }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>The colour of a property; an unknown name gives transparent black.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    /// <summary>Sets (or adds) a colour property.</summary>
    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Changed();
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value) return;
        _floats[name] = value;
        Changed();
    }

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;
    public IEnumerable<string> EnabledKeywords => _keywords;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Changed(); }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Changed(); }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The emission the surface shows now: its emission colour while the keyword is on, else black.</summary>
    public Color EffectiveEmission => IsKeywordEnabled(EmissionKeyword) ? GetColor(EmissionColor) : Color.Black;

    public Texture? MainTexture { get => _mainTexture; set { if (_mainTexture != value) { _mainTexture = value; Changed(); } } }
    /// <summary>Texture repetitions across the surface's 0..1 coordinates.</summary>
    public Vector2 MainTextureScale { get => _scale; set { if (_scale != value) { _scale = value; Changed(); } } }
    public Vector2 MainTextureOffset { get => _offset; set { if (_offset != value) { _offset = value; Changed(); } } }

    /// <summary>Blended with what is behind it using the colour's alpha; drawn after opaque surfaces.</summary>
    public bool Transparent { get => _transparent; set { if (_transparent != value) { _transparent = value; Changed(); } } }

    /// <summary>Texture coordinates after tiling: uv × scale + offset.</summary>
    public Vector2 TileUV(Vector2 uv) => uv * _scale + _offset;

    public override string ToString() => $"Material({Name})";
}
