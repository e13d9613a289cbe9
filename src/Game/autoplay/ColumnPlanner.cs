using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// Chooses the column count to run with, from plain numbers: for the crowd's current shape and every column count
/// a drag can reach, it foresees the units' places (by the formation's own layout) and tests them against the track
/// boxes ahead. The most units kept at the nearest obstacle or row of gates decide first (losses there, less what
/// the gates add by their own arithmetic), then neutral units taken, then the same balance further on, then the
/// least dragging. It reads no scene, so a test gives it a crowd and a track directly.
/// </summary>
internal sealed class ColumnPlanner
{
    /// <summary>Track objects told apart by <see cref="TrackBox.Group"/>; the scanner folds later ones into the last.</summary>
    public const int MaxGroups = 256;

    // A unit counts as touching a little before its body does, so a plan never scrapes past an edge.
    private const float UnitMargin = 0.05f;

    private readonly List<float> _row = new();
    private readonly List<Vector3> _local = new();
    private readonly List<Vector3> _places = new();
    private readonly List<TrackBox> _window = new();
    // Per obstacle, where the nearest zone a unit of the foreseen wall stands in begins along z (infinity: none).
    private readonly float[] _shieldFrom = new float[MaxGroups];

    /// <summary>Seconds of look-ahead along the track, at the crowd's speed (never less than 4 units of distance).</summary>
    public float LookAheadSeconds { get; set; } = 1.2f;

    /// <summary>
    /// Makes room for a crowd of <paramref name="units"/> in walls up to <paramref name="columns"/> wide (the widest
    /// a drag reaches, or the widest single block) on a track of <paramref name="boxes"/>, so planning allocates nothing.
    /// </summary>
    public void Reserve(int units, int columns, int boxes)
    {
        _window.EnsureCapacity(boxes);
        // A row holds at most the wall's columns, one more when an even row is laid out in pairs.
        _row.EnsureCapacity(Math.Max(units, columns) + 1);
        _local.EnsureCapacity(units);
        _places.EnsureCapacity(units);
    }

    public int Plan(CrowdView crowd, List<TrackBox> track)
    {
        var current = crowd.Columns;
        if (crowd.UnitCount == 0 || track.Count == 0)
        {
            return Math.Max(current, crowd.MinColumns);
        }
        var radius = crowd.Radius + UnitMargin;
        // Whatever the wall's last rank has not passed yet still counts.
        var from = crowd.CrowdZ - crowd.Depth - radius;
        var to = crowd.CrowdZ + MathF.Max(4f, MathF.Abs(crowd.Speed) * LookAheadSeconds);

        // Only live boxes in the look-ahead window count; the nearest obstacle among them decides first.
        _window.Clear();
        var nearest = -1;
        var nearestZ = float.PositiveInfinity;
        var weighs = false;
        for (var i = 0; i < track.Count; i++)
        {
            var v = track[i];
            if (!v.Live || !InWindow(v, from, to))
            {
                continue;
            }
            _window.Add(v);
            // A zone alone changes no score: it only spares the crowd from its own obstacle's solid parts.
            weighs |= v.Kind != VolumeKind.ZoneTrigger;
            if (v.Kind != VolumeKind.Pick && v.Min.Z < nearestZ)
            {
                nearestZ = v.Min.Z;
                nearest = v.Group;
            }
        }
        if (!weighs)
        {
            // Every shape scores its dragging alone: the crowd keeps the one it has.
            return Math.Max(current, crowd.MinColumns);
        }

        crowd.FillPlaces?.Invoke(crowd.CurrentPlaces);
        var best = current;
        var bestScore = double.PositiveInfinity;
        for (var c = crowd.MinColumns - 1; c <= crowd.MaxColumns; c++)
        {
            // c below the bounds stands for the shape the crowd has now (also the one-column start).
            var columns = c < crowd.MinColumns ? current : c;
            if (c >= crowd.MinColumns && c == current)
            {
                continue;
            }
            if (columns == current)
            {
                _places.Clear();
                _places.AddRange(crowd.CurrentPlaces);
            }
            else
            {
                Foresee(crowd, columns, _places);
            }
            Score(_window, nearest, radius, crowd.Height, crowd.Bottom, out var nearKills, out var farKills, out var picks);
            Gates(_window, nearestZ, out var nearGain, out var farGain);
            var score = (nearKills - nearGain) * 1e6 - picks * 1e3 + (farKills - farGain) * 10 + Math.Abs(columns - current);
            if (score < bestScore)
            {
                bestScore = score;
                best = columns;
            }
        }
        return best < crowd.MinColumns ? crowd.MinColumns : best;
    }

