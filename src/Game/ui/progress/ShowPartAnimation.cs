using Phalanx.Platform;
using Phalanx.Platform.Tweening;
using Phalanx.Platform.UI;

namespace Packages.UI.Progress.ProgressPartsBar.Scripts;

/// <summary>How a completed part's tick appears: a uniform scale to <see cref="endValue"/> over <see cref="duration"/> seconds.</summary>
public sealed class ShowPartAnimation : Asset
{
    public float endValue = 1f;
    public float duration = 0.25f;

    public Tween Use(RectTransform part) => part.TweenScale(endValue, duration);
}
