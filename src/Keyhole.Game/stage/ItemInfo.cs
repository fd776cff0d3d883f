using Keyhole.Engine;

namespace Keyhole.Game.Stage;

/// <summary>Sits on an item model: its names, its states and the light it wants in the popup.</summary>
public class ItemInfo : Component
{
    public string itemId = "";
    public string itemNameJP = "";
    public string itemNameEN = "";
    public List<ItemIDAndTransform> itemStateIDAndTransformList = [];
    public float itemLightIntensity = 0.3f;
    public string itemCurrentStateID = "";
    public ObjectStateManager? refreshObjectStateManager;
}
