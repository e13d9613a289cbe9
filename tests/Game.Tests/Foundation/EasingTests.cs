/*
 * Compares two implementations of the easing curves, the EasingFunction delegates and the tween
 * library's EaseCurves, with one table of expected values. It then checks each derivative
 * numerically against its own function, and pins the enum numbers and the spring curve, which the
 * table leaves out. The delegates take a start, an end and a time from 0 to 1, while
 * EaseCurves.Evaluate takes just the curve and the time.
 */
using Others;
using Phalanx.Platform.Tweening;
using E = Others.EasingFunction.Ease;

namespace Phalanx.Game.Tests.Foundation;

/// <summary>Ease values at 0.25, 0.5 and 0.75 against the published reference values of the classic easing equations
/// (worked out by hand from the closed forms, e.g. out-bounce(0.5) = 0.765625, in-back(0.5) = -0.0876975).</summary>
public sealed class EasingTests
{
    /// <summary>
    /// Each row pairs the two enums' names for one curve with its values at 0.25, 0.5 and 0.75;
    /// in-quad, for example, is 0.0625, 0.25 and 0.5625. The back and elastic rows leave the range
    /// 0 to 1 on purpose, so results must not be clamped.
    /// </summary>
    public static readonly TheoryData<E, Ease, float, float, float> Reference = new()
    {
        { E.Linear, Ease.Linear, 0.25f, 0.5f, 0.75f },
        { E.EaseInQuad, Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { E.EaseOutQuad, Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { E.EaseInOutQuad, Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { E.EaseInCubic, Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { E.EaseOutCubic, Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { E.EaseInOutCubic, Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { E.EaseInQuart, Ease.InQuart, 0.00390625f, 0.0625f, 0.31640625f },
        { E.EaseOutQuart, Ease.OutQuart, 0.68359375f, 0.9375f, 0.99609375f },
        { E.EaseInOutQuart, Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f },
        { E.EaseInQuint, Ease.InQuint, 0.0009765625f, 0.03125f, 0.2373046875f },
        { E.EaseOutQuint, Ease.OutQuint, 0.7626953125f, 0.96875f, 0.9990234375f },
        { E.EaseInOutQuint, Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f },
        { E.EaseInSine, Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f },
        { E.EaseOutSine, Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { E.EaseInOutSine, Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { E.EaseInExpo, Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f },
        { E.EaseOutExpo, Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
        { E.EaseInOutExpo, Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f },
        { E.EaseInCirc, Ease.InCirc, 0.0317542f, 0.1339746f, 0.3385622f },
        { E.EaseOutCirc, Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f },
        { E.EaseInOutCirc, Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f },
        { E.EaseInBounce, Ease.InBounce, 0.02734375f, 0.234375f, 0.52734375f },
        { E.EaseOutBounce, Ease.OutBounce, 0.47265625f, 0.765625f, 0.97265625f },
        { E.EaseInOutBounce, Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f },
        { E.EaseInBack, Ease.InBack, -0.0641366f, -0.0876975f, 0.1825903f },
        { E.EaseOutBack, Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f },
        { E.EaseInOutBack, Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f },
        { E.EaseInElastic, Ease.InElastic, -0.0055243f, -0.015625f, 0.0883883f },
        { E.EaseOutElastic, Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f },
        { E.EaseInOutElastic, Ease.InOutElastic, 0.0119694f, 0.5f, 0.9880306f },
    };

    [Theory]
    [MemberData(nameof(Reference))]
    public void Eases_match_the_reference_values(E classic, Ease tween, float at25, float at50, float at75)
    {
        var f = EasingFunction.GetEasingFunction(classic);
        float[] ts = { 0.25f, 0.5f, 0.75f };
        float[] expected = { at25, at50, at75 };
        for (var i = 0; i < 3; i++)
        {
            // Over a range from 2 to 6 the published unit value v becomes 2 + 4 v.
            Assert.Equal(2f + 4f * expected[i], f(2f, 6f, ts[i]), 4);
            // The tween curve already works on the unit range, so the table value applies without
            // scaling.
            Assert.Equal(expected[i], EaseCurves.Evaluate(tween, ts[i]), 5);
        }
        // The table stops at 0.75, so the end point is checked apart. An out-expo left at 1 -
        // 2^-10 would give about 5.996 here and fail.
        Assert.Equal(6f, f(2f, 6f, 1f), 3);
    }

    [Fact]
    public void Every_derivative_matches_the_slope_of_its_function()
    {
        // Runs over the enum itself, so Spring and any member added later are covered without a
        // table row.
        foreach (var ease in Enum.GetValues<E>())
        {
            var f = EasingFunction.GetEasingFunction(ease);
            var d = EasingFunction.GetEasingFunctionDerivative(ease);
            // Points away from the kinks of the piecewise curves (bounce joints, the in-out middles).
            foreach (var v in new[] { 0.13f, 0.31f, 0.42f, 0.58f, 0.66f, 0.87f })
            {
                const float h = 1e-3f;
                // Central difference over a window 0.002 wide. The range from -1 to 3 multiplies
                // the unit slope by 4, so linear gives 4, and a derivative that ignored start and
                // end would fail.
                var slope = (f(-1f, 3f, v + h) - f(-1f, 3f, v - h)) / (2f * h);
                // Two per cent of the slope, but at least 0.02 so that nearly flat stretches are
                // not held to an impossible limit: slope 4 allows 0.08, slope 0.1 allows 0.02.
                var tolerance = 0.02f * MathF.Max(1f, MathF.Abs(slope));
                Assert.True(MathF.Abs(slope - d(-1f, 3f, v)) <= tolerance, $"{ease} at {v}: slope {slope}, derivative {d(-1f, 3f, v)}");
            }
        }
    }

    [Fact]
    public void The_enumeration_keeps_its_numbering_and_spring_settles_on_the_end()
    {
        // Inserting or reordering members ahead of these would shift their numbers and change the
        // meaning of any value stored as an integer.
        Assert.Equal(21, (int)E.Linear);
        Assert.Equal(22, (int)E.Spring);
        Assert.Equal(31, (int)E.EaseInOutElastic);
        var spring = EasingFunction.GetEasingFunction(E.Spring);
        // The start is compared exactly, while the end is allowed rounding in the fifth decimal.
        Assert.Equal(0f, spring(0f, 1f, 0f));
        Assert.Equal(1f, spring(0f, 1f, 1f), 5);
        Assert.True(spring(0f, 1f, 0.5f) > 1f, "a spring overshoots before settling");
    }
}
