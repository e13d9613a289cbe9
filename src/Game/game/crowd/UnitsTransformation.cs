using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Controllers;
using Others;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units;

/// <summary>
/// Arranges the units of one crowd by writing their local positions: a wall of columns (one centred block up to
/// <see cref="maxColumns"/>, two blocks at the edges beyond it) while running, a queue of rows along z for the fight.
/// </summary>
public sealed class UnitsTransformation : Behaviour, IZoomProgression
{
    /// <summary>Vertical drag, in screen heights, that changes the column count by one.</summary>
    [ValueRange(0.001, 100)]
    public float step = 0.1f;

    /// <summary>Spacing: x between columns, y between wall rows, z between queue rows.</summary>
    [ValueRange(0, 100)]
    public Vector3 distance = Vector3.One;

    /// <summary>Largest random forward or backward offset of a unit in the queue.</summary>
    [ValueRange(0, 100)]
    public float zScattering;

    /// <summary>Widest single-block wall; more columns split the wall.</summary>
    [ValueRange(2, 64)]
    public int maxColumns = 6;

    /// <summary>Wall rows that count as full height (progression 1).</summary>
    [ValueRange(1, 1000)]
    public int maxHeight = 10;

    /// <summary>
    /// The most units a wall holds in one rank at any height. A bigger crowd stops its wall at
    /// <see cref="maxHeight"/> rows and stands the units beyond it in further walls behind, so a crowd of hundreds
    /// stays as tall as the camera's full zoom shows. 0 keeps every wall in one rank.
    /// </summary>
    [ValueRange(0, 100000)]
    public int flatWallUnits;

    private float _displacement;
    private IntRange _colsBounds = new(2, 2);
    // Kept for scenes that inspect them; no placement reads or writes them.
    internal float[] _evenPositionsX = Array.Empty<float>();
    internal float[] _oddPositionsX = Array.Empty<float>();
    internal readonly List<int> _rowsCount = new();
    private bool _queued;

    // Reused buffers: placements run on drags and pick-ups and must not allocate.
    private readonly List<float> _row = new();
    private readonly List<Vector3> _places = new();

    /// <summary>Raised after every wall placement with rows ÷ <see cref="maxHeight"/> (may exceed 1).</summary>
    public event Action<float>? Transformed;

    public int ColumnsCount { get; private set; } = 1;

    public Vector3 Distance => distance;

    /// <summary>True while the crowd stands in the queue.</summary>
    public bool IsQueued => _queued;

    internal float Displacement => _displacement;

    /// <summary>How far behind its front rank the wall's last rank stood at the last wall placement (0 for one rank or in the queue).</summary>
    public float WallDepth { get; private set; }

    internal IntRange ColsBounds => _colsBounds;

    public UnitsTransformation Initialize()
    {
        _colsBounds = new IntRange(2, maxColumns + maxColumns / 2);
        return this;
    }

    /// <summary>Room in the placement buffers for a crowd of <paramref name="units"/>, made before a run.</summary>
    public void Reserve(int units)
    {
        _places.EnsureCapacity(units);
        _row.EnsureCapacity(units);
    }

    /// <summary>The drag step; true when the wall was re-placed.</summary>
    public bool TryTransform(List<Unit> units, InputResult inputResult)
    {
        if (_queued)
        {
            return false;
        }
        return TryStep(units, inputResult);
    }

    /// <summary>The drag step without the queue test; the obstacle is not read.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "signature fixed by the design")]
    public void TryTransform(List<Unit> units, Obstacle? obstacle, InputResult inputResult) => TryStep(units, inputResult);

    /// <summary>Re-places the wall unless the crowd stands in the queue.</summary>
    public new void Transform(List<Unit> units)
    {
        if (!_queued)
        {
            PlaceUnits(units);
        }
    }

    public void TransformToQueue(List<Unit> units, int columns, int direction)
    {
        if (units.Count == 0)
        {
            return;
        }
        _queued = true;
        WallDepth = 0f;
        PlaceQueue(units, columns, direction);
    }

    [SuppressMessage("Style", "IDE0060", Justification = "signature fixed by the design")]
    public void StartTransform(InputResult inputResult)
    {
    }

    /// <summary>Leaves the queue and returns to one column; the accumulated drag is kept.</summary>
    public void Reset()
    {
        _queued = false;
        ColumnsCount = 1;
        WallDepth = 0f;
    }

    private bool TryStep(List<Unit> units, InputResult inputResult)
    {
        if (!TryUpdateColumnsCount(inputResult))
        {
            return false;
        }
        if (TryConstraintColumns())
        {
            return false;
        }
        PlaceUnits(units);
        return true;
    }

    private bool TryUpdateColumnsCount(InputResult inputResult)
    {
        _displacement -= inputResult.DeltaFrameNormalized.Y;
        if (MathF.Abs(_displacement) <= step)
        {
            return false;
        }
        var s = _displacement > 0f ? 1 : -1;
        ColumnsCount += s;
        _displacement = (MathF.Abs(_displacement) - step) * s;
        return true;
    }

    private bool TryConstraintColumns()
    {
        if (ColumnsCount > _colsBounds.max)
        {
            ColumnsCount = _colsBounds.max;
            return true;
        }
        if (ColumnsCount < _colsBounds.min)
        {
            ColumnsCount = _colsBounds.min;
            return true;
        }
        return false;
    }

    private void PlaceUnits(List<Unit> units)
    {
        FormationLayout.Wall(units.Count, ColumnsCount, maxColumns, maxHeight, flatWallUnits, distance, _row, _places);
        WallDepth = FormationLayout.Depth(units.Count, ColumnsCount, maxColumns, maxHeight, flatWallUnits, distance.Z);
        for (var i = 0; i < _places.Count; i++)
        {
            Place(units[i], _places[i]);
        }
        InvokeTransformed(units);
    }

    private void PlaceQueue(List<Unit> units, int columns, int direction)
    {
        FormationLayout.Queue(units.Count, columns, direction, distance, _row, _places);
        for (var i = 0; i < _places.Count; i++)
        {
            var r = GameRandom.Range(-zScattering, zScattering);
            Place(units[i], _places[i] + new Vector3(0f, 0f, r));
        }
    }

    private static void Place(Unit unit, Vector3 localPosition) => unit.Place(localPosition);

    private void InvokeTransformed(List<Unit> units) =>
        Transformed?.Invoke(FormationLayout.Progression(units.Count, ColumnsCount, maxColumns, maxHeight, flatWallUnits));
}
