using Packages.UI.Core.Progress.Fill.Scripts;
using Packages.UI.Progress.Target.Scripts;
using Phalanx.Platform;

namespace Packages.UI.Progress;

/// <summary>A fill bar with target marks along it that light up as the fill passes them.</summary>
public sealed class TargetProgressBar : Behaviour
{
    public FillBar? fillBar;
    public TargetsController? targetsController;

    protected override void Awake() => targetsController!.Initialize(fillBar!.FillSize);

    public void Load(int totalCount, float[] percents) => targetsController!.Load(totalCount, percents);

    public void UpdateFill(float targetValue, List<int>? markIndexes)
    {
        fillBar!.UpdateFill(targetValue);
        targetsController!.ActivateMarks(markIndexes);
    }

    public void Reset()
    {
        fillBar!.Reset();
        targetsController!.Reset();
    }
}
