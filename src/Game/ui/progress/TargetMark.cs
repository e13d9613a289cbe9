using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;

namespace Packages.UI.Progress.Target.Scripts;

/// <summary>A mark along a target bar: a count to reach, lit by its animator's "Activate" state.</summary>
public sealed class TargetMark : Behaviour
{
    public static readonly int ActivateHash = Animator.StringToHash("Activate");
    public static readonly int DeactivateHash = Animator.StringToHash("Deactivate");

    public Text? countText;
    public Animator? animator;

    public void Load(float x, string count)
    {
        var rect = GetComponent<RectTransform>()!;
        rect.anchoredPosition = rect.anchoredPosition with { X = x };
        countText!.text = count;
    }

    public void Activate() => animator!.Play(ActivateHash);

    /// <summary>Shows the inactive look at once: the "Deactivate" state at its end.</summary>
    public void Deactivate() => animator!.Play(DeactivateHash, 0, 1f);
}
