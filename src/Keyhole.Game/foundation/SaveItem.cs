namespace Keyhole.Game.Foundation;

/// <summary>One inventory entry; the inventory is saved whole as a list of these under "items".</summary>
[Serializable]
public class SaveItem
{
    public string? itemId;
    public int itemCount;
}
