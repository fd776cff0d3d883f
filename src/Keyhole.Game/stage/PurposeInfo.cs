namespace Keyhole.Game.Stage;

/// <summary>A purpose line (the player's current goal). Its id is <see cref="name"/>.</summary>
[Serializable]
public class PurposeInfo
{
    public string name = "";
    public string purposeEventId = "";
    public string purposeJP = "";
    public string purposeEN = "";
}
