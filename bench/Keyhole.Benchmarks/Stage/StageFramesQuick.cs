using System.Diagnostics;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// The stage frame benchmarks without the harness, for a quick figure while working: the median
/// time and the bytes allocated per frame over rounds of frames, at each object-count setting.
/// <c>stage-frames [--objects 1,4,16] [--rounds N] [--allocations]</c>; the last names what is allocated.
/// </summary>
public static class StageFramesQuick
{
    public static int Run(string[] args)
    {
        var settings = new[] { 1, 4, 16 };
        int rounds = 20;
        bool sample = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--objects" && i + 1 < args.Length) settings = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (args[i] == "--allocations") sample = true;
            else { Console.Error.WriteLine($"stage-frames: unknown argument '{args[i]}' (--objects 1,4,16 --rounds N --allocations)"); return 2; }
        }
        Console.WriteLine("setting  meshes  ticking  idle ms/frame  idle B/frame  move ms/frame  move B/frame");
        foreach (var objects in settings)
        {
            var b = new StageFrameBenchmarks { Objects = objects };
            b.Setup();
            try
            {
                var meshes = StageContent.MeshCount(b.Host.World.Scenes.ActiveScene);
                var (idleMs, idleBytes) = Measure(b.IdleFrame, 200, rounds, 1);
                var (moveMs, moveBytes) = Measure(b.CameraMoveFrame, 4, rounds, StageFrameBenchmarks.FramesPerMove);
                Console.WriteLine($"{objects,6}x  {meshes,6}  {b.Host.World.TickingComponentCount,7}  {StageContent.Figure(idleMs),13}  {idleBytes,12:0}  {StageContent.Figure(moveMs),13}  {moveBytes,12:0}");
                var (between, longest) = MoveFramesBetween(b);
                Console.WriteLine($"         the frames of a move between the one that starts it and the last two: {between:0} B/frame; longest frame of a move {StageContent.Figure(longest)} ms");
                if (sample) Sample(b);
            }
            finally { b.Cleanup(); }
        }
        return 0;
    }

    /// <summary>
    /// Bytes per frame while the camera travels (neither the frame that starts the move nor those that
    /// end it), and the longest frame of the moves, the start and the end included (median over the moves).
    /// </summary>
    private static (double Bytes, double LongestMs) MoveFramesBetween(StageFrameBenchmarks b)
    {
        long bytes = 0;
        const int Moves = 20, Between = StageFrameBenchmarks.FramesPerMove - 3;
        var longest = new List<double>();
        for (int m = 0; m < Moves; m++)
        {
            double worst = 0;
            void Timed()
            {
                long t = Stopwatch.GetTimestamp();
                b.Host.World.Step(1f / 30f);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            long start = Stopwatch.GetTimestamp();
            b.StartMove();
            Timed();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Between; i++) Timed();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Timed();
            Timed();
            longest.Add(worst);
        }
        longest.Sort();
        return ((double)bytes / (Moves * Between), longest[Moves / 2]);
    }

    /// <summary>What the allocations of idle frames and of moves are, by type (one sample per about 100 KB).</summary>
    private static void Sample(StageFrameBenchmarks b)
    {
        using var sampler = new AllocationSampler();
        foreach (var (name, call, times) in new (string, Action, int)[] { ("idle", b.IdleFrame, 20000), ("move", b.CameraMoveFrame, 500) })
        {
            sampler.Start();
            for (int i = 0; i < times; i++) call();
            var found = sampler.Stop();
            Console.WriteLine($"  {name}: " + (found.Count == 0 ? "no allocation sample" : string.Join(", ", found.Take(8).Select(f => $"{f.Type} x{f.Samples}"))));
        }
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
