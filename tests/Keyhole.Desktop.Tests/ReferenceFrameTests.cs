using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;

namespace Keyhole.Desktop.Tests;

public class ReferenceFrameTests
{
    [Theory]
    [InlineData(1080, 1920, 0, 0, 0, 0)]
    [InlineData(540, 960, 1080, 1920, 540, 960)]
    [InlineData(1080, 2400, 0, 0, 0, 240)]        // taller: bars above and below
    [InlineData(1536, 2048, 0, 0, 192, 0)]        // wider: bars left and right
    [InlineData(800, 700, 540, 960, 400, 350)]    // the frame's centre is the window's centre
    public void Script_points_land_where_the_screen_layers_put_the_same_reference_point(int w, int h, float rx, float ry, float sx, float sy)
    {
        var screen = new Screen { Width = w, Height = h };
        var p = ReferenceFrame.ToScreen(screen, new Vector2(rx, ry));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        // The interface counts reference y from the bottom; both name the same pixel.
        var viaLayers = CanvasScaler.ReferenceToScreen(screen, new Vector2(rx, 1920 - ry));
        Assert.Equal(viaLayers.X, p.X, 2);
        Assert.Equal(viaLayers.Y, p.Y, 2);
        var back = ReferenceFrame.FromScreen(screen, p);
        Assert.Equal(rx, back.X, 2);
        Assert.Equal(ry, back.Y, 2);
    }
}
