/*
 * Times one load and one save per record kind through two delegates, so both benchmark bodies stay
 * the same for every kind. Setup fills all the save files in a fresh folder whatever the kind,
 * then Use binds the delegates and a pair of values to the chosen record. Save alternates between
 * that pair, while Load reads back whichever value was stored last. Cleanup removes the folder.
 */
using AppProperty;
using BenchmarkDotNet.Attributes;
using Keyhole.Desktop.Storage;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Benchmarks.Storage;

/// <summary>
/// The load and the save of each of the game's records, in save files as full as a finished play
/// leaves them (200 key events, 40 system events, 30 puzzles, 25 items). A save replaces the record
/// with the other of two values, so every save really changes the file. Loads are served from the
/// store's parsed files; each still looks at the file's size and times.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SaveRecordBenchmarks
{
    public enum Record { System, Config, Room, Items, KeyEvent, SystemEvent, Gimmick }

    [ParamsAllValues]
    public Record Kind { get; set; }

    private string _folder = "";
    private SaveStore _store = null!;
    /// <summary>
    /// Setup stores a value equal to _b and the first Save writes _a, so even that first call
    /// changes the record.
    /// </summary>
    private object _a = null!, _b = null!;
    private bool _flip;
    private Func<object> _load = null!;
    private Action<object> _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("KEYHOLE_BENCH_DIR") ?? Path.GetTempPath();
        // The unique subfolder keeps runs apart and lets Cleanup delete recursively without
        // touching the root itself.
        _folder = Path.Combine(root, "keyhole-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SaveStore(_folder, NativeFileSteps.Instance);
        _store.Save(Define.STR_SYSTEM, new SaveSystem(), Define.FILE_NAME_SYSTEM);
        _store.Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        _store.Save(SN.SN_SCENE_GAME, "room01", Define.FILE_NAME_ROOMS);
        _store.Save(Define.STR_ITEMS, Items(25, 1), Define.FILE_NAME_ITEMS);
        // Ids run from ke000 to ke199, so the measured ke100 is the 101st record saved, not the
        // first or last.
        for (var i = 0; i < 200; i++) _store.Save($"ke{i:D3}", new SaveKeyEvent { keyEventId = $"ke{i:D3}", isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);
        for (var i = 0; i < 40; i++) _store.Save($"sy{i:D3}", new SaveSystemEvent { systemEventId = $"sy{i:D3}", isExecuted = true }, Define.FILE_NAME_SYSTEM_EVENTS);
        for (var i = 0; i < 30; i++) _store.Save($"gimmick{i:D3}", new SaveGimmick { gimmickId = $"gimmick{i:D3}", inputValueList = [1, 2, 3, 4] }, Define.FILE_NAME_GIMMICKS);

        switch (Kind)
        {
            case Record.System: Use(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM, new SaveSystem { systemGameStarted = true }, new SaveSystem()); break;
            case Record.Config: Use(Define.STR_CONFIG, Define.FILE_NAME_CONFIG, new SaveConfig { configBgmVolume = 3 }, new SaveConfig()); break;
            case Record.Room: Use(SN.SN_SCENE_GAME, Define.FILE_NAME_ROOMS, "room02", "room01"); break;
            case Record.Items: Use(Define.STR_ITEMS, Define.FILE_NAME_ITEMS, Items(25, 2), Items(25, 1)); break;
            case Record.KeyEvent: Use("ke100", Define.FILE_NAME_KEY_EVENTS, new SaveKeyEvent { keyEventId = "ke100" }, new SaveKeyEvent { keyEventId = "ke100", isExecuted = true }); break;
            case Record.SystemEvent: Use("sy020", Define.FILE_NAME_SYSTEM_EVENTS, new SaveSystemEvent { systemEventId = "sy020" }, new SaveSystemEvent { systemEventId = "sy020", isExecuted = true }); break;
            // Gimmick lands here, and so would a new Record member without its own case.
            default: Use("gimmick015", Define.FILE_NAME_GIMMICKS, new SaveGimmick { gimmickId = "gimmick015", inputValueList = [4, 3, 2, 1] }, new SaveGimmick { gimmickId = "gimmick015", inputValueList = [1, 2, 3, 4] }); break;
        }
    }

    /// <summary>
    /// T is inferred from the two values (string for Room, a list for Items) and must match the
    /// type Setup saved under this key. The class constraint keeps boxing out of the measured
    /// calls.
    /// </summary>
    private void Use<T>(string key, string file, T a, T b) where T : class
    {
        (_a, _b) = (a, b);
        _load = () => _store.Load<T>(key, file);
        _save = v => _store.Save(key, (T)v, file);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public object Load() => _load();

    [Benchmark]
    public void Save()
    {
        // Flipping comes first: false becomes true and picks _a, the next call picks _b, and so
        // on.
        _flip = !_flip;
        _save(_flip ? _a : _b);
    }

    /// <summary>
    /// Only the count held differs between the lists: Items(25, 1) and Items(25, 2) share ids
    /// item000 to item024.
    /// </summary>
    private static List<SaveItem> Items(int count, int held) =>
        [.. Enumerable.Range(0, count).Select(i => new SaveItem { itemId = $"item{i:D3}", itemCount = held })];
}
