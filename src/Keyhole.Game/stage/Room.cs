using System.Numerics;

namespace Keyhole.Game.Stage;

/// <summary>One camera viewpoint of the stage, taken from its viewpoint object when the stage starts.</summary>
[Serializable]
public class Room
{
    public string roomId = "";
    public RoomInfo? roomInfo;
    public Vector3 roomPosition;
    public Vector3 roomRotation;
    public float roomCameraFar;
}
