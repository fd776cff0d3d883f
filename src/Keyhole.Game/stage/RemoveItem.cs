namespace Keyhole.Game.Stage;

/// <summary>An item an entry takes from the inventory, optionally giving another in exchange.</summary>
[Serializable]
public class RemoveItem
{
    public string itemId = "";
    public bool useItemExchange;
    public string exchangeItemId = "";
    public List<string> itemRemoveEventIdList = [];
}
