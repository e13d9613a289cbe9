/*
 * Computes easing curves that carry a number from start to end, together with their slopes. Every
 * curve and every slope is a stateless static method of the same Function shape, so a caller can
 * use one directly or pick it through an Ease value, whose number indexes two parallel tables of
 * delegates. The in and in-out bounces are built from the out bounce, while the other curves stand
 * alone. Only the spring pair clamps its input, and the expo and elastic curves return an exact
 * end where their formula would miss it. A slope is per unit of value, so a caller animating over
 * time must still divide by the duration.
 */
namespace Others;

/// <summary>
/// The classic published easing equations as f(start, end, value) for value in 0..1, each with its derivative with respect to
/// value (the names ending in D). The in-out elastic uses the equations' longer period (0.45).
/// </summary>
public static class EasingFunction
{
    /// <summary>
    /// Each member's number is its index in s_functions and s_derivatives. Inserting or reordering
    /// a member without the same change in both tables makes later members select the wrong curve.
    /// </summary>
    public enum Ease
    {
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
        EaseInOutElastic,
    }

    public delegate float Function(float start, float end, float value);

    /// <summary>
    /// The natural logarithm of 2, needed by the expo and elastic slopes because the derivative of
    /// 2^(10x) is 10 * ln 2 * 2^(10x).
    /// </summary>
    private const float Ln2 = 0.6931472f;
    /// <summary>
    /// Sets how far the back curves swing outside the span: with this amount the in curve dips
    /// about 10% of it below start, near value 0.42.
    /// </summary>
    private const float BackAmount = 1.70158f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticInOutPeriod = 0.45f;
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>
    /// Not clamped: a value of 1.5 lands half a span beyond end. The same holds for the polynomial
    /// curves below, which extrapolate by their own formula.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * value;

    /// <summary>
    /// The value is ignored, but the parameter must stay for the method to fit Function.
    /// </summary>
    public static float LinearD(float start, float end, float value) => end - start;

    public static float Spring(float start, float end, float value)
    {
        // Above 1 the base 1 - value would be negative, and raising it to the fractional power 2.2
        // gives NaN.
        value = Math.Clamp(value, 0f, 1f);
        // A sine of rising frequency, damped by (1 - value)^2.2, is added to the value and the sum
        // is scaled by a factor falling from 2.2 to 1. At 0.5 this gives about 1.05, already past
        // end; at 1 the damping is 0 and the factor 1, so it lands on end.
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value) * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float SpringD(float start, float end, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        // The spring is h * m, with g the angle of the sine, h the damped sine plus value and m
        // the closing scale. The result is the product rule dh * m + h * dm, where dm is -1.2. At
        // 1 that is 1 - 1.2 = -0.2 of the span, since the curve comes down onto end from above.
        var g = value * MathF.PI * (0.2f + 2.5f * value * value * value);
        var dg = MathF.PI * (0.2f + 10f * value * value * value);
        var rest = 1f - value;
        var h = MathF.Sin(g) * MathF.Pow(rest, 2.2f) + value;
        var dh = MathF.Cos(g) * dg * MathF.Pow(rest, 2.2f) - 2.2f * MathF.Sin(g) * MathF.Pow(rest, 1.2f) + 1f;
        var m = 2.2f - 1.2f * value;
        return (end - start) * (dh * m - 1.2f * h);
    }

    public static float EaseInQuad(float start, float end, float value) => (end - start) * value * value + start;

    public static float EaseInQuadD(float start, float end, float value) => 2f * (end - start) * value;

    /// <summary>
    /// A parabola that peaks at value 1: at 0.25 it gives 0.25 * 1.75 = 0.4375 of the span.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value) => -(end - start) * value * (value - 2f) + start;

    public static float EaseOutQuadD(float start, float end, float value) => 2f * (end - start) * (1f - value);

