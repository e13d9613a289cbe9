using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;
using Pool;

namespace Packages.UI.Progress.ProgressPartsBar.Scripts;

/// <summary>One pooled part of a parts bar; its tick pops in when the part is completed.</summary>
public sealed class ProgressPart : PoolObject
{
    public GameObject? completeImage;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void Complete(ShowPartAnimation animation)
    {
        completeImage!.SetActive(true);
        var rect = completeImage.GetComponent<RectTransform>()!;
        rect.localScale = Vector3.Zero;
        animation.Use(rect);
    }

    public override void Reset() => completeImage!.SetActive(false);
}
