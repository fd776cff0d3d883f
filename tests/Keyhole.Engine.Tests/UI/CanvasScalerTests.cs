using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class CanvasScalerTests
{
    // Reference point (origin bottom-left) -> expected screen pixel (origin top-left).
    [Theory]
    [InlineData(1080, 1920, 0, 0, 0, 1920)]
    [InlineData(1080, 1920, 540, 960, 540, 960)]
    // Taller screen: same width, bars of 240 px above and below.
    [InlineData(1080, 2400, 0, 1920, 0, 240)]
    [InlineData(1080, 2400, 0, 0, 0, 2160)]
    [InlineData(1080, 2400, 1080, 960, 1080, 1200)]
    // Wider screen: height fits (scale 2048/1920), bars of 192 px left and right.
    [InlineData(1536, 2048, 0, 0, 192, 2048)]
    [InlineData(1536, 2048, 1080, 1920, 1344, 0)]
    [InlineData(1536, 2048, 540, 960, 768, 1024)]
    public void Reference_points_map_to_letterboxed_pixels(int w, int h, float rx, float ry, float px, float py)
    {
        var screen = new Screen { Width = w, Height = h };
        var p = CanvasScaler.ReferenceToScreen(screen, new Vector2(rx, ry));
        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
        var back = CanvasScaler.ScreenToReference(screen, p);
        Assert.Equal(rx, back.X, 2);
        Assert.Equal(ry, back.Y, 2);
    }

    [Fact]
    public void A_point_in_the_bars_lies_outside_the_reference_frame()
    {
        var screen = new Screen { Width = 1080, Height = 2400 };
        var r = CanvasScaler.ScreenToReference(screen, new Vector2(540, 100));
        Assert.True(r.Y > CanvasScaler.ReferenceHeight);
    }
}
