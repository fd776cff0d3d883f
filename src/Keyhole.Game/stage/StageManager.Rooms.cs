/*
 * Moves the player between fixed viewpoints and keeps whatever depends on the viewpoint in step
 * with it. RefreshRoomList must fill RoomList first, because moves look rooms up there by id. The
 * buttons, CheckAndAutoMove and touch events all go through RefreshMainCameraAndRoom, which starts
 * the camera travel, records the new current room, and then refreshes effects, objects, arrows and
 * tap areas. The same method can re-judge the current room without moving, for use after progress
 * has changed. The fields starting with _last remember what the current room switched, so that the
 * next room can undo it. Successful moves are saved by the callers, not by the shared method.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Zul.Tools;

namespace Keyhole.Game.Stage;

// Rooms: the viewpoints, the four kinds of camera travel, move buttons, room names, the per-room
// event groups, shown and hidden objects, and leaving the stage.
public partial class StageManager
{
    public Camera? MainCamera;
    public List<Room> RoomList = [];
    public Transform? _camerasTransform;
    public Canvas? _roomEventsCanvas;
    public Transform? _roomEventsPanel;
    public Text? _roomName;
    public Image? _roomNameBackgroundImage;
    public string _defaultRoomId = "";
    /// <summary>
    /// Switched as a whole by ShowMoveButtons and HideMoveButtons, while RefreshMoveButtons decides
    /// which of the arrows below applies to the room.
    /// </summary>
    public SceneObject? _moveButtons;
    public SceneObject? _moveLeftButton;
    public SceneObject? _moveRightButton;
    public SceneObject? _moveBackButton;
    public SceneObject? _moveStepBackButton;
    [NonSerialized] public Room? _lastRoom;
    [NonSerialized] public Room? _currentRoom;
    /// <summary>
    /// The event group of the room now shown, or null if that room has none; forced refreshes judge
    /// it again without searching the panel.
    /// </summary>
    [NonSerialized] public Transform? _lastRoomEvent;
    [NonSerialized] public RoomAnimationAndSoundPlayer? _lastRoomAnimationAndSoundPlayer;
    /// <summary>
    /// The object the current room has switched on; it must be switched off again when a room that
    /// doesn't show it takes over.
    /// </summary>
    [NonSerialized] public SceneObject? _lastObjectToShow;
    [NonSerialized] public SceneObject? _lastObjectToHide;
    [NonSerialized] public SceneObject? _lastCameraMask;

    /// <summary>
    /// Builds the room list from the viewpoints under <see cref="_camerasTransform"/> (inactive ones
    /// too), sorted by object name. The stage does this when it loads, so the list never goes stale.
    /// </summary>
    public void RefreshRoomList()
    {
        // Without a camera root the existing list is kept.
        if (_camerasTransform == null) return;
        var infos = _camerasTransform.SceneObject.GetComponentsInChildren<RoomInfo>(includeInactive: true)
            .OrderBy(i => i.SceneObject.Name, StringComparer.CurrentCulture).ToList();
        // Positions and angles are copied here, so a viewpoint moved later has no effect on travel
        // until the list is rebuilt. The far plane comes from the viewpoint's own camera, else
        // from the main camera, else it is 1000.
        RoomList = infos.Select(info => new Room
        {
            roomId = info.SceneObject.Name,
            roomInfo = info,
            roomPosition = info.Transform.LocalPosition,
            roomRotation = info.Transform.LocalEulerAngles,
            roomCameraFar = info.GetComponent<Camera>()?.FarClip ?? MainCamera?.FarClip ?? 1000f,
        }).ToList();
    }

    /// <summary>
    /// Works in two modes. With forceRefresh the room id is ignored and the current room is judged
    /// again in place; otherwise the id is looked up and the camera travels there. Returns false,
    /// with room and camera unchanged, when there is no current room to refresh or the id is empty
    /// or unknown, so callers can save or open a puzzle only after a real move.
    /// </summary>
    public bool RefreshMainCameraAndRoom(string? roomId, bool forceRefresh, MoveRoomType moveType, bool useRelayRoom, string? relayRoomId, bool isGimmick)
    {
        if (RoomList == null) return false;
        Room target;
        if (forceRefresh)
        {
            if (_currentRoom == null) return false;
            target = _currentRoom;
            ChangeRoomName(target);
        }
        else
        {
            Room? found = null, relay = null;
            bool wantRelay = useRelayRoom && !string.IsNullOrEmpty(relayRoomId);
            // The first room with a matching id wins. The search stops early only when everything
            // wanted is found; a relay id that matches nothing leaves relay null, and the travel
            // then goes straight to the target.
            foreach (var room in RoomList)
            {
                if (found == null && !string.IsNullOrEmpty(roomId) && room.roomId == roomId) found = room;
                if (wantRelay && relay == null && room.roomId == relayRoomId) relay = room;
                if (found != null && (!wantRelay || relay != null)) break;
            }
            if (found == null) return false;
            target = found;
            Travel(target, relay, moveType);
            // Runs as soon as travel has been started, not when it ends: during a fade or tween
            // _currentRoom is already the destination. Moving to the room one is already in makes
            // both fields the same room.
            _lastRoom = _currentRoom;
            _currentRoom = target;
            Trace("room", new { id = target.roomId, moveType = moveType.ToString() });

            // Event groups are tied to rooms by object name. Groups with the target's name are
            // switched on and the others off; if several share the name, the first is the one
            // whose areas are judged. With no match the field stays null and the area refresh
            // below does nothing.
            _lastRoomEvent = null;
            if (_roomEventsPanel != null)
                foreach (var child in _roomEventsPanel.Children.ToList())
                {
                    if (child.SceneObject.Name == target.roomId)
                    {
                        if (!child.SceneObject.ActiveSelf) child.SceneObject.SetActive(true);
                        _lastRoomEvent ??= child;
                    }
                    else if (child.SceneObject.ActiveSelf) child.SceneObject.SetActive(false);
                }
        }

        var player = target.roomInfo?.roomAnimationAndSoundPlayer;
        // A room effect plays only while its conditions hold; a null or empty condition list
        // counts as holding. This is checked on forced refreshes too, so an effect can start or
        // stop as soon as progress changes, without leaving the room.
        bool startPlayer = player != null && CheckAndOrLockRestrictItem(true, player.GetAndOrLockRestrictEnableList(), false, null);
        if (!startPlayer)
        {
            _lastRoomAnimationAndSoundPlayer?.StopAnimation();
            _lastRoomAnimationAndSoundPlayer = null;
        }
        // A fade leaves this to its own callback, so that objects change while the screen is
        // covered and not in view of the player.
        if (moveType != MoveRoomType.MOVE_FADE) RefreshRoomObjects(target);
        if (startPlayer)
        {
            // The previous room's effect goes, unless it is the one starting here.
            if (_lastRoomAnimationAndSoundPlayer != null && !ReferenceEquals(_lastRoomAnimationAndSoundPlayer, player))
                _lastRoomAnimationAndSoundPlayer.StopAnimation();
            _lastRoomAnimationAndSoundPlayer = player;
            // Also reached on a forced refresh with the same player, which is then told to play
            // again without being stopped first.
            player!.PlayAnimation();
        }
        if (!forceRefresh)
        {
            // Object actions are reset on arrival unless the room opts out; a room without info
            // doesn't opt out.
            if (target.roomInfo is not { useCancelResetObjectAction: true }) ResetObjectActionItem(false);
            RefreshMoveButtons();
        }
        // Comes last, so the areas are judged after the room, its objects and the reset actions
        // are settled. On a forced refresh this is what lets areas react to newly saved events.
        if (!_deferRoomEventsRefresh) RefreshRoomAndItemEvents(_lastRoomEvent);
        return true;
    }

    private bool PopupHoldsTheView => IsActiveItemPopup() || (ItemCamera?.Enabled ?? false);

    /// <summary>
    /// An arrival behind an item popup leaves the room's name, areas and arrows hidden, since they
    /// would otherwise appear under the popup.
    /// </summary>
    private void ShowRoomInterface()
    {
        if (PopupHoldsTheView) return;
        ShowRoomName();
        ShowRoomEventsCanvas();
        ShowMoveButtons();
    }

    private void HideRoomInterface()
    {
        HideRoomName();
        HideRoomEventsCanvas();
        HideMoveButtons();
    }

    private void SetFar(Room target)
    {
        if (MainCamera != null && MainCamera.FarClip != target.roomCameraFar) MainCamera.FarClip = target.roomCameraFar;
    }

    private void Place(Room target)
    {
        if (MainCamera == null) return;
        MainCamera.Transform.Position = target.roomPosition;
        MainCamera.Transform.EulerAngles = target.roomRotation;
        SetFar(target);
    }

    /// <summary>
    /// MOVE_NULL and MOVE_FADE place the camera directly at the target; only the tweened styles
    /// pass through the relay room. In each style the name is changed before the interface is
    /// shown, because ShowRoomName looks at the text to decide on the background.
    /// </summary>
    private void Travel(Room target, Room? relay, MoveRoomType moveType)
    {
        switch (moveType)
        {
            case MoveRoomType.MOVE_NULL:
                HideRoomName();
                SoundManager.Instance?.PlaySE("walk_footstep1");
                Place(target);
                ChangeRoomName(target);
                ShowRoomInterface();
                break;
            case MoveRoomType.MOVE_FADE:
                // Touch is closed for the whole fade: the screen covers from 0 to 1.5 s, the
                // camera jumps at 1.5 s, and the uncovering ends at 3.0 s, when touch opens again.
                // Changing one duration means changing the delays with it.
                SetAvailableTouch(false);
                MoveHoldsTheGate();
                HideRoomInterface();
                ZulFadeInEvent.Trigger(1.5f, Linear, 0, true, Vector3.Zero);
                StartRoutine(DelayMethod(1.5f, () =>
                {
                    RefreshRoomObjects(target);
                    Place(target);
                    ChangeRoomName(target);
                    ShowRoomInterface();
                    ZulFadeOutEvent.Trigger(1.5f, Linear, 0, true, Vector3.Zero);
                }));
                StartRoutine(DelayMethod(3.0f, () => SetAvailableTouch(true)));
                break;
            default:
                TweenTravel(target, relay, moveType);
                break;
        }
    }

    /// <summary>Seconds per leg and the sound of each tweened travel style.</summary>
    public static (float Duration, string Sound) TravelStyle(MoveRoomType moveType) => moveType switch
    {
        MoveRoomType.MOVE_JET_SLOW => (2.0f, "fly_short1"),
        MoveRoomType.MOVE_JET_FAST => (1.0f, "fly_short2"),
        MoveRoomType.MOVE_JET_LANDING => (2.0f, "fly_short3"),
        MoveRoomType.MOVE_NO_SOUND => (0f, ""),
        MoveRoomType.MOVE_TV => (0.5f, "tv1"),
        _ => (0.5f, "walk_footstep1"),
    };

    /// <summary>
    /// Builds one leg per stop, each lasting the full style duration: MOVE_JET_SLOW takes 2 s
    /// directly and 4 s through a relay.
    /// </summary>
    private void TweenTravel(Room target, Room? relay, MoveRoomType moveType)
    {
        var (duration, sound) = TravelStyle(moveType);
        var sequence = World.Tweens.Sequence();
        sequence.OnStart(() =>
        {
            SetAvailableTouch(false);
            MoveHoldsTheGate();
            HideRoomInterface();
            if (sound.Length > 0) SoundManager.Instance?.PlaySE(sound);
        });
        // Touch is given back only here, so a sequence that is stopped before completing would
        // leave it closed. The far plane also waits until arrival, so the old room's distance
        // applies along the way.
        sequence.OnComplete(() =>
        {
            SetFar(target);
            ChangeRoomName(target);
            ShowRoomInterface();
            SetAvailableTouch(true);
        });
        if (MainCamera != null)
        {
            var cam = MainCamera.Transform;
            foreach (var leg in relay != null ? new[] { relay, target } : new[] { target })
            {
                // Move and turn belong to the same leg and run together; the next leg is appended
                // after both.
                sequence.Append(cam.LocalMove(leg.roomPosition, duration));
                sequence.Join(cam.LocalRotate(leg.roomRotation, duration, RotateMode.Shortest));
            }
        }
        sequence.Play();
    }

    /// <summary>
    /// Each of the three slots follows one pattern: undo the previous room's object if it differs,
    /// then apply this room's. If room A shows X and room B shows Y, going from A to B switches X
    /// off and Y on, and going on to a room with neither switches Y off. An object already held in
    /// its slot isn't touched again, so repeated refreshes don't override a change made to it
    /// elsewhere.
    /// </summary>
    public void RefreshRoomObjects(Room receivedRoom)
    {
        var info = receivedRoom.roomInfo;
        // Shown object: the room's one is active while the room is current.
        if (info?.objectToShow is { } show)
        {
            if (_lastObjectToShow != null && _lastObjectToShow != show) { _lastObjectToShow.SetActive(false); _lastObjectToShow = null; }
            if (_lastObjectToShow == null) { _lastObjectToShow = show; show.SetActive(true); }
        }
        else if (_lastObjectToShow != null) { _lastObjectToShow.SetActive(false); _lastObjectToShow = null; }

        // Hidden object: the room's one is inactive while the room is current.
        if (info?.objectToHide is { } hide)
        {
            if (_lastObjectToHide != null && _lastObjectToHide != hide) { _lastObjectToHide.SetActive(true); _lastObjectToHide = null; }
            if (_lastObjectToHide == null) { _lastObjectToHide = hide; hide.SetActive(false); }
        }
        else if (_lastObjectToHide != null) { _lastObjectToHide.SetActive(true); _lastObjectToHide = null; }

        // The mask needs both the flag and an object; with either missing, the previous mask is
        // taken down.
        if (info is { useCameraMask: true, cameraMask: { } mask })
        {
            if (_lastCameraMask != null && _lastCameraMask != mask) { _lastCameraMask.SetActive(false); _lastCameraMask = null; }
            if (_lastCameraMask == null) { _lastCameraMask = mask; mask.SetActive(true); }
        }
        else if (_lastCameraMask != null) { _lastCameraMask.SetActive(false); _lastCameraMask = null; }
    }

    /// <summary>
    /// Shows or hides each tap area of a group by its entries: the first entry that changes the
    /// area's state decides, so the outcome depends on the state before the walk.
    /// </summary>
    public void RefreshRoomAndItemEvents(Transform? parentEvents)
    {
        if (parentEvents == null) return;
        // Walks a copy of the children, so a change to the list caused by switching an area can't
        // break the loop.
        foreach (var child in parentEvents.Children.ToList())
        {
            var obj = child.SceneObject;
            var touch = obj.GetComponent<TouchEvent>();
            if (touch == null) continue;
            // The area's own entries decide; an area that only links to another's entries keeps its state.
            foreach (var e in touch.EventItemList)
            {
                if (e == null) continue;
                // A missing required item hides the area and ends the walk even if it was hidden
                // already, so later entries aren't consulted.
                if (!touch.CheckRequiredItem(e))
                {
                    if (obj.ActiveSelf) obj.SetActive(false);
                    break;
                }
                // Take entries whose conditions fail, then hold. A hidden area passes the first
                // without a change and is shown by the second; a shown area is hidden by the first
                // and the walk ends there. The order of entries therefore matters.
                if (CheckAndOrLockRestrictItem(e.useAndOrLockRestrictEnableList, e.andOrLockRestrictEnableList, e.useAndAllRestrictEnableList, e.andAllRestrictEnableList))
                {
                    if (!obj.ActiveSelf) { obj.SetActive(true); break; }
                }
                else if (obj.ActiveSelf) { obj.SetActive(false); break; }
            }
        }
        // Must follow the walk, since only areas left active are judged for sight.
        RefreshTouchAreaSight(parentEvents);
    }

    /// <summary>
    /// Switches each shown area of a group off while its objects are hidden from the room's viewpoint,
    /// and on again once they can be seen; the areas' active state (the walk's business) is left alone.
    /// </summary>
    public void RefreshTouchAreaSight(Transform? parentEvents)
    {
        if (parentEvents == null) return;
        // The areas of a group share their room's viewpoint, and nothing moves while they are judged:
        // the meshes in the way are sorted once for all of them.
        var view = _sightView ??= new SightView();
        try
        {
            // Areas without a TouchAreaTarget are left as they are, and inactive ones wait until a
            // later walk shows them.
            foreach (var child in parentEvents.Children)
                if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<TouchAreaTarget>() is { } target)
                    SetTouchAreaOn(child.SceneObject, !IsTouchAreaHidden(target, view));
        }
        finally { view.Release(); }
    }

    /// <summary>
    /// Created on first use and reused; each user releases it in a finally block, so captured
    /// meshes aren't held between checks.
    /// </summary>
    [NonSerialized] private SightView? _sightView;

    /// <summary>
    /// Whether the objects of a room's tap area are hidden from its room's viewpoint by other objects.
    /// An area outside a room group (an item's panel) is never hidden.
    /// </summary>
    public bool IsTouchAreaHidden(TouchAreaTarget target)
    {
        var view = _sightView ??= new SightView();
        try { return IsTouchAreaHidden(target, view); }
        finally { view.Release(); }
    }

    /// <summary>As <see cref="IsTouchAreaHidden(TouchAreaTarget)"/>, capturing the view only when it shows another eye.</summary>
    private bool IsTouchAreaHidden(TouchAreaTarget target, SightView view)
    {
        // The area's parent is its room group, which carries the room id as its name. If no room
        // matches or the area lists no objects, there is nothing to judge and it counts as
        // visible.
        var roomId = target.SceneObject.Parent?.Name;
        var room = RoomList.FirstOrDefault(r => r.roomId == roomId);
        if (room?.roomInfo == null || target.targets.Count == 0) return false;
        int mask = MainCamera?.CullingMask ?? Layers.Everything;
        // The eye is the room's viewpoint and not the main camera, so the answer is right even
        // while the camera is still travelling.
        var eye = room.roomInfo.Transform.Position;
        if (!view.IsOf(World, eye, mask)) view.Capture(World, eye, mask);
        // A share equal to the minimum still counts as seen: with a minimum of 0.2, a share of 0.1
        // hides the area and 0.2 doesn't.
        return view.VisibleShare(target.targets) < target.minimumVisibleShare;
    }

    /// <summary>
    /// Switches the graphics and not the object, because the condition walk reads the object's
    /// active state as its own starting point.
    /// </summary>
    private static void SetTouchAreaOn(SceneObject area, bool on)
    {
        foreach (var graphic in area.GetComponents<Graphic>())
            if (graphic.Enabled != on) graphic.Enabled = on;
    }

    /// <summary>
    /// Each arrow follows whether the room names a neighbour on that side. A back room lights
    /// exactly one of the two back buttons, chosen by useMoveStepBack. Without a current room or
    /// its info the arrows keep their state.
    /// </summary>
    public void RefreshMoveButtons()
    {
        var info = _currentRoom?.roomInfo;
        if (info == null) return;
        Switch(_moveLeftButton, !string.IsNullOrEmpty(info.leftRoomId));
        Switch(_moveRightButton, !string.IsNullOrEmpty(info.rightRoomId));
        bool back = !string.IsNullOrEmpty(info.backRoomId);
        Switch(_moveStepBackButton, back && info.useMoveStepBack);
        Switch(_moveBackButton, back && !info.useMoveStepBack);

        static void Switch(SceneObject? button, bool active)
        {
            if (button != null && button.ActiveSelf != active) button.SetActive(active);
        }
    }

    public void ShowMoveButtons()
    {
        // A move made while a message is open (a chained event's) must not bring the arrows back under
        // the box; closing the box shows them.
        if (IsAvailableMessage()) return;
        if (_moveButtons != null && !_moveButtons.ActiveInHierarchy) _moveButtons.SetActive(true);
    }

    public void HideMoveButtons()
    {
        if (_moveButtons != null && _moveButtons.ActiveInHierarchy) _moveButtons.SetActive(false);
    }

    /// <summary>
    /// Only the canvas component is switched, so the areas below keep the active states set by the
    /// condition walk.
    /// </summary>
    public void ShowRoomEventsCanvas() { if (_roomEventsCanvas != null && !_roomEventsCanvas.Enabled) _roomEventsCanvas.Enabled = true; }
    public void HideRoomEventsCanvas() { if (_roomEventsCanvas != null && _roomEventsCanvas.Enabled) _roomEventsCanvas.Enabled = false; }
    public void ShowItemEventsCanvas() { if (_itemEventsCanvas != null && !_itemEventsCanvas.Enabled) _itemEventsCanvas.Enabled = true; }
    public void HideItemEventsCanvas() { if (_itemEventsCanvas != null && _itemEventsCanvas.Enabled) _itemEventsCanvas.Enabled = false; }

    /// <summary>
    /// The language is read on each call, and forced refreshes call this too, so a language change
    /// shows at the next refresh.
    /// </summary>
    public void ChangeRoomName(Room receivedRoom)
    {
        if (_roomName == null || receivedRoom.roomInfo == null) return;
        var text = IsJapanese ? receivedRoom.roomInfo.roomNameJP : receivedRoom.roomInfo.roomNameEN;
        if (_roomName.Value != text) _roomName.Value = text ?? "";
    }

    public void ShowRoomName()
    {
        if (_roomName == null) return;
        if (!_roomName.IsActiveAndEnabled) _roomName.Enabled = true;
        // A room with an empty name gets no background, which would otherwise stand there as a
        // blank plate.
        if (_roomNameBackgroundImage != null && !_roomNameBackgroundImage.IsActiveAndEnabled && !string.IsNullOrEmpty(_roomName.Value))
            _roomNameBackgroundImage.Enabled = true;
    }

    public void HideRoomName()
    {
        if (_roomName != null && _roomName.IsActiveAndEnabled) _roomName.Enabled = false;
        if (_roomNameBackgroundImage != null && _roomNameBackgroundImage.IsActiveAndEnabled) _roomNameBackgroundImage.Enabled = false;
    }

    /// <summary>
    /// An empty or unknown neighbour id makes the move return false and nothing is saved. After a
    /// success _currentRoom is already the destination, so the id saved is the new room's.
    /// </summary>
    public void ButtonClickForMoveToLeftRoom()
    {
        if (GateRefusesPress() || _currentRoom?.roomInfo is not { } info) return;
        if (RefreshMainCameraAndRoom(info.leftRoomId, false, MoveRoomType.MOVE_NULL, info.useRelayMoveLeft, info.relayMoveLeftRoomId, false))
            SaveProcessForRoom(_currentRoom!.roomId);
    }

    public void ButtonClickForMoveToRightRoom()
    {
        if (GateRefusesPress() || _currentRoom?.roomInfo is not { } info) return;
        if (RefreshMainCameraAndRoom(info.rightRoomId, false, MoveRoomType.MOVE_NULL, info.useRelayMoveRight, info.relayMoveRightRoomId, false))
            SaveProcessForRoom(_currentRoom!.roomId);
    }

    public void ButtonClickForMoveToBackRoom()
    {
        if (GateRefusesPress() || _currentRoom?.roomInfo is not { } info) return;
        // The restriction is checked before anything is closed, so a refused step back leaves an
        // open puzzle in place and gives only the sound and, if set, the message.
        if (info.useMoveRestrictionsForBackRoom && !CheckAndOrLockRestrictItem(true, info.GetAndOrLockRestrictEnableList(), false, null))
        {
            if (info.useMessageForMoveRestrictions) ShowMessage(info.messageIdForMoveRestrictions);
            info.PlaySound();
            return;
        }
        CancelGimmickCanvas();
        if (RefreshMainCameraAndRoom(info.backRoomId, false, info.moveRoomTypeForStepBack, info.useRelayMoveBack, info.relayMoveBackRoomId, false))
            SaveProcessForRoom(_currentRoom!.roomId);
    }

    /// <summary>
    /// Returns true when a destination was worked out, and MoveOrRefresh then skips its own
    /// refresh. A null id means no move; an empty one means the current room's back room, and gives
    /// false if there is none; any other text is used as the room id.
    /// </summary>
    public bool CheckAndAutoMove(TouchEventItem receivedEventItem)
    {
        var e = receivedEventItem;
        if (!e.useAutoMove || e.autoMoveRoomId == null) return false;
        string target;
        if (e.autoMoveRoomId.Length == 0 && !string.IsNullOrEmpty(_currentRoom?.roomInfo?.backRoomId)) target = _currentRoom!.roomInfo!.backRoomId;
        else if (e.autoMoveRoomId.Length > 0) target = e.autoMoveRoomId;
        else return false;
        RefreshMainCameraAndRoom(target, false, e.moveType, false, null, false);
        if (_currentRoom != null) SaveProcessForRoom(_currentRoom.roomId);
        return true;
    }

    /// <summary>
    /// Keyed by scene name, so a stage has one saved room and each move replaces it.
    /// </summary>
    public void SaveProcessForRoom(string receivedRoomId) => Save(_currentSceneName, receivedRoomId, Define.FILE_NAME_ROOMS);

    public bool IsRoomId(string id) => RoomList.Any(r => r.roomId == id);

    public string? GetCurrentRoomId() => _currentRoom?.roomId;
    public string? GetLastRoomId() => _lastRoom?.roomId;

    public void ButtonClickForStageExit()
    {
        // ExitGame closes touch, so a second press during the exit is ignored.
        if (!_isAvailableTouch) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        ExitGame();
    }

    public void ExitGame()
    {
        // The existing record is loaded and changed, so its other settings survive the save; a new
        // one is made only if none can be loaded.
        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
        if (IsResultViewShown())
        {
            if (_clearType is 1 or 4) system.systemStartedFromExitInResultViewForReview = true;
            else system.systemStartedFromExitInResultViewForPR = true;
        }
        else system.systemStartedFromExitInMenuViewPR = true;
        // Written before any scene change begins, so the flag telling where the player left from
        // is stored by the time the next scene loads.
        Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        HideItemCamera();
        HideRoomEventsCanvas();
        HideMoveButtons();
        SetAvailableTouch(false);
        if (_zulStartScreen != null) { _zulStartScreen.ButtonPressed(); return; }
        // A stage without its scene-leaving component still goes home, through the loading scene.
        const float fadeDuration = 1.0f;
        ZulFadeInEvent.Trigger(fadeDuration, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(fadeDuration, () => ZulSceneLoadingManager.LoadScene(SN.SN_SCENE_HOME)));
    }
}
