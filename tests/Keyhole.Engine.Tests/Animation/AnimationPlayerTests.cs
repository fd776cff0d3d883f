/*
 * Drives an AnimationPlayer through a headless host and checks what it does to a small scene:
 * poses, clip events, state transitions, the rest pose, logged mistakes and copying. xUnit builds
 * a new instance of the test class for each test case, so each starts from the scene, clips,
 * states and parameters made in the constructor. Tests then start a state with Play or a
 * parameter, let time pass with RunFrames or Evaluate, and read the outcome from the leaf's
 * transform, the lamp's active flag, the glass material and the listener's Calls.
 */
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Animation;

/// <summary>Receives clip events on the player's object.</summary>
public sealed class ClipListener : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Left null, Done just records itself. When set, the player is switched off from inside its
    /// own event callback, while it is still advancing.
    /// </summary>
    public AnimationPlayer? DisableOnDone;
    public void Done() { Calls.Add("Done"); if (DisableOnDone != null) DisableOnDone.Enabled = false; }
    public void Mark(string what) => Calls.Add("Mark:" + what);
    /// <summary>
    /// The clip gives its argument as text, so "1" has to arrive here as the number 1 for the entry
    /// to read "Count:1".
    /// </summary>
    public void Count(int n) => Calls.Add("Count:" + n);
}

public class AnimationPlayerTests
{
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _door, _leaf, _lamp;
    private readonly AnimationPlayer _player;
    private readonly ClipListener _listener;
    /// <summary>
    /// Kept in a field because the colour assertions read this very instance; they hold only while
    /// the player writes to the material the renderer was given.
    /// </summary>
    private readonly Material _glass = new("glass", Color.Black);

    // A door whose leaf slides 1 unit along z over 1 s; a lamp that is shown half-way through and
    // whose colour turns red; an idle state that holds the rest pose.
    public AnimationPlayerTests()
    {
        // With 0.1 s per frame, RunFrames(3) is 0.3 s. The expected positions and times in the
        // tests rest on this step.
        _host = new HeadlessHost(frameTime: 0.1f, log: _log);
        _host.World.Scenes.CreateScene("t");
        _door = new SceneObject("door");
        _leaf = new SceneObject("leaf", _door);
        _lamp = new SceneObject("lamp", _leaf);
        // Inactive is part of the rest pose, so the lamp must be off again after a Rebind.
        _lamp.SetActive(false);
        _lamp.AddComponent<MeshRenderer>().Materials.Add(_glass);
        _listener = _door.AddComponent<ClipListener>();

        // Sits on the door beside the listener, which receives its events; track paths such as
        // "leaf/lamp" start below the door.
        _player = _door.AddComponent<AnimationPlayer>();
        // A length of 1 s makes normalized time equal to seconds. At 0.3 s the leaf is at z 0.3
        // and the red at 0.3, while the stepped lamp track still holds 0 until its key at 0.5.
        _player.Clips.Add(new AnimationClip
        {
            Name = "open", Length = 1f,
            Tracks =
            {
                new ClipTrack { Path = "leaf", Property = ClipProperty.LocalPosition, Keys = { new(0, Vector3.Zero), new(1, new Vector3(0, 0, 1)) } },
                new ClipTrack { Path = "leaf/lamp", Property = ClipProperty.Active, Interpolation = KeyInterpolation.Step, Keys = { new(0, 0f), new(0.5f, 1f) } },
                new ClipTrack { Path = "leaf/lamp", Property = ClipProperty.MaterialColor, MaterialProperty = "_EmissionColor", Keys = { new(0, Color.Black), new(1, new Color(1, 0, 0)) } },
            },
            Events = { new ClipEvent(0, "Mark", "start"), new ClipEvent(1f, "Done") },
        });
        // One lap turns the leaf 360 degrees in 0.4 s, with the event at mid-lap, so it is due at
        // 0.2, 0.6, 1.0, 1.4 and so on.
        _player.Clips.Add(new AnimationClip
        {
            Name = "spin", Length = 0.4f, Loop = true,
            Tracks = { new ClipTrack { Path = "leaf", Property = ClipProperty.LocalEulerAngles, Keys = { new(0, Vector3.Zero), new(0.4f, new Vector3(0, 360, 0)) } } },
            Events = { new ClipEvent(0.2f, "Count", "1") },
        });
        // Has no clip. It is the state the player is in after a frame without any Play call, and
        // the one Rebind goes back to.
        _player.States.Add(new AnimationState { Name = "idle" });
        _player.States.Add(new AnimationState { Name = "open", Clip = "open" });
        _player.States.Add(new AnimationState { Name = "spin", Clip = "spin" });
        _player.Parameters.Add(new AnimationParameter { Name = "Open", IsTrigger = true });
        // Not marked as a trigger, which the test for a bool used as a trigger depends on.
        _player.Parameters.Add(new AnimationParameter { Name = "Spinning" });
    }

    private float LeafZ => _leaf.Transform.LocalPosition.Z;

