using System.Numerics;

namespace Keyhole.Game.Animators;

/// <summary>One step of a camera animation: where the camera is at its end, and whether it is on then.</summary>
[Serializable]
public class ChangeCameraItem
{
    public float cameraChangeTime;
    public Vector3 cameraChangePosition;
    public Vector3 cameraChangeRotation;
    public bool turnOffTargetCamera;
}
