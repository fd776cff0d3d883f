using BenchmarkDotNet.Attributes;
using Keyhole.Authoring.Checker;

namespace Keyhole.Benchmarks.Checker;

/// <summary>
/// The stage checker on the shipped stage: loading it through the game's loader, then exploring every
/// state a player can reach before the study's door opens into the hall (the part it proves in full;
/// the whole house has more states than the explorer holds). The number of states explored is printed
/// once before the runs.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StageCheckBenchmarks
{
    /// <summary>The key event of the study's door swinging open: the end of the part explored.</summary>
    private const string StudyPart = "ke091";
    private string _stage = "";
    private StageModel _model = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "GameScene.json")) && d.GetFiles("*.sln").Length > 0)
                _stage = Path.Combine(d.FullName, "content", "scenes", "GameScene.json");
        if (_stage == "") throw new InvalidOperationException("content/scenes/GameScene.json not found above the benchmark");
        _model = StageModel.Load(_stage);
        var check = StageCheck.Run(_model, StudyPart);
        Console.WriteLine($"// stage check: {check.Explorer.Nodes.Count} states explored, {check.Findings.Count(f => f.Severity == "error")} errors");
    }

    [Benchmark(Description = "explore the shipped stage to the hall door")]
    public int Explore() => StageCheck.Run(_model, StudyPart).Explorer.Nodes.Count;

    [Benchmark(Description = "load and explore the shipped stage to the hall door")]
    public int LoadAndExplore() => StageCheck.Run(StageModel.Load(_stage), StudyPart).Explorer.Nodes.Count;
}
