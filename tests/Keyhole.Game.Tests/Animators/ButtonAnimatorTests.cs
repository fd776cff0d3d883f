/*
 * Drives ButtonAnimator and UnlockKeyAnimator through their public calls, with no canvas or
 * pointer input, and checks values, poses, sounds and timing. Make builds the component under an
 * inactive holder, lets the test set its fields, then wakes it and runs one frame, so the setup
 * callback must do all the configuring. Untimed tests check right after a tap, while timed ones
 * step the shared AnimatorScene in frames of 1/32 s.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Tests.Animators;

/// <summary>A button on its own (no puzzle, no stage): its values, lever and linked poses, timing; and the key in a lock.</summary>
public sealed class ButtonAnimatorTests : IDisposable
{
    private const float Dt = AnimatorScene.Dt;
    /// <summary>
    /// The scene's sound manager is given just these effects; the sound checks below compare the
    /// clips that were played, in order.
    /// </summary>
    private readonly AnimatorScene _scene = new("button_switch1", "button_switch2", "key_insert1", "key_unlock1");

    public void Dispose() => _scene.Dispose();

    private void RunFrames(int n) => _scene.RunFrames(n);

    private List<string> Sounds => _scene.Sounds;

    // Built under an inactive holder, so the button captures its pose only once its fields are set.
    private T Make<T>(Action<T, SceneObject> setup) where T : Component, new()
    {
        var holder = _scene.Holder();
        var o = new SceneObject("Button", holder);
        var c = o.AddComponent<T>();
        setup(c, o);
        holder.SetActive(true);
        RunFrames(1);
        return c;
    }

    /// <summary>
    /// The target is the button's own transform, set before the caller's setup runs, so a test can
    /// still replace it there.
    /// </summary>
    private ButtonAnimator Button(Action<ButtonAnimator> setup) => Make<ButtonAnimator>((b, o) =>
    {
        b._targetObject = o.Transform;
        setup(b);
    });

    /// <summary>
    /// Presses and releases with no frame between and no event data, so what follows a tap is the
    /// work of the two handlers alone.
    /// </summary>
    private static void Tap(ButtonAnimator b)
    {
        b.OnPointerDown(null);
        b.OnPointerUp(null);
    }

    /// <summary>
    /// Each string is the value index and the look after one more release, so the first entry is
    /// the state after the first tap, not the starting one. The number of strings sets the number
    /// of taps.
    /// </summary>
    public static TheoryData<string, string[]> ValueRuns => new()
    {
        // three letters from value 0: B, C, then A again
        { "text", ["1 B", "2 C", "0 A"] },
        // four lever positions from position 0: 1, 2, 3, then back to 0
        { "lever", ["1 (0, 1, 0)", "2 (0, 2, 0)", "3 (0, 3, 0)", "0 (0, 0, 0)"] },
        // a linked wheel of four steps of 90°: 90, 180, 270, then 0 again
        { "wheel", ["1 (0, 0, 90)", "2 (0, 0, 180)", "3 (0, 0, 270)", "0 (0, 0, 0)"] },
        // a lever that turns but lists no rotations: the value goes on, the lever stays where it is
        { "empty lever", ["1 (0, 0, 0)", "2 (0, 0, 0)"] },
    };

    [Theory]
    [MemberData(nameof(ValueRuns))]
    public void Each_release_advances_the_value_and_shows_it(string kind, string[] shown)
    {
        // Setup runs inside the Button call and replaces this with a reader for the part under
        // test, so by the loop below it returns the label's text or the part's rounded pose.
        Func<string> look = () => "";
        var b = Button(x =>
        {
            switch (kind)
            {
                case "text":
                    x._useTextMesh = true;
                    var label = x._textMesh = x.SceneObject.AddComponent<TextLabel>();
                    x._charList = ["A", "B", "C"];
                    look = () => label.Text;
                    break;
                case "lever":
                    x._isLeverButton = x._useLeverPosition = true;
                    var lever = x._leverObject = new SceneObject("Lever", x.SceneObject).Transform;
                    x._leverPositionList = [.. Enumerable.Range(0, 4).Select(i => new Vector3(0, i, 0))];
                    look = () => Round(lever.LocalPosition);
                    break;
                case "wheel":
                    x._useLinkedObject = x._useAdditionValueForLinkedObjectRotation = true;
                    var wheel = x._linkedObject = new SceneObject("Wheel", x.SceneObject).Transform;
                    look = () => Round(wheel.LocalEulerAngles);
                    // Nothing lists the wheel's poses, so this count makes the value wrap: after
                    // index 3 at 270 degrees comes index 0 at 0.
                    x._maxCountForLinkedObject = 4;
                    x._additionValueForLinkedObjectRotation = new Vector3(0, 0, 90);
                    break;
                case "empty lever":
                    x._isLeverButton = x._useLeverRotation = true;
                    var stuck = x._leverObject = new SceneObject("Lever", x.SceneObject).Transform;
                    look = () => Round(stuck.LocalEulerAngles);
                    break;
            }
        });
        var seen = new List<string>();
        foreach (var _ in shown)
        {
            Tap(b);
            seen.Add($"{b._valueIndex} {look()}");
        }
        Assert.Equal(shown, seen);
    }

    /// <summary>
    /// Whole numbers hide the small float errors that turning a rotation into Euler angles can
    /// leave, so poses can be compared as text.
    /// </summary>
    private static string Round(Vector3 v) => $"({MathF.Round(v.X)}, {MathF.Round(v.Y)}, {MathF.Round(v.Z)})";

    [Fact]
    public void A_press_offsets_the_part_once_and_the_release_puts_it_back()
    {
        var b = Button(x => { x._usePosition = true; x._additionValueForPosition = new Vector3(0, 0, 0.02f); });
        b.OnPointerDown(null);
        // Asks for the pressed state again while it is already held. Adding the offset twice would
        // give 0.04 here, and a second press sound would break the sound list at the end.
        b.SetButtonOn();
        Assert.Equal(new Vector3(0, 0, 0.02f), b.Transform.LocalPosition);
        b.OnPointerUp(null);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        Assert.Equal(["button_switch1", "button_switch2"], Sounds);
    }

    [Fact]
    public void A_unique_button_answers_once_until_its_state_is_cleared()
    {
        int presses = 0;
        var b = Button(x => x._isUniqueButton = true);
        b.ButtonPressed.AddListener(() => presses++);
        Tap(b);
        Tap(b);
        Assert.Equal(1, presses);
        Assert.True(b.IsUniqueButtonTapped());
        // Clearing the state is what lets the next tap count. The second tap above was swallowed,
        // so the count goes from 1 to 2, not 3.
        b.ChangeUniqueButtonState(false);
        Tap(b);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void In_timed_mode_the_press_motion_starts_after_its_delay_and_the_release_motion_after_the_press()
    {
        // In frames, the delay is 4 and the press motion 8, so the part is deepest after 12. The
        // release takes another 8 and ends after 20.
        var b = Button(x =>
        {
            x._useTimeAndAnimation = true;
            x._usePosition = true;
            x._additionValueForPosition = new Vector3(0, 0, 1);
            x._onDelayTime = 0.125f; // whole frames of 1/32 s
            x._onTime = 0.25f;
        });
        b.OnPointerDown(null);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition); // timed: nothing moves on the press
        b.OnPointerUp(null);
        var depth = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            RunFrames(1);
            depth.Add(b.Transform.LocalPosition.Z);
            // Covers frames 1 to 19, all before the release motion ends at frame 20. The flag is
            // only required to be down two frames after the loop, which leaves room for the frame
            // in which it is cleared.
            if (i < 19) Assert.True(b._isAnimating);
        }
        // frame k shows the pose at (k + 1) / 32 s: at rest until 0.125 s, deepest at 0.375 s, back at 0.625 s
        Assert.All(depth.Take(4), d => Assert.Equal(0f, d, 3));
        Assert.True(depth[5] > 0f);
        Assert.Equal(1f, depth[11], 3);
        Assert.True(depth[13] < 1f);
        Assert.Equal(0f, depth[19], 3);
        RunFrames(2);
        Assert.False(b._isAnimating);
    }

    [Fact]
    public void A_key_with_the_defaults_slides_in_turns_and_is_gone_after_two_seconds()
    {
        var key = Make<UnlockKeyAnimator>((a, o) =>
        {
            a._key = new SceneObject("Key", o).Transform;
            a._fromInsertPosition1 = new Vector3(0, 0, -0.1f);
            a._toInsertRotation1 = Vector3.Zero;
            a._unlockRotation1 = new Vector3(0, 0, 90);
        });
        var completions = new List<float>();
        key.OnComplete.AddListener(() => completions.Add(_scene.World.Time.Time));
        float start = _scene.World.Time.Time;
        key.StartAnimation();
        // Were it accepted, the sounds would be played twice or the completion reported twice,
        // which the exact list and the single completion below rule out.
        key.StartAnimation(); // a second start while it runs is refused
        Assert.True(key._key!.SceneObject.ActiveSelf);
        // 33 frames are 1.03 s: the key has slid from its offset to rest at the origin, and both
        // sounds have been played.
        RunFrames(33);
        Assert.Equal(["key_insert1", "key_unlock1"], Sounds);
        Assert.True(key._key.LocalPosition.Length() < 1e-3f);
        // 65 frames in all, 2.03 s, just past the two seconds at which completion is due.
        RunFrames(32);
        Assert.Single(completions);
        // Completion can only be seen on a frame, so it may come up to one step late; the last
        // term allows for float rounding.
        Assert.InRange(completions[0] - start, 2.0f, 2.0f + Dt + 1e-4f);
        Assert.False(key._key.SceneObject.ActiveSelf);
        Assert.Equal(90f, key._key.LocalEulerAngles.Z, 2);
    }
}
