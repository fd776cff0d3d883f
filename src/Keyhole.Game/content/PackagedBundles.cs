using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Platform;
using Keyhole.Game.Foundation;

namespace RV7;

/// <summary>
/// The bundles built with the game: the build packs content/bundles/&lt;name&gt;/ into
/// &lt;binaries&gt;/bundles/Android/&lt;name&gt;. The home scene loads each itself (packaged-files path +
/// "/Android/" + name, through <see cref="LoadFromPackagedFiles"/>); until it exists the stage calls
/// <see cref="LoadAll"/>.
/// </summary>
public static class PackagedBundles
{
    /// <summary>The names the game reads from, in the order they are loaded.</summary>
    public static readonly string[] Names = [AB.SPRITES, AB.ITEM_OBJECTS, AB.ITEM_EVENTS, AB.TEXT];

    /// <summary>The application's packaged-files folder, as the current world's services know it.</summary>
    public static string PackagedFilesPath => Services.PackagedFiles;

    private static PlatformServices Services => (World.Current ?? throw new InvalidOperationException("PackagedBundles: no world is running")).Services;

    /// <summary>Reads one bundle file into the loaded set; none (and a log line with the reason) when it cannot be read.</summary>
    public static ContentBundle? LoadFromPackagedFiles(string path)
    {
        var bundle = AssetBundleManager.LoadedSet.TryLoadFromFile(path, out var error);
        if (bundle is null) World.Current?.Log.Error($"{path}: {error}");
        return bundle;
    }

    /// <summary>
    /// Initialises the manager (once per run) and loads the four bundles afresh from the packaged
    /// files, replacing copies loaded before. True when all four loaded; a missing one leaves its
    /// assets missing and the game goes on.
    /// </summary>
    public static bool LoadAll()
    {
        // The packaged bundles need no server: a server address that cannot be used only turns downloads off.
        ProductSettings.Current.TryGet(nameof(URL.URL_ROOT_DIRECTORY), out var root);
        AssetBundleManager.Initialize(root ?? "");
        foreach (var name in Names)
            AssetBundleManager.Unload([name]);
        var folder = PackagedFilesPath + "/Android/";
        bool ok = true;
        foreach (var name in Names)
        {
            AssetBundleManager.Unload([name]);
            if (LoadFromPackagedFiles(folder + name) is null)
            {
                ok = false;
                World.Current?.Log.Info("Failed to load AssetBundle!");
            }
        }
        if (ok) World.Current?.Log.Info("Successed to load AssetBundle!");
        return ok;
    }
}
