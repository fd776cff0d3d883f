namespace Keyhole.Engine.Scripting;

/// <summary>
/// The game without a window: the engine's headless host stepping fixed 1/30 s frames. With a script
/// it runs as fast as the machine allows until the script ends; without one it keeps real-time pace
/// until <see cref="Stop"/> (so the game can be left running and traced).
/// </summary>
public sealed class HeadlessRun : IScriptHost
{
    private volatile bool _stop;

    public HeadlessRun(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public bool CanTakeScreenshots => false;
    public void RequestScreenshot(string path) => throw new InvalidOperationException("no window to capture");

    public void Stop() => _stop = true;

    /// <summary>Runs the script (or the game without one); returns the process exit code.</summary>
    public int Run(Script? script, TextWriter errors)
    {
        World.MakeCurrent();
        var runner = script == null ? null : new ScriptRunner(script, this);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!_stop)
        {
            if (runner != null && !runner.BeforeFrame()) break;
            Host.RunFrames(1);
            frames++;
            if (runner == null)
            {
                var due = TimeSpan.FromSeconds(frames * Host.FrameTime);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        if (runner?.Error is { } error) errors.WriteLine(error);
        return runner?.ExitCode ?? 0;
    }
}
