namespace Keyhole.Game.Foundation;

/// <summary>How the camera travels to another room. The numbers are stored in the stage data.</summary>
public enum MoveRoomType
{
    MOVE_NULL = 0,
    MOVE_WALK = 1,
    MOVE_RUN = 2,
    MOVE_SNEAK = 3,
    MOVE_STAIR_WALK = 4,
    MOVE_STAIR_RUN = 5,
    MOVE_STAIR_SNEAK = 6,
    MOVE_LADDER_SLOW = 7,
    MOVE_LADDER_FAST = 8,
    MOVE_FADE = 9,
    MOVE_JET_SLOW = 10,
    MOVE_JET_FAST = 11,
    MOVE_JET_LANDING = 12,
    MOVE_NO_SOUND = 13,
    MOVE_TV = 14,
}
