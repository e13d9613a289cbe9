namespace Phalanx.Platform.Tweening;

/// <summary>
/// A value animated over time by the world's <see cref="TweenRunner"/>. Tweens start playing when created,
/// capture their start value on their first update (after any delay), use <see cref="DefaultEase"/> unless told
/// otherwise, and land exactly on their end value at their duration. A completed or killed tween never calls back again.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease of a tween that sets none: a quadratic ease out (fast start, gentle arrival).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private float _clock;
    private bool _begun;
    private bool _durationResolved;
    internal Action? _onUpdate;
    internal Action? _onComplete;
    internal TweenSequence? _parent;

    /// <summary>True while a runner's list holds the tween (a finished one leaves it after the frame's pass).</summary>
    internal bool _registered;

    protected Tween(float duration, Ease ease = DefaultEase)
    {
        Duration = MathF.Max(0f, duration);
        Ease = ease;
    }

    /// <summary>Seconds from start to end (for a speed-based tween, known once it has begun).</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds waited before the tween begins.</summary>
    public float Delay { get; internal set; }

    public float TotalDuration => Delay + Duration;

    public Ease Ease { get; internal set; }

    /// <summary>When true the tween advances in real time, whatever the time scale.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>When true the duration given was a speed (units, or degrees, per second).</summary>
    public bool IsSpeedBased { get; internal set; }

    /// <summary>Seconds played since the tween began (after its delay).</summary>
    public float Elapsed { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed: it will still change its target and call back.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>
    /// Ended (complete or killed), out of its world's list and not in a sequence: a replaying overload such as
    /// <see cref="TransformTweens.TweenLocalMove(Transform, System.Numerics.Vector3, float, Tween?)"/> may play it again.
    /// </summary>
    public bool IsReplayable => !IsActive && !_registered && _parent is null;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (and calls its completion);
    /// without, the target stays where it stood.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            GoTo(float.PositiveInfinity);
        }
        IsKilled = true;
    }

    internal void Advance(float deltaTime) => GoTo(_clock + deltaTime);

    /// <summary>Moves the tween to a time counted from its creation (delay included).</summary>
    internal void GoTo(float clock)
    {
        if (!IsActive)
        {
            return;
        }
        _clock = clock;
        if (!_begun)
        {
            if (clock < Delay)
            {
                return;
            }
            _begun = true;
            ResolveDuration();
            Begin();
            if (!IsActive)
            {
                return;
            }
        }
        var t = clock - Delay;
        // Frame times summed in floats fall a hair short of round durations (60 x 1/60 s < 1 s).
        var done = t >= Duration - 1e-5f;
        if (done)
        {
            t = Duration;
        }
        Elapsed = t;
        Apply(done ? 1f : EaseCurves.Evaluate(Ease, t / Duration), done, t);
        if (!IsActive)
        {
            return;
        }
        _onUpdate?.Invoke();
        if (done && IsActive)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Turns a speed into a duration from the current distance to the end; idempotent.</summary>
    internal void ResolveDuration()
    {
        if (_durationResolved)
        {
            return;
        }
        _durationResolved = true;
        if (IsSpeedBased)
        {
            var speed = Duration;
            Duration = speed > 0f ? Distance() / speed : 0f;
        }
    }

    /// <summary>
    /// Puts a finished or killed tween back to the state of a new one lasting <paramref name="duration"/>: not begun,
    /// default settings, no callbacks.
    /// </summary>
    private protected void Rewind(float duration)
    {
        _clock = 0f;
        _begun = false;
        _durationResolved = false;
        _onUpdate = null;
        _onComplete = null;
        Duration = MathF.Max(0f, duration);
        Delay = 0f;
        Ease = DefaultEase;
        IgnoreTimeScale = false;
        IsSpeedBased = false;
        Elapsed = 0f;
        IsComplete = false;
        IsKilled = false;
    }

    /// <summary>Captures start values.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>The distance a speed-based tween covers (units or degrees), measured from the target's current value.</summary>
    protected virtual float Distance() => 0f;

    /// <summary>Writes the target at eased progress <paramref name="eased"/>; <paramref name="atEnd"/> asks for the exact end value.</summary>
    protected abstract void Apply(float eased, bool atEnd, float elapsed);

    /// <summary>Kills this tween when its target object is gone; true when it did.</summary>
    protected bool KillIfDead(EngineObject? target)
    {
        if (target.IsAlive())
        {
            return false;
        }
        IsKilled = true;
        return true;
    }

    internal static T Play<T>(T tween) where T : Tween
    {
        TweenRunner.Of(World.Current).Add(tween);
        return tween;
    }

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Play(new FloatTween(getter, setter, endValue, duration));

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = false)
    {
        var call = new CallbackTween(seconds, action) { IgnoreTimeScale = ignoreTimeScale };
        return Play(call);
    }

    /// <summary>
    /// A delayed call like <see cref="DelayedCall(float, Action, bool)"/> that plays <paramref name="replay"/> again
    /// instead of making a tween, when it is an earlier delayed call that has finished (or was killed) and has left its
    /// world's list; otherwise a new one.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale, Tween? replay)
    {
        if (replay is CallbackTween call && call.CanReplay)
        {
            call.Aim(seconds, action, ignoreTimeScale);
            return Play(call);
        }
        return DelayedCall(seconds, action, ignoreTimeScale);
    }

    /// <summary>An empty sequence, already playing; fill it in the same frame.</summary>
    public static TweenSequence Sequence() => Play(new TweenSequence());

    /// <summary>Kills every tween of the current world.</summary>
    public static void KillAll(bool complete = false) => TweenRunner.Of(World.Current).KillAll(complete);
}
