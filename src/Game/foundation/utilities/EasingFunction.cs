/*
 * Turns a start value, an end value and a progress fraction into an eased value, or into the rate
 * at which that value changes. Callers either call a curve's method directly or hold an Ease
 * member and exchange it for a delegate through GetEasingFunction or GetEasingFunctionDerivative.
 * Both lookups use the member's number as an index into a static table, so the enum and the two
 * tables must keep one order. The curve methods share one shape: the engine's table supplies a
 * unit value or slope, and the method scales it to the requested range. Nothing here changes after
 * the tables are built, so calls can come in any order.
 */
using Curve = Phalanx.Platform.Tweening.Ease;
using Curves = Phalanx.Platform.Tweening.EaseCurves;

namespace Others;

/// <summary>
/// The classic published easing equations as f(start, end, value) for value in 0..1 (held at the ends outside it),
/// each with its derivative with respect to value (the names ending in D). The curves themselves are the engine's
/// one table, <see cref="Curves"/>; these are its values scaled to the range from start to end.
/// </summary>
public static class EasingFunction
{
    /// <summary>
    /// The numeric value of each member is its position in s_functions and s_derivatives.
    /// Inserting, removing or reordering a member without the same edit in both arrays makes later
    /// members pick the wrong curve with no error. This type is separate from the engine's enum,
    /// aliased here as Curve; the pairing between them is made by name inside each method, not by
    /// casting.
    /// </summary>
    public enum Ease
    {
        /// <summary>
        /// The explicit zero ties the first member to the first slot of the tables; the others
        /// count up from it, which puts EaseInOutElastic at 31.
        /// </summary>
        EaseInQuad = 0,
        EaseOutQuad,
        EaseInOutQuad,
        EaseInCubic,
        EaseOutCubic,
        EaseInOutCubic,
        EaseInQuart,
        EaseOutQuart,
        EaseInOutQuart,
        EaseInQuint,
        EaseOutQuint,
        EaseInOutQuint,
        EaseInSine,
        EaseOutSine,
        EaseInOutSine,
        EaseInExpo,
        EaseOutExpo,
        EaseInOutExpo,
        EaseInCirc,
        EaseOutCirc,
        EaseInOutCirc,
        Linear,
        Spring,
        EaseInBounce,
        EaseOutBounce,
        EaseInOutBounce,
        EaseInBack,
        EaseOutBack,
        EaseInOutBack,
        EaseInElastic,
        EaseOutElastic,
        /// <summary>
        /// Last index of both tables. A member added after this one needs a new last entry in each,
        /// otherwise its lookup throws IndexOutOfRangeException.
        /// </summary>
        EaseInOutElastic,
    }

    /// <summary>
    /// Shared by the curves and their derivatives, so the compiler can't tell the two apart: the
    /// result is a position on the range for one and a rate of change for the other.
    /// </summary>
    public delegate float Function(float start, float end, float value);

    /// <summary>
    /// The curve gives the fraction of the way travelled and the range scales it. From 10 to 30 at
    /// value 0.5, the quadratic gives 0.25, so the result is 10 + 20 * 0.25 = 15. A start above the
    /// end also works, because the difference is then negative and the result falls.
    /// </summary>
    public static float EaseInQuad(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InQuad, value);

