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
    private WaitForFrames? _stepWait;

    public event Action<Counter>? Finished;

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponent<Animator>();
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        StartCoroutine(FinishWait());
    }

    public void AddAnimated(int count) => StartCoroutine(Counting(count));

    public void Hide() => SceneObject.SetActive(false);

    private IEnumerator Counting(int n)
    {
        var value = 1;
        view!.Show(_texts.Get(prefix, value));
        // One wait object per routine, rewound before each step: counting builds nothing per step.
        _stepWait ??= new WaitForFrames(delayFrames);
        var wait = _stepWait;
        while (value < n)
        {
            wait.Reset();
            yield return wait;
            value++;
            view.UpdateCount(_texts.Get(prefix, value));
        }
        yield return null;
    }

    private IEnumerator FinishWait()
    {
        yield return null;
        var length = _animator is null ? 0f : _animator.GetCurrentAnimatorStateInfo(0).Length;
        yield return new WaitForSeconds(length);
        Finished?.Invoke(this);
    }
}
