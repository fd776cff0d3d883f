namespace Keyhole.Game.Stage;

/// <summary>An item an entry accepts; it is used up once every listed event has happened.</summary>
[Serializable]
public class RequiredItem
{
    public string itemId = "";
    public bool useItemRemove;
    public List<string> itemRemoveEventIdList = [];
}
