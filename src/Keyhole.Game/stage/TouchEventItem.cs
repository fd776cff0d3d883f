/*
 * Gathers the settings of one touch event entry in public fields and does nothing with them
 * itself. Strings and lists start empty rather than null, so a fresh entry can be read without
 * checks there, while the scene object, the animator and the state manager may be null.
 */
using Keyhole.Game.Foundation;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Stage;

/// <summary>One entry of a touch event: its conditions, its animation and its effect.</summary>
[Serializable]
public class TouchEventItem
{
    public TouchEventType eventType;
    public MoveRoomType moveType;
    public string eventId = "";
    public bool isOnetimeEvent;
    public bool isUndoEvent;
    public bool isSystemEvent;
    public string systemEventId = "";
    public bool isMultiGimmick;
    public string multiGimmickSuffix = "";
    public string eventItemId = "";
    public SceneObject? eventItemObject;
    public bool useCustomSound;
    public string customSoundId = "";
    /// <summary>
    /// Stored independently of the list below: nothing here clears the list when the flag is off,
    /// or sets the flag when the list is filled.
    /// </summary>
    public bool useRequiredItem;
    public List<RequiredItem> requiredItemList = [];
    public bool useAutoRemoveItem;
    public List<RemoveItem> autoRemoveItemIdList = [];
    public List<string> eventRoomIdList = [];
    public bool useAndOrLockRestrictEnableList;
    public List<AndOrLockRestrictListItem> andOrLockRestrictEnableList = [];
    public bool useAndAllRestrictEnableList;
    public List<string> andAllRestrictEnableList = [];
    public bool useEventAnimator;
    public BaseAnimator? eventAnimator;
    public bool useCancelObjectAction;
    public string cancelObjectActionId = "";
    public bool useAutoMove;
    public string autoMoveRoomId = "";
    public bool useRelayMove;
    public string relayMoveRoomId = "";
    public bool usePostEventMessage;
    public string postEventMessageId = "";
    public bool useImmediatelyRefreshObjectState;
    public bool useRefreshAfterPostEventMessageForKeyEvent;
    public ObjectStateManager? objectStateManager;
}
