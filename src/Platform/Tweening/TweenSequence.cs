namespace Phalanx.Platform.Tweening;

/// <summary>
/// Tweens placed on one timeline. <see cref="Append"/> adds after everything so far, <see cref="Join"/> starts with the
/// last appended one, <see cref="Insert"/> at a given time; the sequence's duration is the end of its last entry.
/// A sequence is linear unless eased; its own real-time flag decides how its children advance.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Tween> _children = new();
    private readonly List<float> _starts = new();
    private float _lastAppendAt;

    public TweenSequence()
        : base(0f, Ease.Linear)
    {
    }

    public int ChildCount => _children.Count;

    public TweenSequence Append(Tween tween)
    {
        _lastAppendAt = Duration;
        return Insert(Duration, tween);
    }

    public TweenSequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    public TweenSequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween._parent is not null)
        {
            throw new InvalidOperationException("A tween can be in one sequence only.");
        }
        tween._parent = this;
        tween.ResolveDuration();
        _children.Add(tween);
        _starts.Add(MathF.Max(0f, atPosition));
        Duration = MathF.Max(Duration, atPosition + tween.TotalDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action action) => Insert(Duration, new CallbackTween(0f, action));

    public TweenSequence InsertCallback(float atPosition, Action action) => Insert(atPosition, new CallbackTween(0f, action));

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
        var time = atEnd ? Duration : eased * Duration;
        for (var i = 0; i < _children.Count && IsActive; i++)
        {
            var local = time - _starts[i];
            if (local >= 0f || atEnd)
            {
                _children[i].GoTo(atEnd ? float.PositiveInfinity : local);
            }
        }
    }
}
