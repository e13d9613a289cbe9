using System.Collections;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// A combo multiplier display that counts up smoothly, one animated step every few frames; a broken combo takes it
/// back to 1, which shows no text. The run's score drives it.
/// </summary>
public sealed class MultiplierCounter : Behaviour
{
    public int delayFrames = 2;
    public string prefix = "x";
    public CounterView? view;

    private Animator? _animator;
    private bool _isActive;
    private int _targetMultiplier;
    private int _shown = 1;
    private readonly PrefixedNumbers _texts = new();

    /// <summary>The animator on this object, taken when the component is created.</summary>
    public Animator? Animator => _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void Show()
    {
        GameObject.SetActive(true);
        _targetMultiplier = 1;
        _shown = 1;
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

    /// <summary>The combo is broken: back to 1 at once, shown as no text.</summary>
    internal void ResetMultiplier()
    {
        _targetMultiplier = 1;
        _shown = 1;
        view!.UpdateCount(string.Empty);
    }

    /// <summary>The multiplier the display has counted up to.</summary>
    internal int Shown => _shown;

    private IEnumerator SmoothCounting()
    {
        var wait = new WaitForFrames(delayFrames);
        while (true)
        {
            if (!_isActive && _shown == _targetMultiplier)
            {
                yield break;
            }
            if (_shown < _targetMultiplier)
            {
                _shown++;
                view!.UpdateCountAnimated(_texts.Get(prefix, _shown));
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
