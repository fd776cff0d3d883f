using System.Globalization;
using System.Text;
using Keyhole.Engine;
using Keyhole.Engine.Storage;

namespace RV7;

/// <summary>
/// Downloaded files kept under the cache folder's "www": one file per key (a URL), named by a hash
/// of the key that is the same in every run.
/// </summary>
public static class WWWCache
{
    public static string CacheDirectory =>
        Path.Combine(World.Current?.Services.Folders.Cache ?? DataFolders.Resolve().Cache, "www");

    public static string GetCacheFilePath(string key) =>
        Path.Combine(CacheDirectory, StableHash(key).ToString(CultureInfo.InvariantCulture));

    public static bool HasCache(string key) => File.Exists(GetCacheFilePath(key));

    public static string GetCacheURL(string key) => "file://" + GetCacheFilePath(key);

    /// <summary>Writes the entry unless it exists: an entry is never overwritten.</summary>
    public static void CreateCache(string key, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var path = GetCacheFilePath(key);
        Directory.CreateDirectory(CacheDirectory);
        if (File.Exists(path)) return;
        // Written aside and moved in, so a reader never sees half an entry.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path)) { }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }

    public static void DeleteCache(string key)
    {
        var path = GetCacheFilePath(key);
        if (File.Exists(path)) File.Delete(path);
    }

    public static void ClearCache()
    {
        var folder = CacheDirectory;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>32-bit FNV-1a over the key's UTF-8 bytes; string hash codes change from run to run.</summary>
    internal static int StableHash(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        uint hash = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(key))
            hash = (hash ^ b) * 16777619;
        return unchecked((int)hash);
    }
}
