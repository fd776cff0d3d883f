using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>
/// Widens the camera's vertical field of view on screens taller than the 9:16 reference frame, so
/// the horizontal field of that frame is kept; wider screens keep the authored view. It runs when the
/// component starts and again whenever the screen changes size (a desktop window is resized or made
/// full screen), so the 3D view stays in line with the tap areas of the screen layers.
/// </summary>
public class FovAdjuster : Component
{
    public float aspectThresholdV = 16f;
    public float aspectThresholdH = 9f;
    public float baseFieldOfView = 60f;
    private Camera? _camera;
    private float _lastAspect;

    protected override void OnEnabled() => World.Screen.Resized += AdjustCameraFOV;
    protected override void OnDisabled() => World.Screen.Resized -= AdjustCameraFOV;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null)
            baseFieldOfView = _camera.FieldOfView;
        AdjustCameraFOV();
    }

    public void AdjustCameraFOV()
    {
        if (_camera is null || _camera.Aspect == _lastAspect)
            return;
        _lastAspect = _camera.Aspect;
        var screen = World.Screen;
        var factor = Math.Max(screen.Height / aspectThresholdV * (aspectThresholdH / screen.Width), 1f);
        _camera.FieldOfView = 2f * MathF.Atan(factor * MathF.Tan(baseFieldOfView / 2f * 0.017453292f)) * 57.29578f;
    }
}