    /// <summary>The world places the crowd's units take in a wall of <paramref name="columns"/> columns, in crowd order.</summary>
    public void Foresee(CrowdView crowd, int columns, List<Vector3> into)
    {
        FormationLayout.Wall(crowd.UnitCount, columns, crowd.SplitColumns, crowd.MaxRows, crowd.FlatUnits, crowd.Distance, _row, _local);
        into.Clear();
        for (var i = 0; i < _local.Count; i++)
        {
            into.Add(Vector3.Transform(_local[i], crowd.ContainerToWorld));
        }
    }

    private void Score(List<TrackBox> track, int nearest, float radius, float height, float bottom, out int nearKills, out int farKills, out int picks)
    {
        nearKills = 0;
        farKills = 0;
        picks = 0;
        Array.Fill(_shieldFrom, float.PositiveInfinity);
        // A unit inside a zone trigger shields the crowd from that obstacle's solid parts, but only from those the
        // zone begins at or before: a wall's front face ahead of its zone kills the units that run into it first.
        for (var v = 0; v < track.Count; v++)
        {
            var box = track[v];
            if (box.Kind != VolumeKind.ZoneTrigger || box.Min.Z >= _shieldFrom[box.Group])
            {
                continue;
            }
            for (var u = 0; u < _places.Count; u++)
            {
                if (Touches(box, _places[u], radius, height, bottom))
                {
                    _shieldFrom[box.Group] = box.Min.Z;
                    break;
                }
            }
        }
        for (var v = 0; v < track.Count; v++)
        {
            var box = track[v];
            if (box.Kind != VolumeKind.Pick)
            {
                continue;
            }
            for (var u = 0; u < _places.Count; u++)
            {
                if (Touches(box, _places[u], radius, height, bottom))
                {
                    picks++;
                    break;
                }
            }
        }
        for (var u = 0; u < _places.Count; u++)
        {
            var near = false;
            var far = false;
            for (var v = 0; v < track.Count && !near; v++)
            {
                var box = track[v];
                var kills = box.Kind == VolumeKind.KillTrigger || (box.Kind == VolumeKind.Solid && _shieldFrom[box.Group] > box.Min.Z);
                if (!kills || !Touches(box, _places[u], radius, height, bottom))
                {
                    continue;
                }
                if (box.Group == nearest)
                {
                    near = true;
                }
                else
                {
                    far = true;
                }
            }
            if (near)
            {
                nearKills++;
            }
            else if (far)
            {
                farKills++;
            }
        }
    }

    /// <summary>
    /// What the gates in the window do to the crowd's count, by the gates' own arithmetic over the units whose centre
    /// falls in each span: gates in the nearest row (those within a metre of the nearest object) count as near.
    /// </summary>
    private void Gates(List<TrackBox> track, float nearestZ, out int nearGain, out int farGain)
    {
        nearGain = 0;
        farGain = 0;
        for (var v = 0; v < track.Count; v++)
        {
            var box = track[v];
            if (box.Kind != VolumeKind.Gate)
            {
                continue;
            }
            var passing = 0;
            for (var u = 0; u < _places.Count; u++)
            {
                var x = _places[u].X;
                passing += x >= box.Min.X && x < box.Max.X ? 1 : 0;
            }
            var gain = CountGate.Result(box.Operation, box.Value, passing) - passing;
            if (box.Min.Z <= nearestZ + GateRow)
            {
                nearGain += gain;
            }
            else
            {
                farGain += gain;
            }
        }
    }

    // Gates side by side stand at the same z; a metre covers the zone's depth and rounding.
    private const float GateRow = 1f;

    private static bool InWindow(TrackBox v, float from, float to) => v.Max.Z >= from && v.Min.Z <= to;

    private static bool Touches(TrackBox v, Vector3 unit, float radius, float height, float bottom)
    {
        var y0 = unit.Y + bottom;
        return unit.X + radius > v.Min.X && unit.X - radius < v.Max.X && y0 + height > v.Min.Y && y0 < v.Max.Y;
    }
}
