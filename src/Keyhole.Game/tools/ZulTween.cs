/*
 * Turns a point in time into a value between two ends, and moves objects over time with the
 * result. A Tween overload works out the unclamped fraction of the interval, bends it with a
 * built-in curve or a KeyframeCurve and blends start and end by the outcome; the ZulTweenType
 * overloads pick which kind of curve applies. The timed routines call these with the elapsed time,
 * advance by the frame time of the target's world and yield between steps. After their loop they
 * write the final pose directly, because the loop stops before fraction 1. Built-in curves run
 * from enum value through GetTweenMethod to a formula in ZulTweenDefinitions.
 */
using System.Collections;
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;

namespace Zul.Tools;

/// <summary>
/// Interpolation along the library's curves, one function per curve, and timed routines that move
/// or orbit an object along a curve. A component type that holds no state of its own.
/// </summary>
public class ZulTween : Component
{
    /// <summary>
    /// Eased looks up the numbers from LinearTween to AlmostIdentity and hands the fraction back
    /// unchanged for anything else. A curve added after 32 therefore needs that upper bound raised
    /// as well as an arm in GetTweenMethod, or it behaves as linear. ZulTweenType keeps a value of
    /// this enum in a serializable field, so renumbering can change what stored settings mean.
    /// </summary>
    public enum ZulTweenCurve
    {
        LinearTween = 0,
        EaseInQuadratic = 1,
        EaseOutQuadratic = 2,
        EaseInOutQuadratic = 3,
        EaseInCubic = 4,
        EaseOutCubic = 5,
        EaseInOutCubic = 6,
        EaseInQuartic = 7,
        EaseOutQuartic = 8,
        EaseInOutQuartic = 9,
        EaseInQuintic = 10,
        EaseOutQuintic = 11,
        EaseInOutQuintic = 12,
        EaseInSinusoidal = 13,
        EaseOutSinusoidal = 14,
        EaseInOutSinusoidal = 15,
        /// <summary>
        /// Does its swinging at the start: it first reaches the end value at fraction 0.075, peaks
        /// near 0.13 and then settles. The ease-out form swings around the start value instead and
        /// arrives late.
        /// </summary>
        EaseInBounce = 16,
        EaseOutBounce = 17,
        EaseInOutBounce = 18,
        /// <summary>
        /// Backs away from the end value first. Between 0 and 10 it sinks to about -0.9 near
        /// fraction 0.41 before it climbs to 10.
        /// </summary>
        EaseInOverhead = 19,
        EaseOutOverhead = 20,
        EaseInOutOverhead = 21,
        EaseInExponential = 22,
        EaseOutExponential = 23,
        EaseInOutExponential = 24,
        EaseInElastic = 25,
        EaseOutElastic = 26,
        EaseInOutElastic = 27,
        EaseInCircular = 28,
        EaseOutCircular = 29,
        EaseInOutCircular = 30,
        /// <summary>
        /// Runs backwards, from the end value to the start value. In MoveTransformCo the object
        /// thus begins at the destination, travels to the origin and is put on the destination by
        /// the closing assignment.
        /// </summary>
        AntiLinearTween = 31,
        /// <summary>
        /// Lags behind the linear curve in between, 0.375 at fraction 0.5, but meets it at 0 and 1.
        /// </summary>
        AlmostIdentity = 32,
    }

    /// <summary>
    /// Takes the fraction of the interval, not a time in seconds, in spite of the parameter's name:
    /// Eased passes it the result of Fraction.
    /// </summary>
    public delegate float TweenDelegate(float currentTime);

    // ---- interpolation ----

    public static float Tween(float currentTime, float initialTime, float endTime, float startValue, float endValue, ZulTweenCurve curve) =>
        Blend(startValue, endValue, Eased(curve, Fraction(currentTime, initialTime, endTime)));

    /// <summary>
    /// The result equals startValue where the curve evaluates to 0 and endValue where it evaluates
    /// to 1, so a keyframed curve with other end values begins or ends elsewhere. The fraction
    /// reaches Evaluate unclamped.
    /// </summary>
    public static float Tween(float currentTime, float initialTime, float endTime, float startValue, float endValue, KeyframeCurve curve) =>
        Blend(startValue, endValue, curve.Evaluate(Fraction(currentTime, initialTime, endTime)));

