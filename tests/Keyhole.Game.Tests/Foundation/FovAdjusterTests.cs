/*
 * Checks how FovAdjuster fits a camera's vertical field to the shape of the screen. The tests set
 * the screen, add the camera before the adjuster and run a frame for the first fit. After that,
 * SetSize alone must refit the field, with no further frame.
 */
using Keyhole.Engine;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class FovAdjusterTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    // screen width, height, authored vertical field, expected vertical field
    [InlineData(1080, 1920, 60f, 60f)]
    [InlineData(1920, 1080, 60f, 60f)]
    [InlineData(1080, 2340, 60f, 70.26f)]
    [InlineData(1000, 2000, 40f, 44.53f)]
    public void Screens_taller_than_nine_by_sixteen_widen_the_vertical_field(int width, int height, float authored, float expected)
    {
        _game.World.Screen.Width = width;
        _game.World.Screen.Height = height;
        var holder = new SceneObject("Camera", _game.Scene);
        var camera = holder.AddComponent<Camera>();
        camera.FieldOfView = authored;
        var adjuster = holder.AddComponent<FovAdjuster>();

        _game.Host.RunFrames(2);

        // For 1080 x 2340 the half angle's tangent grows by (9/16) / (1080/2340) = 1.21875: tan
        // 30° = 0.5774 becomes 0.7037, which is 35.13°, so the field is 70.26°.
        Assert.Equal(expected, camera.FieldOfView, 2);
        // The authored field is kept apart from the fitted one, so each new fit can start from it.
        Assert.Equal(authored, adjuster.baseFieldOfView);
        // The horizontal field of the 9:16 frame is what stays: tan(h/2) = tan(v/2) * aspect.
        if (height * 9 > width * 16)
        {
            // Multiplying by pi/360 halves the angle and turns degrees into radians in one step,
            // so both sides compare half angles.
            var horizontal = MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * width / height);
            var reference = MathF.Atan(MathF.Tan(authored * MathF.PI / 360f) * 9f / 16f);
            Assert.Equal(reference, horizontal, 4);
        }
    }

    [Fact]
    public void The_field_is_fitted_again_whenever_the_screen_changes_size()
    {
        _game.World.Screen.SetSize(1080, 1920);
        var holder = new SceneObject("Camera", _game.Scene);
        var camera = holder.AddComponent<Camera>();
        holder.AddComponent<FovAdjuster>();
        _game.Host.RunFrames(1);

        var seen = new List<float>();
        // 1080 x 2400 and 540 x 1200 have the same shape and must give the same field. The returns
        // to 60 show that widening does not add up from one size to the next.
        foreach (var (w, h) in new[] { (1080, 2400), (1920, 1080), (540, 1200), (1080, 1920) })
        {
            _game.World.Screen.SetSize(w, h);
            seen.Add(MathF.Round(camera.FieldOfView, 1));
        }

        Assert.Equal([71.6f, 60f, 71.6f, 60f], seen);
    }

    [Fact]
    public void Without_a_camera_nothing_happens()
    {
        var adjuster = _game.Add<FovAdjuster>();

        _game.Host.RunFrames(1);

        Assert.Equal(60f, adjuster.baseFieldOfView);
    }
}