    [Fact]
    public void Playing_a_state_poses_its_tracks_and_stops_at_the_end()
    {
        _host.RunFrames(1);
        Assert.Equal("idle", _player.CurrentStateName);
        // The arguments after the name are the layer and the normalized start time.
        _player.Play("open", 0, 0);
        _host.RunFrames(3);
        Assert.Equal(0.3f, LeafZ, 4);
        Assert.Equal(0.3f, _player.NormalizedTime, 4);
        Assert.False(_lamp.ActiveSelf);             // stepped: still the first key
        Assert.Equal(0.3f, _glass.GetColor("_EmissionColor").R, 4);
        // Five frames in all, which brings the clip to the lamp's key at 0.5 s.
        _host.RunFrames(2);
        Assert.True(_lamp.ActiveSelf);              // 0.5 s reached
        _host.RunFrames(10);
        Assert.Equal(1f, LeafZ, 4);
        // Fifteen frames are 1.5 s, yet a clip that does not loop holds at 1, where a looping one
        // goes on counting laps.
        Assert.Equal(1f, _player.NormalizedTime, 4);
        Assert.Equal(new Color(1, 0, 0), _glass.GetColor("_EmissionColor"));
        Assert.Equal(1, _listener.Calls.Count(c => c == "Done")); // ten frames past the end, still once

        _player.Play("open", 0, 0.5f);               // from the middle
        _host.RunFrames(1);
        // Start at 0.5 plus one frame of 0.1.
        Assert.Equal(0.6f, LeafZ, 4);
    }

    [Fact]
    public void Closing_event_fires_once_and_can_switch_the_player_off()
    {
        _listener.DisableOnDone = _player;
        _player.Play("open");
        // Done comes at 1 s, after about ten frames; the remaining ones run with the player
        // switched off and must add no events.
        _host.RunFrames(30);
        Assert.Equal(new[] { "Mark:start", "Done" }, _listener.Calls);
        Assert.False(_player.Enabled);

        // Played again from its start: both events again, once each.
        _listener.Calls.Clear();
        // Done switched the player off in the first run, so it has to be enabled before frames can
        // advance it again.
        _player.Enabled = true;
        _player.Play("open", 0, 0);
        _host.RunFrames(30);
        Assert.Equal(new[] { "Mark:start", "Done" }, _listener.Calls);
    }

    [Fact]
    public void Looping_clip_fires_its_event_every_lap_even_when_a_frame_skips_past_it()
    {
        _player.Play("spin");
        _host.RunFrames(10); // 1.0 s = 2.5 laps of 0.4 s: events at 0.2, 0.6, 1.0
        // The third event falls exactly where the tenth frame ends, so a step includes the events
        // at its end.
        Assert.Equal(3, _listener.Calls.Count(c => c == "Count:1"));
        // Laps are counted, not wrapped: 1.0 / 0.4 = 2.5. The half lap left over is the 180
        // degrees checked next.
        Assert.Equal(2.5f, _player.NormalizedTime, 3);
        Assert.Equal(180f, _leaf.Transform.LocalEulerAngles.Y, 2);

        // Advances from 1.0 to 2.0 s without a host frame. The event at 1.0 has already fired and
        // must not fire again, so the count goes from 3 to 5.
        _player.Evaluate(1.0f); // one long step over 2.5 more laps: events at 1.4, 1.8
        Assert.Equal(5, _listener.Calls.Count(c => c == "Count:1"));
    }

    [Fact]
    public void Trigger_and_bool_transitions_switch_states_and_end_transitions_return()
    {
        _player.Transitions.Add(new AnimationTransition { From = "idle", To = "open", When = TransitionCondition.Trigger, Parameter = "Open" });
        _player.Transitions.Add(new AnimationTransition { From = "open", To = "idle", When = TransitionCondition.AtEnd });
        // The star matches any current state, spin included, so this condition stays true while
        // spin itself is playing.
        _player.Transitions.Add(new AnimationTransition { From = "*", To = "spin", When = TransitionCondition.BoolTrue, Parameter = "Spinning" });
        _player.Transitions.Add(new AnimationTransition { From = "spin", To = "idle", When = TransitionCondition.BoolFalse, Parameter = "Spinning" });

        _host.RunFrames(2);
        Assert.Equal("idle", _player.CurrentStateName);
        // The next frame takes the trigger and enters "open" at time 0. Five more frames then give
        // 0.5, so the switching frame adds nothing to the new state's time.
        _player.SetTrigger("Open");
        _host.RunFrames(1);
        Assert.Equal("open", _player.CurrentStateName);
        Assert.False(_player.IsTriggerSet("Open"));   // taken
        _host.RunFrames(5);
        Assert.Equal(0.5f, _player.NormalizedTime, 3);
        // Brings the clip to 1.0, and the end transition is taken within that same frame.
        _host.RunFrames(5);
        Assert.Equal("idle", _player.CurrentStateName);

        _player.SetBool("Spinning", true);
        Assert.True(_player.GetBool("Spinning"));
        // The first frame enters spin and the next two add 0.2 s. A restart on each frame would
        // keep StateTime below the 0.15 checked here.
        _host.RunFrames(3);
        Assert.Equal("spin", _player.CurrentStateName);
        Assert.True(_player.StateTime > 0.15f, "a bool that stays true does not restart the state every frame");
        _player.SetBool("Spinning", false);
        _host.RunFrames(1);
        Assert.Equal("idle", _player.CurrentStateName);
    }

