using System.Diagnostics;
using System.Globalization;
using Keyhole.Engine;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// A change of scene to the shipped stage as the loading screen does it: from a small loading
/// scene, a background load of the stage with the window's budget per frame, then the stage's first
/// second. Frames are paced at 60 per second and each is timed (its work, not the wait for the next).
/// The frame that activates the stage also runs the first frame of its components, the stage's own
/// start-up: the figures split it at the moment the scene is active. The first run of the process
/// is the cold one (nothing compiled or cached yet), the others warm.
/// <c>scene-change [--objects N] [--runs N] [--start-profile FOLDER] [--keep-worlds] [--trace] [--compiled]</c>. Target:
/// every frame under 50 ms. Each run's world is shut down after it, as the game lets go of a scene it
/// leaves, so the next run starts with the last one's objects as garbage in the old generation;
/// <c>--keep-worlds</c> keeps every run's world alive instead (a heap that grows by a stage per run).
/// With a start profile the process records the methods it compiles and compiles ahead those the
/// previous run recorded, as the game does from its second start on. <c>--compiled</c> names the
/// methods compiled on the frame thread in the frame that activates the stage.
/// </summary>
public static class SceneChangeBenchmark
{
    private const float FrameTime = 1f / 30f;
    private const int FramesAfter = 60;

