/*
 * Initialize stores the fill's size, which Load needs to turn fractions into positions, so it must
 * run first; TargetProgressBar does this in its Awake. ActivateMarks then lights marks through a
 * coroutine, and Reset cancels that and darkens them all.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Phalanx.Platform;

namespace Packages.UI.Progress.Target.Scripts;

/// <summary>Places the marks of a target bar at their percentages and lights them in turn.</summary>
public sealed class TargetsController : Behaviour
{
    public float activationDelay = 0.2f;
    public TargetMark[] marks = Array.Empty<TargetMark>();

    private Vector2 _fillSize;

    public void Initialize(Vector2 size) => _fillSize = size;

    public void Load(int totalCount, float[] percents)
    {
        for (var i = 0; i < percents.Length; i++)
        {
            // Positions are measured from the bar's centre: at width 200, 0.25 gives 50 - 100 =
            // -50.
            var x = percents[i] * _fillSize.X - _fillSize.X * 0.5f;
            // Rounds down: 0.25 of 30 is 7.5, shown as 7.
            var text = ((int)MathF.Floor(percents[i] * totalCount)).ToString(CultureInfo.InvariantCulture);
            marks[i].Load(x, text);
        }
    }

    public void ActivateMarks(List<int>? indexes)
    {
        if (indexes is null)
        {
            return;
        }
        StartCoroutine(Activation(indexes));
    }

    public void Reset()
    {
        // Stopped first, or a waiting coroutine could light a mark again after the loop.
        StopAllCoroutines();
        for (var i = 0; i < marks.Length; i++)
        {
            marks[i].Deactivate();
        }
    }

    private IEnumerator Activation(List<int> indexes)
    {
        for (var i = 0; i < indexes.Count; i++)
        {
            // The wait precedes the first mark too.
            yield return new WaitForSeconds(activationDelay);
            marks[indexes[i]].Activate();
        }
    }
}
