using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>
/// A picture used as a tap area. With the event frame sprite it is drawn fully transparent and
/// still catches presses; any other sprite shows as it is.
/// </summary>
public class TouchAreaImage : Image
{
    public const string EventFrameSpriteName = "frame_event";

    protected override void OnCreate() => RefreshTouchAreaImage();

    public void RefreshTouchAreaImage()
    {
        Color = Sprite?.Name == EventFrameSpriteName ? new Color(1, 1, 1, 0) : Color.White;
    }
}