    [Fact]
    public void Rebind_and_evaluate_at_zero_return_everything_to_the_rest_pose()
    {
        // Moved before the first play and away from zero, because the clip's first key is zero: x
        // = 2 tells the rest pose apart from the start of the clip.
        _leaf.Transform.LocalPosition = new Vector3(2, 0, 0);
        _player.Play("open");
        // 0.7 s is past the lamp's key at 0.5, so position, active flag and colour have all left
        // their rest values.
        _host.RunFrames(7);
        Assert.True(_lamp.ActiveSelf);
        Assert.NotEqual(Color.Black, _glass.GetColor("_EmissionColor"));

        _player.Rebind();
        // A step of zero length applies the state without moving time, so the checks below need no
        // host frame.
        _player.Evaluate(0);
        _player.Enabled = false;
        Assert.Equal("idle", _player.CurrentStateName);
        Assert.Equal(new Vector3(2, 0, 0), _leaf.Transform.LocalPosition); // the pose before the first animation
        Assert.False(_lamp.ActiveSelf);
        Assert.Equal(Color.Black, _glass.GetColor("_EmissionColor"));

        _host.RunFrames(5); // disabled: nothing moves
        Assert.Equal(new Vector3(2, 0, 0), _leaf.Transform.LocalPosition);

        // The rest pose is still the original one after a second play and rebind.
        _player.Enabled = true;
        _player.Play("open");
        _host.RunFrames(3);
        // Here Rebind alone has to restore the position, with no Evaluate after it. Had the second
        // Play taken a new rest pose from a moved leaf, x = 2 would be lost.
        _player.Rebind();
        Assert.Equal(new Vector3(2, 0, 0), _leaf.Transform.LocalPosition);
    }

    [Fact]
    public void Disabled_player_does_not_advance_and_resumes_where_it_was()
    {
        _player.Play("open");
        _host.RunFrames(2);
        _player.Enabled = false;
        // These 0.5 s pass while the player is off and must not be caught up later.
        _host.RunFrames(5);
        Assert.Equal(0.2f, _player.NormalizedTime, 4);
        _player.Enabled = true;
        _player.Speed = 2;
        // One frame at double speed adds 0.2 to the 0.2 reached before the pause.
        _host.RunFrames(1);
        Assert.Equal(0.4f, _player.NormalizedTime, 4);
    }

    [Theory]
    [InlineData("unknown state", "has no state 'nope'")]
    [InlineData("other layer", "has only layer 0")]
    [InlineData("unknown parameter", "has no parameter 'Nope'")]
    [InlineData("bool used as trigger", "parameter 'Spinning' is a boolean")]
    public void Mistakes_are_logged_and_change_nothing(string mistake, string logged)
    {
        // Stands at 0.2 in "open" before the mistake, so a call that restarted or switched the
        // state would show in the name or the time.
        _player.Play("open");
        _host.RunFrames(2);
        switch (mistake)
        {
            case "unknown state": _player.Play("nope"); break;
            // "spin" does exist, so the layer is the one thing wrong with this call.
            case "other layer": _player.Play("spin", 1); break;
            case "unknown parameter": _player.SetBool("Nope", true); break;
            case "bool used as trigger": _player.SetTrigger("Spinning"); break;
        }
        Assert.Equal("open", _player.CurrentStateName);
        Assert.Equal(0.2f, _player.NormalizedTime, 4);
        Assert.Contains(_log.Lines, l => l.Level == "warn" && l.Text.Contains(logged));
    }

    [Fact]
    public void A_copied_player_animates_the_copy_not_the_template()
    {
        _player.Play("open");
        _host.RunFrames(3);
        var copy = SceneObject.Instantiate(_door);
        // Freezes the template's leaf at 0.3, so any later change of LeafZ could come only from
        // the copy animating the wrong object.
        _player.Enabled = false;
        var copyPlayer = copy.GetComponent<AnimationPlayer>()!;
        var copyListener = copy.GetComponent<ClipListener>()!;
        // Drops whatever the copy holds by now, so the list checked below covers just the copy's
        // own run.
        copyListener.Calls.Clear();
        copyPlayer.Play("open");
        _host.RunFrames(10);
        Assert.Equal(1f, copy.Find("leaf")!.Transform.LocalPosition.Z, 4);
        Assert.Equal(0.3f, LeafZ, 4);
        Assert.Equal(new[] { "Mark:start", "Done" }, copyListener.Calls);
        Assert.Equal(new[] { "Mark:start" }, _listener.Calls);
    }
}