    public static float EaseInOutQuad(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * v * v + start;
        }
        // Moves the second half to 0..1, where the bracket runs from -1 to -2 and so the result
        // from half the span to all of it. At value 0.75, v is 0.5 and the result 0.875.
        v--;
        return -c / 2f * (v * (v - 2f) - 1f) + start;
    }

    public static float EaseInOutQuadD(float start, float end, float value) =>
        value < 0.5f ? 4f * (end - start) * value : 4f * (end - start) * (1f - value);

    public static float EaseInCubic(float start, float end, float value) => (end - start) * value * value * value + start;

    public static float EaseInCubicD(float start, float end, float value) => 3f * (end - start) * value * value;

    public static float EaseOutCubic(float start, float end, float value)
    {
        // Shifted to -1..0, so the cube plus 1 rises from 0 to 1 and flattens towards end; at
        // value 0.5 it is 1 - 0.125 = 0.875.
        var v = value - 1f;
        return (end - start) * (v * v * v + 1f) + start;
    }

    public static float EaseOutCubicD(float start, float end, float value) => 3f * (end - start) * (value - 1f) * (value - 1f);

    public static float EaseInOutCubic(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * v * v * v + start;
        }
        // Shifted to -1..0, so the cube plus 2 runs from 1 to 2 and, halved, joins the first half
        // at the midpoint.
        v -= 2f;
        return c / 2f * (v * v * v + 2f) + start;
    }

    public static float EaseInOutCubicD(float start, float end, float value)
    {
        // The slope is symmetric about 0.5, so one formula serves both halves, using the distance
        // to the nearer end. It peaks in the middle at 12 * 0.25 = 3 spans per unit.
        var r = value < 0.5f ? value : 1f - value;
        return 12f * (end - start) * r * r;
    }

    public static float EaseInQuart(float start, float end, float value) => (end - start) * value * value * value * value + start;

    public static float EaseInQuartD(float start, float end, float value) => 4f * (end - start) * value * value * value;

    public static float EaseOutQuart(float start, float end, float value)
    {
        var v = value - 1f;
        // An even power loses the sign of v, so unlike the cubic and quintic this one is
        // subtracted from 1: at value 0.5 it is 1 - 0.0625 = 0.9375.
        return -(end - start) * (v * v * v * v - 1f) + start;
    }

    public static float EaseOutQuartD(float start, float end, float value)
    {
        var r = 1f - value;
        return 4f * (end - start) * r * r * r;
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * v * v * v * v + start;
        }
        v -= 2f;
        // With v in -1..0 the bracket runs from -1 to -2, and the leading minus turns that into
        // the upper half of the span.
        return -c / 2f * (v * v * v * v - 2f) + start;
    }

    public static float EaseInOutQuartD(float start, float end, float value)
    {
        var r = value < 0.5f ? value : 1f - value;
        return 32f * (end - start) * r * r * r;
    }

    public static float EaseInQuint(float start, float end, float value) => (end - start) * value * value * value * value * value + start;

    public static float EaseInQuintD(float start, float end, float value) => 5f * (end - start) * value * value * value * value;

    public static float EaseOutQuint(float start, float end, float value)
    {
        var v = value - 1f;
        return (end - start) * (v * v * v * v * v + 1f) + start;
    }

    public static float EaseOutQuintD(float start, float end, float value)
    {
        var r = 1f - value;
        return 5f * (end - start) * r * r * r * r;
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * v * v * v * v * v + start;
        }
        v -= 2f;
        return c / 2f * (v * v * v * v * v + 2f) + start;
    }

    public static float EaseInOutQuintD(float start, float end, float value)
    {
        var r = value < 0.5f ? value : 1f - value;
        // The factor 80 comes from the first half, c / 2 * (2 * value)^5 = 16 * c * value^5, whose
        // derivative is 80 * c * value^4.
        return 80f * (end - start) * r * r * r * r;
    }

    public static float EaseInSine(float start, float end, float value)
    {
        var c = end - start;
        // The cosine falls from 1 to 0 over the quarter wave, so adding c back makes the curve
        // start at start; at 0.5 it has covered about 0.29 of the span.
        return -c * MathF.Cos(value * (MathF.PI / 2f)) + c + start;
    }

    public static float EaseInSineD(float start, float end, float value) => (end - start) * MathF.PI / 2f * MathF.Sin(value * MathF.PI / 2f);

    public static float EaseOutSine(float start, float end, float value) => (end - start) * MathF.Sin(value * (MathF.PI / 2f)) + start;

    public static float EaseOutSineD(float start, float end, float value) => (end - start) * MathF.PI / 2f * MathF.Cos(value * MathF.PI / 2f);

    public static float EaseInOutSine(float start, float end, float value) => -(end - start) / 2f * (MathF.Cos(MathF.PI * value) - 1f) + start;

    public static float EaseInOutSineD(float start, float end, float value) => (end - start) * MathF.PI / 2f * MathF.Sin(MathF.PI * value);

    /// <summary>
    /// Only the start needs pinning: at value 1 the power is 2^0 = 1 and the formula reaches end by
    /// itself.
    /// </summary>
    public static float EaseInExpo(float start, float end, float value) => value <= 0f ? start : (end - start) * MathF.Pow(2f, 10f * (value - 1f)) + start;

    public static float EaseInExpoD(float start, float end, float value) => (end - start) * 10f * Ln2 * MathF.Pow(2f, 10f * (value - 1f));

    /// <summary>
    /// The mirror case: at value 0 the formula gives start by itself, and only the end is pinned.
    /// </summary>
    public static float EaseOutExpo(float start, float end, float value) => value >= 1f ? end : (end - start) * (-MathF.Pow(2f, -10f * value) + 1f) + start;

    public static float EaseOutExpoD(float start, float end, float value) => (end - start) * 10f * Ln2 * MathF.Pow(2f, -10f * value);

    public static float EaseInOutExpo(float start, float end, float value)
    {
        // The published expo curves are pinned at their ends; the exponentials alone miss them by 2^-10.
        if (value <= 0f || value >= 1f)
        {
            return value <= 0f ? start : end;
        }
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * MathF.Pow(2f, 10f * (v - 1f)) + start;
        }
        // Restarts v at 0 for the second half, where 2 - 2^0 = 1 gives the midpoint. At value
        // 0.75, v is 0.5 and the result (2 - 2^-5) / 2, about 0.984 of the span.
        v--;
        return c / 2f * (-MathF.Pow(2f, -10f * v) + 2f) + start;
    }

    public static float EaseInOutExpoD(float start, float end, float value) =>
        value < 0.5f
            ? (end - start) * 10f * Ln2 * MathF.Pow(2f, 20f * value - 10f)
            : (end - start) * 10f * Ln2 * MathF.Pow(2f, -20f * value + 10f);

    /// <summary>
    /// Follows a quarter circle; above value 1 the root is of a negative number and the result is
    /// NaN.
    /// </summary>
    public static float EaseInCirc(float start, float end, float value) => -(end - start) * (MathF.Sqrt(1f - value * value) - 1f) + start;

    /// <summary>
    /// The quarter circle turns vertical at value 1, so the divisor is 0 there and the slope
    /// infinite (NaN when start equals end). EaseOutCircD does the same at value 0.
    /// </summary>
    public static float EaseInCircD(float start, float end, float value) => (end - start) * value / MathF.Sqrt(1f - value * value);

    public static float EaseOutCirc(float start, float end, float value)
    {
        var v = value - 1f;
        return (end - start) * MathF.Sqrt(1f - v * v) + start;
    }

    public static float EaseOutCircD(float start, float end, float value)
    {
        var v = value - 1f;
        return -(end - start) * v / MathF.Sqrt(1f - v * v);
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return -c / 2f * (MathF.Sqrt(1f - v * v) - 1f) + start;
        }
        v -= 2f;
        return c / 2f * (MathF.Sqrt(1f - v * v) + 1f) + start;
    }

    public static float EaseInOutCircD(float start, float end, float value)
    {
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c * v / MathF.Sqrt(1f - v * v);
        }
        // At exactly 0.5 this branch runs with v = -1, where the divisor is 0: the two arcs meet
        // vertically, so the slope is infinite for a non-zero span.
        v -= 2f;
        return -c * v / MathF.Sqrt(1f - v * v);
    }

    public static float EaseOutBounce(float start, float end, float value)
    {
        var c = end - start;
        // n is d squared, so the first parabola reaches exactly 1 at value 1 / d. Each later arc
        // is the same parabola centred on its own low point, and its added constant makes it meet
        // 1 at both edges: for the second, 7.5625 * (0.5 / 2.75)^2 + 0.75 = 1. Changing one
        // constant alone breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        float v;
        if (value < 1f / d)
        {
            return c * (n * value * value) + start;
        }
        if (value < 2f / d)
        {
            v = value - 1.5f / d;
            return c * (n * v * v + 0.75f) + start;
        }
        if (value < 2.5f / d)
        {
            v = value - 2.25f / d;
            return c * (n * v * v + 0.9375f) + start;
        }
        v = value - 2.625f / d;
        return c * (n * v * v + 0.984375f) + start;
    }

    public static float EaseOutBounceD(float start, float end, float value)
    {
        var c = end - start;
        const float n = 7.5625f, d = 2.75f;
        // Picks the same arc and centre as EaseOutBounce, so the limits must match. At each impact
        // the sign flips: at 1 / d the slope goes from 5.5 spans per unit to -2.75, the impact
        // itself counting to the later arc.
        var v = value < 1f / d ? value : value < 2f / d ? value - 1.5f / d : value < 2.5f / d ? value - 2.25f / d : value - 2.625f / d;
        return 2f * c * n * v;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        var c = end - start;
        // The out bounce turned round in both time and height. It is called with 0 and c so that
        // start is added just once, at the end.
        return c - EaseOutBounce(0f, c, 1f - value) + start;
    }

    public static float EaseInBounceD(float start, float end, float value) => EaseOutBounceD(0f, end - start, 1f - value);

    public static float EaseInOutBounce(float start, float end, float value)
    {
        var c = end - start;
        // Each half plays a full bounce at double speed and half height. At value 0.25 the in
        // bounce at 0.5 gives 0.234 of the span, halved to about 0.117.
        return value < 0.5f
            ? EaseInBounce(0f, c, value * 2f) * 0.5f + start
            : EaseOutBounce(0f, c, value * 2f - 1f) * 0.5f + c * 0.5f + start;
    }

    /// <summary>
    /// No factor appears because the doubled speed and the halved height cancel out.
    /// </summary>
    public static float EaseInOutBounceD(float start, float end, float value) =>
        value < 0.5f ? EaseInBounceD(0f, end - start, value * 2f) : EaseOutBounceD(0f, end - start, value * 2f - 1f);

    public static float EaseInBack(float start, float end, float value)
    {
        const float s = BackAmount;
        return (end - start) * value * value * ((s + 1f) * value - s) + start;
    }

    public static float EaseInBackD(float start, float end, float value)
    {
        const float s = BackAmount;
        return (end - start) * (3f * (s + 1f) * value * value - 2f * s * value);
    }

    public static float EaseOutBack(float start, float end, float value)
    {
        const float s = BackAmount;
        var v = value - 1f;
        // The in curve mirrored through v = value - 1: it passes end by about 10% of the span near
        // value 0.58, then settles back.
        return (end - start) * (v * v * ((s + 1f) * v + s) + 1f) + start;
    }

    public static float EaseOutBackD(float start, float end, float value)
    {
        const float s = BackAmount;
        var v = value - 1f;
        return (end - start) * (3f * (s + 1f) * v * v + 2f * s * v);
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        // Each half has only half the span, so the larger amount keeps the swing beyond start and
        // end at about 10% of the whole. EaseInOutBackD must use the same product.
        const float s = BackAmount * 1.525f;
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c / 2f * (v * v * ((s + 1f) * v - s)) + start;
        }
        v -= 2f;
        return c / 2f * (v * v * ((s + 1f) * v + s) + 2f) + start;
    }

    public static float EaseInOutBackD(float start, float end, float value)
    {
        const float s = BackAmount * 1.525f;
        var c = end - start;
        var v = value * 2f;
        if (v < 1f)
        {
            return c * (3f * (s + 1f) * v * v - 2f * s * v);
        }
        v -= 2f;
        return c * (3f * (s + 1f) * v * v + 2f * s * v);
    }

    public static float EaseInElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value <= 0f)
        {
            return start;
        }
        if (value >= 1f)
        {
            return end;
        }
        // The quarter-period shift puts the sine at -1 when v is 0, so the wave arrives exactly at
        // end as value nears 1. Near 0 a remainder of up to 2^-10 of the span is left, which the
        // early return hides.
        const float p = ElasticPeriod, s = p / 4f;
        var v = value - 1f;
        return -(c * MathF.Pow(2f, 10f * v) * MathF.Sin((v - s) * TwoPi / p)) + start;
    }

    public static float EaseInElasticD(float start, float end, float value)
    {
        const float p = ElasticPeriod, s = p / 4f;
        var v = value - 1f;
        var theta = (v - s) * TwoPi / p;
        // Product rule on the growing power and the sine. There is no early return here, so at the
        // ends the slope is that of the formula.
        return -(end - start) * MathF.Pow(2f, 10f * v) * (10f * Ln2 * MathF.Sin(theta) + TwoPi / p * MathF.Cos(theta));
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value <= 0f)
        {
            return start;
        }
        if (value >= 1f)
        {
            return end;
        }
        const float p = ElasticPeriod, s = p / 4f;
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * TwoPi / p) + c + start;
    }

    public static float EaseOutElasticD(float start, float end, float value)
    {
        const float p = ElasticPeriod, s = p / 4f;
        var theta = (value - s) * TwoPi / p;
        return (end - start) * MathF.Pow(2f, -10f * value) * (TwoPi / p * MathF.Cos(theta) - 10f * Ln2 * MathF.Sin(theta));
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value <= 0f)
        {
            return start;
        }
        if (value >= 1f)
        {
            return end;
        }
        const float p = ElasticInOutPeriod, s = p / 4f;
        // Runs from -1 to 1 with 0 at the middle. There the sine is -1, so both branches give half
        // the span and join.
        var u = value * 2f - 1f;
        var theta = (u - s) * TwoPi / p;
        return u < 0f
            ? -0.5f * (c * MathF.Pow(2f, 10f * u) * MathF.Sin(theta)) + start
            : c * MathF.Pow(2f, -10f * u) * MathF.Sin(theta) * 0.5f + c + start;
    }

    public static float EaseInOutElasticD(float start, float end, float value)
    {
        const float p = ElasticInOutPeriod, s = p / 4f;
        var c = end - start;
        var u = value * 2f - 1f;
        var theta = (u - s) * TwoPi / p;
        // Doubling the value for u brings a factor 2 that cancels the curve's 0.5, so neither
        // branch carries one.
        return u < 0f
            ? -c * MathF.Pow(2f, 10f * u) * (10f * Ln2 * MathF.Sin(theta) + TwoPi / p * MathF.Cos(theta))
            : c * MathF.Pow(2f, -10f * u) * (TwoPi / p * MathF.Cos(theta) - 10f * Ln2 * MathF.Sin(theta));
    }

    /// <summary>
    /// Must list the curves in the order of Ease, and s_derivatives must keep the same order, or a
    /// curve is paired with another one's slope.
    /// </summary>
    private static readonly Function[] s_functions =
    {
        EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic, EaseInQuart, EaseOutQuart, EaseInOutQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint, EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc, Linear, Spring, EaseInBounce, EaseOutBounce, EaseInOutBounce,
        EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic, EaseInOutElastic,
    };

    private static readonly Function[] s_derivatives =
    {
        EaseInQuadD, EaseOutQuadD, EaseInOutQuadD, EaseInCubicD, EaseOutCubicD, EaseInOutCubicD, EaseInQuartD, EaseOutQuartD, EaseInOutQuartD,
        EaseInQuintD, EaseOutQuintD, EaseInOutQuintD, EaseInSineD, EaseOutSineD, EaseInOutSineD, EaseInExpoD, EaseOutExpoD, EaseInOutExpoD,
        EaseInCircD, EaseOutCircD, EaseInOutCircD, LinearD, SpringD, EaseInBounceD, EaseOutBounceD, EaseInOutBounceD,
        EaseInBackD, EaseOutBackD, EaseInOutBackD, EaseInElasticD, EaseOutElasticD, EaseInOutElasticD,
    };

    /// <summary>
    /// Returns the shared delegate from the table, so a lookup creates nothing. A number cast to
    /// Ease that is not one of its members throws IndexOutOfRangeException.
    /// </summary>
    public static Function GetEasingFunction(Ease easingFunction) => s_functions[(int)easingFunction];

    public static Function GetEasingFunctionDerivative(Ease easingFunction) => s_derivatives[(int)easingFunction];
}
