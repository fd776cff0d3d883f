using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Platform;

namespace Keyhole.Benchmarks.Bundles;

/// <summary>
/// What a finished bundle download costs the game thread. <see cref="FrameThreadPoll"/> is the
/// poll of <see cref="BundleCacheRequest.IsDone"/> that first sees the download done: all the game
/// thread pays. <see cref="CheckAndKeep"/> is the work behind it, done off the game thread: the CRC
/// check, opening the container, and the atomic, flushed write into the cache. Before, that work ran
/// inside the poll, so the poll cost what CheckAndKeep costs now. The bundle holds 1 MiB of picture
/// data, about the size of the game's sprite bundle with the hint pictures in it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BundleCacheBenchmarks
{
    private static readonly Hash128 Version = Hash128.Parse("457c6077ab5853c22e6791836d4fc962");
    private string _folder = "";
    private byte[] _bundle = [];
    private BundleCache _cache = null!;
    private readonly SignallingScheduler _background = new();
    private BundleCacheRequest _request = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("KEYHOLE_BENCH_DIR") ?? Path.GetTempPath();
        _folder = Path.Combine(root, "keyhole-bench-bundles-" + Guid.NewGuid().ToString("N"));
        var picture = new byte[1 << 20];
        new Random(7).NextBytes(picture);
        _bundle = BundleFile.Write("ab_sprites", [(new BundleAssetEntry("im_big", BundleAssetKind.Texture, "assets/im_big.png"), picture)]);
        _cache = new BundleCache(_folder, _background) { Log = null };
        _cache.ExpectCrc("ab_sprites", Crc32.HashToUInt32(_bundle));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>A download whose answer is in and whose background work is over, not yet polled.</summary>
    [IterationSetup(Target = nameof(FrameThreadPoll))]
    public void FinishedDownload()
    {
        _cache.ClearCachedVersions("ab_sprites");
        _background.Reset();
        _request = StartDownload();
        _background.WaitForWork();
    }

    [Benchmark]
    public bool FrameThreadPoll() => _request.IsDone;

    [IterationSetup(Target = nameof(CheckAndKeep))]
    public void Clear()
    {
        _cache.ClearCachedVersions("ab_sprites");
        _background.Reset();
    }

    [Benchmark]
    public bool CheckAndKeep()
    {
        var request = StartDownload();
        _background.WaitForWork();
        return request.IsDone;
    }

    private BundleCacheRequest StartDownload()
    {
        var http = new HeadlessHttpClient();
        var request = _cache.Request(http, "http://keyhole.test/ab_sprites", "ab_sprites", Version, 0);
        http.Sent[0].Complete(200, _bundle);
        return request;
    }

    /// <summary>Runs queued work at once and says when it is over.</summary>
    private sealed class SignallingScheduler : TaskScheduler
    {
        private readonly ManualResetEventSlim _done = new();
        public void Reset() => _done.Reset();
        public void WaitForWork() => _done.Wait();

        protected override void QueueTask(Task task)
        {
            TryExecuteTask(task);
            _done.Set();
        }

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }
}
