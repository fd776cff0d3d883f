namespace Keyhole.Game.Stage;

// The stage message record is declared in parts; its kind is stored by number in the stage data.
public partial class MessageInfo
{
    public enum MessageType
    {
        SystemMessage = 0,
        CharacterMessage = 1,
        NarrationMessage = 2,
    }
}
