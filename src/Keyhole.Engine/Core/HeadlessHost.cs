using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// Runs the world without a window at a fixed frame time. Tests step it by frames or seconds and
/// inject pointer presses at screen points, which travel the same event path as a mouse.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameTime { get; }

    public HeadlessHost(float frameTime = 1f / 30f, int screenWidth = 1080, int screenHeight = 1920, ILog? log = null)
    {
        FrameTime = frameTime;
        World = new World();
        World.Screen.SetSize(screenWidth, screenHeight);
        World.RethrowComponentErrors = true;
        if (log != null) World.Log = log;
    }

    public int ScreenWidth => World.Screen.Width;
    public int ScreenHeight => World.Screen.Height;

    public void RunFrames(int frames)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs the frames that cover this much real time (rounded up to whole frames).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Steps until the condition holds; fails with the reason after maxFrames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3000, string because = "condition")
    {
        World.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"timed out after {maxFrames} frames waiting for: {because}");
    }

    public void PointerDown(float x, float y) => World.Input.Enqueue(new PointerEvent(PointerKind.Down, new Vector2(x, y)));
    public void PointerUp(float x, float y) => World.Input.Enqueue(new PointerEvent(PointerKind.Up, new Vector2(x, y)));

    /// <summary>A press and release at one point, delivered in the next frame.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
        RunFrames(1);
    }

    public void Key(string name) => World.Input.EnqueueKey(name);

    /// <summary>Ends the game as quitting would: every scene unloaded, every component destroyed.</summary>
    public void Dispose() => World.Shutdown();
}
