using Keyhole.Engine;

namespace Keyhole.Capture;

/// <summary>In a capture run, the key N moves on to the next picture's scene.</summary>
public class CaptureDirector : Component
{
    public string next = "";

    protected override void OnFrame()
    {
        if (next.Length > 0 && World.Input.KeyPressed("N")) World.Scenes.LoadScene(next);
    }
}
