/*
 * Exercises AssetBundleManager's look-ups, loading and unloading with the packaged fixture
 * bundles, without a download. Most tests call PackagedBundles.LoadAll first, which reads the
 * bundles from the folder set in the constructor, and then ask the manager for bundles or assets
 * by name. The log is part of what is checked, so tests clear it before the calls whose messages
 * matter. Background loads finish only as the world runs, which RunUntil takes care of.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using RV7;

namespace Keyhole.Game.Tests.Content;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly BundleTestWorld _t = new();

    /// <summary>
    /// The fixtures are read from beside the test assembly; a test may point PackagedFiles
    /// elsewhere before it loads.
    /// </summary>
    public AssetBundleManagerTests() => _t.World.Services.PackagedFiles = Path.Combine(AppContext.BaseDirectory, "Fixtures", "bundles");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Before_initialising_look_ups_give_nothing_and_say_nothing()
    {
        // The bundle is loaded through the engine's own service, so it is present and the empty
        // answers below come from the missing initialisation alone.
        _t.World.Services.Bundles.LoadFromFile(Path.Combine(BundleTestWorld.PackedFolder, AB.SPRITES));

        Assert.Null(AssetBundleManager.GetAsset(AB.SPRITES, "im_key"));
        Assert.False(AssetBundleManager.Contains(AB.SPRITES, "im_key"));
        Assert.Null(AssetBundleManager.GetAllLoadedAssetBundleNames());
        AssetBundleManager.DownloadAssetBundle(AB.SPRITES, false, (_, _, _, _, _) => Assert.Fail("no download before initialising"));
        Assert.Empty(_t.Log.Lines);
        // Bundle look-ups do not need it.
        Assert.NotNull(AssetBundleManager.GetAssetBundle(AB.SPRITES));

        // Reading Initialized while no address is set logs a warning. Once an address is given the
        // answer is still false, but silent.
        Assert.False(AssetBundleManager.Initialized);
        Assert.Equal(("warn", "AssetBundleManager has not been Initialized."), Assert.Single(_t.Log.Lines));
        _t.Log.Clear();
        AssetBundleManager.AssetBundleDirectoryURL = "http://127.0.0.1/keyhole/";
        Assert.False(AssetBundleManager.Initialized);
        Assert.Empty(_t.Log.Lines);
    }

    [Fact]
    public void Initialising_twice_keeps_the_first_address_and_the_host_outlives_scene_changes()
    {
        AssetBundleManager.Initialize("http://127.0.0.1:1/first/");
        AssetBundleManager.Initialize("http://127.0.0.1:1/second/");

        Assert.True(AssetBundleManager.Initialized);
        Assert.Equal("http://127.0.0.1:1/first/", AssetBundleManager.AssetBundleDirectoryURL);
        Assert.Contains("Has initialized.", _t.Log.Texts);

        // Changing the scene would normally take its objects along, so finding one host afterwards
        // shows both that it survived and that the second Initialize made no other.
        _t.World.Scenes.Code.Add("Next", _ => { });
        _t.World.Scenes.LoadScene("Next");
        _t.Host.RunFrames(2);
        var hosts = _t.World.Scenes.FindObjectsOfType<AssetBundleManager>();
        Assert.Equal("AssetBundleManager", Assert.Single(hosts).SceneObject.Name);
    }

    [Fact]
    public void Packaged_bundles_give_icons_templates_and_texts_by_name()
    {
        Assert.True(PackagedBundles.LoadAll());
        Assert.Contains("Successed to load AssetBundle!", _t.Log.Texts);
        Assert.Equal(PackagedBundles.Names, AssetBundleManager.GetAllLoadedAssetBundleNames());

        var icon = Assert.IsType<Texture>(AssetBundleManager.GetAsset(AB.SPRITES, PREFIX.ITEM_IMAGE + "key"));
        Assert.Equal((8, 8), (icon.Width, icon.Height));
        // Four bytes per pixel and eight pixels per row put row 3, column 1 at byte (3 * 8 + 1) *
        // 4 = 100.
        Assert.Equal(new byte[] { 200, 160, 60, 255 }, icon.Pixels!.AsSpan((3 * 8 + 1) * 4, 4).ToArray());
        // The same asset can be asked for as a texture or as a sprite, and the sprite wraps the
        // very same texture instance.
        Assert.Same(icon, AssetBundleManager.GetAsset<Sprite>(AB.SPRITES, "im_key")!.Texture);

        var model = AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_OBJECTS, "key")!;
        Assert.Equal(["keya", "keyb"], model.Children.Select(c => c.Name));
        // What the bundle hands out is a template outside the scene; only the instantiated copy is
        // live.
        var copy = SceneObject.Instantiate(model);
        Assert.True(copy.IsLive);
        Assert.False(model.IsLive);

        Assert.NotNull(AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_EVENTS, "key" + "_event"));
        Assert.StartsWith("h001,", AssetBundleManager.GetAsset<TextAsset>(AB.TEXT, "hints")!.Text);
        Assert.True(AssetBundleManager.Contains(AB.TEXT, "hintcharts"));

        _t.Log.Clear();
        Assert.Null(AssetBundleManager.GetAsset(AB.SPRITES, "im_nothing"));
        // An asset that exists but has another type also gives null without a message.
        Assert.Null(AssetBundleManager.GetAsset<TextAsset>(AB.SPRITES, "im_key"));
        Assert.Empty(_t.Log.Lines); // a missing asset of a loaded bundle is not reported

        // A bundle that is not loaded is reported, unlike a missing asset. Bundle names are
        // case-sensitive, so "Ab_text" counts as not loaded although AB.TEXT is.
        Assert.Null(AssetBundleManager.GetAsset("ab_sound", "x"));
        Assert.False(AssetBundleManager.Contains("Ab_text", "hints"));
        Assert.Equal(["Could not load x. because ab_sound has not loaded.", "Could not load hints. because Ab_text has not loaded."], _t.Log.Texts);
    }

    [Fact]
    public void Bundle_look_ups_keep_order_repeat_names_and_skip_missing_ones()
    {
        PackagedBundles.LoadAll();
        _t.Log.Clear();
        // The result can be shorter than the request, so positions in the two lists need not
        // match: four names here give three bundles.
        var found = AssetBundleManager.GetAssetBundles([AB.TEXT, "ab_none", AB.TEXT, AB.SPRITES]);
        Assert.Equal([AB.TEXT, AB.TEXT, AB.SPRITES], found.Select(b => b.Name));
        Assert.Same(found[0], found[1]);
        Assert.Equal(["[ab_none] has not loaded."], _t.Log.Texts);
        Assert.Equal(4, AssetBundleManager.GetAllLoadedAssetBundles().Length);
    }

    [Fact]
    public void Reloading_replaces_each_bundle_and_unloading_all_destroys_what_was_taken()
    {
        PackagedBundles.LoadAll();
        // Both references are taken before the second load, to compare the bundle's identity and
        // the asset's fate afterwards.
        var oldText = AssetBundleManager.GetAssetBundle(AB.TEXT);
        var kept = AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_OBJECTS, "key")!;

        Assert.True(PackagedBundles.LoadAll());
        Assert.Equal(PackagedBundles.Names, AssetBundleManager.GetAllLoadedAssetBundleNames());
        Assert.NotSame(oldText, AssetBundleManager.GetAssetBundle(AB.TEXT));
        Assert.False(kept.IsDestroyed); // reloading by name keeps what was taken

        AssetBundleManager.Unload([AB.TEXT]);
        Assert.Null(AssetBundleManager.GetAsset(AB.TEXT, "hints"));

        var taken = AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_OBJECTS, "key")!;
        // Unloading with true destroys assets already handed out, so callers must not go on using
        // them.
        AssetBundleManager.Unload(true);
        Assert.True(taken.IsDestroyed);
        Assert.Empty(AssetBundleManager.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_packaged_bundle_is_reported_and_the_others_still_load()
    {
        var folder = Path.Combine(_t.Folder, "packaged");
        Directory.CreateDirectory(Path.Combine(folder, "Android"));
        // One bundle is good, one is unreadable text and the other two are absent, which makes the
        // three failures counted below.
        File.Copy(Path.Combine(BundleTestWorld.PackedFolder, AB.SPRITES), Path.Combine(folder, "Android", AB.SPRITES));
        File.WriteAllText(Path.Combine(folder, "Android", AB.TEXT), "not a bundle");
        _t.World.Services.PackagedFiles = folder;

        Assert.False(PackagedBundles.LoadAll());
        Assert.Equal([AB.SPRITES], AssetBundleManager.GetAllLoadedAssetBundleNames()!);
        Assert.Equal(3, _t.Log.Texts.Count(t => t == "Failed to load AssetBundle!"));
        Assert.Contains(_t.Log.Texts, t => t.Contains(AB.TEXT) && t.Contains("not a content bundle"));
        Assert.DoesNotContain("Successed to load AssetBundle!", _t.Log.Texts);
    }

    [Fact]
    public void Assets_requested_in_the_background_reach_the_handler()
    {
        PackagedBundles.LoadAll();
        var results = new List<object?>();
        AssetBundleManager.GetAssetAsync<Texture>(AB.SPRITES, "im_note", a => results.Add(a));
        AssetBundleManager.GetAssetAsync(AB.ITEM_OBJECTS, "key", a => results.Add(a));
        // A null answer is turned into a word, so the list shows that the handler was called and
        // for which request.
        AssetBundleManager.GetAssetAsync<Texture>(AB.TEXT, "hints", a => results.Add((object?)a ?? "none"));
        AssetBundleManager.GetAssetAsync<Texture>("ab_none", "x", a => results.Add((object?)a ?? "not loaded"));
        Assert.Equal(["not loaded"], results); // a missing bundle answers at once

        // The checks after this use Contains because the order in which background loads finish is
        // not part of the test.
        _t.RunUntil(() => results.Count == 4, "the background loads");
        Assert.Contains(AssetBundleManager.GetAsset<Texture>(AB.SPRITES, "im_note"), results);
        Assert.Contains(AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_OBJECTS, "key"), results);
        Assert.Contains("none", results);
    }
}
