/*
 * Checks how BundleCache downloads bundles, keeps them on disk under a name and version, and
 * answers later requests from there. Most tests use a real HTTP client against a local server, and
 * one uses a headless client with a scheduler the test runs by hand. The usual path is Request,
 * then polling IsDone, then Error and TakeBundle. Each test has its own server and temporary
 * folder, both removed by Dispose.
 */
using System.Collections.Concurrent;
using System.IO.Hashing;
using Keyhole.Testing;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// The cache key is this version together with the bundle name, so tests look up the same pair
    /// they requested.
    /// </summary>
    private static readonly Hash128 Version = Hash128.Parse("457c6077ab5853c22e6791836d4fc962");
    private readonly LocalHttpServer _server = new();
    private readonly SystemHttpClient _http = new(TimeSpan.FromSeconds(10));
    private readonly string _folder = Directory.CreateTempSubdirectory("keyhole-bundle-cache-").FullName;
    /// <summary>
    /// The bundle made by the build, used both as the server's answer and as the expected content
    /// of the cached file.
    /// </summary>
    private readonly byte[] _sample = File.ReadAllBytes(Path.Combine(ContentBundleTests.Packed, "sample"));

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Polls for up to ten seconds. A request that failed also counts as done, so callers still
    /// have to look at Error.
    /// </summary>
    private static BundleCacheRequest Finish(BundleCacheRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "the request did not finish");
        return request;
    }

    [Fact]
    public void A_download_is_kept_and_the_next_request_for_that_version_is_answered_from_the_disk()
    {
        _server.Put("/sample", _sample);
        var cache = new BundleCache(_folder);
        // The name is in upper case, yet the value must arrive as the Authorization header, since
        // HTTP header names ignore case.
        var headers = new[] { KeyValuePair.Create("AUTHORIZATION", "Basic a2V5OmhvbGU=") };

        var first = Finish(cache.Request(_http, _server.Root + "sample?t=1", "sample", Version, 0, headers));
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(_sample.Length.ToString(), first.GetResponseHeader("Content-Length"));
        Assert.Equal((ulong)_sample.Length, first.DownloadedBytes);
        var set = new BundleSet();
        var bundle = first.TakeBundle(set)!;
        Assert.Same(bundle, set.Find("sample"));
        // Taking the bundle twice gives the same object instead of loading a second one into the
        // set.
        Assert.Same(bundle, first.TakeBundle(set));
        Assert.True(cache.IsCached("sample", Version));

        // The URL differs in its query, but name and version match, so the copy on disk answers.
        var second = Finish(cache.Request(_http, _server.Root + "sample?t=2", "sample", Version, 0, headers));
        Assert.True(second.FromCache);
        Assert.NotNull(second.TakeBundle(set)!.LoadAsset<Texture>("im_key"));
        Assert.False(cache.IsCached("sample", new Hash128(0, 1)));

        // A single recorded request proves that the second one did not reach the server.
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", "/sample?t=1", "Basic a2V5OmhvbGU="), (request.Method, request.PathAndQuery, request.Authorization));

        // True when something was removed, false once nothing is left. The request after this has
        // to go to the server again.
        Assert.True(cache.ClearCachedVersions("sample"));
        Assert.False(cache.ClearCachedVersions("sample"));
        Finish(cache.Request(_http, _server.Root + "sample", "sample", Version, 0));
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void Failures_leave_nothing_in_the_cache()
    {
        _server.Put("/text", "CRC: 5\n"u8.ToArray());
        _server.Put("/refused", [], status: 401);
        _server.Put("/sample", _sample);
        var cache = new BundleCache(_folder);

        // One row per way to fail: two HTTP statuses, a body that is no zip, a wrong checksum and
        // a name that would lead out of the cache folder. Flipping the lowest bit of the right CRC
        // guarantees a mismatch.
        var cases = new (string Url, string Name, uint Crc, string Reason)[]
        {
            (_server.Root + "missing", "missing", 0, "404"),
            (_server.Root + "refused", "refused", 0, "401"),
            (_server.Root + "text", "text", 0, "not a zip"),
            (_server.Root + "sample", "sample", Crc32.HashToUInt32(_sample) ^ 1, "does not match"),
            (_server.Root + "sample", "../outside", 0, "plain bundle name"),
        };
        foreach (var (url, name, crc, reason) in cases)
        {
            var request = Finish(cache.Request(_http, url, name, Version, crc));
            Assert.True(request.Error?.Contains(reason) == true, $"{name}: {request.Error}");
            Assert.Null(request.TakeBundle(new BundleSet()));
            Assert.False(cache.IsCached(name, Version));
        }

        // The same name and version succeed with the right CRC, so the earlier refusal left
        // nothing behind that blocks a retry.
        var checkedOk = Finish(cache.Request(_http, _server.Root + "sample", "sample", Version, Crc32.HashToUInt32(_sample)));
        Assert.Null(checkedOk.Error);
        Assert.False(Directory.Exists(Path.Combine(_folder, "..", "outside")));
    }

    [Fact]
    public void A_damaged_cached_copy_is_fetched_again()
    {
        _server.Put("/sample", _sample);
        var cache = new BundleCache(_folder);
        // Nothing has been cached yet, so the folder for this name and version must be made by
        // hand before the damaged file can be planted.
        Directory.CreateDirectory(Path.GetDirectoryName(cache.PathOf("sample", Version))!);
        // A zip keeps its directory at the end, so the first 100 bytes alone cannot be opened as
        // one.
        File.WriteAllBytes(cache.PathOf("sample", Version), _sample[..100]);

        var request = Finish(cache.Request(_http, _server.Root + "sample", "sample", Version, 0));
        Assert.False(request.FromCache);
        Assert.NotNull(request.TakeBundle(new BundleSet()));
        // The damaged file has been replaced by the full download, not just passed over.
        Assert.Equal(_sample, File.ReadAllBytes(cache.PathOf("sample", Version)));
    }

    /// <summary>Runs the work queued on it only when the test says so.</summary>
    private sealed class HeldScheduler : TaskScheduler
    {
        /// <summary>
        /// Concurrent because work may be queued from another thread than the one running the test.
        /// </summary>
        private readonly ConcurrentQueue<Task> _queue = new();
        public int Count => _queue.Count;
        protected override void QueueTask(Task task) => _queue.Enqueue(task);
        /// <summary>
        /// Refusing to run inline keeps a wait on a task from executing it early on the waiting
        /// thread.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

        /// <summary>
        /// Waits for the first task to arrive, then runs tasks on the calling thread until the
        /// queue is empty, including any that are queued meanwhile.
        /// </summary>
        public void RunQueued()
        {
            Assert.True(SpinWait.SpinUntil(() => Count > 0, TimeSpan.FromSeconds(10)), "no work was queued");
            while (_queue.TryDequeue(out var task)) TryExecuteTask(task);
        }
    }

    [Fact]
    public void Checking_keeping_and_reading_a_bundle_wait_for_the_background_and_IsDone_only_looks()
    {
        var background = new HeldScheduler();
        var cache = new BundleCache(_folder, background);
        var http = new HeadlessHttpClient();

        var download = cache.Request(http, "http://keyhole.test/sample", "sample", Version, 0);
        // Delivers the response, after which the work on the bytes shows up in the scheduler's
        // queue.
        Assert.Single(http.Sent).Complete(200, _sample);
        Assert.True(SpinWait.SpinUntil(() => background.Count > 0, TimeSpan.FromSeconds(10)));
        for (int frame = 0; frame < 3; frame++) Assert.False(download.IsDone);
        Assert.False(cache.IsCached("sample", Version)); // polling wrote nothing
        background.RunQueued();
        // Needs no waiting: RunQueued has finished the work on this thread before it returns.
        Assert.True(download.IsDone);
        Assert.Null(download.Error);
        Assert.True(cache.IsCached("sample", Version));
        Assert.NotNull(download.TakeBundle(new BundleSet()));

        var fromDisk = cache.Request(http, "http://keyhole.test/sample", "sample", Version, 0);
        // Reading a cached copy also goes through the scheduler, so even a hit is not done at
        // once.
        Assert.False(fromDisk.IsDone);
        background.RunQueued();
        Assert.True(fromDisk.IsDone && fromDisk.FromCache);
        Assert.Single(http.Sent);
    }

    [Fact]
    public void A_download_must_match_the_crc_its_manifest_gave()
    {
        _server.Put("/sample", _sample);
        var reported = new List<string>();
        var cache = new BundleCache(_folder) { Log = reported.Add };
        var url = _server.Root + "sample";

        // The request below passes 0 as its CRC, so the refusal comes from the value registered
        // here.
        cache.ExpectCrc("sample", Crc32.HashToUInt32(_sample) ^ 1);
        var refused = Finish(cache.Request(_http, url, "sample", Version, 0));
        Assert.Contains("does not match", refused.Error);
        Assert.Null(refused.TakeBundle(new BundleSet()));
        Assert.False(cache.IsCached("sample", Version));
        Assert.Equal(refused.Error, Assert.Single(reported));

        cache.ExpectCrc("sample", Crc32.HashToUInt32(_sample));
        Assert.Null(Finish(cache.Request(_http, url, "sample", Version, 0)).Error);
        // Without this the next request would be answered from the disk and would not test a
        // download.
        cache.ClearCachedVersions("sample");
        // Without a manifest to go by, the data is taken as it comes.
        cache.ForgetCrc("sample");
        Assert.Null(Finish(cache.Request(_http, url, "sample", Version, 0)).Error);
        Assert.Single(reported);
    }

    [Fact]
    public void A_copy_that_cannot_be_kept_costs_the_copy_not_the_bundle_and_is_reported()
    {
        _server.Put("/sample", _sample);
        var reported = new List<string>();
        var cache = new BundleCache(_folder) { Log = reported.Add };
        // The cache needs a folder at this path, and a file of that name keeps it from being
        // created. The download itself still works.
        File.WriteAllText(Path.Combine(_folder, "sample"), "a file where the bundle's folder belongs");

        var request = Finish(cache.Request(_http, _server.Root + "sample", "sample", Version, 0));
        Assert.Null(request.Error);
        Assert.NotNull(request.TakeBundle(new BundleSet()));
        Assert.Contains("could not be kept", Assert.Single(reported));
    }
}
