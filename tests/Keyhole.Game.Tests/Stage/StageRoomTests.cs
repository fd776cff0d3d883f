/*
 * Tests how the stage starts, moves between rooms and leaves. Most build the same five viewpoints
 * through a shared helper, adjust one room's settings inside the build action, start the stage,
 * then tap buttons or call a move directly. Results are read from the room id, camera position,
 * button states, saved files and played sounds. Timing is checked by running the host just short
 * of a moment and then just past it. A recorder listens on the static event bus for fades, so the
 * classes share the collection for process-wide statics.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;
using Zul.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>Records the fade requests on the event bus with the time they were made.</summary>
internal sealed class FadeRecorder : ZulEventListener<ZulFadeInEvent>, ZulEventListener<ZulFadeOutEvent>, IDisposable
{
    /// <summary>
    /// Supplies the simulated clock, so recorded times depend on the frames run and not on how fast
    /// the test machine is.
    /// </summary>
    private readonly World _world;
    public List<(string Kind, float Duration, float Time)> Requests { get; } = [];

    /// <summary>
    /// Create it after the fixture but before the load, or the first fade request is missed.
    /// Declared second in a using, it is disposed first and is off the bus before the fixture
    /// checks for leftovers.
    /// </summary>
    public FadeRecorder(World world)
    {
        _world = world;
        ZulEventManager.AddListener<ZulFadeInEvent>(this);
        ZulEventManager.AddListener<ZulFadeOutEvent>(this);
    }

    public void OnZulEvent(ZulFadeInEvent e) => Requests.Add(("in", e.Duration, _world.Time.Time));
    public void OnZulEvent(ZulFadeOutEvent e) => Requests.Add(("out", e.Duration, _world.Time.Time));

    /// <summary>
    /// The bus is static and would otherwise keep calling this recorder in later tests.
    /// </summary>
    public void Dispose()
    {
        ZulEventManager.RemoveListener<ZulFadeInEvent>(this);
        ZulEventManager.RemoveListener<ZulFadeOutEvent>(this);
    }
}

/// <summary>A small stage: four viewpoints around a room and a close-up, with a tap area per room.</summary>
internal static class Rooms
{
    /// <summary>
    /// All five positions differ, so the camera's position alone identifies the room it shows.
    /// </summary>
    public static readonly Vector3 P1 = new(0, 1.5f, 0), P2 = new(1, 1.5f, 0), P3 = new(-1, 1.5f, 0), P4 = new(0, 1.5f, 2), Pc = new(0, 1, 3);

    /// <summary>
    /// Left turns run room1, room2, room4, room3 and back to room1; right turns run the other way
    /// round. The close-up has no side neighbours and only leads back to room1. Event groups are
    /// added here too, so a test can look them up by room id once this has run.
    /// </summary>
    public static void FourViews(StageParts p)
    {
        var r1 = p.AddRoom("room1", P1, new Vector3(0, 0, 0));
        r1.leftRoomId = "room2"; r1.rightRoomId = "room3";
        var r2 = p.AddRoom("room2", P2, new Vector3(0, 270, 0));
        r2.leftRoomId = "room4"; r2.rightRoomId = "room1";
        var r3 = p.AddRoom("room3", P3, new Vector3(0, 90, 0));
        r3.leftRoomId = "room1"; r3.rightRoomId = "room4";
        var r4 = p.AddRoom("room4", P4, new Vector3(0, 180, 0));
        r4.leftRoomId = "room3"; r4.rightRoomId = "room2";
        var close = p.AddRoom("close", Pc, new Vector3(30, 0, 0));
        close.backRoomId = "room1";
        // Used when no room has been saved. Tests that begin in the close-up overwrite it after
        // calling this method.
        p.Stage._defaultRoomId = "room1";
        foreach (var id in new[] { "room1", "room2", "room3", "room4", "close" }) p.AddEventGroup(id);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps fades of another test in
/// it out of the recorder.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class StageStartTests
{
    /// <summary>
    /// A new game uncovers the screen after two seconds and accepts touches after three; a saved
    /// room makes each of these one second shorter.
    /// </summary>
    [Theory]
    [InlineData(false, 2.0f, 3.0f)]
    [InlineData(true, 1.0f, 2.0f)]
    public void The_screen_uncovers_and_the_gate_opens_on_the_times_of_a_new_or_continued_game(bool continued, float uncoverAt, float gateAt)
    {
        using var game = new StageFixture(Rooms.FourViews);
        // The save must exist before the load, since its presence is what makes the game count as
        // continued.
        if (continued) { game.World.MakeCurrent(); SaveFiles.Save(StageFixture.SceneName, "room2", Define.FILE_NAME_ROOMS); }
        using var fades = new FadeRecorder(game.World);
        game.Load();
        // One frame is enough for start-up to choose the room and place the camera.
        game.Host.RunFrames(1);

        Assert.Equal(continued ? "room2" : "room1", game.Stage.GetCurrentRoomId());
        Assert.Equal(continued ? Rooms.P2 : Rooms.P1, game.Stage.MainCamera!.Transform.Position);
        Assert.Equal(["walk_footstep1"], game.Sounds);
        // On this bus "in" covers the screen and "out" uncovers it. The stage begins with a cover
        // of zero duration, so the room is hidden at once.
        Assert.Equal(("in", 0f), (fades.Requests[0].Kind, fades.Requests[0].Duration));

        // Brackets the opening: for a new game the gate is still closed at about 2.9 seconds and
        // open at about 3.1.
        game.Run(gateAt - 0.1f);
        Assert.False(game.Stage.IsAvailableTouch());
        game.Run(0.2f);
        Assert.True(game.Stage.IsAvailableTouch());

        var uncover = Assert.Single(fades.Requests, r => r.Kind == "out");
        Assert.Equal(1.0f, uncover.Duration);
        // The tolerance of 0.1 seconds is roughly three frames of 1/32 second.
        Assert.InRange(uncover.Time, uncoverAt, uncoverAt + 0.1f);
        Assert.Equal(!continued, game.Log.Texts.Any(t => t.Contains("opening story")));
    }
}

[Collection(ProcessWideStatics.Name)]
public sealed class StageRoomTests
{
    /// <summary>
    /// The proxy applies only when its switch is on and its id is not empty; otherwise the saved
    /// room itself is restored.
    /// </summary>
    [Theory]
    [InlineData("close", true, "room4", "room4")]
    [InlineData("close", false, "room4", "close")]
    [InlineData("close", true, "", "close")]
    public void A_saved_room_with_a_proxy_restores_into_the_proxy(string saved, bool useProxy, string proxy, string expected)
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            // The shared rooms have to be added first, or this lookup finds nothing.
            var info = p.Cameras.FindChild("close")!.GetComponent<RoomInfo>()!;
            info.useProxyRoomId = useProxy;
            info.proxyRoomId = proxy;
        });
        game.World.MakeCurrent();
        SaveFiles.Save(StageFixture.SceneName, saved, Define.FILE_NAME_ROOMS);
        game.Start();
        Assert.Equal(expected, game.Stage.GetCurrentRoomId());
    }

    /// <summary>
    /// The close-up is added last but expected first, which shows that the list follows names and
    /// not creation order. The rotation is expected as 270, exactly as entered, and the far value
    /// is the default of AddRoom.
    /// </summary>
    [Fact]
    public void The_room_list_is_built_from_the_viewpoints_sorted_by_name()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        Assert.Equal(["close", "room1", "room2", "room3", "room4"], game.Stage.RoomList.Select(r => r.roomId));
        var r2 = game.Stage.RoomList.Single(r => r.roomId == "room2");
        Assert.Equal((Rooms.P2, new Vector3(0, 270, 0), 100f), (r2.roomPosition, r2.roomRotation, r2.roomCameraFar));
    }

    [Fact]
    public void Left_and_right_buttons_move_at_once_ignore_relays_and_save_the_room()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var r1 = p.Cameras.FindChild("room1")!.GetComponent<RoomInfo>()!;
            // A relay through room4 is switched on for the left move, yet the tap must arrive in
            // room2 directly.
            r1.useRelayMoveLeft = true;
            r1.relayMoveLeftRoomId = "room4";
        }).Start();

        game.Tap(game.Parts.MoveLeft);
        Assert.Equal("room2", game.Stage.GetCurrentRoomId());
        Assert.Equal(Rooms.P2, game.Stage.MainCamera!.Transform.Position);
        Assert.Equal("room2", game.Load<string>(StageFixture.SceneName, Define.FILE_NAME_ROOMS));
        // The English name is expected because the fixture's device language defaults to English.
        Assert.Equal("room2 (en)", game.Stage._roomName!.Value);
        Assert.True(game.Stage.IsAvailableTouch());

        game.Tap(game.Parts.MoveRight);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Equal("room2", game.Stage.GetLastRoomId());
    }

    /// <summary>
    /// The seconds cover the whole move. With a relay there are two equal legs, so the slow jet
    /// takes two seconds for each, but the sound plays once, not once per leg. The silent type
    /// arrives immediately even with a relay set.
    /// </summary>
    [Theory]
    [InlineData(MoveRoomType.MOVE_JET_SLOW, true, 4.0f, "fly_short1")]
    [InlineData(MoveRoomType.MOVE_JET_FAST, false, 1.0f, "fly_short2")]
    [InlineData(MoveRoomType.MOVE_TV, false, 0.5f, "tv1")]
    [InlineData(MoveRoomType.MOVE_WALK, true, 1.0f, "walk_footstep1")]
    [InlineData(MoveRoomType.MOVE_NO_SOUND, true, 0f, null)]
    public void A_tweened_back_move_takes_its_legs_time_and_plays_its_sound_once(MoveRoomType type, bool relay, float seconds, string? sound)
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var close = p.Cameras.FindChild("close")!.GetComponent<RoomInfo>()!;
            close.moveRoomTypeForStepBack = type;
            close.useRelayMoveBack = relay;
            close.relayMoveBackRoomId = "room4";
            p.Stage._defaultRoomId = "close";
        }).Start();
        // Drops the footstep played at start-up, so that only the sound of the move is counted.
        game.Audio.Effects.Played.Clear();
        var cam = game.Stage.MainCamera!.Transform;
        // Frames last 1/32 second, so four seconds are 128 frames and half a second is 16, with no
        // rounding loss.
        int frames = (int)MathF.Round(seconds / StageFixture.Dt);

        game.Tap(game.Parts.MoveBack);
        if (frames > 0)
        {
            Assert.False(game.Stage.IsAvailableTouch());
            Assert.False(game.Parts.MoveButtons.ActiveSelf);
            if (relay)
            {
                // For 128 frames this runs 64 to reach the relay, then 63 more to stop one frame
                // short of the end. The single frame below must then complete the move and open
                // the gate.
                game.Host.RunFrames(frames / 2);
                Assert.True(Vector3.Distance(Rooms.P4, cam.LocalPosition) < 1e-4f, $"at the relay after half the time, was {cam.LocalPosition}");
                game.Host.RunFrames(frames - frames / 2 - 1);
            }
            else game.Host.RunFrames(frames - 1);
            Assert.False(game.Stage.IsAvailableTouch());
            game.Host.RunFrames(1);
        }
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
        Assert.True(Vector3.Distance(Rooms.P1, cam.LocalPosition) < 1e-4f);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Equal(sound == null ? [] : [sound], game.Sounds);
    }

    /// <summary>
    /// The room id changes at the tap, but the camera waits until the screen is covered. It is
    /// still at the close-up after 1.4 seconds and at room1 after 1.6, with the buttons back; the
    /// gate follows at three seconds.
    /// </summary>
    [Fact]
    public void A_faded_move_places_the_camera_when_covered_and_opens_the_gate_after_three_seconds()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            p.Cameras.FindChild("close")!.GetComponent<RoomInfo>()!.moveRoomTypeForStepBack = MoveRoomType.MOVE_FADE;
            p.Stage._defaultRoomId = "close";
        }).Start();
        game.Audio.Effects.Played.Clear();
        var cam = game.Stage.MainCamera!.Transform;

        game.Tap(game.Parts.MoveBack);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        game.Run(1.4f);
        Assert.Equal(Rooms.Pc, cam.Position);
        Assert.False(game.Parts.MoveButtons.ActiveSelf);
        game.Run(0.2f);
        Assert.Equal(Rooms.P1, cam.Position);
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
        Assert.False(game.Stage.IsAvailableTouch());
        game.Run(1.4f);
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.Empty(game.Sounds);
    }

    /// <summary>
    /// An empty back id hides both buttons, even with the step-back switch on. With an id, the
    /// switch decides which of the two is shown. The side buttons stay hidden because the close-up
    /// has no neighbours.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("", true, false, false)]
    [InlineData("room1", false, true, false)]
    [InlineData("room1", true, false, true)]
    public void The_back_buttons_follow_the_rooms_back_id_and_step_back_switch(string backId, bool stepBack, bool backShown, bool stepBackShown)
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var close = p.Cameras.FindChild("close")!.GetComponent<RoomInfo>()!;
            close.backRoomId = backId;
            close.useMoveStepBack = stepBack;
            p.Stage._defaultRoomId = "close";
        }).Start();
        Assert.Equal((backShown, stepBackShown, false, false),
            (game.Parts.MoveBack.ActiveSelf, game.Parts.MoveStepBack.ActiveSelf, game.Parts.MoveLeft.ActiveSelf, game.Parts.MoveRight.ActiveSelf));
    }

    [Fact]
    public void A_refused_back_move_shows_the_rooms_message_plays_its_sound_and_stays()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var close = p.Cameras.FindChild("close")!.GetComponent<RoomInfo>()!;
            close.useMoveRestrictionsForBackRoom = true;
            // The move requires event ke001 to be executed. Nothing has been saved for it yet, so
            // the first attempt is refused.
            close._andOrLockRestrictEnableList = [Group(("ke001", true))];
            close.useMessageForMoveRestrictions = true;
            close.messageIdForMoveRestrictions = "msgStuck";
            close._animationSound = "refused";
            p.AddMessage("msgStuck", ["Not yet."]);
            p.Stage._defaultRoomId = "close";
        }).Start();

        game.Tap(game.Parts.MoveBack);
        Assert.Equal("close", game.Stage.GetCurrentRoomId());
        Assert.Equal("Not yet.", game.Stage._messageText!.Value);
        Assert.Contains("refused", game.Sounds);

        // The condition is read again at the next attempt, so writing the save is enough and no
        // reload is needed. The message has a single line, and one tap on its button dismisses it
        // before the second try.
        game.SaveKeyEvent("ke001");
        game.Tap(game.Parts.MessageNext);
        game.Tap(game.Parts.MoveBack);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
    }

    [Fact]
    public void With_the_item_popup_up_a_finished_move_keeps_the_room_interface_hidden()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        // Only the item camera is switched on, not the popup canvas, so the camera's state alone
        // must make the stage treat the popup as open.
        game.Stage.ItemCamera!.Enabled = true;
        Assert.True(game.Stage.RefreshMainCameraAndRoom("room3", false, MoveRoomType.MOVE_NULL, false, null, false));
        game.Host.RunFrames(1);
        Assert.False(game.Stage._roomName!.Enabled);
        // Both are hidden by hand, so the following move would reveal them if it restored the room
        // interface.
        game.Stage.HideMoveButtons();
        game.Stage.HideRoomEventsCanvas();
        Assert.True(game.Stage.RefreshMainCameraAndRoom("room1", false, MoveRoomType.MOVE_NULL, false, null, false));
        Assert.False(game.Parts.MoveButtons.ActiveSelf);
        Assert.False(game.Stage._roomEventsCanvas!.Enabled);
    }

    /// <summary>
    /// Unknown and empty ids are both rejected with false. The last room stays null because no move
    /// has succeeded since start-up.
    /// </summary>
    [Fact]
    public void A_move_to_an_unknown_room_changes_nothing()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        Assert.False(game.Stage.RefreshMainCameraAndRoom("nowhere", false, MoveRoomType.MOVE_NULL, false, null, false));
        Assert.False(game.Stage.RefreshMainCameraAndRoom("", false, MoveRoomType.MOVE_NULL, false, null, false));
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Null(game.Stage.GetLastRoomId());
    }

    [Fact]
    public void Only_the_current_rooms_event_group_is_active_and_rooms_show_and_hide_their_objects()
    {
        // Assigned inside the build action, because the objects need the scene, which exists only
        // once loading begins.
        SceneObject lamp = null!, curtain = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            lamp = new SceneObject("Lamp", p.Scene);
            lamp.SetActive(false);
            curtain = new SceneObject("Curtain", p.Scene);
            var r2 = p.Cameras.FindChild("room2")!.GetComponent<RoomInfo>()!;
            r2.objectToShow = lamp;
            r2.objectToHide = curtain;
        }).Start();
        var groups = game.Parts.RoomEventsPanel.Children.ToDictionary(c => c.Name, c => c.ActiveSelf);
        Assert.Equal(["room1"], groups.Where(g => g.Value).Select(g => g.Key));

        game.Tap(game.Parts.MoveLeft);
        Assert.Equal((true, false), (lamp.ActiveSelf, curtain.ActiveSelf));
        Assert.True(game.Parts.RoomEventsPanel.FindChild("room2")!.ActiveSelf);
        Assert.False(game.Parts.RoomEventsPanel.FindChild("room1")!.ActiveSelf);
        // The second left move goes from room2 to room4. Leaving room2 must undo its changes,
        // hiding the lamp and showing the curtain again.
        game.Tap(game.Parts.MoveLeft);
        Assert.Equal((false, true), (lamp.ActiveSelf, curtain.ActiveSelf));
    }

    /// <summary>
    /// The first entry has no condition and the second needs ke009, which is never saved. With this
    /// mix the area ends up opposite to how it began, whichever state that was.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_tap_area_with_a_passing_then_a_restricted_entry_flips_its_state_on_refresh(bool activeBefore, bool activeAfter)
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddTapArea(p.RoomEventsPanel.FindChild("room2")!, "Area", new Vector2(540, 900),
                new TouchEventItem(),
                new TouchEventItem { useAndOrLockRestrictEnableList = true, andOrLockRestrictEnableList = [Group(("ke009", true))] });
            // Set while building, so this is the state the stage finds at start-up.
            area.SceneObject.SetActive(activeBefore);
        }).Start();
        game.Tap(game.Parts.MoveLeft);
        Assert.Equal(activeAfter, area.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Taps_do_nothing_while_the_gate_is_closed()
    {
        // Load is used instead of Start, since Start would wait for the gate. Two frames are 1/16
        // second, long before a new game accepts touches.
        using var game = new StageFixture(Rooms.FourViews).Load();
        game.Host.RunFrames(2);
        game.Tap(game.Parts.MoveLeft);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
    }

    [Fact]
    public void Leaving_the_stage_marks_the_exit_closes_the_gate_and_goes_through_the_loading_scene()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        // The stage of this fixture has no scene-leaving component: it still leaves through the loading scene.
        game.Host.World.Scenes.Code.Add("LoadingScene", _ => { });
        var first = game.Stage;
        game.Stage.ButtonClickForStageExit();
        Assert.False(first.IsAvailableTouch());
        // The exit mark must be on disk as soon as the button handler returns, before the scene
        // changes.
        Assert.True(game.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM)!.systemStartedFromExitInMenuViewPR);
        game.Run(1.2f);
        Assert.Equal("LoadingScene", game.Host.World.Scenes.ActiveScene.Name);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Indexes count from 1. Entries 1 and 7 share a row, so 63 marks make nine rows of seven.
    /// Index 32 is the fourth mark of the fifth row, the middle of the grid, and so lies at (0, 0).
    /// </summary>
    [Theory]
    [InlineData(1, -140.625f, 211.625f)]
    [InlineData(7, 140.625f, 211.625f)]
    [InlineData(32, 0f, 0f)]
    [InlineData(63, 140.625f, -211.625f)]
    public void The_hint_mark_grid_runs_row_by_row_from_the_top_left(int index, float x, float y)
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        // The list is filled by this call, so it comes before the reads.
        game.Stage.InitMarkPositionListForHint();
        Assert.Equal(63, game.Stage.GetMarkPositionList().Count);
        Assert.Equal(new Vector2(x, y), game.Stage.GetMarkPositionList()[index - 1]);
    }

    /// <summary>
    /// Builds one condition group; callers wrap it in a list, as a room or tap entry holds several.
    /// A pair such as ("ke001", true) is not met while no such event has been saved.
    /// </summary>
    internal static AndOrLockRestrictListItem Group(params (string Id, bool Executed)[] conditions) => new()
    {
        andOrLockRestrictEnableListItem = conditions.Select(c => new AndOrLockRestrictItem { andOrLockRestrictId = c.Id, isExecuted = c.Executed }).ToList(),
    };
}
