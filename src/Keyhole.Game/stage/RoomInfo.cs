/*
 * Holds one viewpoint's settings as plain data for other code to read; the only action here is
 * playing its sound. The stage validator takes the name of the scene object carrying this
 * component as the room's name, so renaming that object means renaming its event group as well.
 */
using Keyhole.Game.Foundation;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Stage;

/// <summary>A viewpoint's settings: its neighbours, relays, name, what it shows and hides, and its back-move condition.</summary>
public class RoomInfo : Component
{
    public string leftRoomId = "";
    public string backRoomId = "";
    public string rightRoomId = "";
    public bool useMoveStepBack;
    public MoveRoomType moveRoomTypeForStepBack;
    public bool useRelayMoveLeft;
    public string relayMoveLeftRoomId = "";
    public bool useRelayMoveBack;
    public string relayMoveBackRoomId = "";
    public bool useRelayMoveRight;
    public string relayMoveRightRoomId = "";
    public string roomNameJP = "";
    public string roomNameEN = "";
    public RoomAnimationAndSoundPlayer? roomAnimationAndSoundPlayer;
    public SceneObject? objectToShow;
    public SceneObject? objectToHide;
    public bool useCameraMask;
    public SceneObject? cameraMask;
    public bool useProxyRoomId;
    public string proxyRoomId = "";
    public bool useCancelResetObjectAction;
    public bool useMoveRestrictionsForBackRoom;
    /// <summary>
    /// Groups are alternatives and the conditions inside one are joint: [[A, B], [C]] stands for "A
    /// and B, or C".
    /// </summary>
    public List<AndOrLockRestrictListItem> _andOrLockRestrictEnableList = [];
    public bool useMessageForMoveRestrictions;
    public string messageIdForMoveRestrictions = "";
    public string _animationSound = "";

    /// <summary>
    /// Hands out the list itself, so a caller's edits change this room's settings.
    /// </summary>
    public List<AndOrLockRestrictListItem> GetAndOrLockRestrictEnableList() => _andOrLockRestrictEnableList;

    public void PlaySound()
    {
        if (!string.IsNullOrEmpty(_animationSound)) SoundManager.Instance?.PlaySE(_animationSound);
    }
}
