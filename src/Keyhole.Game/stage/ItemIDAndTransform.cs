using System.Numerics;

namespace Keyhole.Game.Stage;

/// <summary>An item state and the pose of the item's model in it (local to the item scene's parent).</summary>
[Serializable]
public class ItemIDAndTransform
{
    public string itemStateId = "";
    public Vector3 itemPosition;
    public Vector3 itemRotation;
    public Vector3 itemScale = Vector3.One;
}