    public static int Run(string[] args)
    {
        int objects = 1, runs = 6;
        string? profile = null;
        bool trace = false, keepWorlds = false, compiled = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--objects" && i + 1 < args.Length) objects = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--start-profile" && i + 1 < args.Length) profile = args[++i];
            else if (args[i] == "--trace") trace = true;
            else if (args[i] == "--keep-worlds") keepWorlds = true;
            else if (args[i] == "--compiled") compiled = true;
            else { Console.Error.WriteLine($"scene-change: unknown argument '{args[i]}' (--objects N --runs N --start-profile FOLDER --keep-worlds --trace --compiled)"); return 2; }
        }
        if (profile != null)
        {
            // As the game's own start does: the methods compiled in this process are recorded, and
            // those recorded by the previous process are compiled ahead on other cores.
            Directory.CreateDirectory(profile);
            bool had = File.Exists(Path.Combine(profile, "scene-change.jitprofile"));
            System.Runtime.ProfileOptimization.SetProfileRoot(profile);
            System.Runtime.ProfileOptimization.StartProfile("scene-change.jitprofile");
            Console.WriteLine(had ? "start profile: compiling ahead what the previous run recorded" : "start profile: none yet, recording one for the next run");
        }
        var folder = StageContent.SceneFolder(objects);
        Console.WriteLine($"scene change to the stage at {objects}x objects, {runs} runs (the first cold){(keepWorlds ? ", every run's world kept" : "")}; milliseconds");
        Console.WriteLine("run   loading frames  longest loading  activation  stage start-up  longest after  longest of all  longest GC pause  gen2 GCs  progress seen");
        var results = new List<Result>();
        var kept = new List<HeadlessHost>();
        using var listener = compiled ? new CompiledMethods() : null;
        for (int run = 1; run <= runs; run++)
        {
            var r = Once(folder, trace, keepWorlds ? kept : null, listener);
            results.Add(r);
            Console.WriteLine($"{(run == 1 ? "cold" : "warm"),-5} {r.LoadingFrames,14}  {F(r.LongestLoading),15}  {F(r.Activation),10}  {F(r.StartUp),14}  {F(r.LongestAfter),13}  {F(r.Longest),14}  {F(r.LongestPause),16}  {r.Gen2,8}  {r.Progress}");
        }
        var warm = results.Skip(1).ToList();
        string Median(Func<Result, double> f) => warm.Count == 0 ? "-" : F(warm.Select(f).OrderBy(x => x).ElementAt(warm.Count / 2));
        var all = warm.Select(r => r.Longest).OrderBy(x => x).ToList();
        if (all.Count > 0) Console.WriteLine($"warm longest of all: min {F(all[0])}, median {F(all[all.Count / 2])}, max {F(all[^1])}");
        Console.WriteLine($"cold: longest loading frame {F(results[0].LongestLoading)}, activation {F(results[0].Activation)}, stage start-up {F(results[0].StartUp)}, longest of all {F(results[0].Longest)}");
        Console.WriteLine($"warm medians: longest loading frame {Median(r => r.LongestLoading)}, activation {Median(r => r.Activation)}, stage start-up {Median(r => r.StartUp)}, longest of all {Median(r => r.Longest)}, longest GC pause {Median(r => r.LongestPause)}");
        Console.WriteLine($"working set {Environment.WorkingSet / 1e6:0} MB, peak {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB; heap after the last run {GC.GetTotalMemory(false) / 1e6:0.0} MB");
        Console.WriteLine("target: every frame under 50 ms");
        GC.KeepAlive(kept);
        return 0;
    }

    private static string Last()
    {
        var i = GC.GetGCMemoryInfo(GCKind.Any);
        return $"#{i.Index} gen{i.Generation} promoted {i.PromotedBytes / 1e6:0.0} MB pause {i.PauseDurations[0].TotalMilliseconds:0.0}+{i.PauseDurations[1].TotalMilliseconds:0.0} compacted {i.Compacted} concurrent {i.Concurrent} heap {i.HeapSizeBytes / 1e6:0.0} MB";
    }

    private static string F(double ms) => StageContent.Figure(ms);

    private readonly record struct Result(int LoadingFrames, double LongestLoading, double Activation, double StartUp, double LongestAfter, double Longest, double LongestPause, int Gen2, string Progress);

    private static Result Once(string sceneFolder, bool trace, List<HeadlessHost>? keep, CompiledMethods? compiled)
    {
        var data = StageContent.NewDataFolder();
        var host = new HeadlessHost(log: new QuietLog());
        try
        {
            var world = host.World;
            StageContent.Wire(world, sceneFolder, data);
            world.Scenes.LoadBudgetPerFrame = SceneManager.InteractiveLoadBudget; // as in the window
            world.Scenes.Code.Add("LoadingScene", scene => new SceneObject("LoadingCamera", scene).AddComponent<Camera>());
            world.Scenes.LoadScene("LoadingScene");
            host.RunFrames(5);

            var frameStart = Stopwatch.GetTimestamp();
            double activation = 0;
            world.Scenes.SceneLoaded += s =>
            {
                if (s.Name == StageContent.SceneName) activation = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            };
            int gen2 = GC.CollectionCount(2);
            var op = world.Scenes.LoadSceneAsync(StageContent.SceneName);
            double longestLoading = 0, startUp = 0, longestAfter = 0, longestPause = 0;
            int frame = 0, loadingFrames = 0, after = -1;
            var progress = new List<float>();
            while (after < FramesAfter)
            {
                var pause0 = GC.GetTotalPauseDuration();
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long jitCount0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2c = GC.CollectionCount(2);
                var began = DateTime.UtcNow;
                frameStart = Stopwatch.GetTimestamp();
                world.Step(FrameTime);
                var ms = Stopwatch.GetElapsedTime(frameStart);
                if (compiled != null && after < 0 && op.IsDone)
                {
                    var ended = DateTime.UtcNow;
                    Thread.Sleep(1500); // the runtime hands its events over with a delay
                    var names = compiled.Between(CompiledMethods.CurrentThread, began, ended);
                    Console.WriteLine($"  compiled in the activation frame on the frame thread ({names.Count}):");
                    foreach (var n in names) Console.WriteLine("    " + n);
                }
                double pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                longestPause = Math.Max(longestPause, pause);
                if (trace)
                    Console.WriteLine($"  frame {frame,3} {(after >= 0 ? "after" : op.IsDone ? "act" : "load")} {ms.TotalMilliseconds,8:0.0} ms  gc pause {pause,6:0.0} ms  gen0 {GC.CollectionCount(0) - g0} gen1 {GC.CollectionCount(1) - g1} gen2 {GC.CollectionCount(2) - g2c}  compiling {(System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds:0.0} ms ({System.Runtime.JitInfo.GetCompiledMethodCount(true) - jitCount0} methods)  heap {GC.GetTotalMemory(false) / 1e6:0.0} MB  last: {Last()}");
                // Frames paced as the window paces them, so the work off the frame thread has the time it has there.
                var rest = TimeSpan.FromSeconds(1.0 / 60) - ms;
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                frame++;
                if (after >= 0) { after++; longestAfter = Math.Max(longestAfter, ms.TotalMilliseconds); }
                else if (op.IsDone)
                {
                    startUp = ms.TotalMilliseconds - activation;
                    after = 0;
                }
                else
                {
                    loadingFrames++;
                    progress.Add(op.Progress);
                    longestLoading = Math.Max(longestLoading, ms.TotalMilliseconds);
                }
                if (frame > 3000) throw new TimeoutException("the stage did not load in 3000 frames");
            }
            var seen = string.Join(" ", progress.Distinct().Take(10).Select(p => p.ToString("0.00", CultureInfo.InvariantCulture)));
            double longest = Math.Max(longestLoading, Math.Max(activation + startUp, longestAfter));
            return new Result(loadingFrames, longestLoading, activation, startUp, longestAfter, longest, longestPause, GC.CollectionCount(2) - gen2, seen);
        }
        finally
        {
            if (keep != null) keep.Add(host);
            else host.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
