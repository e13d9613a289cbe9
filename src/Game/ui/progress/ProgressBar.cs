using Packages.UI.Core.Progress.Fill.Scripts;
using Phalanx.Platform;

namespace Packages.UI.Core.Progress.ProgressBar.Scripts;

/// <summary>A level progress bar: a fill bar and, when present, the current and next level numbers, on one object.</summary>
public sealed class ProgressBar : Behaviour
{
    public FillBar? fillBar;
    public ProgressLevels? levels;

    private GameObject? _sceneObject;

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        _sceneObject = GameObject;
        fillBar = GetComponent<FillBar>();
        levels = GetComponent<ProgressLevels>();
    }

    public void UpdateFill(float percent) => fillBar!.UpdateFill(percent);

    public void UpdateLevels(int current)
    {
        if (levels.IsAlive())
        {
            levels.SetText(current);
        }
    }

    public void Show() => _sceneObject!.SetActive(true);

    public void Hide() => _sceneObject!.SetActive(false);

    public void Reset() => fillBar!.Reset();
}
