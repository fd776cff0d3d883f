/*
 * Holds the easing formulas, which map a fraction of 0..1 to a blend amount. Most families write
 * out the ease-in and pass it to Out and InOut, which derive the other two, so a change to an
 * ease-in formula reaches all three. Nothing clamps the input or the result.
 */
namespace Zul.Tools;

/// <summary>
/// The curve formulas. Each family is given by its ease-in; ease-out mirrors it
/// (1 − In(1 − t)) and ease-in-out joins both halves at t = 0.5.
/// </summary>
public static class ZulTweenDefinitions
{
    private const float HalfPi = 1.5707964f;
    /// <summary>
    /// One full turn in radians. Dividing by 0.3 or 0.4 in the bounce and elastic formulas makes
    /// that number the length of one swing in t.
    /// </summary>
    private const float TwoPi = 6.2831855f;

    public static float Linear_Tween(float t) => t;
    public static float LinearAnti_Tween(float t) => 1f - t;
    public static float AlmostIdentity(float t) => t * t * (2f - t);

    public static float EaseIn_Quadratic(float t) => t * t;
    public static float EaseOut_Quadratic(float t) => Out(EaseIn_Quadratic, t);
    public static float EaseInOut_Quadratic(float t) => InOut(EaseIn_Quadratic, t);

    public static float EaseIn_Cubic(float t) => t * t * t;
    public static float EaseOut_Cubic(float t) => Out(EaseIn_Cubic, t);
    public static float EaseInOut_Cubic(float t) => InOut(EaseIn_Cubic, t);

    public static float EaseIn_Quartic(float t) => MathF.Pow(t, 4f);
    public static float EaseOut_Quartic(float t) => Out(EaseIn_Quartic, t);
    public static float EaseInOut_Quartic(float t) => InOut(EaseIn_Quartic, t);

    public static float EaseIn_Quintic(float t) => MathF.Pow(t, 5f);
    public static float EaseOut_Quintic(float t) => Out(EaseIn_Quintic, t);
    public static float EaseInOut_Quintic(float t) => InOut(EaseIn_Quintic, t);

    // A decaying oscillation that overshoots to about 1.373 and settles just above 1.
    public static float EaseIn_Bounce(float t) => float.Exp2(-10f * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1f;
    public static float EaseOut_Bounce(float t) => Out(EaseIn_Bounce, t);
    public static float EaseInOut_Bounce(float t) => InOut(EaseIn_Bounce, t);

    /// <summary>
    /// Equals 1 - cos(t * pi / 2): 0 at the start, about 0.293 at 0.5 and 1 at the end.
    /// </summary>
    public static float EaseIn_Sinusoidal(float t) => MathF.Sin(t * HalfPi - HalfPi) + 1f;
    public static float EaseOut_Sinusoidal(float t) => Out(EaseIn_Sinusoidal, t);
    public static float EaseInOut_Sinusoidal(float t) => InOut(EaseIn_Sinusoidal, t);

    // Dips slightly below 0 before rising to 1.
    public static float EaseIn_Overhead(float t) => t * t * (2.6f * t - 1.6f);
    public static float EaseOut_Overhead(float t) => Out(EaseIn_Overhead, t);
    public static float EaseInOut_Overhead(float t) => InOut(EaseIn_Overhead, t);

    /// <summary>
    /// Without the special case the curve would start at 2^-10, about 0.001, instead of 0.
    /// </summary>
    public static float EaseIn_Exponential(float t) => t == 0f ? 0f : float.Exp2(10f * (t - 1f));
    public static float EaseOut_Exponential(float t) => Out(EaseIn_Exponential, t);
    public static float EaseInOut_Exponential(float t) => InOut(EaseIn_Exponential, t);

    public static float EaseIn_Elastic(float t)
    {
        // Both ends are pinned, since the formula gives about -0.001 at 0 and depends on rounding
        // at 1. In between it swings below 0: t = 0.8 gives 0.25 * sin(270°) = -0.25.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        return float.Exp2(10f * (t - 1f)) * MathF.Sin((t - 1f - 0.1f) * -TwoPi / 0.4f);
    }
    public static float EaseOut_Elastic(float t) => Out(EaseIn_Elastic, t);
    public static float EaseInOut_Elastic(float t) => InOut(EaseIn_Elastic, t);

    public static float EaseIn_Circular(float t) => 1f - MathF.Sqrt(1f - t * t);
    public static float EaseOut_Circular(float t) => Out(EaseIn_Circular, t);
    public static float EaseInOut_Circular(float t) => InOut(EaseIn_Circular, t);

    /// <summary>
    /// For the quadratic, t = 0.25 gives 1 - 0.75² = 0.4375.
    /// </summary>
    private static float Out(Func<float, float> easeIn, float t) => 1f - easeIn(1f - t);

    /// <summary>
    /// For the quadratic, 0.25 gives 0.5 * 0.5² = 0.125 and 0.75 gives 0.875.
    /// </summary>
    private static float InOut(Func<float, float> easeIn, float t) =>
        t < 0.5f ? 0.5f * easeIn(2f * t) : 1f - 0.5f * easeIn(2f * (1f - t));
}
