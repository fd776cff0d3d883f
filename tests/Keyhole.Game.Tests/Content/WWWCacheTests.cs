/*
 * Checks the file cache that WWWCache keeps per key: how a key becomes a path and an address, and
 * how entries are written, read, deleted and cleared. WWWCache is static and works in the folder
 * of the test world, so that world must exist before the first call.
 */
using Keyhole.Engine.Platform;
using Keyhole.Game.Tests.Tools;
using RV7;

namespace Keyhole.Game.Tests.Content;

[Collection(ProcessWideStatics.Name)]
public sealed class WWWCacheTests : IDisposable
{
    private readonly BundleTestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Entries_live_under_www_named_by_a_hash_that_is_the_same_in_every_run()
    {
        const string key = "http://127.0.0.1/images/pr_01.png";
        Assert.Equal(Path.Combine(_t.Folder, "cache", "www"), WWWCache.CacheDirectory);
        // The value of the 32-bit FNV-1a hash of the key, worked out apart from the code.
        Assert.Equal(Path.Combine(WWWCache.CacheDirectory, "-381958627"), WWWCache.GetCacheFilePath(key));
        Assert.Equal("file://" + WWWCache.GetCacheFilePath(key), WWWCache.GetCacheURL(key));
    }

    [Fact]
    public void An_entry_is_written_once_read_back_through_its_url_and_removed()
    {
        // The question mark is not allowed in file names on every platform; the hash keeps it out
        // of the path.
        const string key = "http://127.0.0.1/images/pr_02.png?x=1";
        Assert.False(WWWCache.HasCache(key));
        WWWCache.CreateCache(key, [1, 2, 3]);
        WWWCache.CreateCache(key, [9, 9]); // an existing entry is kept
        Assert.True(WWWCache.HasCache(key));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(WWWCache.GetCacheFilePath(key)));

        using var http = new SystemHttpClient();
        var read = http.Get(WWWCache.GetCacheURL(key));
        // The request completes on its own, so it is polled, and a read that hangs fails after ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => read.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal([1, 2, 3], read.Bytes);

        WWWCache.DeleteCache(key);
        // Deleting a missing entry must not throw, and the same holds for the second ClearCache
        // below.
        WWWCache.DeleteCache(key);
        Assert.False(WWWCache.HasCache(key));

        WWWCache.CreateCache("a", [1]);
        WWWCache.CreateCache("b", [2]);
        WWWCache.ClearCache();
        Assert.False(Directory.Exists(WWWCache.CacheDirectory));
        WWWCache.ClearCache();
    }
}