    /// <summary>
    /// Reads just the curve that the definition type selects; the other one may hold anything. An
    /// unknown type gives 0, which is not the start value, and a null tweenType throws.
    /// </summary>
    public static float Tween(float currentTime, float initialTime, float endTime, float startValue, float endValue, ZulTweenType tweenType) =>
        tweenType.ZulTweenDefinitionType switch
        {
            ZulTweenDefinitionTypes.AnimationCurve => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.Curve),
            ZulTweenDefinitionTypes.ZulTween => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.ZulTweenCurve),
            _ => 0f,
        };

    /// <summary>
    /// Both components share one eased value, so the point stays on the straight line through start
    /// and end, even when the curve overshoots.
    /// </summary>
    public static Vector2 Tween(float currentTime, float initialTime, float endTime, Vector2 startValue, Vector2 endValue, ZulTweenCurve curve) =>
        Blend(startValue, endValue, Eased(curve, Fraction(currentTime, initialTime, endTime)));

    public static Vector2 Tween(float currentTime, float initialTime, float endTime, Vector2 startValue, Vector2 endValue, KeyframeCurve curve) =>
        Blend(startValue, endValue, curve.Evaluate(Fraction(currentTime, initialTime, endTime)));

    /// <summary>
    /// Same choice as for floats; an unknown definition type yields the zero vector whatever the
    /// two ends are.
    /// </summary>
    public static Vector2 Tween(float currentTime, float initialTime, float endTime, Vector2 startValue, Vector2 endValue, ZulTweenType tweenType) =>
        tweenType.ZulTweenDefinitionType switch
        {
            ZulTweenDefinitionTypes.AnimationCurve => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.Curve),
            ZulTweenDefinitionTypes.ZulTween => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.ZulTweenCurve),
            _ => Vector2.Zero,
        };

    /// <summary>
    /// With equal initialTime and endTime the fraction divides by zero and the result is not
    /// usable, so callers need an interval of some length. The routines below satisfy this by
    /// calling it inside a loop that a zero duration never enters.
    /// </summary>
    public static Vector3 Tween(float currentTime, float initialTime, float endTime, Vector3 startValue, Vector3 endValue, ZulTweenCurve curve) =>
        Blend(startValue, endValue, Eased(curve, Fraction(currentTime, initialTime, endTime)));

    public static Vector3 Tween(float currentTime, float initialTime, float endTime, Vector3 startValue, Vector3 endValue, KeyframeCurve curve) =>
        Blend(startValue, endValue, curve.Evaluate(Fraction(currentTime, initialTime, endTime)));

    /// <summary>
    /// A built-in curve and a keyframed one end up in the same Blend, so switching the setting
    /// changes the pacing but not the path.
    /// </summary>
    public static Vector3 Tween(float currentTime, float initialTime, float endTime, Vector3 startValue, Vector3 endValue, ZulTweenType tweenType) =>
        tweenType.ZulTweenDefinitionType switch
        {
            ZulTweenDefinitionTypes.AnimationCurve => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.Curve),
            ZulTweenDefinitionTypes.ZulTween => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.ZulTweenCurve),
            _ => Vector3.Zero,
        };

    // Rotations never overshoot: the eased value is clamped to 0..1 before the spherical blend.
    public static Quaternion Tween(float currentTime, float initialTime, float endTime, Quaternion startValue, Quaternion endValue, ZulTweenCurve curve) =>
        SlerpClamped(startValue, endValue, Tween(currentTime, initialTime, endTime, 0f, 1f, curve));

    /// <summary>
    /// Tweens from 0 to 1 first, which leaves the bare curve value, and uses that as the slerp
    /// amount. A curve value of 1.2 is held at 1, so the rotation waits at the end where a position
    /// would run past it.
    /// </summary>
    public static Quaternion Tween(float currentTime, float initialTime, float endTime, Quaternion startValue, Quaternion endValue, KeyframeCurve curve) =>
        SlerpClamped(startValue, endValue, Tween(currentTime, initialTime, endTime, 0f, 1f, curve));

    /// <summary>
    /// An unknown definition type yields the identity rotation rather than startValue.
    /// </summary>
    public static Quaternion Tween(float currentTime, float initialTime, float endTime, Quaternion startValue, Quaternion endValue, ZulTweenType tweenType) =>
        tweenType.ZulTweenDefinitionType switch
        {
            ZulTweenDefinitionTypes.AnimationCurve => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.Curve),
            ZulTweenDefinitionTypes.ZulTween => Tween(currentTime, initialTime, endTime, startValue, endValue, tweenType.ZulTweenCurve),
            _ => Quaternion.Identity,
        };

    // The fraction is deliberately not clamped: past the end a tween extrapolates along its curve.
    private static float Fraction(float currentTime, float initialTime, float endTime) =>
        (currentTime - initialTime) / (endTime - initialTime);

    /// <summary>
    /// Blending 2 and 10 by 0.25 gives 8 * 0.25 + 2 = 4, and by 1.1 gives 10.8, beyond the end. At
    /// 1 the sum can miss the end by a rounding error.
    /// </summary>
    private static float Blend(float start, float end, float eased) => (end - start) * eased + start;
    private static Vector2 Blend(Vector2 start, Vector2 end, float eased) => new(Blend(start.X, end.X, eased), Blend(start.Y, end.Y, eased));
    private static Vector3 Blend(Vector3 start, Vector3 end, float eased) =>
        new(Blend(start.X, end.X, eased), Blend(start.Y, end.Y, eased), Blend(start.Z, end.Z, eased));

    /// <summary>
    /// Slerp itself accepts amounts outside 0..1 and would turn past the ends; the clamp prevents
    /// that. It takes the shorter way round, so a turn of more than 180 degrees cannot be expressed
    /// by two rotations alone.
    /// </summary>
    private static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The curve's value at a fraction; an unknown curve number leaves the fraction as it is.</summary>
    private static float Eased(ZulTweenCurve curve, float t) =>
        curve is >= ZulTweenCurve.LinearTween and <= ZulTweenCurve.AlmostIdentity ? GetTweenMethod(curve)(t) : t;

    // ---- timed routines ----

    public static Routine MoveTransform(Component mono, Transform targetTransform, Vector3 origin, Vector3 destination,
        WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale) =>
        mono.StartRoutine(MoveTransformCo(targetTransform, origin, destination, delay, delayDuration, duration, curve, ignoreTimescale));

    /// <summary>
    /// The routine is started on mono, while its frame time comes from the target's world. Origin
    /// and destination are local positions here, unlike in MoveTransform.
    /// </summary>
    public static Routine MoveRectTransform(Component mono, RectTransform targetTransform, Vector3 origin, Vector3 destination,
        WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale) =>
        mono.StartRoutine(MoveRectTransformCo(targetTransform, origin, destination, delay, delayDuration, duration, curve, ignoreTimescale));

    /// <summary>
    /// Takes live objects instead of fixed points, and its argument order differs: the curve and
    /// the two update flags come before delayDuration and duration.
    /// </summary>
    public static Routine MoveTransform(Component mono, Transform targetTransform, Transform origin, Transform destination,
        WaitInstruction delay, ZulTweenCurve curve, bool updatePosition, bool updateRotation, float delayDuration, float duration,
        bool ignoreTimescale) =>
        mono.StartRoutine(MoveTransformCo(targetTransform, origin, destination, delay, curve, updatePosition, updateRotation,
            delayDuration, duration, ignoreTimescale));

    /// <summary>
    /// The starting point is not a parameter: the routine reads the target's own position once the
    /// delay is over. The destination matters for the last step alone.
    /// </summary>
    public static Routine RotateTransformAround(Component mono, Transform targetTransform, Transform center, Transform destination,
        float angle, WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale) =>
        mono.StartRoutine(RotateTransformAroundCo(targetTransform, center, destination, angle, delay, delayDuration, duration, curve,
            ignoreTimescale));

    /// <summary>Moves the world position from one point to another along the curve.</summary>
    public static IEnumerator MoveTransformCo(Transform targetTransform, Vector3 origin, Vector3 destination,
        WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale)
    {
        // delayDuration acts as a switch here: the length of the pause is whatever the wait
        // instruction holds. With 0 the instruction is skipped, so it may then be null.
        if (delayDuration > 0) yield return delay;
        // A zero or negative duration skips the loop and puts the object on the destination at
        // once.
        float timeLeft = duration;
        while (timeLeft > 0)
        {
            // Places the object before time is deducted, so the first pass shows the curve's value
            // at 0. With a duration of 1 and steps of 0.25 the passes use 0, 0.25, 0.5 and 0.75.
            targetTransform.Position = Tween(duration - timeLeft, 0f, duration, origin, destination, curve);
            // If scaled time stands still the step is 0, and the routine keeps yielding without
            // progress until time runs again, unless ignoreTimescale is set.
            timeLeft -= FrameStep(targetTransform, ignoreTimescale);
            yield return null;
        }
        // Fraction 1 is never evaluated in the loop, so this lands the object exactly, whatever
        // the last step's size or the curve's own end value.
        targetTransform.Position = destination;
    }

    /// <summary>Moves an interface element's local position along the curve.</summary>
    public static IEnumerator MoveRectTransformCo(RectTransform targetTransform, Vector3 origin, Vector3 destination,
        WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale)
    {
        if (delayDuration > 0) yield return delay;
        float timeLeft = duration;
        while (timeLeft > 0)
        {
            // Writes the position relative to the parent, so both ends have to be given in the
            // parent's space.
            targetTransform.LocalPosition = Tween(duration - timeLeft, 0f, duration, origin, destination, curve);
            timeLeft -= FrameStep(targetTransform, ignoreTimescale);
            yield return null;
        }
        // Closes the gap that the last step leaves, as the loop ends once no time is left.
        targetTransform.LocalPosition = destination;
    }

    /// <summary>Follows from one object's pose to another's; both are read afresh on every step.</summary>
    public static IEnumerator MoveTransformCo(Transform targetTransform, Transform origin, Transform destination,
        WaitInstruction delay, ZulTweenCurve curve, bool updatePosition, bool updateRotation, float delayDuration, float duration,
        bool ignoreTimescale)
    {
        // The poses of origin and destination are not captured here; movements during the delay
        // count in full.
        if (delayDuration > 0) yield return delay;
        float timeLeft = duration;
        while (timeLeft > 0)
        {
            // Position and rotation use the same elapsed time, so both follow the curve in step.
            float elapsed = duration - timeLeft;
            // The origin has to be a different object from the target. Otherwise each step would
            // start from the position written by the previous one and the motion would no longer
            // follow the curve.
            if (updatePosition) targetTransform.Position = Tween(elapsed, 0f, duration, origin.Position, destination.Position, curve);
            // On an overshooting curve the position runs past the destination while the rotation
            // stops at it, since the quaternion overload clamps.
            if (updateRotation) targetTransform.Rotation = Tween(elapsed, 0f, duration, origin.Rotation, destination.Rotation, curve);
            timeLeft -= FrameStep(targetTransform, ignoreTimescale);
            yield return null;
        }
        // Takes the destination's position as it is now, which may differ from the one used in the
        // last pass.
        if (updatePosition) targetTransform.Position = destination.Position;
        if (updateRotation) targetTransform.LocalEulerAngles = destination.LocalEulerAngles;
    }

    /// <summary>
    /// Orbits the target's position about the vertical axis of <paramref name="center"/> by up to
    /// <paramref name="angle"/> degrees; the target keeps its own rotation. Ends on the destination's position.
    /// </summary>
    public static IEnumerator RotateTransformAroundCo(Transform targetTransform, Transform center, Transform destination,
        float angle, WaitInstruction delay, float delayDuration, float duration, ZulTweenCurve curve, bool ignoreTimescale)
    {
        if (delayDuration > 0) yield return delay;
        // Read after the delay, so the orbit begins where the target stands at that moment. It
        // stays fixed from here on, while the center is read again in the loop.
        Vector3 start = targetTransform.Position;
        float timeSpent = 0f;
        while (timeSpent < duration)
        {
            // The angle is not clamped: 90 degrees on EaseOutOverhead swings out to about 98
            // before it comes back.
            float degrees = Tween(timeSpent, 0f, duration, 0f, angle, curve);
            // Puts the target back before the center is read. A center that moves along with the
            // target is then measured from the same place in each pass.
            targetTransform.Position = start;
            Quaternion kept = targetTransform.Rotation;
            // CreateFromAxisAngle expects a unit axis and radians, hence the normalizing and the
            // conversion; 90 degrees become about 1.571.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(center.Up), degrees * Rotations.Deg2Rad);
            Vector3 pivot = center.Position;
            // Turns the original offset by the full angle so far instead of adding a small turn to
            // the last position, so rounding errors do not pile up. With the pivot at zero, up
            // along Y and start (1, 0, 0), 90 degrees lead to (0, 0, -1).
            targetTransform.Position = pivot + Vector3.Transform(start - pivot, turn);
            targetTransform.Rotation = kept;
            timeSpent += FrameStep(targetTransform, ignoreTimescale);
            yield return null;
        }
        // Replaces the end of the orbit with the destination's position. Unless the angle leads
        // there, the target jumps in this step.
        targetTransform.Position = destination.Position;
    }

    /// <summary>
    /// Uses the component's own world, so objects in different worlds follow their own clocks. The
    /// unscaled step lets a routine run on while scaled time is slowed or stopped.
    /// </summary>
    private static float FrameStep(Component anyComponent, bool ignoreTimescale)
    {
        var time = anyComponent.World.Time;
        return ignoreTimescale ? time.UnscaledDeltaTime : time.DeltaTime;
    }

    // ---- one function per curve ----

    public static float LinearTween(float currentTime) => ZulTweenDefinitions.Linear_Tween(currentTime);
    /// <summary>
    /// The mirror of the linear curve: 0.25 gives 0.75, and a fraction above 1 gives a negative
    /// value.
    /// </summary>
    public static float AntiLinearTween(float currentTime) => ZulTweenDefinitions.LinearAnti_Tween(currentTime);
    public static float AlmostIdentity(float currentTime) => ZulTweenDefinitions.AlmostIdentity(currentTime);
    public static float EaseInQuadratic(float currentTime) => ZulTweenDefinitions.EaseIn_Quadratic(currentTime);
    public static float EaseOutQuadratic(float currentTime) => ZulTweenDefinitions.EaseOut_Quadratic(currentTime);
    public static float EaseInOutQuadratic(float currentTime) => ZulTweenDefinitions.EaseInOut_Quadratic(currentTime);
    public static float EaseInCubic(float currentTime) => ZulTweenDefinitions.EaseIn_Cubic(currentTime);
    public static float EaseOutCubic(float currentTime) => ZulTweenDefinitions.EaseOut_Cubic(currentTime);
    public static float EaseInOutCubic(float currentTime) => ZulTweenDefinitions.EaseInOut_Cubic(currentTime);
    public static float EaseInQuartic(float currentTime) => ZulTweenDefinitions.EaseIn_Quartic(currentTime);
    public static float EaseOutQuartic(float currentTime) => ZulTweenDefinitions.EaseOut_Quartic(currentTime);
    public static float EaseInOutQuartic(float currentTime) => ZulTweenDefinitions.EaseInOut_Quartic(currentTime);
    public static float EaseInQuintic(float currentTime) => ZulTweenDefinitions.EaseIn_Quintic(currentTime);
    public static float EaseOutQuintic(float currentTime) => ZulTweenDefinitions.EaseOut_Quintic(currentTime);
    public static float EaseInOutQuintic(float currentTime) => ZulTweenDefinitions.EaseInOut_Quintic(currentTime);
    public static float EaseInSinusoidal(float currentTime) => ZulTweenDefinitions.EaseIn_Sinusoidal(currentTime);
    public static float EaseOutSinusoidal(float currentTime) => ZulTweenDefinitions.EaseOut_Sinusoidal(currentTime);
    public static float EaseInOutSinusoidal(float currentTime) => ZulTweenDefinitions.EaseInOut_Sinusoidal(currentTime);
    /// <summary>
    /// Exceeds 1 on the way, so a caller that uses the value as an alpha or an index has to clamp
    /// it.
    /// </summary>
    public static float EaseInBounce(float currentTime) => ZulTweenDefinitions.EaseIn_Bounce(currentTime);
    public static float EaseOutBounce(float currentTime) => ZulTweenDefinitions.EaseOut_Bounce(currentTime);
    public static float EaseInOutBounce(float currentTime) => ZulTweenDefinitions.EaseInOut_Bounce(currentTime);
    public static float EaseInOverhead(float currentTime) => ZulTweenDefinitions.EaseIn_Overhead(currentTime);
    public static float EaseOutOverhead(float currentTime) => ZulTweenDefinitions.EaseOut_Overhead(currentTime);
    public static float EaseInOutOverhead(float currentTime) => ZulTweenDefinitions.EaseInOut_Overhead(currentTime);
    public static float EaseInExponential(float currentTime) => ZulTweenDefinitions.EaseIn_Exponential(currentTime);
    public static float EaseOutExponential(float currentTime) => ZulTweenDefinitions.EaseOut_Exponential(currentTime);
    public static float EaseInOutExponential(float currentTime) => ZulTweenDefinitions.EaseInOut_Exponential(currentTime);
    public static float EaseInElastic(float currentTime) => ZulTweenDefinitions.EaseIn_Elastic(currentTime);
    public static float EaseOutElastic(float currentTime) => ZulTweenDefinitions.EaseOut_Elastic(currentTime);
    public static float EaseInOutElastic(float currentTime) => ZulTweenDefinitions.EaseInOut_Elastic(currentTime);
    /// <summary>
    /// Accepts fractions from -1 to 1; outside that the formula takes the root of a negative number
    /// and returns NaN.
    /// </summary>
    public static float EaseInCircular(float currentTime) => ZulTweenDefinitions.EaseIn_Circular(currentTime);
    public static float EaseOutCircular(float currentTime) => ZulTweenDefinitions.EaseOut_Circular(currentTime);
    public static float EaseInOutCircular(float currentTime) => ZulTweenDefinitions.EaseInOut_Circular(currentTime);

    /// <summary>The function of a curve; 0 and unknown numbers give the linear one.</summary>
    public static TweenDelegate GetTweenMethod(ZulTweenCurve tween) => tween switch
    {
        ZulTweenCurve.EaseInQuadratic => EaseInQuadratic,
        ZulTweenCurve.EaseOutQuadratic => EaseOutQuadratic,
        ZulTweenCurve.EaseInOutQuadratic => EaseInOutQuadratic,
        ZulTweenCurve.EaseInCubic => EaseInCubic,
        ZulTweenCurve.EaseOutCubic => EaseOutCubic,
        ZulTweenCurve.EaseInOutCubic => EaseInOutCubic,
        ZulTweenCurve.EaseInQuartic => EaseInQuartic,
        ZulTweenCurve.EaseOutQuartic => EaseOutQuartic,
        ZulTweenCurve.EaseInOutQuartic => EaseInOutQuartic,
        ZulTweenCurve.EaseInQuintic => EaseInQuintic,
        ZulTweenCurve.EaseOutQuintic => EaseOutQuintic,
        ZulTweenCurve.EaseInOutQuintic => EaseInOutQuintic,
        ZulTweenCurve.EaseInSinusoidal => EaseInSinusoidal,
        ZulTweenCurve.EaseOutSinusoidal => EaseOutSinusoidal,
        ZulTweenCurve.EaseInOutSinusoidal => EaseInOutSinusoidal,
        ZulTweenCurve.EaseInBounce => EaseInBounce,
        ZulTweenCurve.EaseOutBounce => EaseOutBounce,
        ZulTweenCurve.EaseInOutBounce => EaseInOutBounce,
        ZulTweenCurve.EaseInOverhead => EaseInOverhead,
        ZulTweenCurve.EaseOutOverhead => EaseOutOverhead,
        ZulTweenCurve.EaseInOutOverhead => EaseInOutOverhead,
        ZulTweenCurve.EaseInExponential => EaseInExponential,
        ZulTweenCurve.EaseOutExponential => EaseOutExponential,
        ZulTweenCurve.EaseInOutExponential => EaseInOutExponential,
        ZulTweenCurve.EaseInElastic => EaseInElastic,
        ZulTweenCurve.EaseOutElastic => EaseOutElastic,
        ZulTweenCurve.EaseInOutElastic => EaseInOutElastic,
        ZulTweenCurve.EaseInCircular => EaseInCircular,
        ZulTweenCurve.EaseOutCircular => EaseOutCircular,
        ZulTweenCurve.EaseInOutCircular => EaseInOutCircular,
        ZulTweenCurve.AntiLinearTween => AntiLinearTween,
        ZulTweenCurve.AlmostIdentity => AlmostIdentity,
        _ => LinearTween,
    };
}
