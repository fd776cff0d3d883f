/*
 * Drives the free, multi-free and repeat animators inside an AnimatorScene and checks their poses,
 * sounds and completion times. A test builds its animator with Make, whose callback fills in the
 * fields before the scene wakes the object, then starts, locks, forces or resets it and advances
 * the clock with Run or RunFrames. An assertion placed directly after a request therefore sees its
 * immediate effect, and one placed after a run sees the effect over time. Completions and sounds
 * gather in lists of the scene, which xUnit creates afresh for each test along with the class, so
 * counts start from nothing.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Tests.Animators;

/// <summary>The free, multi-free and repeat animators, each driven frame by frame in a small scene.</summary>
public sealed class FreeAnimatorTests : IDisposable
{
    private const float Dt = AnimatorScene.Dt;
    /// <summary>
    /// The names are the sounds that the tests below assign to animators and later compare with
    /// Sounds.
    /// </summary>
    private readonly AnimatorScene _scene = new("slide", "thud", "rattle", "click");

    public void Dispose() => _scene.Dispose();

    private List<float> Completions => _scene.Completions;
    private List<string> Sounds => _scene.Sounds;
    private void RunFrames(int n) => _scene.RunFrames(n);
    private void Run(float seconds) => _scene.Run(seconds);

    /// <summary>
    /// The setup callback runs between adding the component and waking it, so fields and child
    /// objects are in place by the time the animator wakes. It also receives the root, to which
    /// tests parent the objects being animated.
    /// </summary>
    private T Make<T>(Action<T, SceneObject> setup) where T : BaseAnimator, new()
    {
        var holder = _scene.Holder();
        var root = new SceneObject("Desk", holder);
        var a = root.AddComponent<T>();
        setup(a, root);
        return _scene.Wake(holder, a);
    }

    /// <summary>
    /// Both scales are set to one because a default Vector3 is zero, and a test that cares about
    /// position or rotation alone should not have to think of scale. The callback runs last, so it
    /// can override what is set here, as the "Key" item does with a toScale of 2.
    /// </summary>
    private static FreeAnimatorItem Item(SceneObject parent, string name, Action<FreeAnimatorItem>? more = null)
    {
        var item = new FreeAnimatorItem
        {
            target = new SceneObject(name, parent).Transform,
            fromScale = Vector3.One,
            toScale = Vector3.One,
        };
        more?.Invoke(item);
        return item;
    }

    /// <summary>
    /// Step i lasts steps[i] seconds and leads to (i + 1, 1, 0). Called with 1.0 and 2.0, it gives
    /// a move to (1, 1, 0) followed by one to (2, 1, 0), 3 seconds in all. The starting position is
    /// set first, as it is the pose the test expects to find again at the end.
    /// </summary>
    private CameraAnimator Camera(SceneObject parent, params float[] steps)
    {
        var cam = new SceneObject("Cam", parent).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.6f, -3);
        var animator = cam.SceneObject.AddComponent<CameraAnimator>();
        animator._targetCamera = cam;
        animator._useCameraStream = true;
        animator._changeCameraList = steps.Select((t, i) => new ChangeCameraItem { cameraChangeTime = t, cameraChangePosition = new Vector3(i + 1, 1, 0) }).ToList();
        return animator;
    }

    [Theory]
    [InlineData(false, 2.0f)] // the longer item: 0 + 2.0 beats 0.5 + 1.0
    [InlineData(true, 3.0f)]  // the camera's 3.0 s is longer still
    public void A_free_animator_completes_after_its_longest_item_or_its_camera(bool withCamera, float seconds)
    {
        CameraAnimator? camera = null;
        var a = Make<FreeAnimator>((x, root) =>
        {
            x._freeAnimatorItems =
            [
                Item(root, "Lid", i => { i.openDelayTime = 0.5f; i.openTime = 1.0f; i.toPosition = new Vector3(0, 0.2f, 0); }),
                Item(root, "Flap", i => { i.openTime = 2.0f; i.toRotation = new Vector3(90, 0, 0); }),
            ];
            if (withCamera) x._cameraAnimator = camera = Camera(root, 1.0f, 2.0f);
        });
        // Completions holds world times, so the start has to be subtracted to get a duration.
        float start = _scene.World.Time.Time;
        a.StartAnimation();
        // The end is bracketed: nothing may have completed 0.1 s before the expected time, and one
        // completion must be there 0.1 s after it.
        Run(seconds - 0.1f);
        Assert.Empty(Completions);
        // With the camera this is 2.9 s in, when both items are long over (at 1.5 s and 2.0 s) and
        // the camera alone holds back the completion. Without it, the null camera falls back to
        // false and the check passes trivially.
        Assert.Equal(withCamera, camera?.IsAnimating() ?? false);
        Run(0.2f);
        Assert.Single(Completions);
        // Completion is noticed on a frame, so it may trail the exact time by up to one Dt; the
        // extra 1e-4 absorbs float rounding.
        Assert.InRange(Completions[0] - start, seconds, seconds + Dt + 1e-4f);
        Assert.True(a.IsOpened);
        Assert.Equal(new Vector3(0, 0.2f, 0), a._freeAnimatorItems[0].target!.LocalPosition);
        if (camera != null)
        {
            Assert.False(camera.IsAnimating());
            Assert.Equal(new Vector3(0, 1.6f, -3), camera._targetCamera!.Transform.Position); // put back at the end
        }
    }

    [Fact]
    public void Show_and_hide_steps_and_sounds_run_on_opening_and_the_other_way_round_on_closing()
    {
        // Opening runs as follows: Note waits until 0.25 s, sounds at 0.25 + 0.0625 = 0.3125 s and
        // ends at 0.75 s, while Cover ends at 0.5 s. The checks fall between these moments, at
        // 0.125, 0.375 and 0.875 s.
        var a = Make<FreeAnimator>((x, root) =>
        {
            x._freeAnimatorItems =
            [
                Item(root, "Note", i => { i.useShowTargetAtFirst = true; i.openDelayTime = 0.25f; i.openTime = 0.5f; i.closeDelayTime = 0.25f; i.closeTime = 0.5f; i.openSound = "slide"; i.openSoundDelayTime = 0.0625f; i.closeSound = "thud"; }),
                Item(root, "Cover", i => { i.useHideTargetInTheEnd = true; i.openTime = 0.5f; i.closeTime = 0.5f; }),
            ];
            // Note begins hidden, so finding it active later proves that the opening showed it.
            x._freeAnimatorItems[0].target!.SceneObject.SetActive(false);
        });
        var note = a._freeAnimatorItems[0].target!.SceneObject;
        var cover = a._freeAnimatorItems[1].target!.SceneObject;

        a.StartAnimation();
        Run(0.125f);
        Assert.False(note.ActiveSelf);            // not before its delay
        Assert.Empty(Sounds);
        Run(0.25f);
        Assert.True(note.ActiveSelf);
        Assert.Equal(["slide"], Sounds);          // at delay + sound delay
        Run(0.5f);
        Assert.False(cover.ActiveSelf);           // hidden when its opening ended
        Assert.Single(Completions);

        // The animator is open now, so the same call closes it. Note's closing takes 0.25 + 0.5 =
        // 0.75 s, which the single frame and the 0.875 s below cover.
        a.StartAnimation();
        RunFrames(1);
        Assert.True(cover.ActiveSelf);            // shown at the start of the closing
        Assert.True(note.ActiveSelf);
        Run(0.875f);
        Assert.False(note.ActiveSelf);            // hidden at close delay + close time
        Assert.Equal(["slide", "thud"], Sounds);
        Assert.Equal(2, Completions.Count);
        Assert.False(a.IsOpened);
    }

    [Fact]
    public void A_rotation_target_beyond_a_turn_spins_the_object_that_many_times()
    {
        // 720 degrees is two full turns and the same orientation as 0. An animation taking the
        // shortest way would not move at all, so both the half-time angle and the unwrapped 720
        // read back at the end depend on the Euler angles themselves being animated.
        var a = Make<FreeAnimator>((x, root) => x._freeAnimatorItems = [Item(root, "Wheel", i => { i.openTime = 1.0f; i.toRotation = new Vector3(0, 720, 0); })]);
        var wheel = a._freeAnimatorItems[0].target!;
        a.StartAnimation();
        Run(0.5f);
        Assert.InRange(wheel.LocalEulerAngles.Y, 200f, 520f); // well past half a turn at half time
        Run(0.6f);
        Assert.Equal(720f, wheel.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_blocked_lock_jumps_to_its_pose_at_once_and_snaps_back_without_shaking()
    {
        // The restricted pose (0.03) differs from the open pose (0.4), so the assertions can tell
        // a blocked lock from a real opening.
        var a = Make<FreeAnimator>((x, root) =>
        {
            x._freeAnimatorItems = [Item(root, "Drawer", i => { i.toPosition = new Vector3(0, 0, 0.4f); })];
            x._shakeObject = x._freeAnimatorItems[0].target;
            x._useMovementRestrictions = true;
            x._toPositionForMovementRestrictions = new Vector3(0, 0, 0.03f);
            x._toRotationForMovementRestrictions = new Vector3(0, 2, 0);
            x._lockSound = "rattle";
        });
        var drawer = a._shakeObject!;
        a.LockAnimation();
        // No frame has run yet, so the jump must happen inside LockAnimation itself.
        Assert.Equal(new Vector3(0, 0, 0.03f), drawer.LocalPosition);
        Assert.Equal(new Vector3(0, 2, 0), drawer.LocalEulerAngles);
        Assert.Equal(["rattle"], Sounds);
        Run(0.0625f);
        Assert.Equal(new Vector3(0, 0, 0.03f), drawer.LocalPosition); // held, not shaken
        Assert.Empty(Completions);
        // By 0.125 s the hold is over: the pose is back, one completion has come, and the animator
        // is still closed and free for another request.
        Run(0.0625f);
        Assert.Single(Completions);
        Assert.Equal(Vector3.Zero, drawer.LocalPosition);
        Assert.Equal(Vector3.Zero, drawer.LocalEulerAngles);
        Assert.False(a.IsOpened);
        Assert.False(a.IsAnimating);
    }

    [Fact]
    public void A_shaking_lock_moves_the_object_and_leaves_it_where_it_was()
    {
        var a = Make<MultiFreeAnimator>((x, root) =>
        {
            x._freeAnimatorItems = [Item(root, "Box")];
            x._shakeObject = x._freeAnimatorItems[0].target;
            // The starting place is away from the origin, so putting the object back can be told
            // apart from setting it to zero.
            x._shakeObject!.LocalPosition = new Vector3(1, 0, 0);
            x._shakeStrength = 0.05f;
        });
        a.LockAnimation();
        a.StartAnimation(); // dropped while locked
        RunFrames(2);
        Assert.NotEqual(new Vector3(1, 0, 0), a._shakeObject!.LocalPosition);
        Run(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), a._shakeObject.LocalPosition);
        // One completion and a closed state show that the dropped start was not kept and run after
        // the lock.
        Assert.Single(Completions);
        Assert.False(a.IsOpened);
    }

    [Fact]
    public void Force_jumps_to_the_open_pose_and_reset_goes_back_to_the_closed_one()
    {
        var a = Make<FreeAnimator>((x, root) => x._freeAnimatorItems =
        [
            Item(root, "Key", i => { i.useShowTargetAtFirst = true; i.toPosition = new Vector3(0, 1, 0); i.toScale = new Vector3(2, 2, 2); }),
            Item(root, "Seal", i => { i.useHideTargetInTheEnd = true; i.toRotation = new Vector3(0, 0, 45); }),
        ]);
        var (key, seal) = (a._freeAnimatorItems[0].target!, a._freeAnimatorItems[1].target!);
        key.SceneObject.SetActive(false);

        // Forcing applies the show and hide flags as well as the pose: Key, shown at first,
        // becomes active, and Seal, hidden in the end, becomes inactive. All of it is checked
        // before a frame runs.
        a.ForceAnimation();
        Assert.True(key.SceneObject.ActiveSelf);
        Assert.False(seal.SceneObject.ActiveSelf);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 2, 2)), (key.LocalPosition, key.LocalScale));
        Assert.Equal(45f, seal.LocalEulerAngles.Z, 3);
        Assert.True(a.IsOpened);

        a.ResetAnimation();
        Assert.False(key.SceneObject.ActiveSelf);
        Assert.True(seal.SceneObject.ActiveSelf);
        Assert.Equal((Vector3.Zero, Vector3.One), (key.LocalPosition, key.LocalScale));
        Assert.Equal(0f, seal.LocalEulerAngles.Z, 3);
        Assert.False(a.IsOpened);
        // A completion could arrive on a later update, so a few frames pass before the list is
        // checked.
        RunFrames(4);
        Assert.Empty(Completions);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void Init_with_from_position_puts_the_first_object_in_its_closed_pose_before_the_first_opening()
    {
        var a = Make<FreeAnimator>((x, root) =>
        {
            x._initWithFromPosition = true;
            x._freeAnimatorItems = [Item(root, "Panel", i => { i.fromPosition = new Vector3(0, -1, 0); i.toPosition = new Vector3(0, 1, 0); i.openTime = 1.0f; })];
            // This place matches neither pose, so an opening that began from the current position
            // would show up in X and Y.
            x._freeAnimatorItems[0].target!.LocalPosition = new Vector3(5, 5, 5);
        });
        a.StartAnimation();
        // One frame covers little of a one-second move from -1 to 1, so Y must still be in the
        // lower half.
        RunFrames(1);
        var panel = a._freeAnimatorItems[0].target!;
        Assert.InRange(panel.LocalPosition.Y, -1f, 0f); // on its way up from the closed pose, not from (5, 5, 5)
        Assert.InRange(panel.LocalPosition.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Repeat_starts_add_up_and_a_reset_returns_to_the_captured_pose()
    {
        var a = Make<RepeatObjectAnimator>((x, root) =>
        {
            x._door1 = new SceneObject("Dial", root).Transform;
            x._door1.LocalEulerAngles = new Vector3(0, 0, 10);
            x._useRotateDoor1 = true;
            x._additionalValueRotationDoor1 = new Vector3(0, 0, 90);
            x._openTime = 0.25f;
            x._openSound = "click";
        });
        for (int i = 0; i < 3; i++)
        {
            a.StartAnimation();
            a.StartAnimation(); // dropped: the dial turns one step per accepted start
            // The run has to outlast the 0.25 s step, or the next round's first start would be
            // dropped too.
            Run(0.3f);
        }
        // Three accepted starts give 10 + 3 * 90 = 280; had the doubled calls counted as well, it
        // would be 550.
        Assert.Equal(280f, a._door1!.LocalEulerAngles.Z, 2);
        Assert.Equal(3, Completions.Count);
        Assert.Equal(["click", "click", "click"], Sounds);
        a.ResetAnimation();
        // Reset undoes all the steps at once, back to the 10 degrees set up before waking rather
        // than to the 190 where the last step began.
        Assert.Equal(10f, a._door1.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_repeat_animator_with_only_its_second_object_moves_it_silently()
    {
        var a = Make<RepeatObjectAnimator>((x, root) =>
        {
            x._door2 = new SceneObject("Slider", root).Transform;
            x._useMoveDoor2 = true;
            x._additionalValuePositionDoor2 = new Vector3(0.1f, 0, 0);
            // A sound is configured although none is expected: with no first object, the starts
            // must leave it unplayed, while movement still adds up to 2 * 0.1 and both starts
            // complete.
            x._openSound = "click";
        });
        a.StartAnimation();
        Run(1.1f);
        a.StartAnimation();
        Run(1.1f);
        Assert.Equal(0.2f, a._door2!.LocalPosition.X, 4);
        Assert.Empty(Sounds);
        Assert.Equal(2, Completions.Count);
    }
}
