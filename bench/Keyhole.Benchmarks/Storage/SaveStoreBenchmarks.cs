using AppProperty;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Keyhole.Desktop.Storage;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Benchmarks.Storage;

/// <summary>
/// A key event written into a file that already holds 200 of them (load the file, replace one
/// record, write it whole atomically), and its load, each beside a plain write or read of the same
/// bytes in the same folder. The plain write does what the store must do at the least to survive a
/// kill and a power cut: write a temporary file, flush it to the disk and rename it over the old one.
/// The ratio against it is the cost of the store itself; the target is a write within 3x.
/// Set KEYHOLE_BENCH_DIR to measure on another disk.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SaveStoreBenchmarks
{
    private const int RecordCount = 200;
    private string _folder = "";
    private SaveStore _store = null!;
    private string _plainPath = "";
    private byte[] _fileBytes = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("KEYHOLE_BENCH_DIR") ?? Path.GetTempPath();
        _folder = Path.Combine(root, "keyhole-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SaveStore(_folder, NativeFileSteps.Instance);
        for (var i = 0; i < RecordCount; i++)
        {
            var id = KeyEventId(i);
            _store.Save(id, new SaveKeyEvent { keyEventId = id, isExecuted = i % 2 == 0 }, Define.FILE_NAME_KEY_EVENTS);
        }
        _fileBytes = File.ReadAllBytes(_store.PathOf(Define.FILE_NAME_KEY_EVENTS));
        _plainPath = Path.Combine(_folder, "plain.json");
        File.WriteAllBytes(_plainPath, _fileBytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public void PlainWriteFlushRename()
    {
        var temp = _plainPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            stream.Write(_fileBytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _plainPath, overwrite: true);
    }

    [Benchmark, BenchmarkCategory("Write")]
    public void KeyEventWrite()
    {
        var id = KeyEventId(_next++ % RecordCount);
        _store.Save(id, new SaveKeyEvent { keyEventId = id, isExecuted = (_next & 1) == 0 }, Define.FILE_NAME_KEY_EVENTS);
    }

    /// <summary>For comparison only: the same write without the flush that makes it durable.</summary>
    [Benchmark, BenchmarkCategory("Write")]
    public void PlainWriteRenameWithoutFlush()
    {
        var temp = _plainPath + ".tmp";
        File.WriteAllBytes(temp, _fileBytes);
        File.Move(temp, _plainPath, overwrite: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public byte[] PlainRead() => File.ReadAllBytes(_plainPath);

    [Benchmark, BenchmarkCategory("Load")]
    public SaveKeyEvent KeyEventLoad() =>
        _store.Load<SaveKeyEvent>(KeyEventId(_next++ % RecordCount), Define.FILE_NAME_KEY_EVENTS);

    private static string KeyEventId(int i) => $"ke_{i:D4}_drawer";
}
