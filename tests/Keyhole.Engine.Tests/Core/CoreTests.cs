/*
 * Exercises the engine core without a display: transform maths, component hooks, scene loading,
 * routines and clocks. The transform tests work on detached objects and set up no host; the others
 * make a HeadlessHost and step its world by frames or seconds, then look at what changed. Probe
 * writes the hooks it receives to one static journal, so the test classes that read it share an
 * xUnit collection, which keeps them from running side by side, and their setup methods clear it.
 * Objects made without a parent join the running world, so the host and a scene have to exist
 * first.
 */
using System.Collections;
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The rows fix the convention: angles are in degrees and forward at rest is +z.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = SceneObject.CreateDetached("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// The two orders give different answers here. Yaw first would take right to -z, which the roll
    /// about z then leaves alone, so the result would be -z instead of +y.
    /// </summary>
    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var t = SceneObject.CreateDetached("o").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 90);
        // roll first takes right (+x) to up (+y); the yaw then leaves up alone.
        AssertNear(Vector3.UnitY, t.Right);
        // The pitch is 0, well away from the ±90 degrees where yaw and roll can no longer be told
        // apart, so the same three angles can be recovered.
        var back = Rotations.ToEuler(t.LocalRotation);
        AssertNear(new Vector3(0, 90, 90), back);
    }

    [Fact]
    public void Local_euler_is_kept_as_authored_until_rotation_is_set()
    {
        var t = SceneObject.CreateDetached("o").Transform;
        t.LocalEulerAngles = new Vector3(0, 270, 0);
        Assert.Equal(270, t.LocalEulerAngles.Y);
        // -90 and 270 degrees are the same turn, and the angle is expected back as -90 + 360 =
        // 270. The check after this allows for rounding, while the one before it compares the
        // authored number exactly.
        t.LocalRotation = Rotations.FromEuler(new Vector3(0, -90, 0));
        Assert.Equal(270, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void World_pose_composes_and_inverts_through_parents()
    {
        var parent = SceneObject.CreateDetached("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.CreateDetached("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the yaw turns it
        // to (2, 0, 0), and adding the parent's (1, 2, 3) gives (3, 2, 3).
        AssertNear(new Vector3(3, 2, 3), child.Transform.Position);
        // An object's own position is the origin of its local space, so the inverse gives zero and
        // the added vector is what remains.
        AssertNear(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        // The same steps run backwards: less the parent's position this is (0, 0, 2), undoing the
        // yaw gives (-2, 0, 0), and halving for the scale gives (-1, 0, 0).
        child.Transform.Position = new Vector3(1, 2, 5);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.LocalPosition);

        // Re-parenting with world position kept.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 5), child.Transform.Position);
        // The child's own rotation was never set. The 90 degrees came from the parent and must
        // move into the child when the parent is taken away.
        AssertNear(new Vector3(0, 90, 0), child.Transform.EulerAngles);
    }

    [Fact]
    public void Children_are_ordered_and_found_by_name_and_path()
    {
        var root = SceneObject.CreateDetached("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        // The constructor attaches the new object to its parent, so the result need not be kept.
        new SceneObject("leaf", b);
        Assert.Equal(new[] { "a", "b" }, root.Children.Select(c => c.Name));
        // Moving b to the front pushes a from index 0 to 1; the indices stay without gaps.
        b.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "b", "a" }, root.Children.Select(c => c.Name));
        Assert.Equal(1, a.Transform.SiblingIndex);
        Assert.Same(b, root.FindChild("b"));
        // Find takes a path that starts below the object and gives null when a step is missing,
        // while Path begins with the topmost object's own name.
        Assert.Equal("leaf", root.Find("b/leaf")!.Name);
        Assert.Null(root.Find("a/leaf"));
        Assert.Equal("root/b/leaf", root.Find("b/leaf")!.Path);
    }

    /// <summary>The world matrix computed afresh from the local poses up to the root.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        // System.Numerics uses row vectors, so the local matrix stands to the left of the
        // parent's. The caller compares floats exactly, so changing the order or grouping of these
        // products could fail the test through rounding alone.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Fresh(t.Parent);
    }

    /// <summary>
    /// Applies 500 random changes to a growing forest and, after every one, compares each
    /// remembered world matrix with one computed from scratch. The fixed seeds make a failing step
    /// repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void World_matrices_follow_every_change_above_them(int seed)
    {
        var random = new Random(seed);
        float R() => (float)(random.NextDouble() * 4 - 2);
        // The template stays out of the list below, so no step alters it and each copy starts from
        // the same pose.
        var template = SceneObject.CreateDetached("template");
        new SceneObject("part", template).Transform.LocalPosition = new Vector3(0, 1, 0);
        var all = new List<Transform> { SceneObject.CreateDetached("root").Transform };
        // Every new object goes under one already in the list, which gives a random tree that
        // cannot contain a loop.
        for (int i = 0; i < 15; i++) all.Add(new SceneObject("o" + i, all[random.Next(all.Count)].SceneObject).Transform);
        for (int step = 0; step < 500; step++)
        {
            var t = all[random.Next(all.Count)];
            var other = all[random.Next(all.Count)];
            switch (random.Next(8))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 90, R() * 90, R() * 90); break;
                case 2: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                // R() runs from about -2 to 2, so each factor lies between about 0.5 and 1.5. It
                // never reaches zero, which would leave a matrix without an inverse for the steps
                // that set or keep a world position.
                case 3: t.LocalScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 4: t.Position = new Vector3(R(), R(), R()); break;
                // Going under its own descendant would close a loop, and Fresh would then climb
                // the parents without end.
                case 5: if (!other.IsChildOf(t)) t.SetParent(other, worldPositionStays: random.Next(2) == 0); break;
                // This makes a further root, so later steps also cover objects that have no
                // parent.
                case 6: t.SetParent(null); break;
                // Each copy adds two transforms, the template's and its part's, and later steps
                // may pick either of them.
                case 7: all.AddRange(SceneObject.Instantiate(template, t.SceneObject).SelfAndDescendants().Select(o => o.Transform)); break;
            }
            // Asked in a random order, so some are remembered from before the change.
            foreach (var x in all.OrderBy(_ => random.Next()))
                Assert.True(Fresh(x) == x.LocalToWorld, $"step {step}: {x.SceneObject.Path} kept an old world matrix");
        }
    }

    /// <summary>
    /// Measures the distance between the two points, so the tolerance bounds the combined error of
    /// the three axes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>Records every hook it receives, in order, into a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read when a hook fires, so one probe can write lines under different tags during its life.
    /// </summary>
    public string Tag = "";
    private void Note(string what) => Journal.Add($"{Tag}:{what}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
}

