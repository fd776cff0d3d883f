/*
 * Checks ObjectAnimator, which moves a door and a knob between a closed and an open pose. Make
 * builds a cabinet with the wanted parts and wakes it, after which a test sends requests and steps
 * the scene by whole frames. The cases cover toggling, completion times, locks with and without
 * shaking, requests dropped while busy, and the immediate Reset and Force. Completions and sounds
 * are read from the scene that the test instance owns.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Tests.Animators;

public sealed class ObjectAnimatorTests : IDisposable
{
    private const float Dt = AnimatorScene.Dt;
    private readonly AnimatorScene _scene = new("open", "close1", "close2", "rattle");
    private List<float> _completions => _scene.Completions;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Parts are created before the callback runs and the animator is woken last. The door stands
    /// at (0, 1, 0) rather than the origin, so a restored pose differs from a zeroed one.
    /// </summary>
    private ObjectAnimator Make(Action<ObjectAnimator> setup, bool door = true, bool knob = false)
    {
        var holder = _scene.Holder();
        var root = new SceneObject("Cabinet", holder);
        var a = root.AddComponent<ObjectAnimator>();
        if (door) { a._door1 = new SceneObject("Door", root).Transform; a._door1.LocalPosition = new Vector3(0, 1, 0); }
        if (knob) a._knob1 = new SceneObject("Knob", root).Transform;
        setup(a);
        return _scene.Wake(holder, a);
    }

    private void RunFrames(int n) => _scene.RunFrames(n);

    private List<string> Sounds => _scene.Sounds;

    [Fact]
    public void Two_starts_open_then_close_and_each_completes_once()
    {
        var a = Make(x => { x._useMoveDoor1 = true; x._toPositionDoor1 = new Vector3(0, 1, 0.5f); x._openSound = "open"; x._closeSound1 = "close1"; x._closeSound2 = "close2"; });
        a.StartAnimation();
        RunFrames(40);
        Assert.True(a.IsOpened);
        Assert.Equal(new Vector3(0, 1, 0.5f), a._door1!.LocalPosition);
        a.StartAnimation();
        RunFrames(40);
        Assert.False(a.IsOpened);
        Assert.Equal(new Vector3(0, 1, 0), a._door1.LocalPosition);
        Assert.Equal(2, _completions.Count);
        Assert.Equal(["open", "close1", "close2"], Sounds);
    }

    [Theory]
    [InlineData(true, false, 1.0f)]  // door 0 + 1.0 beats knob 0.1 + 0.3
    [InlineData(false, true, 0.4f)]  // knobs only
    [InlineData(false, false, 0f)]   // no parts: the next update of the tweens
    public void Opening_completes_after_the_longer_of_the_door_and_knob_times(bool door, bool knob, float seconds)
    {
        // The knob's rotation is set up even when there is no knob, so the last two cases also
        // show that settings for absent parts add no time.
        var a = Make(x => { x._useRotateKnob1 = true; x._toRotationKnob1 = new Vector3(0, 0, 90); x._openSound = "open"; }, door, knob);
        var start = _scene.World.Time.Time;
        a.StartAnimation();
        Assert.Empty(_completions); // never synchronously
        // The cast drops the fraction and the added frame reaches past it, so a time of 0 still
        // runs one frame, in which the completion has to come.
        RunFrames((int)(seconds / Dt) + 1);
        Assert.Single(_completions);
        // Completion comes on the first tween update at or after the time (0.4 s is not a whole number of frames).
        Assert.InRange(_completions[0] - start, seconds, seconds + Dt + 1e-4f);
        // The opening sound depends on the door: with the knob alone, or with nothing, it stays
        // silent.
        Assert.Equal(door ? ["open"] : [], Sounds);
    }

    [Fact]
    public void A_lock_without_shake_plays_its_sound_and_completes_on_the_next_update_leaving_the_state()
    {
        var a = Make(x => { x._lockSound = "rattle"; x._shakeDuration = 0; });
        a.LockAnimation();
        Assert.Equal(["rattle"], Sounds);
        RunFrames(1);
        Assert.Single(_completions);
        Assert.False(a.IsOpened);
        Assert.False(a.IsAnimating);
    }

    [Fact]
    public void A_lock_shakes_the_door_and_puts_it_back()
    {
        var a = Make(x => { x._shakeStrength = 0.05f; });
        a.LockAnimation();
        RunFrames(2);
        // After two frames the shake must be visible; after six in total it must be over and the
        // door back in place.
        Assert.NotEqual(new Vector3(0, 1, 0), a._door1!.LocalPosition);
        RunFrames(4);
        Assert.Equal(new Vector3(0, 1, 0), a._door1.LocalPosition);
        Assert.Single(_completions);
    }

    [Fact]
    public void Requests_while_animating_are_dropped_even_from_a_completion_listener()
    {
        var a = Make(x => { x._useMoveDoor1 = true; x._toPositionDoor1 = Vector3.One; });
        // The listener asks for a start from within the completion. Were it accepted, the door
        // would close again and complete a second time within the 40 frames.
        a.OnComplete.AddListener(() => a.StartAnimation());
        a.StartAnimation();
        a.LockAnimation();
        RunFrames(40);
        Assert.Single(_completions);
        Assert.True(a.IsOpened);
        Assert.False(a.IsAnimating);
    }

    [Fact]
    public void Reset_writes_the_captured_pose_back_without_stopping_a_running_tween()
    {
        var a = Make(x => { x._useRotateDoor1 = true; x._toRotationDoor1 = new Vector3(0, 90, 0); });
        a.StartAnimation();
        RunFrames(8);
        // Rotation alone is being tweened, so the position written here is changed back by the
        // reset and by nothing else. The angle is zeroed too, but the next tween update overwrites
        // it.
        a._door1!.LocalPosition = new Vector3(5, 5, 5);
        a.ResetAnimation();
        Assert.Equal(new Vector3(0, 1, 0), a._door1.LocalPosition);
        Assert.Equal(Vector3.Zero, a._door1.LocalEulerAngles);
        RunFrames(40);
        Assert.Equal(90f, a._door1.LocalEulerAngles.Y, 3); // the tween went on to its end
    }

    [Fact]
    public void Force_on_an_animator_authored_open_moves_to_the_open_pose_and_clears_opened()
    {
        // Force writes the "to" pose whatever the state, yet flips the flag, so an animator that
        // begins open ends up at (0, 2, 0) and marked as closed.
        var a = Make(x => { x._opened = true; x._useMoveDoor1 = true; x._toPositionDoor1 = new Vector3(0, 2, 0); });
        a.ForceAnimation();
        Assert.Equal(new Vector3(0, 2, 0), a._door1!.LocalPosition);
        Assert.False(a.IsOpened);
        Assert.Empty(_completions);
        Assert.Empty(Sounds);
    }
}
