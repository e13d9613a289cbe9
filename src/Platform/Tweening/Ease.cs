/*
 * Turns a tween's raw progress into eased progress and supplies the matching speed of change.
 * Evaluate and Slope are parallel switches over Ease, and each Slope formula is the derivative of
 * the Evaluate formula for the same member, so the two must be edited together. Bounce and spring
 * shapes live in private helpers, again paired as curve and slope. Nothing here holds mutable
 * state, so calls may come in any order.
 */
namespace Phalanx.Platform.Tweening;

/// <summary>The shape of a tween's progress over its duration. <see cref="Tween.DefaultEase"/> is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    /// <summary>
    /// Being first, this is the value of default(Ease). Members are numbered by position, so
    /// inserting one shifts the numbers of those after it.
    /// </summary>
    Linear,
    /// <summary>
    /// In each family Out is In turned half a circle: Out(t) = 1 - In(1 - t). InOut runs an In
    /// shape to 0.5, then its mirror; Back and Elastic use constants of their own for it.
    /// </summary>
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
    /// <summary>Overshoots and swings back twice before it settles on the end.</summary>
    Spring,
}

/// <summary>
/// The ease curves as functions of progress t in 0..1, and their slopes: the one table of easing curves (the classic
/// published equations). Every curve gives 0 at 0 and 1 at 1 and holds there outside 0..1.
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// The natural logarithm of 2, which appears when the powers of two in Expo and Elastic are
    /// differentiated.
    /// </summary>
    private const float Ln2 = 0.6931472f;
    /// <summary>
    /// Sets how far Back curves leave 0..1: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;
    /// <summary>
    /// Despite the name, an angular rate: radians per unit of 10t. A full swing takes 3 units, or
    /// 0.3 of the duration.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// The same rate per unit of 20t: a swing takes 4.5 units, or 0.225 of the duration.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at 0, and OutExpo about 0.999 at 1. NaN fails both tests and comes out as
        // NaN.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            // The halves meet at 0.5 and mirror each other: t = 0.25 gives 0.0625 and t = 0.75
            // gives 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Pow(t - 1f, 3) + Back * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The phase offset puts the sine at -1 when t = 1, so the curve lands on 1 with no
            // jump into the end guard.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            // Plays the bounce backwards and upside down, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Spring: return SpringCurve(t);
            // An undefined Ease value behaves as Linear; Slope's default returns the matching 1.
            default: return t;
        }
    }

    /// <summary>The curve's slope d/dt at <paramref name="t"/> (one-sided at 0 and 1); 0 outside 0..1, where the curve holds.</summary>
    public static float Slope(Ease ease, float t)
    {
        // Strict comparisons, unlike Evaluate's, let exactly 0 and 1 reach the formulas and yield
        // the one-sided slopes.
        if (t < 0f || t > 1f)
        {
            return 0f;
        }
        // Distance to the nearer end. The InOut power curves have slopes symmetric about 0.5, so
        // one formula in r serves both halves: InOutCubic at t = 0.75 has r = 0.25 and slope 0.75.
        var r = t < 0.5f ? t : 1f - t;
        switch (ease)
        {
            case Ease.Linear: return 1f;
            case Ease.InSine: return MathF.PI / 2f * MathF.Sin(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.PI / 2f * MathF.Cos(t * MathF.PI / 2f);
            case Ease.InOutSine: return MathF.PI / 2f * MathF.Sin(MathF.PI * t);
            case Ease.InQuad: return 2f * t;
            case Ease.OutQuad: return 2f * (1f - t);
            case Ease.InOutQuad: return 4f * r;
            case Ease.InCubic: return 3f * t * t;
            case Ease.OutCubic: return 3f * Pow(1f - t, 2);
            case Ease.InOutCubic: return 12f * r * r;
            case Ease.InQuart: return 4f * Pow(t, 3);
            case Ease.OutQuart: return 4f * Pow(1f - t, 3);
            case Ease.InOutQuart: return 32f * Pow(r, 3);
            case Ease.InQuint: return 5f * Pow(t, 4);
            case Ease.OutQuint: return 5f * Pow(1f - t, 4);
            case Ease.InOutQuint: return 80f * Pow(r, 4);
            case Ease.InExpo: return 10f * Ln2 * MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 10f * Ln2 * MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return 10f * Ln2 * MathF.Pow(2f, t < 0.5f ? 20f * t - 10f : -20f * t + 10f);
            // The tangent is vertical at t = 1, so the result there is positive infinity; OutCirc
            // does the same at 0 and InOutCirc at 0.5.
            case Ease.InCirc: return t / MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return (1f - t) / MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                {
                    // v runs 0 to 1, then -1 to 0; negating it in the second half keeps the slope
                    // positive.
                    var v = t < 0.5f ? 2f * t : 2f * t - 2f;
                    return (t < 0.5f ? v : -v) / MathF.Sqrt(1f - v * v);
                }
            case Ease.InBack: return 3f * (Back + 1f) * t * t - 2f * Back * t;
            case Ease.OutBack: return 3f * (Back + 1f) * Pow(t - 1f, 2) + 2f * Back * (t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? 3f * (BackInOut + 1f) * Pow(2f * t, 2) - 2f * BackInOut * 2f * t
                    : 3f * (BackInOut + 1f) * Pow(2f * t - 2f, 2) + 2f * BackInOut * (2f * t - 2f);
            case Ease.InElastic:
                {
                    var theta = (10f * t - 10.75f) * ElasticPeriod;
                    return -MathF.Pow(2f, 10f * t - 10f) * (10f * Ln2 * MathF.Sin(theta) + 10f * ElasticPeriod * MathF.Cos(theta));
                }
            case Ease.OutElastic:
                {
                    var theta = (10f * t - 0.75f) * ElasticPeriod;
                    return MathF.Pow(2f, -10f * t) * (10f * ElasticPeriod * MathF.Cos(theta) - 10f * Ln2 * MathF.Sin(theta));
                }
            case Ease.InOutElastic:
                {
                    var theta = (20f * t - 11.125f) * ElasticInOutPeriod;
                    return t < 0.5f
                        ? -MathF.Pow(2f, 20f * t - 10f) * (10f * Ln2 * MathF.Sin(theta) + 10f * ElasticInOutPeriod * MathF.Cos(theta))
                        : MathF.Pow(2f, -20f * t + 10f) * (10f * ElasticInOutPeriod * MathF.Cos(theta) - 10f * Ln2 * MathF.Sin(theta));
                }
            case Ease.InBounce: return OutBounceSlope(1f - t);
            case Ease.OutBounce: return OutBounceSlope(t);
            // The curve's halving cancels the factor 2 from the inner 2t, so no scale remains.
            case Ease.InOutBounce: return t < 0.5f ? OutBounceSlope(1f - 2f * t) : OutBounceSlope(2f * t - 1f);
            case Ease.Spring: return SpringSlope(t);
            default: return 1f;
        }
    }

    /// <summary>
    /// Multiplies n times, so a negative x keeps its sign for odd n, as OutBack needs; n of 0 or
    /// less gives 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// Needs t no greater than 1: a negative base under the fractional power would give NaN. The
    /// last factor falls from 2.2 to 1.
    /// </summary>
    private static float SpringCurve(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    /// <summary>
    /// Applies the chain and product rules to SpringCurve: g is the sine's angle, h the first
    /// bracket, dg and dh their derivatives. The slope is about 3.58 at 0 and -0.2 at 1, so the
    /// curve settles from above.
    /// </summary>
    private static float SpringSlope(float t)
    {
        var g = t * MathF.PI * (0.2f + 2.5f * t * t * t);
        var dg = MathF.PI * (0.2f + 10f * t * t * t);
        var rest = 1f - t;
        var h = MathF.Sin(g) * MathF.Pow(rest, 2.2f) + t;
        var dh = MathF.Cos(g) * dg * MathF.Pow(rest, 2.2f) - 2.2f * MathF.Sin(g) * MathF.Pow(rest, 1.2f) + 1f;
        return dh * (2.2f - 1.2f * t) - 1.2f * h;
    }

    private static float OutBounceSlope(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Offset from the centre of the current parabola. At a join the later arc is chosen, so
        // the slope flips sign there, from about 5.5 to -2.75 at t = 1/d.
        var v = t < 1f / d ? t : t < 2f / d ? t - 1.5f / d : t < 2.5f / d ? t - 2.25f / d : t - 2.625f / d;
        return 2f * n * v;
    }

    private static float OutBounce(float t)
    {
        // As n equals d squared, the first arc reaches exactly 1 at t = 1/d. Each later arc is
        // centred between its joins and lifted so it is 1 at both: the second gives 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