    /// <summary>
    /// Start drops out as a constant, leaving only the width of the range as a factor. From 10 to
    /// 30 at value 0.5 the slope of the quadratic is 1, so the result is 20. This is a rate per
    /// unit of value, not per second: when value is elapsed time over a duration, divide by that
    /// duration to get a speed.
    /// </summary>
    public static float EaseInQuadD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InQuad, value);

    /// <summary>
    /// Mirror of the ease-in form, fast first and slow at the end: from 10 to 30 at value 0.5 the
    /// fraction is 0.75 and the result 25.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutQuad, value);

    public static float EaseOutQuadD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutQuad, value);

    /// <summary>
    /// Joins the two forms at the midpoint, where half the range is covered: from 10 to 30 at value
    /// 0.5 the result is 20.
    /// </summary>
    public static float EaseInOutQuad(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutQuad, value);

    public static float EaseInOutQuadD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutQuad, value);

    public static float EaseInCubic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InCubic, value);

    public static float EaseInCubicD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InCubic, value);

    public static float EaseOutCubic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutCubic, value);

    public static float EaseOutCubicD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutCubic, value);

    public static float EaseInOutCubic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutCubic, value);

    public static float EaseInOutCubicD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutCubic, value);

    public static float EaseInQuart(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InQuart, value);

    public static float EaseInQuartD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InQuart, value);

    public static float EaseOutQuart(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutQuart, value);

    public static float EaseOutQuartD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutQuart, value);

    public static float EaseInOutQuart(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutQuart, value);

    public static float EaseInOutQuartD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutQuart, value);

    public static float EaseInQuint(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InQuint, value);

    public static float EaseInQuintD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InQuint, value);

    public static float EaseOutQuint(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutQuint, value);

    public static float EaseOutQuintD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutQuint, value);

    public static float EaseInOutQuint(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutQuint, value);

    public static float EaseInOutQuintD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutQuint, value);

    public static float EaseInSine(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InSine, value);

    public static float EaseInSineD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InSine, value);

    public static float EaseOutSine(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutSine, value);

    public static float EaseOutSineD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutSine, value);

    public static float EaseInOutSine(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutSine, value);

    public static float EaseInOutSineD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutSine, value);

    public static float EaseInExpo(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InExpo, value);

    public static float EaseInExpoD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InExpo, value);

    public static float EaseOutExpo(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutExpo, value);

    public static float EaseOutExpoD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutExpo, value);

    public static float EaseInOutExpo(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutExpo, value);

    public static float EaseInOutExpoD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutExpo, value);

    public static float EaseInCirc(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InCirc, value);

    public static float EaseInCircD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InCirc, value);

    public static float EaseOutCirc(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutCirc, value);

    public static float EaseOutCircD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutCirc, value);

    public static float EaseInOutCirc(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutCirc, value);

    public static float EaseInOutCircD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutCirc, value);

    /// <summary>
    /// The fraction equals value, so from 10 to 30 at 0.25 the result is 15. It gives callers that
    /// choose by Ease an uneased option without a special case.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.Linear, value);

    /// <summary>
    /// The slope of a straight line is constant, so this is end - start throughout the range.
    /// </summary>
    public static float LinearD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.Linear, value);

    /// <summary>
    /// Swings past the end before settling, so callers must accept results outside start..end.
    /// </summary>
    public static float Spring(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.Spring, value);

    /// <summary>
    /// Changes sign as the spring swings back, so a negative result doesn't by itself mean that end
    /// is below start.
    /// </summary>
    public static float SpringD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.Spring, value);

    public static float EaseInBounce(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InBounce, value);

    public static float EaseInBounceD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InBounce, value);

    public static float EaseOutBounce(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutBounce, value);

    public static float EaseOutBounceD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutBounce, value);

    public static float EaseInOutBounce(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutBounce, value);

    public static float EaseInOutBounceD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutBounce, value);

    /// <summary>
    /// Backs away from start before moving towards the end, so early results lie outside the range.
    /// Don't use it unclamped for quantities that must stay within bounds, such as an opacity.
    /// </summary>
    public static float EaseInBack(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InBack, value);

    public static float EaseInBackD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InBack, value);

    /// <summary>
    /// Overshoots the end and then returns to it, so the largest result comes before value reaches
    /// 1.
    /// </summary>
    public static float EaseOutBack(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutBack, value);

    public static float EaseOutBackD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutBack, value);

    public static float EaseInOutBack(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutBack, value);

    public static float EaseInOutBackD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutBack, value);

    /// <summary>
    /// Oscillates around start with growing swings before the final move, leaving the range on both
    /// sides.
    /// </summary>
    public static float EaseInElastic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InElastic, value);

    public static float EaseInElasticD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InElastic, value);

    public static float EaseOutElastic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.OutElastic, value);

    public static float EaseOutElasticD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.OutElastic, value);

    public static float EaseInOutElastic(float start, float end, float value) => start + (end - start) * Curves.Evaluate(Curve.InOutElastic, value);

    public static float EaseInOutElasticD(float start, float end, float value) => (end - start) * Curves.Slope(Curve.InOutElastic, value);

    /// <summary>
    /// Indexed by the numeric value of Ease: EaseInQuad is at 0, Linear at 21, EaseInOutElastic at
    /// 31. The delegates are created once with the class, so a lookup allocates nothing.
    /// </summary>
    private static readonly Function[] s_functions =
    {
        EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic, EaseInQuart, EaseOutQuart,
        EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint, EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo,
        EaseOutExpo, EaseInOutExpo, EaseInCirc, EaseOutCirc, EaseInOutCirc, Linear, Spring, EaseInBounce, EaseOutBounce,
        EaseInOutBounce, EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic, EaseInOutElastic,
    };

    /// <summary>
    /// Same order as s_functions, so one Ease value selects a curve and its own derivative. A
    /// mismatch would still compile, since the entries share one delegate type.
    /// </summary>
    private static readonly Function[] s_derivatives =
    {
        EaseInQuadD, EaseOutQuadD, EaseInOutQuadD, EaseInCubicD, EaseOutCubicD, EaseInOutCubicD, EaseInQuartD,
        EaseOutQuartD, EaseInOutQuartD, EaseInQuintD, EaseOutQuintD, EaseInOutQuintD, EaseInSineD, EaseOutSineD,
        EaseInOutSineD, EaseInExpoD, EaseOutExpoD, EaseInOutExpoD, EaseInCircD, EaseOutCircD, EaseInOutCircD, LinearD,
        SpringD, EaseInBounceD, EaseOutBounceD, EaseInOutBounceD, EaseInBackD, EaseOutBackD, EaseInOutBackD,
        EaseInElasticD, EaseOutElasticD, EaseInOutElasticD,
    };

    /// <summary>
    /// Returns the shared delegate, which a caller can fetch once and keep for a whole animation. A
    /// number cast to Ease that lies outside 0..31 throws IndexOutOfRangeException here, not when
    /// the curve is called.
    /// </summary>
    public static Function GetEasingFunction(Ease easingFunction) => s_functions[(int)easingFunction];

    /// <summary>
    /// Takes the same Ease value as GetEasingFunction and has the same range limit; call the result
    /// with the same start, end and value to get the rate at that point.
    /// </summary>
    public static Function GetEasingFunctionDerivative(Ease easingFunction) => s_derivatives[(int)easingFunction];
}
