using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// One headless frame (<see cref="World.Step"/>) of the shipped stage: idle, with the touch gate
/// open and nothing moving, and during camera moves from wall to wall. <c>Objects</c> multiplies
/// the stage's meshes with inert copies (1x, 4x, 16x). Runs in this process so the stage's packed
/// bundles beside the benchmark are found.
/// Targets: idle under 0.1 ms and 0 bytes per frame at 1x, under 0.15 ms at 16x.
/// </summary>
[Config(typeof(InProcessShortRun))]
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    /// <summary>A short run in this process.</summary>
    public sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private const float FrameTime = 1f / 30f;
    /// <summary>A walk between walls lasts 0.5 s: 15 frames and the one that ends it.</summary>
    public const int FramesPerMove = 16;

    private HeadlessHost _host = null!;
    public HeadlessHost Host => _host;
    private StageManager _stage = null!;
    private string _data = "";
    private bool _left;

    [Params(1, 4, 16)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = StageContent.NewDataFolder();
        _host = StageContent.StartIdle(Objects, _data);
        _stage = _host.World.Scenes.FindObjectOfType<StageManager>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Benchmark(Description = "idle frame")]
    public void IdleFrame() => _host.World.Step(FrameTime);

    /// <summary>A whole walk to the neighbouring wall; the figures are per frame of it.</summary>
    [Benchmark(Description = "frame of a camera move", OperationsPerInvoke = FramesPerMove)]
    public void CameraMoveFrame()
    {
        StartMove();
        for (int i = 0; i < FramesPerMove; i++) _host.World.Step(FrameTime);
    }

    /// <summary>Asks the stage to walk to the neighbouring wall, left and right in turn.</summary>
    public void StartMove()
    {
        var room = _stage._currentRoom!.roomInfo!;
        _left = !_left;
        var next = _left ? room.leftRoomId : room.rightRoomId;
        _stage.RefreshMainCameraAndRoom(next, false, MoveRoomType.MOVE_WALK, false, null, false);
    }
}
