using BenchmarkDotNet.Running;
using Keyhole.Benchmarks.Stage;

// Without a command: every benchmark class of this assembly; pick with --filter, e.g. --filter '*SaveStore*'.
// "stage-frames": a quick look at the stage's headless frame (time and bytes per frame) without the harness.
// "scene-change": the longest frame while the stage loads in the background.
return args.FirstOrDefault() switch
{
    "stage-frames" => StageFramesQuick.Run(args[1..]),
    "scene-change" => SceneChangeBenchmark.Run(args[1..]),
    _ => Harness(args),
};

static int Harness(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
