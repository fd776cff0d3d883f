/*
 * Turns the asset names written in scene files into textures, sprites, materials and meshes,
 * building each on first request. The constructor reads the material catalogues, but only as JSON;
 * MaterialNamed makes a material from its definition when it is asked for. Resolve picks the
 * lookup by asset type, and the lookups lean on each other: sprites and materials both get their
 * pictures from TextureNamed. Each lookup keeps what it built in a dictionary under the exact
 * name, which is what makes instances shared. An unknown name gives null, whereas a malformed
 * catalogue or material raises an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Keyhole.Engine.Serialization;

/// <summary>
/// The assets scene files name, found in the game's content folder:
/// <list type="bullet">
/// <item>textures: "wood_floor" is textures/wood_floor.png (or interface/ or share/wood_floor.png);</item>
/// <item>render textures: "ItemView@1024x1024", one texture per name, so a camera and the picture
/// showing it share it;</item>
/// <item>sprites: the whole of the texture of the same name;</item>
/// <item>materials: by name from the catalogues materials/*.json;</item>
/// <item>meshes: primitives by shape and size, "box 0.9 0.04 0.6", "cylinder 0.07 0.02 24",
/// "cone 0.11 0.13", "sphere 0.05", "capsule 0.02 0.2", "plane 4 5", "quad 1 0.5".</item>
/// </list>
/// Every name resolves to one shared instance, so objects that name the same material or mesh share it.
/// </summary>
public sealed class ContentAssets : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _materialDefinitions = new(StringComparer.Ordinal);

    /// <summary>The folders searched for a texture's PNG, relative to the content root.</summary>
    public static readonly string[] TextureFolders = ["textures", "interface", "share"];

    public ContentAssets(string contentRoot)
    {
        _root = contentRoot;
        var catalogues = Path.Combine(contentRoot, "materials");
        // A game without this folder simply has no materials.
        if (!Directory.Exists(catalogues)) return;
        // Sorted because the file system promises no order; a name defined twice is thus always
        // blamed on the same file.
        foreach (var file in Directory.GetFiles(catalogues, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file}: expected an object with \"materials\"");
            foreach (var m in list.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: material \"{m.Name}\" is not an object");
                // Clone is needed because the document is disposed at the end of this round, and
                // its elements cannot be read afterwards. The dictionary spans all catalogues, so
                // a name must be unique across files as well as within one.
                if (!_materialDefinitions.TryAdd(m.Name, m.Value.Clone()))
                    throw new InvalidDataException($"{file}: material \"{m.Name}\" is defined twice");
            }
        }
    }

    public IEnumerable<string> MaterialNames => _materialDefinitions.Keys;

    public object? Resolve(Type type, string name)
    {
        if (type == typeof(Mesh)) return MeshNamed(name);
        if (type == typeof(Material)) return MaterialNamed(name);
        if (type == typeof(Sprite)) return SpriteNamed(name);
        // The name of a PNG texture gives null here, since that texture is not a RenderTexture.
        if (type == typeof(RenderTexture)) return TextureNamed(name) as RenderTexture;
        if (type == typeof(Texture)) return TextureNamed(name);
        return null;
    }

    public string? NameOf(object asset) => asset switch
    {
        Mesh m => m.Name,
        Material m => m.Name,
        Sprite s => s.Name,
        Texture t => t.Name,
        _ => null,
    };

    /// <summary>
    /// Failed lookups are not remembered, so a PNG added while the game runs is found on the next
    /// request.
    /// </summary>
    public Texture? TextureNamed(string name)
    {
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture? t = null;
        int at = name.IndexOf('@');
        // The size follows the first "@": "ItemView@1024x512" is 1024 wide and 512 high. The whole
        // name is the key, so the same word with another size is a separate texture. A malformed
        // size gives null and is not tried as a file name.
        if (at > 0)
        {
            var size = name[(at + 1)..].Split('x');
            // NumberStyles.None takes digits only, so signs and blanks are refused; each side must
            // lie between 1 and 4096.
            if (size.Length == 2 && int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
                int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is > 0 and <= 4096 && h is > 0 and <= 4096)
                t = new RenderTexture(name, w, h);
        }
        else if (IsPlainName(name))
        {
            foreach (var folder in TextureFolders)
            {
                var relative = folder + "/" + name + ".png";
                // The first folder that has the file wins, so textures/ hides a file of the same
                // name in share/.
                if (File.Exists(Path.Combine(_root, relative))) { t = new Texture { Name = name, Path = relative }; break; }
            }
        }
        if (t != null) _textures[name] = t;
        return t;
    }

    public Sprite? SpriteNamed(string name)
    {
        if (_sprites.TryGetValue(name, out var known)) return known;
        var texture = TextureNamed(name);
        if (texture == null) return null;
        var s = new Sprite { Name = name, Texture = texture };
        _sprites[name] = s;
        return s;
    }

    public Material? MaterialNamed(string name)
    {
        if (_materials.TryGetValue(name, out var known)) return known;
        if (!_materialDefinitions.TryGetValue(name, out var def)) return null;
        // Stored only after every key has been read, so a definition with an error throws again on
        // each request instead of leaving a half-built material behind.
        var m = new Material(name);
        foreach (var p in def.EnumerateObject())
        {
            switch (p.Name)
            {
                case "color": m.Color = ReadColor(name, p.Value); break;
                case "texture":
                    // This goes through the shared lookup, so a material may also name a render
                    // texture and show the same instance a camera draws into.
                    m.MainTexture = TextureNamed(p.Value.GetString() ?? "")
                        ?? throw new InvalidDataException($"material \"{name}\": no texture \"{p.Value.GetString()}\"");
                    break;
                case "tiling": m.MainTextureScale = ReadVector2(name, p.Value); break;
                case "offset": m.MainTextureOffset = ReadVector2(name, p.Value); break;
                case "emission":
                    m.SetColor(Material.EmissionColor, ReadColor(name, p.Value));
                    m.EnableKeyword(Material.EmissionKeyword);
                    break;
                case "smoothness": m.SetFloat(Material.Smoothness, p.Value.GetSingle()); break;
                case "transparent": m.Transparent = p.Value.GetBoolean(); break;
                // Lets a catalogue carry a remark; any other unknown key is an error, so a
                // misspelt one does not go unnoticed.
                case "//": break;
                default: throw new InvalidDataException($"material \"{name}\": unknown key \"{p.Name}\"");
            }
        }
        _materials[name] = m;
        return m;
    }

    /// <summary>A primitive mesh from its description, or null when the description is not one.</summary>
    public Mesh? MeshNamed(string name)
    {
        // The key is the text as written: "box 1 1 1" and "box 1.0 1 1" are equal in shape but
        // become two meshes.
        if (_meshes.TryGetValue(name, out var known)) return known;
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return null;
        var n = new float[parts.Length - 1];
        // Written as !(x > 0) rather than x <= 0 because it also turns away NaN, for which both
        // comparisons are false.
        for (int i = 1; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i - 1]) || !(n[i - 1] > 0) || float.IsInfinity(n[i - 1]))
                return null;
        // Segment counts are cut to whole numbers and held between 3 and 128: 2.9 becomes 3, 200
        // becomes 128. The fallback applies only when the number is left out.
        int Seg(int index, int fallback) => n.Length > index ? Math.Clamp((int)n[index], 3, 128) : fallback;
        // Shape and count of numbers are matched together, so "box 1 1" gives null. "sphere 0.05
        // 32" uses 32 for the first segment count and the default 16 for the second.
        Mesh? mesh = (parts[0], n.Length) switch
        {
            ("box", 3) => Primitives.Box(new Vector3(n[0], n[1], n[2]), name),
            ("plane", 2) => Primitives.Plane(n[0], n[1], name),
            ("quad", 2) => Primitives.Quad(n[0], n[1], name),
            ("cylinder", 2 or 3) => Primitives.Cylinder(n[0], n[1], Seg(2, 24), name),
            ("cone", 2 or 3) => Primitives.Cone(n[0], n[1], Seg(2, 24), name),
            ("sphere", 1 or 2 or 3) => Primitives.Sphere(n[0], Seg(1, 24), Seg(2, 16), name),
            ("capsule", 2 or 3) => Primitives.Capsule(n[0], n[1], Seg(2, 24), 8, name),
            _ => null,
        };
        if (mesh != null) _meshes[name] = mesh;
        return mesh;
    }

    // A texture name is a file name: it never reaches outside the content folders.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name is not "." and not ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0;

    private static Color ReadColor(string material, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && TryHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // Array components are used as they stand, on the scale where 1 is full, and a missing
            // alpha means opaque.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1);
        }
        throw new InvalidDataException($"material \"{material}\": expected a colour \"#RRGGBB\" or [r, g, b], got {e}");
    }

    private static bool TryHex(string s, out Color c)
    {
        c = default;
        // Seven characters are "#" and six digits; nine add two digits of alpha.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends full alpha so both forms unpack alike: "#FF8000" becomes FF8000FF, that is 1,
        // 0.502, 0 and 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static Vector2 ReadVector2(string material, JsonElement e)
    {
        // Both numbers are required: a single number for equal tiling is refused.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2)
            return new Vector2(e[0].GetSingle(), e[1].GetSingle());
        throw new InvalidDataException($"material \"{material}\": expected [x, y], got {e}");
    }
}
