using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.SlowMotion.Scripts;

/// <summary>One transition of the global time scale (and optionally the fixed physics step), played in real time.</summary>
public sealed class SlowMotionAnimation : Asset
{
    /// <summary>The normal fixed physics step the step is scaled from.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    // The smallest fixed step written: a time scale tweened to 0 (or below, by an overshooting ease) must not
    // ask the physics for a step of zero or negative length.
    private const float MinFixedDeltaTime = 1e-4f;

    public float targetValue = 1f;

    /// <summary>Real seconds.</summary>
    public float duration = 0.5f;
    public Ease ease = Ease.Linear;
    private bool useFixedDeltaTime = false;

    /// <summary>Builds and starts the transition from the current values.</summary>
    public TweenSequence Play()
    {
        var sequence = Tween.Sequence().SetRealTime();
        sequence.Append(Tween.To(GetTimeScale, SetTimeScale, targetValue, duration).SetEase(ease).SetRealTime());
        if (useFixedDeltaTime)
        {
            sequence.Join(Tween.To(GetFixedDeltaTime, SetFixedDeltaTime, targetValue * DefaultFixedDeltaTime, duration).SetEase(ease).SetRealTime());
        }
        return sequence;
    }

    private static float GetTimeScale() => Time.TimeScale;

    private static void SetTimeScale(float value) => Time.TimeScale = MathF.Max(0f, value);

    private static float GetFixedDeltaTime() => Time.FixedDeltaTime;

    private static void SetFixedDeltaTime(float value) => Time.FixedDeltaTime = MathF.Max(MinFixedDeltaTime, value);
}
