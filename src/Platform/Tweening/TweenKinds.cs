using System.Numerics;

namespace Phalanx.Platform.Tweening;

/// <summary>A float through a getter and setter.</summary>
internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : Tween(duration)
{
    private float _start;

    protected override void Begin() => _start = getter();

    protected override float Distance() => MathF.Abs(end - getter());

    protected override void Apply(float eased, bool atEnd, float elapsed) => setter(atEnd ? end : _start + (end - _start) * eased);
}

/// <summary>Waits its duration, then completes (its completion callback is the call).</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(float seconds, Action? action)
        : base(seconds, Ease.Linear) => _onComplete = action;

    /// <summary>True when this call may be played again.</summary>
    public bool CanReplay => !IsActive && !_registered && _parent is null;

    /// <summary>Back to a new call of <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public void Aim(float seconds, Action action, bool ignoreTimeScale)
    {
        Rewind(seconds);
        Ease = Ease.Linear;
        IgnoreTimeScale = ignoreTimeScale;
        _onComplete = action;
    }

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
    }
}

internal enum VectorTarget
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>A world or local position or a local scale, whole or one axis (0 x, 1 y, 2 z).</summary>
internal sealed class VectorTween(Transform target, VectorTarget kind, int axis, Vector3 end, float duration) : Tween(duration)
{
    private Vector3 _start;
    private Vector3 _end = end;

    /// <summary>True when this tween may be played again as a move of <paramref name="of"/>'s <paramref name="on"/> along <paramref name="along"/>.</summary>
    public bool CanReplay(Transform of, VectorTarget on, int along) =>
        target == of && kind == on && axis == along && !IsActive && !_registered && _parent is null;

    /// <summary>Back to a new tween towards <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public void Aim(Vector3 to, float seconds)
    {
        Rewind(seconds);
        _end = to;
    }

    private Vector3 Read() => kind switch
    {
        VectorTarget.Position => target.Position,
        VectorTarget.LocalPosition => target.LocalPosition,
        _ => target.LocalScale,
    };

    protected override void Begin()
    {
        if (!KillIfDead(target))
        {
            _start = Read();
        }
    }

    protected override float Distance()
    {
        var now = Read();
        return axis < 0 ? Vector3.Distance(now, _end) : MathF.Abs(Component(_end, axis) - Component(now, axis));
    }

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
        if (KillIfDead(target))
        {
            return;
        }
        Vector3 value;
        if (axis < 0)
        {
            value = atEnd ? _end : _start + (_end - _start) * eased;
        }
        else
        {
            value = Read();
            var from = Component(_start, axis);
            var to = Component(_end, axis);
            var v = atEnd ? to : from + (to - from) * eased;
            if (axis == 0)
            {
                value.X = v;
            }
            else if (axis == 1)
            {
                value.Y = v;
            }
            else
            {
                value.Z = v;
            }
        }
        switch (kind)
        {
            case VectorTarget.Position:
                target.Position = value;
                break;
            case VectorTarget.LocalPosition:
                target.LocalPosition = value;
                break;
            default:
                target.LocalScale = value;
                break;
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>A world or local rotation, the shortest way round.</summary>
internal sealed class RotationTween(Transform target, bool local, Quaternion end, float duration) : Tween(duration)
{
    private Quaternion _start;
    private Quaternion _end = end;

    /// <summary>True when this tween may be played again as a turn of <paramref name="of"/>, local or in the world as <paramref name="inLocal"/> says.</summary>
    public bool CanReplay(Transform of, bool inLocal) =>
        target == of && local == inLocal && !IsActive && !_registered && _parent is null;

    /// <summary>Back to a new tween towards <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public void Aim(Quaternion to, float seconds)
    {
        Rewind(seconds);
        _end = to;
    }

    private Quaternion Read() => local ? target.LocalRotation : target.Rotation;

    protected override void Begin()
    {
        if (!KillIfDead(target))
        {
            _start = Read();
        }
    }

    protected override float Distance() => Quat.Angle(Read(), _end);

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
        if (KillIfDead(target))
        {
            return;
        }
        // Quaternion.Slerp takes the shorter arc; past 1 (back and elastic eases) it extrapolates along it.
        var value = atEnd ? _end : Quaternion.Slerp(_start, _end, eased);
        if (local)
        {
            target.LocalRotation = value;
        }
        else
        {
            target.Rotation = value;
        }
    }
}

/// <summary>
/// Shakes the local position around where it stood: <c>vibrato</c> jolts per second, each pointing roughly away from
/// the last (within <c>randomness</c> degrees), shrinking to nothing when fading out; it ends exactly where it began.
/// </summary>
internal sealed class ShakeTween(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    : Tween(duration, Ease.Linear)
{
    private Vector3 _origin;
    private Vector3[] _points = Array.Empty<Vector3>();

    protected override void Begin()
    {
        if (KillIfDead(target))
        {
            return;
        }
        _origin = target.LocalPosition;
        var count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Duration));
        _points = new Vector3[count];
        var direction = GameRandom.OnUnitSphere;
        for (var i = 0; i < count - 1; i++)
        {
            var fade = fadeOut ? 1f - i / (float)(count - 1) : 1f;
            _points[i] = direction * strength * fade;
            var turn = Quat.AngleAxis(GameRandom.Range(-randomness, randomness), GameRandom.OnUnitSphere);
            direction = Vector3.Normalize(Vector3.Transform(-direction, turn));
        }
        _points[count - 1] = Vector3.Zero;
    }

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
        if (KillIfDead(target))
        {
            return;
        }
        if (atEnd || Duration <= 0f)
        {
            target.LocalPosition = _origin;
            return;
        }
        var f = eased * _points.Length;
        var k = Math.Min((int)f, _points.Length - 1);
        var from = k == 0 ? Vector3.Zero : _points[k - 1];
        target.LocalPosition = _origin + Vector3.Lerp(from, _points[k], f - k);
    }
}
