using System.Collections;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Pool;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// A pooled floating number: shown at once with its prefix and 1, it counts up one step every
/// <see cref="delayFrames"/> frames to its target and reports <see cref="Finished"/> when its own animation has played.
/// </summary>
public sealed class Counter : PoolObject
{
    public int delayFrames = 2;
    public string prefix = string.Empty;
    public CounterView? view;

    private Animator? _animator;
    private readonly PrefixedNumbers _texts = new();
    private FinishRoutine? _finish;
    private Coroutine _finishRun;
    private CountingRoutine? _counting;
    private Coroutine _countingRun;

    public event Action<Counter>? Finished;

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponent<Animator>();
        // Made with the counter, so a counter parked ahead of a run shows for the first time without making them.
        _finish = new FinishRoutine(this);
        _counting = new CountingRoutine(this);
        _texts.Prepare(prefix, 0);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        // The routine objects are kept and rewound for the next show; one still running gets a fresh companion.
        var finish = _finish is not null && !_finishRun.IsRunning ? _finish : _finish = new FinishRoutine(this);
        finish.Begin();
        _finishRun = StartCoroutine(finish);
    }

    public void AddAnimated(int count)
    {
        var counting = _counting is not null && !_countingRun.IsRunning ? _counting : _counting = new CountingRoutine(this);
        counting.Begin(count);
        _countingRun = StartCoroutine(counting);
    }

    /// <summary>Shows the prefix and <paramref name="count"/> (at least 1) at once, without counting up to it.</summary>
    public void ShowValue(int count)
    {
        if (_countingRun.IsRunning)
        {
            StopCoroutine(_countingRun);
        }
        view!.Show(_texts.Get(prefix, Math.Max(count, 1)));
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// Counts from 1 to the target: shows the prefix and 1 at once, then one step after each wait of
    /// <see cref="delayFrames"/> frames, and ends one frame after the last step. A target of 1 or less stays at 1;
    /// a target above <see cref="MaxSteps"/> is reached in that many steps.
    /// </summary>
    private sealed class CountingRoutine(Counter owner) : KeptRoutine
    {
        private WaitForFrames _wait = new(owner.delayFrames);
        private int _target;
        private int _value;

        public void Begin(int target)
        {
            _target = target;
            Rewind();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _value = 1;
                    owner.view!.Show(owner._texts.Get(owner.prefix, _value));
                    return WaitOrEnd();
                case 1:
                    _value = Math.Min(_target, _value + Stride(_target));
                    owner.view!.UpdateCount(owner._texts.Get(owner.prefix, _value));
                    return WaitOrEnd();
                default:
                    return End();
            }
        }

        private bool WaitOrEnd()
        {
            if (_value < _target)
            {
                if (_wait.Frames != owner.delayFrames)
                {
                    _wait = new WaitForFrames(owner.delayFrames);
                }
                _wait.Reset();
                return YieldThen(_wait, 1);
            }
            return YieldThen(null, 2);
        }

        public override void Reset() => Begin(_target);

        /// <summary>One at a time up to <see cref="MaxSteps"/>; a larger target (a gate's hundreds) in that many steps.</summary>
        private static int Stride(int target) => target <= MaxSteps ? 1 : (target + MaxSteps - 1) / MaxSteps;
    }

    /// <summary>The most steps a count takes: beyond it the count goes up by more than one a step.</summary>
    public const int MaxSteps = 20;

    /// <summary>Waits one frame, then the length of the counter animator's current state, and raises Finished.</summary>
    private sealed class FinishRoutine(Counter owner) : KeptRoutine
    {
        public void Begin() => Rewind();

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    return YieldThen(null, 1);
                case 1:
                    // The kept wait's length is read when yielded, so one wait serves every showing.
                    return WaitThen(owner._animator is null ? 0f : owner._animator.GetCurrentAnimatorStateInfo(0).Length, 2);
                case 2:
                    // Ended before the event: a handler may show this counter again, which rewinds this routine.
                    End();
                    owner.Finished?.Invoke(owner);
                    return false;
                default:
                    return false;
            }
        }

        public override void Reset() => Begin();
    }
}