/// <summary>
/// The journal is static, so this class and SceneTests must not run at the same time; sharing a
/// collection name ensures that.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    /// <summary>
    /// Call this before making objects. Even tests that ignore the result need the cleared journal
    /// and the scene their objects go into.
    /// </summary>
    private static (HeadlessHost host, Scene scene) NewWorld()
    {
        Probe.Journal.Clear();
        var host = new HeadlessHost();
        return (host, host.World.Scenes.CreateScene("Test"));
    }

    [Fact]
    public void Hooks_run_in_order_and_only_while_active()
    {
        var (host, _) = NewWorld();
        var o = new SceneObject("o");
        o.AddComponent<Probe>().Tag = "p";
        // Tag is set after create/enable ran: those lines carry the empty tag.
        Assert.Equal(new[] { ":create", ":enable" }, Probe.Journal);
        Probe.Journal.Clear();
        // The first-frame hook runs once, ahead of the frame hook and in the same frame, so two
        // frames leave three lines.
        host.RunFrames(2);
        Assert.Equal(new[] { "p:first", "p:frame", "p:frame" }, Probe.Journal);
        Probe.Journal.Clear();
        o.SetActive(false);
        // This frame must leave no line, since the object is inactive. Waking it again repeats
        // neither create nor first, and no frame follows, so the journal ends with enable.
        host.RunFrames(1);
        o.SetActive(true);
        Assert.Equal(new[] { "p:disable", "p:enable" }, Probe.Journal);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_when_it_is_activated()
    {
        // The child itself is never switched off. Its parent's state alone holds back every hook,
        // OnCreate included, until the parent is activated.
        var (host, _) = NewWorld();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        child.AddComponent<Probe>();
        host.RunFrames(1);
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { ":create", ":enable", ":first", ":frame" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_its_end()
    {
        var (host, _) = NewWorld();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Gets create, enable and first out of the way, so that the journal then shows just the
        // frame in which the object is destroyed.
        host.RunFrames(1);
        Probe.Journal.Clear();
        // The killer carries no Probe, so the lines checked below all come from the victim.
        var killer = new SceneObject("killer").AddComponent<Killer>();
        killer.Victim = o;
        host.RunFrames(1);
        Assert.True(o.IsDestroyed);
        // The victim still got its frame after the destroy request, then went away.
        Assert.Equal(new[] { ":frame", ":disable", ":destroy" }, Probe.Journal);
        Assert.Null(host.World.Scenes.Find("o"));
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim;
        /// <summary>
        /// Clearing the field keeps later frames from asking again for an object that has already
        /// gone.
        /// </summary>
        protected internal override void OnFrame() { Victim?.Destroy(); Victim = null; }
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_template()
    {
        var (_, _) = NewWorld();
        // A detached template is not live, which the last assertion confirms; its copy is.
        var template = SceneObject.CreateDetached("Box");
        var lid = new SceneObject("Lid", template);
        var holder = template.AddComponent<Holder>();
        var outside = SceneObject.CreateDetached("Outside");
        // Four cases are set up: a reference into the template must point to the copy's own Lid, a
        // reference outside it stays as it is, a list becomes a new list with equal content, and a
        // nested object becomes a new object whose inner reference is redirected too.
        holder.Part = lid;
        holder.Other = outside;
        holder.Names = new List<string> { "x" };
        holder.Record = new Note { Text = "hi", Ref = lid };

        var copy = SceneObject.Instantiate(template);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h2);
        Assert.Same(copy.FindChild("Lid"), h2.Part);
        Assert.Same(outside, h2.Other);
        Assert.NotSame(holder.Names, h2.Names);
        Assert.Equal(holder.Names, h2.Names);
        Assert.NotSame(holder.Record, h2.Record);
        Assert.Same(copy.FindChild("Lid"), h2.Record!.Ref);
        Assert.True(copy.IsLive);
        Assert.False(template.IsLive);
    }

    public sealed class Holder : Component
    {
        public SceneObject? Part, Other;
        public List<string>? Names;
        public Note? Record;
    }

    /// <summary>
    /// Holds a reference one level below the component's own fields, so redirecting only the top
    /// level would not be enough.
    /// </summary>
    [Serializable]
    public sealed class Note { public string Text = ""; public SceneObject? Ref; }
}

[Collection("journal")]
public class SceneTests
{
    /// <summary>
    /// The builders are merely registered here. No scene is loaded yet, so a test must call
    /// LoadScene before it looks for objects.
    /// </summary>
    private static HeadlessHost HostWithScenes()
    {
        Probe.Journal.Clear();
        var host = new HeadlessHost();
        host.World.Scenes.Code.Add("A", s => new SceneObject("InA", s).AddComponent<Probe>().Tag = "a");
        host.World.Scenes.Code.Add("B", s => new SceneObject("InB", s).AddComponent<Probe>().Tag = "b");
        return host;
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_kept_across_scenes()
    {
        var host = HostWithScenes();
        host.World.Scenes.LoadScene("A");
        // Without the call on the next line, Keeper would belong to scene A and go away with InA.
        var keeper = new SceneObject("Keeper");
        keeper.KeepAcrossScenes();
        host.RunFrames(1);
        // Asked for between frames, the load is complete when the call returns: the lookups that
        // follow run no frame first.
        host.World.Scenes.LoadScene("B");
        Assert.Null(host.World.Scenes.Find("InA"));
        Assert.NotNull(host.World.Scenes.Find("InB"));
        Assert.Same(keeper, host.World.Scenes.Find("Keeper"));
        Assert.Contains("a:destroy", Probe.Journal);
        // Fields set by the builder are in place before the hooks run.
        Assert.Contains("b:create", Probe.Journal);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var host = HostWithScenes();
        host.World.Scenes.LoadScene("A");
        var asker = new SceneObject("Asker", host.World.Scenes.Find("InA")).AddComponent<Asker>();
        host.RunFrames(1);
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);
        // The asker went away with scene A, but its field can still be read. It was set after
        // LoadScene returned, and it records that the object was still live at that point.
        Assert.True(asker.RanWholeFrame);
    }

    private sealed class Asker : Component
    {
        public bool RanWholeFrame;
        protected internal override void OnFrame() { World.Scenes.LoadScene("B"); RanWholeFrame = SceneObject.IsLive; }
    }

    [Fact]
    public void Background_load_reports_progress_and_holds_activation()
    {
        var host = HostWithScenes();
        host.World.Scenes.LoadScene("A");
        var op = host.World.Scenes.LoadSceneAsync("B");
        // Must be switched off before any frame runs, or the load could finish and swap the scene.
        op.AllowActivation = false;
        var seen = new List<float>();
        // The first frame must show partial progress, so the load is spread over several frames.
        // It then waits at exactly 0.9 for as long as activation is held.
        for (int i = 0; i < 6; i++) { host.RunFrames(1); seen.Add(op.Progress); }
        Assert.True(seen[0] > 0 && seen[0] < 0.9f);
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);
        Assert.Equal("A", host.World.Scenes.ActiveScene.Name);
        op.AllowActivation = true;
        // One frame is enough to activate, because the loading itself finished during the six
        // frames before.
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_name_is_an_error()
    {
        var host = HostWithScenes();
        // The error comes from the call itself, not from a later frame, and its message carries
        // the name that was asked for.
        var e = Assert.Throws<InvalidOperationException>(() => host.World.Scenes.LoadScene("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there because a routine needs a component to own it.
    /// </summary>
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host c) Setup()
    {
        var host = new HeadlessHost();
        host.World.Scenes.CreateScene("R");
        return (host, new SceneObject("h").AddComponent<Host>());
    }

    [Fact]
    public void Waits_resume_on_the_expected_frames()
    {
        var (host, c) = Setup();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"start@{c.World.Time.FrameCount}");
            yield return null;
            log.Add($"next@{c.World.Time.FrameCount}");
            yield return Wait.Seconds(1f);
            log.Add($"1s@{c.World.Time.FrameCount}");
            yield return Wait.Frames(3);
            log.Add($"3f@{c.World.Time.FrameCount}");
        }
        // The body runs up to its first yield inside this call, hence start@0 before any frame.
        // The host steps 30 frames a second, so one second from frame 1 ends at 31, and three more
        // frames give 34.
        c.StartRoutine(Body());
        host.RunFrames(40);
        Assert.Equal(new[] { "start@0", "next@1", "1s@31", "3f@34" }, log);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_real_waits_go_on()
    {
        var (host, c) = Setup();
        // Scaled time stands still at 0 while real time goes on, so one second of running is
        // enough for the real half second alone.
        host.World.Time.TimeScale = 0;
        bool scaled = false, real = false;
        IEnumerator S() { yield return Wait.Seconds(0.5f); scaled = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.5f); real = true; }
        c.StartRoutine(S());
        c.StartRoutine(R());
        host.RunSeconds(1);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_nested_bodies_and_end_of_frame()
    {
        var (host, c) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { yield return Wait.Frames(2); log.Add("inner"); }
        IEnumerator Outer()
        {
            // Inner is awaited in two ways: here as a routine with its own handle, further down by
            // yielding the bare enumerator. In both, Outer must not go on until "inner" has been
            // logged.
            var other = c.StartRoutine(Inner());
            yield return other;
            log.Add("after-other");
            yield return Inner();
            log.Add("after-nested");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        var r = c.StartRoutine(Outer());
        host.RunFrames(10);
        Assert.Equal(new[] { "inner", "after-other", "inner", "after-nested", "eof" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stopping_and_deactivating_end_routines()
    {
        var (host, c) = Setup();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = c.StartRoutine(Forever());
        host.RunFrames(3);
        c.StopRoutine(r);
        // Taken after the stop, so any further tick means that the routine outlived it.
        int at = ticks;
        host.RunFrames(3);
        Assert.Equal(at, ticks);
        Assert.True(r.IsDone);

        c.StartRoutine(Forever());
        c.SceneObject.SetActive(false);
        // Read again because StartRoutine has already run the new routine to its first yield,
        // which added a tick.
        at = ticks;
        host.RunFrames(3);
        Assert.Equal(at, ticks);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_routine_ends_and_surfaces_when_errors_are_to_surface_else_is_logged(bool rethrow)
    {
        var (host, c) = Setup();
        var log = new MemoryLog();
        host.World.Log = log;
        host.World.RethrowComponentErrors = rethrow;
        int others = 0;
        // The first yield puts the failure into a frame; without it the exception would arise
        // while StartRoutine is still running the body.
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("the lid is jammed"); }
        IEnumerator Other() { while (true) { others++; yield return null; } }
        var failing = c.StartRoutine(Failing());
        c.StartRoutine(Other());

        if (rethrow)
            Assert.Equal("the lid is jammed", Assert.Throws<InvalidOperationException>(() => host.RunFrames(1)).Message);
        else
            host.RunFrames(1);
        Assert.True(failing.IsDone);
        // An error is reported one way or the other: thrown out of RunFrames with no error line,
        // or logged exactly once.
        Assert.Equal(rethrow ? 0 : 1, log.Lines.Count(l => l.Level == "error" && l.Text.Contains("the lid is jammed")));

        host.World.RethrowComponentErrors = false;
        // Counted after the failing frame, so the check does not depend on whether the other
        // routine got its turn in that frame.
        int before = others;
        host.RunFrames(2);
        Assert.Equal(before + 2, others); // the other routine goes on in later frames
    }
}

public class HostTests
{
    [Fact]
    public void RunUntil_fails_with_the_reason_on_time_out()
    {
        var host = new HeadlessHost();
        // The limit of 5 counts frames, not seconds, as the frame count below shows.
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 5, "the door to open"));
        Assert.Contains("the door to open", e.Message);
        Assert.Equal(5, host.World.Time.FrameCount);
    }

    [Fact]
    public void Clocks_follow_time_scale_and_frame_count()
    {
        var host = new HeadlessHost();
        // Both calls run one real second of 30 frames, but the second adds half a second of scaled
        // time: 60 frames, 2.0 real and 1.5 scaled seconds in total.
        host.RunSeconds(1);
        host.World.Time.TimeScale = 0.5f;
        host.RunSeconds(1);
        Assert.Equal(60, host.World.Time.FrameCount);
        Assert.Equal(2.0, host.World.Time.RealTimeAsDouble, 3);
        Assert.Equal(1.5, host.World.Time.TimeAsDouble, 3);
    }
}
