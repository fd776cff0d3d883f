using System.Numerics;
using System.Reflection;
using Keyhole.Engine.Tweening;
using Zul.Tools;
using Curve = Zul.Tools.ZulTween.ZulTweenCurve;

namespace Keyhole.Game.Tests.Tools;

public class ZulTweenTests
{
    private static float At(Curve curve, float t) => ZulTween.Tween(t, 0f, 1f, 0f, 1f, curve);

    public static TheoryData<Curve, float, float> Values => new()
    {
        // Ends of the curves that do not simply run from 0 to 1.
        { Curve.AntiLinearTween, 0f, 1f }, { Curve.AntiLinearTween, 1f, 0f },
        { Curve.EaseInBounce, 1f, 1.000488f }, { Curve.EaseOutBounce, 0f, -0.000488f },
        // Values inside.
        { Curve.LinearTween, 0.3f, 0.3f }, { Curve.AntiLinearTween, 0.25f, 0.75f }, { Curve.AlmostIdentity, 0.5f, 0.375f },
        { Curve.EaseInQuadratic, 0.5f, 0.25f }, { Curve.EaseOutQuadratic, 0.5f, 0.75f },
        { Curve.EaseInOutQuadratic, 0.25f, 0.125f }, { Curve.EaseInOutQuadratic, 0.75f, 0.875f },
        { Curve.EaseInCubic, 0.5f, 0.125f }, { Curve.EaseOutCubic, 0.5f, 0.875f }, { Curve.EaseInOutCubic, 0.25f, 0.0625f },
        { Curve.EaseInQuartic, 0.5f, 0.0625f }, { Curve.EaseOutQuartic, 0.5f, 0.9375f }, { Curve.EaseInOutQuartic, 0.25f, 0.03125f },
        { Curve.EaseInQuintic, 0.5f, 0.03125f }, { Curve.EaseOutQuintic, 0.5f, 0.96875f },
        { Curve.EaseInSinusoidal, 0.5f, 0.2928932f }, { Curve.EaseOutSinusoidal, 0.5f, 0.7071068f },
        { Curve.EaseInOutSinusoidal, 0.25f, 0.1464466f },
        { Curve.EaseInBounce, 0.135f, 1.3731f }, { Curve.EaseInOutBounce, 0.5f, 0.499756f },
        { Curve.EaseInOverhead, 0.5f, -0.075f }, { Curve.EaseInOverhead, 0.41f, -0.0898f },
        { Curve.EaseInExponential, 0.5f, 0.03125f }, { Curve.EaseOutExponential, 0.5f, 0.96875f },
        { Curve.EaseInElastic, 0.75f, -0.125f },
        { Curve.EaseInCircular, 0.6f, 0.2f }, { Curve.EaseOutCircular, 0.4f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Curves_take_their_stated_values(Curve curve, float t, float expected) =>
        Assert.Equal(expected, At(curve, t), 4);

    public static IEnumerable<object[]> AllCurves => Enum.GetValues<Curve>().Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_near_0_and_ends_near_1_and_its_named_function_matches(Curve curve)
    {
        if (curve is not (Curve.AntiLinearTween or Curve.EaseInBounce or Curve.EaseOutBounce))
        {
            Assert.Equal(0f, At(curve, 0f), 5);
            Assert.Equal(1f, At(curve, 1f), 5);
        }
        var named = typeof(ZulTween).GetMethod(curve.ToString(), BindingFlags.Public | BindingFlags.Static, new[] { typeof(float) })!;
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.83f })
        {
            float viaName = (float)named.Invoke(null, new object[] { t })!;
            Assert.Equal(viaName, ZulTween.GetTweenMethod(curve)(t));
            Assert.Equal(viaName, At(curve, t), 5);
        }
    }

    [Fact]
    public void Exact_ends_are_exact()
    {
        Assert.Equal(0f, ZulTween.EaseInExponential(0f));
        Assert.Equal(1f, ZulTween.EaseOutExponential(1f));
        Assert.Equal(0f, ZulTween.EaseOutElastic(0f));
        Assert.Equal(1f, ZulTween.EaseOutElastic(1f));
        Assert.Equal(0f, ZulTween.EaseInOutElastic(0f));
        Assert.Equal(0.5f, ZulTween.EaseInOutElastic(0.5f));
        Assert.Equal(1f, ZulTween.EaseInOutElastic(1f));
    }

