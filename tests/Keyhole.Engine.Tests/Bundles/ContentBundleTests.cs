/*
 * Checks content bundles from packing to unloading. The sample bundle packed by the build is
 * compared with what BundleFile packs from the same source folder, then opened through a BundleSet
 * to load, share and unload its assets. Other tests write small bundles in memory to see that
 * broken files, undecodable assets and forbidden template bindings are refused with a usable
 * message. The last ones cover Hash128, the version type that cached bundles are stored under.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.Bundles;

public class ContentBundleTests
{
    /// <summary>The build packs Fixtures/bundles/&lt;name&gt;/ into this folder.</summary>
    internal static readonly string Packed = Path.Combine(AppContext.BaseDirectory, "Fixtures", "bundles", "Android");

    /// <summary>
    /// Climbs from the test output folder to the project folder. Requiring the project file beside
    /// Fixtures keeps a Fixtures folder in the output from being taken for the source.
    /// </summary>
    internal static string SourceFolder(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "Fixtures", "bundles", name);
            if (File.Exists(Path.Combine(d.FullName, "Keyhole.Engine.Tests.csproj")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the fixture folder " + name);
    }

    [Fact]
    public void The_build_packs_what_the_engine_packs_and_its_manifest_names_the_files_crc()
    {
        var built = File.ReadAllBytes(Path.Combine(Packed, "sample"));
        var packed = BundleFile.Pack(SourceFolder("sample"));

        Assert.Equal(packed, built);
        Assert.Equal(Entries(packed), Entries(built));
        var manifest = File.ReadAllText(Path.Combine(Packed, "sample.manifest"));
        // The manifest's first line is the CRC of the whole bundle file as a decimal number, ended
        // by a bare line feed.
        Assert.StartsWith($"CRC: {Crc32.HashToUInt32(built)}\n", manifest);
        // The CRC of zip and PNG: the version numbers players have stored were made with it.
        Assert.Equal(0xCBF43926u, Crc32.HashToUInt32("123456789"u8));
        Assert.Equal(BundleFile.Manifest("sample", built, ["badge", "im_key", "notes"]), manifest);

        // The same folder packs to the same bytes every time, so its CRC only moves when its files do.
        Assert.Equal(packed, BundleFile.Pack(SourceFolder("sample")));
    }

    /// <summary>
    /// Gives each entry's name and content in archive order, leaving out zip details such as
    /// timestamps. The content becomes hex text because tuples holding byte arrays would compare
    /// them by reference.
    /// </summary>
    private static List<(string, string)> Entries(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle));
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return (e.FullName, Convert.ToHexString(m.ToArray()));
        }).ToList();
    }

    [Fact]
    public void Loads_pictures_texts_and_templates_by_name_and_type()
    {
        var set = new BundleSet();
        var bundle = set.LoadFromFile(Path.Combine(Packed, "sample"));

        Assert.Equal("sample", bundle.Name);
        Assert.Equal(["badge", "im_key", "notes"], bundle.AssetNames); // the dot file stays out
        Assert.Same(bundle, set.Find("sample"));

        var texture = bundle.LoadAsset<Texture>("im_key")!;
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        // Two pixels of four bytes each: opaque red, then blue at alpha 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.Pixels![..8]);
        // Asking for any object under this name gives the texture, and the same instance as
        // before.
        Assert.Same(texture, bundle.LoadAsset("im_key", typeof(object)));

        var sprite = bundle.LoadAsset<Sprite>("im_key")!;
        Assert.Same(texture, sprite.Texture);
        // The sprite has no picture of its own: it covers the whole 4 by 3 texture loaded above.
        Assert.Equal(new Rect(0, 0, 4, 3), sprite.Region);

        Assert.Equal("鍵は机の中\nThe key is in the desk.\n", bundle.LoadAsset<TextAsset>("notes")!.Text);

        var badge = bundle.LoadAsset<SceneObject>("badge")!;
        // A loaded template belongs to no scene.
        Assert.Null(badge.Scene);
        Assert.False(badge.FindChild("Shine")!.ActiveSelf);
        Assert.Same(sprite, badge.GetComponent<Image>()!.Sprite); // the template's picture comes from its own bundle

        // The name exists but holds a picture, so asking for text gives null. Names are also
        // case-sensitive, as the next line shows.
        Assert.Null(bundle.LoadAsset<TextAsset>("im_key"));
        Assert.Null(bundle.LoadAsset<Texture>("Im_key"));
        Assert.False(bundle.Contains("missing"));
    }

    [Fact]
    public void Unloading_lets_go_of_the_bundle_and_destroys_taken_templates_only_when_asked()
    {
        var set = new BundleSet();
        var path = Path.Combine(Packed, "sample");
        var first = set.LoadFromFile(path);
        // Loading one file twice gives two bundles of the same name. Find returns the one loaded
        // first, and moves on to the second once the first is unloaded.
        var second = set.LoadFromFile(path);
        Assert.Same(first, set.Find("sample"));

        var kept = first.LoadAsset<SceneObject>("badge")!;
        // With false, the template already taken survives, but the bundle itself gives out nothing
        // more.
        first.Unload(unloadAllLoadedObjects: false);
        Assert.False(kept.IsDestroyed);
        Assert.Null(first.LoadAsset<Texture>("im_key"));
        Assert.Same(second, set.Find("sample"));

        var taken = second.LoadAsset<SceneObject>("badge")!;
        // With true, templates taken from the bundles are destroyed along with them.
        set.UnloadAll(unloadAllLoadedObjects: true);
        Assert.True(taken.IsDestroyed);
        Assert.Empty(set.Loaded);
    }

    [Fact]
    public void Asset_requests_finish_with_the_asset_or_null()
    {
        var bundle = new BundleSet().LoadFromFile(Path.Combine(Packed, "sample"));
        // Two requests that can succeed, one whose type does not fit the asset and one for a name
        // that is not there. The last two must still finish, with null.
        var requests = new[]
        {
            bundle.LoadAssetAsync("im_key", typeof(Texture)),
            bundle.LoadAssetAsync("badge", typeof(SceneObject)),
            bundle.LoadAssetAsync("notes", typeof(Texture)),
            bundle.LoadAssetAsync("nothing", typeof(object)),
        };
        SpinWait.SpinUntil(() => requests.All(r => r.IsDone), TimeSpan.FromSeconds(10));
        // Background and direct loading share one instance per asset.
        Assert.Same(bundle.LoadAsset<Texture>("im_key"), requests[0].Asset);
        Assert.Same(bundle.LoadAsset<SceneObject>("badge"), requests[1].Asset);
        Assert.Null(requests[2].Asset);
        Assert.Null(requests[3].Asset);
    }

    /// <summary>
    /// Allows any method on any receiver, the opposite of a set that was given no policy.
    /// </summary>
    private sealed class AnyBinding : Keyhole.Engine.Serialization.IBindingPolicy
    {
        public bool Allows(Type receiver, System.Reflection.MethodInfo operation) => true;
        public string Rule => "anything";
    }

    [Fact]
    public void Templates_bind_nothing_unless_the_set_allows_it()
    {
        var reported = new List<string>();
        var set = new BundleSet { Log = reported.Add };
        // A template whose button would call SetActive(false) on its own root when clicked. That
        // one binding is what the policy is asked about.
        var bytes = BundleFile.Write("panels", [
            (new BundleAssetEntry("panel", BundleAssetKind.Template, "assets/panel.json"),
                Encoding.UTF8.GetBytes("""
                    { "objects": [ { "name": "panel", "components": [ { "type": "Button", "fields": { "OnClick": [
                        { "target": "/panel", "component": "SceneObject", "operation": "SetActive", "argument": false } ] } } ] } ] }
                    """)),
        ]);

        // A refused binding costs the whole template: the result is null, and the report names the
        // operation.
        Assert.Null(set.LoadFromBytes(bytes, "panels.bundle").LoadAsset<SceneObject>("panel"));
        Assert.Contains("the template \"panel\" may not bind 'SceneObject.SetActive'", Assert.Single(reported));

        set.TemplateBindings = new AnyBinding();
        // Loads the bytes again as a new bundle, this time with the policy in place.
        Assert.NotNull(set.LoadFromBytes(bytes, "panels.bundle").LoadAsset<SceneObject>("panel"));
    }

    [Fact]
    public void Assets_that_do_not_decode_are_reported_and_given_as_null_also_from_the_background()
    {
        var reported = new List<string>();
        var set = new BundleSet { Log = reported.Add };
        // The index is valid, so the bundle opens and the faults appear only when an asset is
        // loaded. A PNG's signature and header chunk take 8 + 25 = 33 bytes, so cutting at 40 ends
        // the picture inside the chunk after them.
        var bytes = BundleFile.Write("broken", [
            (new BundleAssetEntry("panel", BundleAssetKind.Template, "assets/panel.json"),
                Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "panel", "components": [ { "type": "NoSuchComponent" } ] } ] }""")),
            (new BundleAssetEntry("im_torn", BundleAssetKind.Texture, "assets/im_torn.png"), PngPictureTests.Png(1, 1, 8, 6, [0, 1, 2, 3, 4])[..40]),
        ]);
        var bundle = set.LoadFromBytes(bytes, "broken.bundle");

        Assert.Null(bundle.LoadAsset<SceneObject>("panel"));
        Assert.Contains(reported, m => m.Contains("\"panel\"") && m.Contains("NoSuchComponent"));

        var request = bundle.LoadAssetAsync("im_torn", typeof(Texture));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.Asset);
        // Checked after IsDone, by which time the background load must have made its report.
        Assert.Contains(reported, m => m.Contains("\"im_torn\"") && m.Contains("cut short"));
    }

    /// <summary>
    /// Each row holds a label for the failure output, the file's bytes and a piece of text the
    /// exception message must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles()
    {
        static byte[] Zip(params (string Name, string Text)[] entries)
        {
            using var m = new MemoryStream();
            // The archive writes its directory when disposed, so this block has to end before
            // ToArray. The last argument leaves the stream open for the outer using to dispose.
            using (var z = new ZipArchive(m, ZipArchiveMode.Create, true))
                foreach (var (name, text) in entries)
                {
                    using var s = z.CreateEntry(name).Open();
                    s.Write(Encoding.UTF8.GetBytes(text));
                }
            return m.ToArray();
        }
        // Rows for an unknown kind and a repeated name include the entry they point to, so they
        // cannot fail for a missing entry instead.
        return new()
        {
            { "not a zip", "CRC: 1\n"u8.ToArray(), "not a zip" },
            { "no index", Zip(("assets/a.txt", "a")), "no index.json" },
            { "index not JSON", Zip(("index.json", "{")), "not JSON" },
            { "newer format", Zip(("index.json", """{"format":2,"name":"x","assets":[]}""")), "format 2" },
            { "no name", Zip(("index.json", """{"format":1,"assets":[]}""")), "\"name\"" },
            { "unknown kind", Zip(("index.json", """{"format":1,"name":"x","assets":[{"name":"a","kind":"sound","entry":"a"}]}"""), ("a", "")), "\"sound\"" },
            { "missing entry", Zip(("index.json", """{"format":1,"name":"x","assets":[{"name":"a","kind":"text","entry":"assets/a.txt"}]}""")), "missing entry assets/a.txt" },
            { "name twice", Zip(("index.json", """{"format":1,"name":"x","assets":[{"name":"a","kind":"text","entry":"a"},{"name":"a","kind":"text","entry":"a"}]}"""), ("a", "")), "listed twice" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Refuses_files_that_are_not_bundles(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<BundleFormatException>(() => new BundleSet().LoadFromBytes(bytes, "x.bundle"));
        // The message must also begin with the name given to LoadFromBytes, so a report tells
        // which file was refused.
        Assert.True(e.Message.Contains(reason) && e.Message.StartsWith("x.bundle"), $"{what}: {e.Message}");
    }

    [Fact]
    public void Packing_refuses_two_files_with_one_asset_name()
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-pack-").FullName;
        try
        {
            // Asset names leave out folder and extension, so key.txt and a/key.json both become
            // "key".
            Directory.CreateDirectory(Path.Combine(folder, "a"));
            File.WriteAllText(Path.Combine(folder, "key.txt"), "1");
            File.WriteAllText(Path.Combine(folder, "a", "key.json"), "{}");
            var e = Assert.Throws<BundleFormatException>(() => BundleFile.Pack(folder));
            Assert.Contains("\"key\"", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("457c6077ab5853c22e6791836d4fc962", 0x457c6077ab5853c2UL, 0x2e6791836d4fc962UL)]
    [InlineData("00000000000000000000000000000001", 0UL, 1UL)]
    public void A_version_of_32_hex_digits_reads_as_its_number(string text, ulong high, ulong low)
    {
        // The first 16 digits form the high half and the last 16 the low half. Leading zeros must
        // come back in ToString, as the second row shows.
        var hash = Hash128.Parse(text);
        Assert.Equal(new Hash128(high, low), hash);
        Assert.Equal(text, hash.ToString());
    }

    [Fact]
    public void A_version_with_other_letters_is_stable_and_tells_texts_apart()
    {
        // The letter z is no hex digit, yet the text is accepted. Equal texts must give equal
        // values, and changing one letter must give another.
        var a = Hash128.Parse("zzzz6077ab5853c22e6791836d4fc962");
        Assert.Equal(a, Hash128.Parse("zzzz6077ab5853c22e6791836d4fc962"));
        Assert.NotEqual(a, Hash128.Parse("zzzy6077ab5853c22e6791836d4fc962"));
    }
}
