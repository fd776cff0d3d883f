/*
 * Runs the animators inside a complete stage, where taps, room changes and restarts start, stop or
 * restore them. Helpers build the parts: KeyEvent ties an animator to a one-time event, Lift
 * describes a short upward move, ClipPlayer makes a one-second clip, and Effect equips a room with
 * a looping animation and sound. The tests then advance the game by fixed steps and check the
 * touch gate, the event state and the poses at chosen moments. The step lengths depend on the
 * durations set in the helpers, so the two have to be changed together.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

namespace Keyhole.Game.Tests.Stage;

/// <summary>The animators as the stage drives them: started by taps, room effects, and the restore at a restart.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class StageAnimatorTests
{
    /// <summary>
    /// With useEventAnimator set, the event is marked executed only once the animator reports that
    /// it has finished, which the tests below rely on.
    /// </summary>
    private static TouchEventItem KeyEvent(string id, BaseAnimator animator) =>
        new() { eventType = TouchEventType.KEY_EVENT, eventId = id, isOnetimeEvent = true, useEventAnimator = true, eventAnimator = animator };

    /// <summary>
    /// Both scales are One, so only the position changes: the target ends 0.5 up after half a
    /// second.
    /// </summary>
    private static FreeAnimatorItem Lift(SceneObject target) =>
        new() { target = target.Transform, toPosition = new Vector3(0, 0.5f, 0), fromScale = Vector3.One, toScale = Vector3.One, openTime = 0.5f, closeTime = 0.5f };

    // A one-second clip that turns the player's child "Part" and closes with its event.
    private static AnimationPlayer ClipPlayer(SceneObject o, string state, bool loop, bool closingEvent)
    {
        new SceneObject("Part", o);
        var player = o.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip { Name = state, Length = 1.0f, Loop = loop };
        // Turns to 40 degrees at 0.5 s and back to zero at 1.0 s. A nonzero angle therefore means
        // the clip is under way, and the end of the clip matches the rest pose.
        clip.Tracks.Add(new ClipTrack { Path = "Part", Property = ClipProperty.LocalEulerAngles, Keys = [new ClipKey(0, Vector3.Zero), new ClipKey(0.5f, new Vector3(0, 40, 0)), new ClipKey(1.0f, Vector3.Zero)] });
        // The event finds its method by name, and that method belongs to AnimationAnimator.
        // Without it nothing in the clip tells the animator that the motion is over, which suits a
        // looping effect.
        if (closingEvent) clip.Events.Add(new ClipEvent(1.0f, nameof(AnimationAnimator.CallFinishAnimationFromAnimationClip)));
        player.Clips.Add(clip);
        // A state without a clip, added first; the tests of room effects expect the part back at
        // zero after a stop.
        player.States.Add(new AnimationState { Name = "Rest" });
        player.States.Add(new AnimationState { Name = state, Clip = state });
        return player;
    }

    /// <summary>
    /// Names and not types, so that each kind shows up readably as its own test case.
    /// </summary>
    public static TheoryData<string> Kinds => new() { nameof(FreeAnimator), nameof(MultiFreeAnimator), nameof(RepeatObjectAnimator), nameof(AnimationAnimator) };

    /// <summary>
    /// One body serves four kinds of animator, each moving or turning a part of the same object,
    /// because the stage has to treat them alike: close the gate, wait, then execute the event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tap_starts_each_kind_of_animator_and_its_event_happens_when_it_has_finished(string kind)
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var o = new SceneObject("Thing", p.Scene);
            var part = new SceneObject("Moving", o);
            BaseAnimator animator = kind switch
            {
                nameof(FreeAnimator) => o.AddComponent<FreeAnimator>(),
                nameof(MultiFreeAnimator) => o.AddComponent<MultiFreeAnimator>(),
                nameof(RepeatObjectAnimator) => o.AddComponent<RepeatObjectAnimator>(),
                _ => o.AddComponent<AnimationAnimator>(),
            };
            switch (animator)
            {
                // FreeAnimator and MultiFreeAnimator share this base class, so one case sets up
                // both.
                case FreeMotionAnimator free: free._freeAnimatorItems = [Lift(part)]; break;
                case RepeatObjectAnimator repeat: repeat._door1 = part.Transform; repeat._useMoveDoor1 = true; repeat._additionalValuePositionDoor1 = new Vector3(0, 0.5f, 0); repeat._openTime = 0.5f; break;
                case AnimationAnimator clip: clip._animator = ClipPlayer(o, "Swing", loop: false, closingEvent: true); clip._clipName = "Swing"; break;
            }
            p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Thing", new Vector2(540, 900), KeyEvent("ke100", animator));
        }).Start();

        var thing = game.Parts.Scene.Find("Thing")!;
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Thing")!);
        Assert.False(game.Stage.IsAvailableTouch()); // the gate waits for the animator
        Assert.False(game.Stage.IsExecutedEvent("ke100"));
        // A quarter of a second is in the middle of the half-second lifts as well as of the
        // one-second clip, so the gate must still be closed for each kind.
        game.Run(0.25f);
        Assert.False(game.Stage.IsAvailableTouch());
        // Brings the total to 1.25 s, past the longest motion, the clip of 1.0 s.
        game.Run(1.0f);
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.True(game.Stage.IsExecutedEvent("ke100"));
        // The clip ends where it began, so its pose proves nothing; the disabled player shows the
        // finish instead. The other kinds stay at their end height of 0.5.
        if (kind == nameof(AnimationAnimator)) Assert.False(thing.GetComponent<AnimationPlayer>()!.Enabled);
        else Assert.Equal(0.5f, thing.FindChild("Moving")!.Transform.LocalPosition.Y, 3);
        // The text searched for MultiFreeAnimator is the shorter FreeAnimator name, which the log
        // line contains either way.
        Assert.Contains(game.Log.Texts, l => l.Contains(kind == nameof(MultiFreeAnimator) ? "FreeAnimator:FinishAnimation" : kind + ":FinishAnimation"));
    }

    /// <summary>
    /// The lift takes 0.5 s and the camera step 1.0 s, so the gate has to wait for the slower of
    /// the two.
    /// </summary>
    [Fact]
    public void A_free_animator_with_a_camera_animation_moves_the_main_camera_and_gives_it_back_before_the_gate_opens()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var lid = new SceneObject("Lid", p.Scene);
            var free = lid.AddComponent<FreeAnimator>();
            free._freeAnimatorItems = [Lift(new SceneObject("Top", lid))];
            var camera = lid.AddComponent<CameraAnimator>();
            camera._targetCamera = p.Stage.MainCamera;
            camera._useCameraStream = true;
            camera._changeCameraList = [new ChangeCameraItem { cameraChangeTime = 1.0f, cameraChangePosition = new Vector3(0, 2.5f, 0.5f), cameraChangeRotation = new Vector3(60, 0, 0) }];
            free._cameraAnimator = camera;
            p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Lid", new Vector2(540, 900), KeyEvent("ke101", free));
        }).Start();

        var cam = game.Stage.MainCamera!.Transform;
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Lid")!);
        // At 0.75 s the lift has ended while the camera is still on its way.
        game.Run(0.75f);
        Assert.True(cam.Position.Y > Rooms.P1.Y + 0.3f); // rising to look into the box
        Assert.False(game.Stage.IsAvailableTouch());     // the free motion is done, the camera is not
        // At 1.125 s the camera step is over as well. The camera must then be back exactly at
        // room1's position with its pitch of 60 degrees undone, and the gate open.
        game.Run(0.375f);
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.Equal(Rooms.P1, cam.Position);
        Assert.Equal(0f, cam.EulerAngles.X, 3);
    }

    /// <summary>
    /// Builds a room effect that touches all its outputs: clip, sound, a pair of objects to swap,
    /// and a glow. The conditions are optional; without any, the effect depends only on its room
    /// being shown.
    /// </summary>
    private static RoomAnimationAndSoundPlayer Effect(StageParts p, string room, string sound, params AndOrLockRestrictListItem[] conditions)
    {
        var o = new SceneObject(room + "Effect", p.Scene);
        var effect = o.AddComponent<RoomAnimationAndSoundPlayer>();
        // Loops and has no closing event, so it keeps running until the room or its conditions
        // stop it.
        effect._animator = ClipPlayer(o, "Burn", loop: true, closingEvent: false);
        effect._clipName = "Burn";
        effect._animationSound = sound;
        effect._andOrLockRestrictEnableList = conditions.ToList();
        effect._useSwitchObject = true;
        effect._objectToShow = new SceneObject("Lit", o);
        effect._objectToHide = new SceneObject("Cold", o);
        effect._useMeshEmissionColor = true;
        var mesh = new SceneObject("Embers", o).AddComponent<MeshRenderer>();
        mesh.Materials.Add(new Material());
        effect._mesh = mesh;
        effect._defaultMeshEmissionColor = new Color(1f, 0.5f, 0.1f, 1f);
        // The effect is attached to the RoomInfo on the room's camera object. Without this link
        // the stage would have no way from the room to its effect.
        p.Cameras.FindChild(room)!.GetComponent<RoomInfo>()!.roomAnimationAndSoundPlayer = effect;
        return effect;
    }

    [Fact]
    public void A_room_effect_runs_while_its_room_is_shown_and_its_conditions_hold_with_its_own_looping_voice()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            // room1's effect waits for ke200, which the Match area below executes, while room3's
            // has no condition. room2 has no effect, which gives the test a silent room to move
            // to.
            Effect(p, "room1", "tv1", Group(("ke200", true)));
            Effect(p, "room3", "fly_short1");
            p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Match", new Vector2(540, 900),
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke200", isOnetimeEvent = true });
        }).Start();

        var fire = game.Parts.Scene.Find("room1Effect")!.GetComponent<RoomAnimationAndSoundPlayer>()!;
        var hum = game.Parts.Scene.Find("room3Effect")!.GetComponent<RoomAnimationAndSoundPlayer>()!;
        var loop = game.Audio.EffectLoop;
        // Fetched once and read again after each change, so the same material is seen glowing and
        // dark.
        var embers = fire._mesh!.GetOwnMaterial(0);
        Assert.False(fire.IsPlaying); // not lit yet
        Assert.False(loop.IsPlaying);

        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Match")!);
        // Half a second is about where the clip reaches its 40 degrees, so the turned part is
        // clearly away from zero.
        game.Run(0.5f);
        Assert.True(fire.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(("tv1", true), (loop.Clip, loop.Loop));
        Assert.True(fire._objectToShow!.ActiveSelf);
        Assert.False(fire._objectToHide!.ActiveSelf);
        Assert.Equal(new Color(1f, 0.5f, 0.1f, 1f), embers.EffectiveEmission);
        Assert.NotEqual(0f, fire.SceneObject.FindChild("Part")!.Transform.LocalEulerAngles.Y);

        // Leaving for a room without an effect stops it: rest pose, objects and glow back, its voice only.
        int cuts = game.Audio.Effects.StopAllCount;
        game.Tap(game.Parts.MoveLeft);
        Assert.False(fire.IsPlaying);
        Assert.False(loop.IsPlaying);
        Assert.Equal(cuts, game.Audio.Effects.StopAllCount); // one-shots sounding are not cut
        Assert.False(fire._objectToShow.ActiveSelf);
        Assert.True(fire._objectToHide.ActiveSelf);
        Assert.Equal(Color.Black, embers.EffectiveEmission);
        Assert.Equal(0f, fire.SceneObject.FindChild("Part")!.Transform.LocalEulerAngles.Y);

        // Back again it starts once; a refresh of the room while it runs does not restart it.
        game.Tap(game.Parts.MoveRight);
        game.Run(0.25f);
        Assert.True(fire.IsPlaying);
        // Both values are taken just before the refresh. A restart would add a started clip and
        // set the clip time back to zero.
        int started = loop.StartedClips.Count;
        float clipTime = fire._animator!.StateTime;
        game.Stage.RefreshMainCameraAndRoom(null, true, MoveRoomType.MOVE_NULL, false, null, false);
        game.Run(0.25f);
        Assert.Equal(started, loop.StartedClips.Count);
        // The clip had run for about 0.25 s before the refresh. Started anew it would be at about
        // 0.25 s again and not beyond; running on, it is near 0.5 s.
        Assert.True(fire._animator.StateTime > clipTime);

        // Straight into a room with an effect of its own: the fire goes out, the other starts.
        game.Tap(game.Parts.MoveRight);
        Assert.Equal("room3", game.Stage.GetCurrentRoomId());
        Assert.False(fire.IsPlaying);
        Assert.True(hum.IsPlaying);
        Assert.Equal(("fly_short1", true), (loop.Clip, loop.IsPlaying));
        // Sums up the test: tv1 started when the match was lit and again on the return to room1,
        // the refresh added nothing, and room3 started its own sound.
        Assert.Equal(["tv1", "tv1", "fly_short1"], loop.StartedClips);
    }

    /// <summary>
    /// Both objects get the same items and the same kind of state manager, so the different result
    /// after the restart comes from the animator class alone.
    /// </summary>
    [Fact]
    public void After_a_restart_free_animator_targets_are_at_their_end_pose_and_multi_free_ones_are_left_alone()
    {
        static void Build(StageParts p)
        {
            Rooms.FourViews(p);
            var room1 = p.RoomEventsPanel.FindChild("room1")!;
            // The x values place the two tap areas side by side, so that each tap meets only its
            // own object.
            foreach (var (name, multi, x) in new[] { ("Drawer", false, 300f), ("Shelf", true, 700f) })
            {
                var o = new SceneObject(name, p.Scene);
                var part = new SceneObject("Moving", o);
                var note = new SceneObject("Note", o);
                note.SetActive(false);
                FreeMotionAnimator a = multi ? o.AddComponent<MultiFreeAnimator>() : o.AddComponent<FreeAnimator>();
                // The second item shows the hidden note when its turn comes. After a restart the
                // note's visibility thus tells, besides the height, whether the end state was
                // applied.
                a._freeAnimatorItems = [Lift(part), new FreeAnimatorItem { target = note.Transform, useShowTargetAtFirst = true, fromScale = Vector3.One, toScale = Vector3.One, openTime = 0.25f }];
                var id = "ke3" + name;
                o.AddComponent<ObjectStateManager>()._targetObjects = [new TargetObject { target = part, isEnabled = true, useEventAnimator = true, eventAnimator = a, andOrLockRestrictEnableList = [Group((id, true))] }];
                p.AddLinkedTapArea(room1, name, new Vector2(x, 900), KeyEvent(id, a));
            }
        }

        using var game = new StageFixture(Build).Start();
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Drawer")!);
        // Long enough for 0.5 s of lift and 0.25 s for the note even if they follow one another.
        // The shelf can be tapped only after that, since the gate is closed while an animator
        // runs.
        game.Run(0.75f);
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Shelf")!);
        game.Run(0.75f);
        Assert.True(game.Stage.IsExecutedEvent("ke3Drawer") && game.Stage.IsExecutedEvent("ke3Shelf"));

        // No time is run after this start, so the drawer's height of 0.5 was set directly. The
        // shelf stays at 0 with its note hidden, although its event is saved as executed too.
        using var again = game.Restart().Start();
        var drawer = again.Parts.Scene.Find("Drawer")!;
        Assert.Equal(0.5f, drawer.FindChild("Moving")!.Transform.LocalPosition.Y, 3);
        Assert.True(drawer.FindChild("Note")!.ActiveSelf);
        Assert.True(drawer.GetComponent<FreeAnimator>()!.IsOpened);
        var shelf = again.Parts.Scene.Find("Shelf")!;
        Assert.Equal(0f, shelf.FindChild("Moving")!.Transform.LocalPosition.Y, 3);
        Assert.False(shelf.FindChild("Note")!.ActiveSelf);
        Assert.False(shelf.GetComponent<MultiFreeAnimator>()!.IsOpened);
    }
}
