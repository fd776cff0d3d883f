using System.Diagnostics;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// The stage frame benchmarks without the harness, for a quick figure while working: the median
/// time and the bytes allocated per frame over rounds of frames, at each object-count setting.
/// <c>stage-frames [--objects 1,4,16] [--rounds N]</c>.
/// </summary>
public static class StageFramesQuick
{
    public static int Run(string[] args)
    {
        var settings = new[] { 1, 4, 16 };
        int rounds = 20;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--objects" && i + 1 < args.Length) settings = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else { Console.Error.WriteLine($"stage-frames: unknown argument '{args[i]}' (--objects 1,4,16 --rounds N)"); return 2; }
        }
        Console.WriteLine("setting  meshes  idle ms/frame  idle B/frame  move ms/frame  move B/frame");
        foreach (var objects in settings)
        {
            var b = new StageFrameBenchmarks { Objects = objects };
            b.Setup();
            try
            {
                var meshes = StageContent.MeshCount(b.Host.World.Scenes.ActiveScene);
                var (idleMs, idleBytes) = Measure(b.IdleFrame, 200, rounds, 1);
                var (moveMs, moveBytes) = Measure(b.CameraMoveFrame, 4, rounds, StageFrameBenchmarks.FramesPerMove);
                Console.WriteLine($"{objects,6}x  {meshes,6}  {StageContent.Figure(idleMs),13}  {idleBytes,12:0}  {StageContent.Figure(moveMs),13}  {moveBytes,12:0}");
            }
            finally { b.Cleanup(); }
        }
        return 0;
    }

    /// <summary>Median milliseconds and mean bytes per frame over rounds of <paramref name="calls"/> calls.</summary>
    private static (double Ms, double Bytes) Measure(Action call, int calls, int rounds, int framesPerCall)
    {
        for (int i = 0; i < calls; i++) call(); // warm up
        var times = new List<double>();
        long bytes = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < calls; i++) call();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds / (calls * framesPerCall));
        }
        times.Sort();
        return (times[times.Count / 2], (double)bytes / (rounds * calls * framesPerCall));
    }
}
