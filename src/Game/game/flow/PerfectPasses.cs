namespace Services;

/// <summary>
/// Scores the run's hazards (obstacles and gates that remove units) as the crowd's wall passes them, in running
/// order: a hazard passed without a unit lost since the one before is a perfect pass, and consecutive perfect passes
/// raise the score's combo multiplier (<see cref="ScoreManager.Add(int, bool)"/>). Hazards that stand side by side
/// (less than <see cref="RowDepth"/> apart along the track) count as one.
/// </summary>
public sealed class PerfectPasses
{
    /// <summary>Hazards closer together than this along the track are passed as one.</summary>
    public const float RowDepth = 1f;

    private readonly List<float> _ends = new();
    private int _next;
    private int _losses;
    private int _lossesAtLastPass;

    /// <summary>Points one pass is worth before the multiplier.</summary>
    public int PassPoints { get; set; } = 10;

    /// <summary>Hazards left to pass.</summary>
    public int Ahead => _ends.Count - _next;

    /// <summary>Raised after each pass with whether it was perfect and the points it scored.</summary>
    public event Action<bool, int>? Passed;

    /// <summary>Forgets the hazards and the losses counted: a new run starts.</summary>
    public void Clear()
    {
        _ends.Clear();
        _next = 0;
        _losses = 0;
        _lossesAtLastPass = 0;
    }

    /// <summary>A hazard whose volume ends at <paramref name="endZ"/> along the track.</summary>
    public void AddHazard(float endZ) => _ends.Add(endZ);

    /// <summary>Sorts the hazards into running order and folds those side by side into one; call once all are added.</summary>
    public void Seal()
    {
        _ends.Sort();
        var write = 0;
        for (var i = 0; i < _ends.Count; i++)
        {
            if (write > 0 && _ends[i] - _ends[write - 1] < RowDepth)
            {
                _ends[write - 1] = _ends[i];
                continue;
            }
            _ends[write++] = _ends[i];
        }
        _ends.RemoveRange(write, _ends.Count - write);
    }

    /// <summary>A unit of the crowd was lost.</summary>
    public void Lost() => _losses++;

    /// <summary>Scores every hazard the wall, now with its rear at <paramref name="rearZ"/>, has left behind.</summary>
    public void Tick(float rearZ, ScoreManager score)
    {
        while (_next < _ends.Count && rearZ > _ends[_next])
        {
            _next++;
            var perfect = _losses == _lossesAtLastPass;
            _lossesAtLastPass = _losses;
            var points = score.Add(PassPoints, perfect);
            Passed?.Invoke(perfect, points);
        }
    }
}
