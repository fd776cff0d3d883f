using System.Numerics;
using Keyhole.Engine;
using Zul.Tools;
using Curve = Zul.Tools.ZulTween.ZulTweenCurve;

namespace Keyhole.Game.Tests.Tools;

public class ZulTweenRoutineTests
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly ZulTween _mono;

    public ZulTweenRoutineTests()
    {
        _host.World.Scenes.CreateScene("Test");
        _mono = new SceneObject("host").AddComponent<ZulTween>();
        _host.RunFrames(1);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_steps_along_the_curve_each_frame_and_ends_exactly_on_the_destination()
    {
        var target = new SceneObject("t").Transform;
        var destination = new Vector3(10, 0, -10);
        var routine = ZulTween.MoveTransform(_mono, target, Vector3.Zero, destination, Wait.Seconds(1), 0f, 1f, Curve.LinearTween, false);

        AssertNear(Vector3.Zero, target.Position);
        _host.RunFrames(4);
        AssertNear(new Vector3(4, 0, -4), target.Position);
        _host.RunFrames(8);
        Assert.True(routine.IsDone);
        Assert.Equal(destination, target.Position);
    }

    [Fact]
    public void With_no_duration_the_final_pose_is_set_at_once_and_a_delay_only_counts_when_asked_for()
    {
        var target = new SceneObject("t").Transform;
        ZulTween.MoveTransform(_mono, target, Vector3.Zero, Vector3.One, Wait.Seconds(5), 0f, 0f, Curve.LinearTween, true);
        Assert.Equal(Vector3.One, target.Position);

        var element = SceneObject.CreateInterface("e", null).RectTransform!;
        var routine = ZulTween.MoveRectTransform(_mono, element, Vector3.Zero, new Vector3(5, 5, 0), Wait.Seconds(0.5f), 0.01f, 0f, Curve.LinearTween, true);
        _host.RunFrames(4);
        Assert.False(routine.IsDone);    // the delay instruction's own half second applies
        _host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Equal(new Vector3(5, 5, 0), element.LocalPosition);
    }

    [Fact]
    public void Real_time_routines_keep_moving_while_time_is_frozen()
    {
        var real = new SceneObject("real").Transform;
        var scaled = new SceneObject("scaled").Transform;
        _host.World.Time.TimeScale = 0f;
        _host.RunFrames(1);
        ZulTween.MoveTransform(_mono, real, Vector3.Zero, Vector3.One, Wait.Seconds(0), 0f, 0.5f, Curve.LinearTween, true);
        ZulTween.MoveTransform(_mono, scaled, Vector3.Zero, Vector3.One, Wait.Seconds(0), 0f, 0.5f, Curve.LinearTween, false);
        _host.RunFrames(10);
        Assert.Equal(Vector3.One, real.Position);
        Assert.Equal(Vector3.Zero, scaled.Position);
    }

    [Fact]
    public void Following_two_objects_reads_their_poses_each_step_and_copies_the_final_angles()
    {
        var target = new SceneObject("t").Transform;
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        to.LocalEulerAngles = new Vector3(0, 270, 0);
        ZulTween.MoveTransform(_mono, target, from, to, Wait.Seconds(0), Curve.LinearTween, true, true, 0f, 1f, true);

        _host.RunFrames(4);
        to.Position = new Vector3(20, 0, 0);     // the destination moves on
        _host.RunFrames(1);
        AssertNear(new Vector3(10, 0, 0), target.Position);
        _host.RunFrames(10);
        Assert.Equal(new Vector3(20, 0, 0), target.Position);
        Assert.Equal(new Vector3(0, 270, 0), target.LocalEulerAngles);
    }

    [Fact]
    public void Orbiting_turns_the_position_about_the_centre_and_keeps_the_rotation()
    {
        var center = new SceneObject("c").Transform;
        center.Position = new Vector3(1, 0, 0);
        var target = new SceneObject("t").Transform;
        target.Position = new Vector3(1, 0, 2);
        target.LocalEulerAngles = new Vector3(10, 20, 30);
        var rotation = target.Rotation;
        var destination = new SceneObject("d").Transform;
        destination.Position = new Vector3(3, 0, 0);

        ZulTween.RotateTransformAround(_mono, target, center, destination, 90f, Wait.Seconds(0), 0f, 1f, Curve.LinearTween, true);
        _host.RunFrames(5);
        // Half way: 45° about the centre's up axis, from +z towards +x.
        AssertNear(new Vector3(1 + MathF.Sqrt(2), 0, MathF.Sqrt(2)), target.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, target.Rotation)) > 0.9999f);
        _host.RunFrames(10);
        Assert.Equal(new Vector3(3, 0, 0), target.Position);
    }

    [Fact]
    public void A_timed_routine_cannot_be_restarted()
    {
        var body = ZulTween.MoveTransformCo(new SceneObject("t").Transform, Vector3.Zero, Vector3.One, Wait.Seconds(0), 0f, 1f, Curve.LinearTween, true);
        Assert.Throws<NotSupportedException>(() => body.Reset());
    }
}
