using System.Diagnostics;
using Keyhole.Engine;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// A change of scene to the shipped stage as the loading screen does it: from a small loading
/// scene, a background load of the stage, frames stepped all along, then the stage's first second.
/// Frames are paced at 60 per second and each is timed (its work, not the wait for the next); the
/// figure is the longest frame from the request to the end of that second.
/// The first run of the process is the cold one (nothing compiled or cached yet), the others warm.
/// <c>scene-change [--objects N] [--runs N]</c>. Target: the longest frame under 50 ms.
/// </summary>
public static class SceneChangeBenchmark
{
    private const float FrameTime = 1f / 30f;
    private const int FramesAfter = 30;

    public static int Run(string[] args)
    {
        int objects = 1, runs = 6;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--objects" && i + 1 < args.Length) objects = int.Parse(args[++i]);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else { Console.Error.WriteLine($"scene-change: unknown argument '{args[i]}' (--objects N --runs N)"); return 2; }
        }
        var folder = StageContent.SceneFolder(objects);
        Console.WriteLine($"scene change to the stage at {objects}x objects, {runs} runs (the first cold)");
        Console.WriteLine("run   frames loading  longest ms  (frame)  whole change ms  progress seen");
        var longest = new List<double>();
        for (int run = 1; run <= runs; run++)
        {
            var r = Once(folder);
            longest.Add(r.Longest);
            Console.WriteLine($"{(run == 1 ? "cold" : "warm"),-5} {r.LoadingFrames,14}  {StageContent.Figure(r.Longest),10}  ({r.LongestFrame,4})  {StageContent.Figure(r.Total),15}  {r.Progress}");
        }
        var warm = longest.Skip(1).OrderBy(x => x).ToList();
        Console.WriteLine($"longest frame: cold {StageContent.Figure(longest[0])} ms, warm median {StageContent.Figure(warm.Count > 0 ? warm[warm.Count / 2] : double.NaN)} ms; target under 50 ms");
        return 0;
    }

    private readonly record struct Result(int LoadingFrames, double Longest, int LongestFrame, double Total, string Progress);

    private static Result Once(string sceneFolder)
    {
        var data = StageContent.NewDataFolder();
        try
        {
            var host = new HeadlessHost(log: new QuietLog());
            var world = host.World;
            StageContent.Wire(world, sceneFolder, data);
            world.Scenes.LoadBudgetPerFrame = SceneManager.InteractiveLoadBudget; // as in the window
            world.Scenes.Code.Add("LoadingScene", scene =>
            {
                var cam = new SceneObject("LoadingCamera", scene);
                cam.AddComponent<Camera>();
            });
            world.Scenes.LoadScene("LoadingScene");
            host.RunFrames(5);

            var op = world.Scenes.LoadSceneAsync(StageContent.SceneName);
            var sw = new Stopwatch();
            var whole = Stopwatch.StartNew();
            double longest = 0;
            int frame = 0, longestFrame = 0, loadingFrames = 0, after = -1;
            var progress = new List<float>();
            while (after < FramesAfter)
            {
                sw.Restart();
                world.Step(FrameTime);
                sw.Stop();
                // Frames paced as the window paces them, so work off the frame thread has the time it has there.
                var rest = TimeSpan.FromSeconds(1.0 / 60) - sw.Elapsed;
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                frame++;
                if (sw.Elapsed.TotalMilliseconds > longest) { longest = sw.Elapsed.TotalMilliseconds; longestFrame = frame; }
                if (after >= 0) after++;
                else
                {
                    loadingFrames++;
                    progress.Add(op.Progress);
                    if (op.IsDone) after = 0;
                }
                if (frame > 3000) throw new TimeoutException("the stage did not load in 3000 frames");
            }
            whole.Stop();
            var seen = string.Join(" ", progress.Distinct().Take(12).Select(p => p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
            return new Result(loadingFrames, longest, longestFrame, whole.Elapsed.TotalMilliseconds, seen);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
