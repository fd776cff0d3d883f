/*
 * Looks up, unloads and downloads content bundles through static calls that find their state in
 * the current world. Initialize has to run first: it creates the component that hosts the
 * routines, and until then most calls return quietly without reaching their handler. The download
 * and load routines check the server settings, wait for the cache, drop names already loaded, read
 * each manifest's CRC and only then ask the cache for the bundle. Download afterwards records that
 * CRC in the preferences, where GetCRC and CheckUpdate later compare it with the server's to
 * notice a changed bundle.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Platform;
using Keyhole.Game.Foundation;

namespace RV7;

/// <summary>
/// The game's front end over the world's set of loaded content bundles: assets by bundle name and
/// asset name, unloading, and fetching bundles from the game's server through the bundle cache
/// (re-fetched only when the server's manifest CRC changes). The operations are static; the state
/// behind them (the routine host, the initialised flag, the base URL) belongs to the current
/// world, and the one component instance only runs the routines.
/// </summary>
public sealed class AssetBundleManager : Component
{
    /// <summary>
    /// A bundle's preference key is this prefix plus its name, and the value is its CRC as decimal
    /// text. With another prefix the stored entries would no longer be found, so GetCRC would not
    /// clear changed bundles and CheckUpdate would report none until they are downloaded again.
    /// </summary>
    private static readonly string keyPrefix = "zul_assetbundleversioncache_";

    private const string AuthorizationHeader = "AUTHORIZATION";
    private const string ContentLength = "Content-Length";

    /// <summary>The manager's state in one world; making it also tells the world's bundles what their templates may bind.</summary>
    private sealed class ManagerState
    {
        public ManagerState(PlatformServices services)
        {
            Services = services;
            services.Bundles.TemplateBindings = TemplateBindings.Policy;
        }

        public readonly PlatformServices Services;
        public AssetBundleManager? instance;
        public bool initialized;
        public string baseURL = "";
    }

    /// <summary>
    /// Null when no world runs; the read-only properties below turn that into false, null or an
    /// empty string, whereas NeedState throws for callers that cannot go on without a world.
    /// </summary>
    private static ManagerState? State => World.Current?.Services.State(static services => new ManagerState(services));
    private static ManagerState NeedState => State ?? throw new InvalidOperationException("AssetBundleManager: no world is running");

    private static bool initialized => State?.initialized ?? false;
    private static AssetBundleManager? instance => State?.instance;
    private static string baseURL => State?.baseURL ?? "";

    /// <summary>The world's loaded set; none when no world runs.</summary>
    private static BundleSet? Set => State?.Services.Bundles;
    private static ILog? Log => World.Current?.Log;

    /// <summary>The current world's loaded set, with the game's rule for template bindings in force.</summary>
    internal static BundleSet LoadedSet => NeedState.Services.Bundles;

    /// <summary>Prefix of the version entries in the preferences.</summary>
    public static string KeyPrefix => keyPrefix;

    /// <summary>
    /// Throws when no world is running. A second call in the same world changes nothing, not even
    /// the URL; AssetBundleDirectoryURL is the way to change that later.
    /// </summary>
    public static void Initialize(string assetBundleDirectoryURL)
    {
        var state = NeedState;
        if (state.initialized)
        {
            Log?.Info("Has initialized.");
            return;
        }
        // The kept-across-scenes scene: the host lives until the application ends.
        var host = new SceneObject("AssetBundleManager", World.Current!.Scenes.Persistent);
        state.instance = host.AddComponent<AssetBundleManager>();
        state.initialized = true;
        state.baseURL = assetBundleDirectoryURL;
    }

    public static bool Initialized
    {
        get
        {
            // The warning needs both conditions, so setting the directory URL beforehand silences
            // it while the result is still false.
            if (!initialized && string.IsNullOrEmpty(baseURL))
                Log?.Warn("AssetBundleManager has not been Initialized.");
            return initialized;
        }
    }

    public static string AssetBundleDirectoryURL
    {
        get => baseURL;
        // Running routines read the URL anew for each bundle, so a change takes effect in the
        // middle of a batch.
        set => NeedState.baseURL = value;
    }

    // ---- look-ups ----

    public static object? GetAsset(string bundleName, string assetName) => GetAsset<object>(bundleName, assetName);

    /// <summary>
    /// Null has several causes: the manager is not initialised, the bundle is not loaded (logged),
    /// or the bundle yields nothing of type T.
    /// </summary>
    public static T? GetAsset<T>(string bundleName, string assetName) where T : class
    {
        if (!initialized) return null;
        var bundle = Set?.Find(bundleName);
        if (bundle is null)
        {
            LogNotLoaded(bundleName, assetName);
            return null;
        }
        return bundle.LoadAsset(assetName, typeof(T)) as T;
    }

    public static void GetAssetAsync(string bundleName, string assetName, AsyncAssetLoaded<object>? handler) =>
        GetAssetAsync<object>(bundleName, assetName, handler);

    /// <summary>
    /// The handler's timing varies: it is not called at all before Initialize, it is called with
    /// null before this method returns when the bundle is not loaded, and otherwise it is called
    /// later from a routine.
    /// </summary>
    public static void GetAssetAsync<T>(string bundleName, string assetName, AsyncAssetLoaded<T>? handler) where T : class
    {
        if (!initialized) return;
        var bundle = Set?.Find(bundleName);
        if (bundle is null)
        {
            handler?.Invoke(null);
            return;
        }
        instance?.StartRoutine(AsyncLoadAsset(bundle, assetName, handler));
    }

    /// <summary>
    /// False can also mean that the manager is not initialised or that the bundle is not loaded, so
    /// it does not prove that the asset is absent from the bundle.
    /// </summary>
    public static bool Contains(string bundleName, string assetName)
    {
        if (!initialized) return false;
        var bundle = Set?.Find(bundleName);
        if (bundle is null)
        {
            LogNotLoaded(bundleName, assetName);
            return false;
        }
        return bundle.Contains(assetName);
    }

    public static ContentBundle? GetAssetBundle(string assetBundleName)
    {
        var bundle = Set?.Find(assetBundleName);
        if (bundle is null) Log?.Info("[" + assetBundleName + "] has not loaded.");
        return bundle;
    }

    /// <summary>
    /// Bundles that are not loaded are left out, so positions need not match the names: three names
    /// with the second one missing give two bundles, the third name's at index 1.
    /// </summary>
    public static ContentBundle[] GetAssetBundles(string[] assetBundleNames)
    {
        var found = new List<ContentBundle>();
        foreach (var name in assetBundleNames)
        {
            var bundle = GetAssetBundle(name);
            if (bundle is not null) found.Add(bundle);
        }
        return found.ToArray();
    }

    public static ContentBundle[] GetAllLoadedAssetBundles() => Set?.Loaded.ToArray() ?? [];

    /// <summary>
    /// Null before Initialize, unlike GetAllLoadedAssetBundles, which needs no initialisation and
    /// gives an empty array without a world.
    /// </summary>
    public static string[]? GetAllLoadedAssetBundleNames() =>
        initialized ? Set!.Loaded.Select(b => b.Name).ToArray() : null;

    // ---- unloading ----

    public static void Unload(bool unloadAllLoadedObjects)
    {
        if (!initialized) return;
        // The flag can only be true when the world's state exists, so Set is not null past the
        // guard.
        Set!.UnloadAll(unloadAllLoadedObjects);
    }

    public static void Unload(bool unloadAllLoadedObjects, string[] bundleNames)
    {
        if (!initialized) return;
        foreach (var name in bundleNames)
            Set!.Find(name)?.Unload(unloadAllLoadedObjects);
    }

    public static void Unload(string[] bundleNames) => Unload(false, bundleNames);

    // ---- downloads ----

    public static void DownloadAssetBundle(string[] assetBundleNames, bool updateFlag, AssetBundleDownloadProgress? handler) =>
        DownloadAssetBundle(assetBundleNames, true, updateFlag, handler);

    /// <summary>
    /// Returns at once and reports through the handler. With autoLoadAssetBundle false the bundle
    /// is requested through the cache but not taken into the loaded set; updateFlag lets GetCRC
    /// drop cached versions whose recorded CRC differs from the server's.
    /// </summary>
    public static void DownloadAssetBundle(string[] assetBundleNames, bool autoLoadAssetBundle, bool updateFlag, AssetBundleDownloadProgress? handler)
    {
        if (!initialized) return;
        instance?.StartRoutine(Download(assetBundleNames, autoLoadAssetBundle, updateFlag, handler));
    }

    public static void DownloadAssetBundle(string assetBundleName, bool updateFlag, AssetBundleDownloadProgress? handler) =>
        DownloadAssetBundle([assetBundleName], updateFlag, handler);

    /// <summary>
    /// The handler receives only bundles this call loaded. Names that were loaded before are left
    /// out, so asking for nothing but those gives an empty array, while null stands for an error.
    /// </summary>
    public static void LoadAssetBundle(string[] assetBundleNames, AssetBundleLoaded? handler)
    {
        if (!initialized) return;
        instance?.StartRoutine(Load(assetBundleNames, handler));
    }

    public static void LoadAssetBundle(string assetBundleName, AssetBundleLoaded? handler) =>
        LoadAssetBundle([assetBundleName], handler);

    /// <summary>
    /// Counts only bundles that are not loaded at the moment, whether or not the cache already
    /// holds them.
    /// </summary>
    public static void GetDownloadFileSize(string[] assetBundleNames, AssetBundleDownloadFileSize? handler)
    {
        if (!initialized) return;
        instance?.StartRoutine(DownloadFileSize(assetBundleNames, handler));
    }

    public static void GetDownloadFileSize(string assetBundleName, AssetBundleDownloadFileSize? handler) =>
        GetDownloadFileSize([assetBundleName], handler);

    /// <summary>
    /// Unlike GetDownloadFileSize this also looks at loaded bundles, and it adds up only those
    /// whose recorded CRC differs from the server's.
    /// </summary>
    public static void CheckUpdateAndGetFileSize(string[] assetBundleNames, AssetBundleCheckUpdateAndGetFileSize? handler)
    {
        if (!initialized) return;
        instance?.StartRoutine(CheckUpdate(assetBundleNames, handler));
    }

    public static void CheckUpdateAndGetFileSize(string assetBundleName, AssetBundleCheckUpdateAndGetFileSize? handler) =>
        CheckUpdateAndGetFileSize([assetBundleName], handler);

    // ---- building requests ----

    internal static string authenticate(string username, string password) => Keyhole.Game.Content.ServerRequest.Authenticate(username, password);

    /// <summary>
    /// The changing query keeps a cache that goes by the full URL from answering with an older
    /// copy. A URL without a query gets "?t=" and one such as "a?v=1" gets "&amp;t=", followed by
    /// 14 digits. The invariant culture keeps the digits independent of the device's calendar.
    /// </summary>
    internal static string SetTimestamp(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The test is made once for the whole list, so a name given twice while not loaded stays in
    /// twice.
    /// </summary>
    internal static string[] RemoveAlreadyLoaded(string[] abNames) =>
        abNames.Where(name => LoadedSet.Find(name) is null).ToArray();

    /// <summary>The CRC of a manifest: the text between the first "CRC: " and the next line feed, as an unsigned 32-bit number.</summary>
    internal static bool TryReadCrc(string manifest, out uint crc) => BundleFile.TryReadManifestCrc(manifest, out crc);

    /// <summary>The value a CRC routine yields.</summary>
    internal sealed class CrcResult
    {
        public uint Value;
    }

    private static PlatformServices Services => NeedState.Services;
    private static IHttpClient Http => Services.Http;
    private static Keyhole.Engine.Storage.Preferences Preferences => Services.Preferences;
    private static BundleCache Cache => Services.BundleCache;
    /// <summary>
    /// The same version is passed for every bundle, so it cannot tell new content from old; that is
    /// left to the CRC comparison and clearing in GetCRC.
    /// </summary>
    private static Hash128 CacheVersion => Hash128.Parse(AB.AB_HUSH);
    /// <summary>
    /// No separator is added, so the base URL has to end with a slash: "content/" and "room" give
    /// "content/room" plus the suffix.
    /// </summary>
    private static string ManifestUrl(string bundleName) => baseURL + bundleName + BundleFile.ManifestSuffix;

    private static KeyValuePair<string, string>[] Headers(string authorization) => [KeyValuePair.Create(AuthorizationHeader, authorization)];
    private static string Authorization() => authenticate(BA.BA_USER_NAME, BA.BA_PASSWORD);

    // Requests to the server need its address, credentials and the cache hash; when one of them
    // cannot be used, every request is refused with that reason (the settings logged it already).
    private static string? ServerSettingsProblem() =>
        ProductSettings.Current.ProblemWith(nameof(URL.URL_ROOT_DIRECTORY), nameof(BA.BA_USER_NAME), nameof(BA.BA_PASSWORD), nameof(AB.AB_HUSH)) is { } problem
            ? "downloads are off: " + problem
            : null;

    // ---- routines ----

    internal static IEnumerator GetCRC(string bundleName, bool clearFlag, CrcResult? result = null)
    {
        var request = Http.Get(SetTimestamp(ManifestUrl(bundleName)), Headers(Authorization()));
        yield return Wait.Until(() => request.IsDone);
        // The cache checks the download against the CRC this manifest gives (nothing to check without one).
        Cache.ForgetCrc(bundleName);
        if (request.Result == HttpResultKind.Success)
        {
            if (ReadCrc(bundleName, request, out var crc))
            {
                Cache.ExpectCrc(bundleName, crc);
                var key = keyPrefix + bundleName;
                // Clearing takes an earlier entry, the caller's flag and a different CRC: with
                // "123" recorded and 456 in the manifest, the cached versions go and the request
                // that follows has to fetch the bundle. The entry itself is left alone here;
                // UpdateCRC replaces it after the download, so a failed download still shows as
                // outdated next time.
                if (Preferences.HasKey(key) && clearFlag && Preferences.GetString(key) != Text(crc))
                    Cache.ClearCachedVersions(bundleName);
            }
        }
        else
        {
            Log?.Info(bundleName + ".manifest has not found.");
        }
        // Bundles are requested with CRC 0, which leaves the check to the cache.
        if (result is not null) result.Value = 0;
    }

    /// <summary>Records the manifest's CRC as the bundle's version; <paramref name="downloaded"/> false (the
    /// download failed or was refused) asks the manifest all the same but records nothing, since an
    /// entry stands for a bundle that was downloaded.</summary>
    internal static IEnumerator UpdateCRC(string bundleName, bool downloaded = true)
    {
        // The manifest is fetched a second time, so the CRC recorded is the one the server gives
        // after the download, not the one GetCRC read.
        var request = Http.Get(SetTimestamp(ManifestUrl(bundleName)), Headers(Authorization()));
        yield return Wait.Until(() => request.IsDone);
        if (request.Result == HttpResultKind.Success)
        {
            if (downloaded && ReadCrc(bundleName, request, out var crc))
            {
                var key = keyPrefix + bundleName;
                // Writes only when the entry is new or differs, which spares the preferences a
                // needless change.
                if (!Preferences.HasKey(key) || Preferences.GetString(key) != Text(crc))
                    Preferences.SetString(key, Text(crc));
            }
        }
        else
        {
            Log?.Info(bundleName + ".manifest has not found.");
        }
    }

    private static IEnumerator Download(string[] assetBundleNames, bool autoLoadAssetBundle, bool updateFlag, AssetBundleDownloadProgress? handler)
    {
        Log?.Info("Download Start");
        // A refusal arrives as a single call with completed false and the reason as its error.
        if (ServerSettingsProblem() is { } off) { handler?.Invoke(0, 0, 0, false, off); yield break; }
        var cache = Cache;
        while (!cache.IsReady) yield return null;
        // The index given to the handler counts in this shortened list: of a, b and c with a
        // already loaded, b is file 0.
        var names = RemoveAlreadyLoaded(assetBundleNames);
        var headers = Headers(Authorization());
        var version = CacheVersion;

        // Keeps the last length that could be read, for the closing call; it is one file's length
        // and not the sum over the batch.
        ulong lastLength = 0;
        int fileIndex = 0;
        for (; fileIndex < names.Length; fileIndex++)
        {
            var name = names[fileIndex];
            var url = SetTimestamp(baseURL + name);
            var crc = new CrcResult();
            // Has to finish before the cache is asked, since it sets the expected CRC and may
            // clear the old versions that the cache would otherwise answer with.
            yield return GetCRC(name, updateFlag, crc);

            var request = cache.Request(Http, url, name, version, crc.Value, headers);
            // An error known straight away ends the whole batch, and no closing call with
            // completed true follows. Without a handler the loop carries on with the next name.
            if (request.IsDone && request.Error is not null && handler is not null)
            {
                handler(0, 0, fileIndex, false, request.Error);
                yield break;
            }
            // A request that is done at once skips this loop and gives no progress calls.
            // Otherwise the report follows the wait, so the frame in which the request finishes is
            // reported too.
            while (!request.IsDone)
            {
                yield return Wait.EndOfFrame;
                // Only plain digits are accepted. While the header is missing or unreadable, the
                // frame passes without a report.
                if (ulong.TryParse(request.GetResponseHeader(ContentLength), NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                {
                    lastLength = length;
                    handler?.Invoke(request.DownloadedBytes, length, fileIndex, false, request.Error);
                }
            }
            if (autoLoadAssetBundle) request.TakeBundle(LoadedSet);
            yield return UpdateCRC(name, downloaded: request.Error is null);
        }
        // After the loop the index equals the number of names, one past the last file. When all
        // names were loaded already, the call is 0, 0, 0 with completed true.
        handler?.Invoke(lastLength, lastLength, fileIndex, true, null);
    }

    private static IEnumerator Load(string[] assetBundleNames, AssetBundleLoaded? handler)
    {
        Log?.Info("Load Start");
        if (ServerSettingsProblem() is { } off) { handler?.Invoke(null, off); yield break; }
        var cache = Cache;
        while (!cache.IsReady) yield return null;
        var names = RemoveAlreadyLoaded(assetBundleNames);
        var headers = Headers(Authorization());
        var version = CacheVersion;

        var loaded = new List<ContentBundle>();
        foreach (var name in names)
        {
            // JoinPath supplies a missing slash, and this URL carries no timestamp.
            var url = JoinPath(baseURL, name);
            var crc = new CrcResult();
            // With the flag false, cached versions stay even when the recorded CRC differs, so a
            // load does not force a new download that way. Load does not call UpdateCRC either, so
            // it leaves the version entries as they are.
            yield return GetCRC(name, false, crc);
            var request = cache.Request(Http, url, name, version, crc.Value, headers);
            yield return Wait.Until(() => request.IsDone);
            // The first failure ends the load and the handler gets null, but bundles taken earlier
            // in the loop are not unloaded here.
            if (request.Error is not null && handler is not null)
            {
                handler(null, request.Error);
                yield break;
            }
            // A failed request without a handler is taken as finished: it simply adds no bundle.
            var bundle = request.TakeBundle(LoadedSet);
            if (bundle is null) continue;
            Log?.Info("[" + bundle.Name + "] load success.");
            loaded.Add(bundle);
        }
        handler?.Invoke(loaded.ToArray(), null);
    }

    private static IEnumerator DownloadFileSize(string[] assetBundleNames, AssetBundleDownloadFileSize? handler)
    {
        if (ServerSettingsProblem() is { } off) { handler?.Invoke(0, off); yield break; }
        ulong total = 0;
        var cache = Cache;
        while (!cache.IsReady) yield return null;
        var names = RemoveAlreadyLoaded(assetBundleNames);
        var headers = Headers(Authorization());
        foreach (var name in names)
        {
            // A HEAD request brings the headers without the body, so the size is learned without
            // downloading the bundle.
            var request = Http.Head(SetTimestamp(baseURL + name), headers);
            yield return Wait.Until(() => request.IsDone);
            total = AddSize(total, request);
        }
        // Failed size requests reach the log and change the sum as AddSize describes; the
        // handler's error is used only for unusable server settings.
        handler?.Invoke(total, null);
    }

    private static IEnumerator CheckUpdate(string[] assetBundleNames, AssetBundleCheckUpdateAndGetFileSize? handler)
    {
        if (ServerSettingsProblem() is { } off) { handler?.Invoke(0, off); yield break; }
        ulong total = 0;
        var cache = Cache;
        while (!cache.IsReady) yield return null;
        var headers = Headers(Authorization());
        // Loaded names are not filtered out, because a bundle in use can be outdated as well.
        foreach (var name in assetBundleNames)
        {
            var manifest = Http.Get(ManifestUrl(name), headers);
            yield return Wait.Until(() => manifest.IsDone);
            bool needsUpdate = false;
            if (manifest.Result == HttpResultKind.Success)
            {
                var key = keyPrefix + name;
                // A bundle without an entry does not count as an update, since there is nothing to
                // compare. With "123" recorded, a manifest CRC of 123 adds nothing, while 456
                // leads to a size request and its length joins the sum.
                needsUpdate = ReadCrc(name, manifest, out var crc) && Preferences.HasKey(key) && Preferences.GetString(key) != Text(crc);
            }
            else
            {
                Log?.Info(name + ".manifest has not found.");
            }
            if (!needsUpdate) continue;
            var size = Http.Head(SetTimestamp(baseURL + name), headers);
            yield return Wait.Until(() => size.IsDone);
            total = AddSize(total, size);
        }
        handler?.Invoke(total, null);
    }

    private static IEnumerator AsyncLoadAsset<T>(ContentBundle bundle, string assetName, AsyncAssetLoaded<T>? handler) where T : class
    {
        var request = bundle.LoadAssetAsync(assetName, typeof(T));
        yield return Wait.Until(() => request.IsDone);
        // The handler gets null when the finished request holds no asset of type T.
        handler?.Invoke(request.Asset as T);
    }

    // ---- helpers ----

    /// <summary>A protocol error resets the sum, a connection error leaves it, an answer adds its length.</summary>
    private static ulong AddSize(ulong total, HttpOperation request)
    {
        // Lengths of 100 and 200, a protocol error and then 50 end at 50, because the error
        // discards what came before; with a connection error in its place the sum is 350.
        switch (request.Result)
        {
            case HttpResultKind.ProtocolError:
                Log?.Error(request.Error);
                return 0;
            case HttpResultKind.ConnectionError:
                Log?.Error(request.Error);
                return total;
            default:
                // An answer whose length is missing or not plain digits leaves the sum unchanged.
                return ulong.TryParse(request.GetResponseHeader(ContentLength), NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                    ? total + length
                    : total;
        }
    }

    private static bool ReadCrc(string bundleName, HttpOperation manifest, out uint crc)
    {
        if (TryReadCrc(manifest.Text, out crc)) return true;
        // A manifest without a readable CRC line is treated like a missing one.
        Log?.Info(bundleName + ".manifest has no CRC line.");
        return false;
    }

    /// <summary>
    /// Stored entries are compared with this text as strings, so another format would make every
    /// recorded bundle look changed.
    /// </summary>
    private static string Text(uint crc) => crc.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty root gives the bare name; "content" and "content/" both give "content/room" for
    /// "room".
    /// </summary>
    private static string JoinPath(string root, string name) =>
        root.Length == 0 || root.EndsWith('/') ? root + name : root + "/" + name;

    private static void LogNotLoaded(string bundleName, string assetName) =>
        Log?.Info("Could not load " + assetName + ". because " + bundleName + " has not loaded.");
}
