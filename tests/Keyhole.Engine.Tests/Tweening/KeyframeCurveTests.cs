using Keyhole.Engine.Tweening;

namespace Keyhole.Engine.Tests.Tweening;

public class KeyframeCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]        // before the first key: its value
    [InlineData(0.25f, 0.15625f)] // flat tangents give the smooth step 3s² − 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]         // after the last key: its value
    public void Flat_ends_ease_in_and_out_and_hold_outside_the_keys(float time, float expected) =>
        Assert.Equal(expected, KeyframeCurve.EaseInOut().Evaluate(time), 5);

    [Fact]
    public void Keys_filled_out_of_order_are_used_in_time_order_with_their_tangents()
    {
        var curve = new KeyframeCurve { Keys = { new Keyframe(2, 4, 2, 2), new Keyframe(0, 0, 2, 2), new Keyframe(1, 2, 2, 2) } };
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);   // tangents matching the slope give a straight line
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        Assert.Equal(0f, new KeyframeCurve().Evaluate(0.5f));
    }
}
