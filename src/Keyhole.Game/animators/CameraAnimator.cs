using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;

namespace Keyhole.Game.Animators;

/// <summary>
/// Takes a camera through a list of viewpoints while an object animation runs (to follow a lid as it
/// opens) and puts it back afterwards. Stream mode glides from step to step in the camera's parent
/// space; cut mode jumps to each step's world pose at the step's end.
/// </summary>
public class CameraAnimator : Component
{
    public Camera? _targetCamera;
    [NonSerialized] public Vector3 _defaultPosition;
    [NonSerialized] public Vector3 _defaultRotation;
    [NonSerialized] public bool _isAnimating;
    public bool _useCameraStream;
    public float _delayTimeForCameraStream;
    public List<ChangeCameraItem> _changeCameraList = [];
    public bool _dontResetCameraAtEnd;
    [NonSerialized] private Sequence? _sequence;

    public bool IsAnimating() => _isAnimating;

    public float GetTotalAnimationTime()
    {
        float total = _delayTimeForCameraStream;
        foreach (var step in _changeCameraList)
            if (step != null) total += step.cameraChangeTime;
        return total;
    }

    public void StartAnimation()
    {
        SaveDefaultTransform();
        ChangeCameraAnimation();
    }

    /// <summary>Captures the pose to come back to; a running animation keeps the pose it started from.</summary>
    public void SaveDefaultTransform()
    {
        if (_targetCamera == null || _isAnimating) return;
        _defaultPosition = _targetCamera.Transform.Position;
        _defaultRotation = _targetCamera.Transform.EulerAngles;
    }

    public void ChangeCameraAnimation()
    {
        if (_targetCamera == null || _isAnimating || _changeCameraList == null) return;
        _isAnimating = true;
        var camera = _targetCamera;
        var t = camera.Transform;
        var sequence = World.Sequence();
        _sequence = sequence;
        sequence.OnStart(() => World.Log.Info("CameraAnimator:Start"));
        sequence.OnComplete(() =>
        {
            World.Log.Info("CameraAnimator:Complete");
            FinishAnimation();
        });
        if (_useCameraStream)
        {
            sequence.AppendInterval(_delayTimeForCameraStream);
            foreach (var step in _changeCameraList)
            {
                if (step == null) continue;
                sequence.Append(t.LocalMove(step.cameraChangePosition, step.cameraChangeTime));
                sequence.Join(t.LocalRotate(step.cameraChangeRotation, step.cameraChangeTime, RotateMode.Shortest));
                sequence.Join(new DelayTween(step.cameraChangeTime, () => SwitchCamera(camera, step.turnOffTargetCamera)));
            }
        }
        else
        {
            foreach (var step in _changeCameraList)
            {
                if (step == null) continue;
                sequence.Append(new DelayTween(step.cameraChangeTime, () =>
                {
                    if (camera.IsDestroyed) return;
                    camera.Transform.Position = step.cameraChangePosition;
                    camera.Transform.EulerAngles = step.cameraChangeRotation;
                    SwitchCamera(camera, step.turnOffTargetCamera);
                }));
            }
            sequence.AppendInterval(_delayTimeForCameraStream);
        }
        sequence.Play();
    }

    public void FinishAnimation()
    {
        World.Log.Info("CameraAnimator:FinishAnimation");
        if (!_dontResetCameraAtEnd) LoadDefaultTransform();
        _isAnimating = false;
    }

    /// <summary>Stops a running animation at once; the camera goes back as at a normal end.</summary>
    public void CancelAnimation()
    {
        World.Log.Info("CameraAnimator:CancelAnimation");
        if (_sequence is not { IsActive: true } running) return;
        running.Kill();
        FinishAnimation();
    }

    public void LoadDefaultTransform()
    {
        if (_targetCamera == null || _targetCamera.IsDestroyed) return;
        _targetCamera.Transform.Position = _defaultPosition;
        _targetCamera.Transform.EulerAngles = _defaultRotation;
    }

    private static void SwitchCamera(Camera camera, bool off)
    {
        if (camera.IsDestroyed) return;
        if (off && camera.Enabled) camera.Enabled = false;
        else if (!off && !camera.Enabled) camera.Enabled = true;
    }
}
