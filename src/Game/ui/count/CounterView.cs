using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>The visual part of a floating counter: its number text and the animator that plays its update pop.</summary>
public sealed class CounterView : Behaviour
{
    public Text? count;
    public Animator? animator;

    private readonly int _updateValueHash = Animator.StringToHash("UpdateValue");

    public void Show(string countValue)
    {
        count!.text = countValue;
        GameObject.SetActive(true);
    }

    public void UpdateCount(string value) => count!.text = value;

    /// <summary>Sets the text and plays the update pop again from its start.</summary>
    public void UpdateCountAnimated(string value)
    {
        count!.text = value;
        animator?.Play(_updateValueHash, 0, 0f);
    }
}
