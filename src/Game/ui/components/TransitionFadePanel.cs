using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Ui.Components;

/// <summary>
/// A full-screen fade: showing it plays its animator's fade state, raises <see cref="OnFade"/> half-way (when the
/// screen is covered) and hides the panel again at the end. It runs on real time, so it also covers a change of
/// screen from the pause panel.
/// </summary>
public sealed class TransitionFadePanel : Behaviour
{
    public Animator? animator;

    public event Action? OnFade;

    public void Show()
    {
        GameObject.SetActive(true);
        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return new WaitForSecondsRealtime(animator!.GetCurrentAnimatorStateInfo(0).Length * 0.5f);
        OnFade?.Invoke();
        yield return new WaitForSecondsRealtime(animator.GetCurrentAnimatorStateInfo(0).Length * 0.5f);
        GameObject.SetActive(false);
    }
}