    [Theory]
    [InlineData(1.5f, 0f, 1f, 2f, 4f, Curve.LinearTween, 5f)]        // past the end it extrapolates
    [InlineData(0.25f, 0f, 1f, 0f, 8f, (Curve)33, 2f)]              // unknown curves are linear
    [InlineData(0.25f, 0f, 1f, 0f, 8f, (Curve)(-1), 2f)]
    [InlineData(3f, 2f, 4f, 10f, 20f, Curve.EaseInQuadratic, 12.5f)]
    public void Tween_interpolates_between_times_and_values(float now, float from, float to, float start, float end, Curve curve, float expected) =>
        Assert.Equal(expected, ZulTween.Tween(now, from, to, start, end, curve), 4);

    [Fact]
    public void Unknown_curve_numbers_give_the_linear_function()
    {
        Assert.Equal(0.3f, ZulTween.GetTweenMethod((Curve)99)(0.3f));
        Assert.Equal(0.3f, ZulTween.GetTweenMethod(Curve.LinearTween)(0.3f));
    }

    [Fact]
    public void Vectors_ease_each_component_with_the_same_curve()
    {
        var v3 = ZulTween.Tween(0.5f, 0f, 1f, new Vector3(0, 10, -4), new Vector3(4, 20, 4), Curve.EaseInQuadratic);
        Assert.Equal(new Vector3(1, 12.5f, -2), v3);
        var v2 = ZulTween.Tween(0.5f, 0f, 1f, new Vector2(0, 10), new Vector2(4, 20), Curve.EaseOutQuadratic);
        Assert.Equal(new Vector2(3, 17.5f), v2);
    }

    [Fact]
    public void A_tween_type_keeps_its_flat_keyframed_curve_until_it_is_switched_to_it()
    {
        var type = new ZulTweenType(Curve.LinearTween);
        Assert.Equal(0.25f, ZulTween.Tween(0.25f, 0f, 1f, 0f, 1f, type), 5);

        type.ZulTweenDefinitionType = ZulTweenDefinitionTypes.AnimationCurve;
        Assert.Equal(0f, ZulTween.Tween(0f, 0f, 1f, 0f, 1f, type), 5);
        Assert.Equal(0.15625f, ZulTween.Tween(0.25f, 0f, 1f, 0f, 1f, type), 5);   // smooth start
        Assert.Equal(0.5f, ZulTween.Tween(0.5f, 0f, 1f, 0f, 1f, type), 5);
        Assert.Equal(1f, ZulTween.Tween(1f, 0f, 1f, 0f, 1f, type), 5);

        var keyed = new ZulTweenType(new KeyframeCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 2, 1, 1)));
        Assert.Equal(ZulTweenDefinitionTypes.AnimationCurve, keyed.ZulTweenDefinitionType);
        Assert.Equal(Curve.EaseInCubic, keyed.ZulTweenCurve);
        Assert.Equal(2f, ZulTween.Tween(1f, 0f, 1f, 0f, 1f, keyed), 5);
    }

    [Fact]
    public void An_unknown_definition_type_gives_zero_values()
    {
        var type = new ZulTweenType(Curve.LinearTween) { ZulTweenDefinitionType = (ZulTweenDefinitionTypes)2 };
        Assert.Equal(0f, ZulTween.Tween(0.5f, 0f, 1f, 3f, 5f, type));
        Assert.Equal(Vector3.Zero, ZulTween.Tween(0.5f, 0f, 1f, Vector3.One, Vector3.One, type));
        Assert.Equal(Vector2.Zero, ZulTween.Tween(0.5f, 0f, 1f, Vector2.One, Vector2.One, type));
        Assert.Equal(Quaternion.Identity, ZulTween.Tween(0.5f, 0f, 1f, Quaternion.CreateFromYawPitchRoll(1, 0, 0), Quaternion.CreateFromYawPitchRoll(2, 0, 0), type));
    }

    [Theory]
    [InlineData(Curve.EaseInBounce)]
    [InlineData(Curve.EaseInOverhead)]
    [InlineData(Curve.EaseOutElastic)]
    public void Rotations_stay_between_their_ends_with_overshooting_curves(Curve curve)
    {
        var start = Quaternion.Identity;
        var end = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        float span = Angle(start, end);
        for (float t = 0; t <= 1.0001f; t += 0.01f)
        {
            var q = ZulTween.Tween(t, 0f, 1f, start, end, curve);
            Assert.True(Angle(start, q) <= span + 1e-3f && Angle(q, end) <= span + 1e-3f, $"overshoot at {t}");
        }
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));
}
