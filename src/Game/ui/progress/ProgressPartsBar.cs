/*
 * Keeps one list of parts and reuses it between levels, taking more from the pool only when a
 * level has more steps than the list holds. LoadLevel writes the numbers and sizes the bar,
 * UpdateProgress ticks parts as steps are done, and Reset clears the ticks.
 */
using Phalanx.Platform;
using Phalanx.Platform.UI;
using Pool;

namespace Packages.UI.Progress.ProgressPartsBar.Scripts;

/// <summary>A bar of separate parts, one a step, ticked off one by one, with the current and next level numbers.</summary>
public sealed class ProgressPartsBar : Behaviour
{
    public Text? currentLevelText;
    public Text? nextLevelText;
    public ShowPartAnimation? showPartAnimation;
    public RectTransform? partsContainer;
    public HorizontalLayoutGroup? horizontalLayout;
    public ProgressPart? part;
    public List<ProgressPart> parts = new();

    public void LoadLevel(int level, int steps)
    {
        UpdateLevels(level);
        FillParts(steps);
    }

    public void UpdateLevels(int current) =>
        Packages.UI.Core.Progress.ProgressBar.Scripts.LevelNumbers.Write(currentLevelText, nextLevelText, current);

    /// <summary>
    /// Changes only which parts are visible and the container's width; ticks are cleared by Reset.
    /// </summary>
    public void FillParts(int steps)
    {
        // Covers both growth and shrinkage: going from 5 parts to 3 steps hides the last two, from
        // 3 to 5 adds two.
        var end = Math.Max(steps, parts.Count);
        for (var i = 0; i < end; i++)
        {
            if (i >= steps)
            {
                parts[i].Hide();
            }
            else if (i < parts.Count)
            {
                parts[i].Show();
            }
            else
            {
                parts.Add(PoolManager.Instance!.PopOrCreate(part!, partsContainer!.Transform));
            }
        }
        var spacing = horizontalLayout!.spacing;
        var width = part!.GetComponent<RectTransform>()!.RectSize.X;
        // One gap fewer than parts: 3 steps of width 40 with spacing 10 give 20 + 120 = 140.
        partsContainer!.SizeDelta = partsContainer.SizeDelta with { X = spacing * (steps - 1) + width * steps };
    }

    /// <summary>
    /// Steps count from 1, so step 1 ticks parts[0]; numbers outside the list are ignored.
    /// </summary>
    public void UpdateProgress(int step)
    {
        if (step >= 1 && step <= parts.Count)
        {
            parts[step - 1].Complete(showPartAnimation!);
        }
    }

    public void Reset()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].Reset();
        }
    }
}
