/*
 * Runs transform and opacity tweens through a whole HeadlessHost, so that frame timing, world
 * time, routines, object destruction and error logging take part. Setup gives a host with frames
 * of 0.1 s and one object in a fresh scene; a test starts tweens on it, advances with RunFrames
 * and reads the transform back. Expected values follow from counting frames: n frames are n * 0.1
 * s of the tween's duration.
 */
using System.Numerics;
using Keyhole.Engine.Tweening;

namespace Keyhole.Engine.Tests.Tweening;

public class TransformTweensTests
{
    private sealed class FakeImage : Component, IHasOpacity
    {
        public Color Color = Color.White;
        /// <summary>
        /// Opacity is kept in the colour's alpha, so a test can read the result of FadeTo from
        /// Color.A.
        /// </summary>
        public float Opacity { get => Color.A; set => Color = Color.WithAlpha(value); }
    }

    private static (HeadlessHost host, Transform transform) Setup()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        // With linear easing the value halfway in time is halfway in distance, which the checks in
        // mid-tween rely on.
        host.World.Tweens.DefaultEase = Ease.Linear;
        host.World.Scenes.CreateScene("Test");
        return (host, new SceneObject("o").Transform);
    }

    /// <summary>
    /// For values in mid-tween or converted from a quaternion, where float rounding rules out exact
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotating_to_270_turns_270_forward_directly_and_90_back_the_shortest_way()
    {
        var (host, direct) = Setup();
        var shortest = new SceneObject("s").Transform;
        direct.LocalRotate(new Vector3(0, 270, 0), 1f, RotateMode.Direct);
        shortest.LocalRotate(new Vector3(0, 270, 0), 1f, RotateMode.Shortest);

        // Five of ten frames are half the turn: 270 / 2 = 135 forward, or -90 / 2 = -45, which
        // reads as 315 after conversion to Euler angles.
        host.RunFrames(5);
        Assert.Equal(135f, direct.LocalEulerAngles.Y, 3);
        AssertNear(new Vector3(0, 315, 0), Rotations.ToEuler(shortest.LocalRotation));   // −45°

        host.RunFrames(5);
        Assert.Equal(new Vector3(0, 270, 0), direct.LocalEulerAngles);
        Assert.Equal(new Vector3(0, 270, 0), shortest.LocalEulerAngles);   // kept as given at the end
    }

    [Fact]
    public void A_direct_turn_past_360_turns_more_than_once()
    {
        var (host, t) = Setup();
        t.LocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.Direct);
        host.RunFrames(5);
        // Half of 720 is one full turn, and the angle must read 360 and not be reduced to 0.
        Assert.Equal(360f, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Move_scale_and_fade_reach_their_ends_on_time_in_frames()
    {
        var (host, t) = Setup();
        var image = t.SceneObject.AddComponent<FakeImage>();
        bool moved = false;
        t.LocalMove(new Vector3(2, 0, 0), 0.5f).OnComplete(() => moved = true);
        t.ScaleTo(3f, 0.5f);
        image.FadeTo(0f, 0.5f);

        // After 0.4 s of 0.5 s the move stands at 2 * 0.8 = 1.6. The fifth frame must both
        // complete it and set the end values exactly.
        host.RunFrames(4);
        Assert.False(moved);
        AssertNear(new Vector3(1.6f, 0, 0), t.LocalPosition);
        host.RunFrames(1);
        Assert.True(moved);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void A_tween_started_during_a_frame_counts_time_from_that_frame()
    {
        var (host, t) = Setup();
        host.RunFrames(1);
        int startFrame = 0, doneFrame = 0;
        // Started from a routine, i.e. inside a frame before the tweens are stepped.
        host.World.StartRoutine(Start());
        System.Collections.IEnumerator Start()
        {
            startFrame = host.World.Time.FrameCount;
            t.LocalMove(Vector3.One, 0.3f).OnComplete(() => doneFrame = host.World.Time.FrameCount);
            yield break;
        }
        host.RunFrames(10);
        // 0.3 s are three frames, so a tween started in frame n ends in n + 3. Ending in n + 2
        // would mean the starting frame had been counted as elapsed time.
        Assert.Equal(3, doneFrame - startFrame);
    }

    [Fact]
    public void Destroying_the_target_stops_its_tweens_without_error_or_completion()
    {
        var (host, t) = Setup();
        bool completed = false;
        t.LocalMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        t.ShakePosition(1f, Vector3.One);
        host.RunFrames(2);

        t.SceneObject.Destroy();
        // 20 frames are 2 s, well past the 1 s both tweens had, so a completion that was merely
        // late would show up here.
        host.RunFrames(20);

        Assert.False(completed);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_shake_of_a_transform_is_repeatable_with_the_world_seed()
    {
        List<Vector3> Path(int seed)
        {
            var (host, t) = Setup();
            // The random source is replaced before the shake is created, and each call builds its
            // own host, so no earlier draw can shift the sequence.
            host.World.Random = new Random(seed);
            var path = new List<Vector3>();
            t.ShakePosition(0.5f, new Vector3(1, 1, 0), vibrato: 10, randomness: 15, fadeOut: true);
            // The shake lasts five frames; the sixth shows that the object rests exactly at its
            // starting point.
            for (int i = 0; i < 6; i++) { host.RunFrames(1); path.Add(t.LocalPosition); }
            return path;
        }
        Assert.Equal(Path(42), Path(42));
        Assert.NotEqual(Path(42), Path(43));
        Assert.Equal(Vector3.Zero, Path(42)[^1]);
        Assert.All(Path(42), p => Assert.Equal(0f, p.Z));
    }

    [Fact]
    public void Delayed_calls_of_the_world_run_in_real_time_while_time_is_frozen()
    {
        var (host, _) = Setup();
        host.World.Time.TimeScale = 0f;
        var log = new List<string>();
        host.World.DelayedCall(0.5f, () => log.Add("real"));
        host.World.DelayedCall(0.5f, () => log.Add("scaled"), realTime: false);
        // Ten frames are 1 s of real time, twice the delay, while scaled time stands still. The
        // first call passes no realTime, so this also pins real time as the default.
        host.RunFrames(10);
        Assert.Equal(new[] { "real" }, log);
    }

    [Fact]
    public void A_failing_callback_stops_only_its_own_tween_and_is_logged()
    {
        var log = new MemoryLog();
        // Setup is not used because this host needs its own log, and a world that logs a
        // callback's exception instead of throwing it out of RunFrames.
        var host = new HeadlessHost(frameTime: 0.1f, log: log) { World = { RethrowComponentErrors = false } };
        host.World.Scenes.CreateScene("Test");
        var t = new SceneObject("o").Transform;
        host.World.DelayedCall(0.1f, () => throw new InvalidOperationException("broken callback"));
        t.LocalMove(Vector3.One, 0.5f);

        host.RunFrames(6);

        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.Contains(log.Lines, l => l.Level == "error" && l.Text.Contains("broken callback"));
    }
}
