/*
 * Checks how ContentAssets turns a type and a name into an asset: meshes from a short description,
 * render textures from a name with a size, textures and sprites from files, and materials from a
 * JSON catalogue. Each test builds its content folder through Assets and then asks Resolve, which
 * gives null for a name that stands for nothing but throws for a material that is written wrongly.
 */
using System.Numerics;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public sealed class ContentAssetsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder of
    /// its own, deleted again by Dispose.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("content-assets").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The folder is filled before ContentAssets is created. "wood" is the one texture in it, and
    /// its two bytes are no complete picture, so these tests can check its path but not its pixels.
    /// </summary>
    private ContentAssets Assets(string? catalogue = null)
    {
        Directory.CreateDirectory(Path.Combine(_root, "textures"));
        File.WriteAllBytes(Path.Combine(_root, "textures", "wood.png"), [0x89, 0x50]);
        if (catalogue != null)
        {
            Directory.CreateDirectory(Path.Combine(_root, "materials"));
            File.WriteAllText(Path.Combine(_root, "materials", "room.json"), catalogue);
        }
        return new ContentAssets(_root);
    }

    /// <summary>
    /// Round shapes are given by radius, so "cylinder 0.5 0.2" is 1.0 wide and 0.2 high, and the
    /// optional third number leaves the size alone. A plane lies flat with no height; a quad stands
    /// upright with no depth.
    /// </summary>
    [Theory]
    [InlineData("box 0.9 0.04 0.6", 0.9f, 0.04f, 0.6f)]
    [InlineData("cylinder 0.5 0.2", 1.0f, 0.2f, 1.0f)]
    [InlineData("cylinder 0.5 0.2 8", 1.0f, 0.2f, 1.0f)]
    [InlineData("sphere 0.25", 0.5f, 0.5f, 0.5f)]
    [InlineData("plane 4 5", 4f, 0f, 5f)]
    [InlineData("quad 2 1", 2f, 1f, 0f)]
    public void Primitive_descriptions_give_meshes_of_that_size(string name, float x, float y, float z)
    {
        var mesh = Assert.IsType<Mesh>(Assets().Resolve(typeof(Mesh), name));
        var size = mesh.Bounds.Size;
        Assert.Equal(new Vector3(x, y, z), size, new ToleranceComparer(1e-3f));
    }

    [Theory]
    [InlineData("box 1 2")]          // too few sizes
    [InlineData("box 1 2 -3")]       // negative size
    [InlineData("box 1 2 NaN")]
    [InlineData("torus 1 2")]        // unknown shape
    [InlineData("box")]
    public void Descriptions_that_are_not_primitives_name_nothing(string name) =>
        Assert.Null(Assets().Resolve(typeof(Mesh), name));

    [Fact]
    public void A_name_resolves_to_one_shared_instance_and_a_render_texture_serves_camera_and_picture()
    {
        var a = Assets();
        Assert.Same(a.Resolve(typeof(Mesh), "box 1 1 1"), a.Resolve(typeof(Mesh), "box 1 1 1"));
        var target = Assert.IsType<RenderTexture>(a.Resolve(typeof(RenderTexture), "View@900x600"));
        // Asking for the base type Texture must find the same object, or a camera would draw into
        // one texture while the picture showed another.
        Assert.Same(target, a.Resolve(typeof(Texture), "View@900x600"));
        Assert.Equal((900, 600), (target.Width, target.Height));
        Assert.Null(a.Resolve(typeof(RenderTexture), "wood"));
        // A size of zero makes the name invalid, so the answer is null.
        Assert.Null(a.Resolve(typeof(Texture), "View@0x600"));
    }

    /// <summary>
    /// A null path means that no texture may be found. "../textures/wood" would lead to a real file
    /// if it were simply joined to the textures folder.
    /// </summary>
    [Theory]
    [InlineData("wood", "textures/wood.png")]
    [InlineData("../textures/wood", null)]
    [InlineData("missing", null)]
    [InlineData("", null)]
    public void Textures_come_from_the_content_folders_only(string name, string? path)
    {
        var assets = Assets();
        var t = assets.Resolve(typeof(Texture), name) as Texture;
        Assert.Equal(path, t?.Path);
        // A sprite of the same name shows the whole of that very texture.
        Assert.Same(t, (assets.Resolve(typeof(Sprite), name) as Sprite)?.Texture);
    }

    [Fact]
    public void Materials_come_from_the_catalogue_with_their_colours_textures_and_emission()
    {
        // In "#804020" the pairs are hexadecimal: 80 is 128, 40 is 64 and 20 is 32, each divided
        // by 255. Alpha is not written and becomes 1.
        var a = Assets("""{ "materials": { "Oak": { "color": "#804020", "texture": "wood", "tiling": [2, 3] }, "Lamp": { "color": [1, 1, 1], "emission": "#ff8000" } } }""");
        var oak = Assert.IsType<Material>(a.Resolve(typeof(Material), "Oak"));
        Assert.Equal(new Color(128 / 255f, 64 / 255f, 32 / 255f, 1), oak.Color);
        Assert.Equal("textures/wood.png", oak.MainTexture?.Path);
        Assert.Equal(new Vector2(2, 3), oak.MainTextureScale);
        // Oak has no "emission", which must read as black, not as its own colour.
        Assert.Equal(Color.Black, oak.EffectiveEmission);
        var lamp = Assert.IsType<Material>(a.Resolve(typeof(Material), "Lamp"));
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), lamp.EffectiveEmission);
        Assert.Null(a.Resolve(typeof(Material), "Pine"));
    }

    [Theory]
    [InlineData("""{ "materials": { "Oak": { "colour": "#804020" } } }""", "unknown key \"colour\"")]
    [InlineData("""{ "materials": { "Oak": { "texture": "pine" } } }""", "no texture \"pine\"")]
    [InlineData("""{ "materials": { "Oak": { "color": "brown" } } }""", "expected a colour")]
    public void A_broken_material_says_what_is_wrong_when_it_is_asked_for(string catalogue, string message)
    {
        // Creating the assets stands outside Assert.Throws, so a broken catalogue must not fail
        // until the material is resolved.
        var a = Assets(catalogue);
        var e = Assert.Throws<InvalidDataException>(() => a.Resolve(typeof(Material), "Oak"));
        Assert.Contains(message, e.Message);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
