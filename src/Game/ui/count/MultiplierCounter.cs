using System.Collections;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// A combo multiplier display that counts up smoothly, one animated step every few frames, and never down. Its
/// counting operations are internal: no screen control drives them yet.
/// </summary>
public sealed class MultiplierCounter : Behaviour
{
    public int delayFrames = 2;
    public string prefix = "x";
    public CounterView? view;

    private Animator? _animator;
    private bool _isActive;
    private int _targetMultiplier;
    private readonly PrefixedNumbers _texts = new();

    /// <summary>The animator on this object, taken when the component is created.</summary>
    public Animator? Animator => _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void Show()
    {
        GameObject.SetActive(true);
        _targetMultiplier = 1;
        view!.Show(string.Empty);
    }

    public void Hide() => GameObject.SetActive(false);

    internal void Activate()
    {
        _isActive = true;
        Show();
        StartCoroutine(SmoothCounting());
    }

    internal void Deactivate() => _isActive = false;

    internal void IncreaseMultiplier() => _targetMultiplier++;

    private IEnumerator SmoothCounting()
    {
        var shown = 1;
        var wait = new WaitForFrames(delayFrames);
        while (true)
        {
            if (!_isActive && shown == _targetMultiplier)
            {
                yield break;
            }
            if (shown < _targetMultiplier)
            {
                shown++;
                view!.UpdateCountAnimated(_texts.Get(prefix, shown));
                wait.Reset();
                yield return wait;
            }
            else
            {
                yield return null;
            }
        }
    }
}
