namespace Keyhole.Game.Foundation;

/// <summary>Kind of a touch-event entry. The numbers are stored in the stage data; 8 is not assigned.</summary>
public enum TouchEventType
{
    EVENT_NULL = 0,
    GET_ITEM = 1,
    OBJECT_ACTION = 2,
    KEY_EVENT = 3,
    GIMMICK = 4,
    MOVE_ROOM = 5,
    SET_OR_GET_ITEM = 6,
    ITEM_CHANGE_STATE = 7,
    ITEM_DISASSEMBLE = 9,
    ITEM_CHANGE_SELF = 10,
    DISPLAY_MESSAGE = 11,
    CLEAR_GAME = 12,
}
