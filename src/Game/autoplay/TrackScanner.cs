using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// Finds the colliders of the current level's obstacles and neutral units, keeps their swept boxes up to date once
/// a frame and hands them to the planner as <see cref="Boxes"/>. A new level build starts the list afresh.
/// </summary>
internal sealed class TrackScanner
{
    private readonly List<TrackVolume> _volumes = new();
    private readonly List<TrackBox> _boxes = new();
    private readonly List<PickUnit> _picks = new();
    private LevelsLoader? _loader;
    private LevelInfo? _level;

    /// <summary>The track as of the last <see cref="Refresh"/>, in scan order: obstacles' colliders, gates', then neutral units'.</summary>
    public List<TrackBox> Boxes => _boxes;

    /// <summary>Level builds seen so far (each one scanned afresh).</summary>
    public int Scans { get; private set; }

    /// <summary>Neutral units of the level not taken yet.</summary>
    public int PicksLeft
    {
        get
        {
            var left = 0;
            for (var i = 0; i < _picks.Count; i++)
            {
                left += _picks[i].IsAlive() && !_picks[i].IsPicked ? 1 : 0;
            }
            return left;
        }
    }

    public void Refresh(World world)
    {
        _loader ??= world.FindObjectOfType<LevelsLoader>();
        var level = _loader.IsAlive() ? _loader.CurrentLevel : null;
        if (!ReferenceEquals(level, _level) || !level.IsAlive())
        {
            Scan(level);
        }
        else
        {
            for (var i = 0; i < _volumes.Count; i++)
            {
                _volumes[i].Observe();
            }
        }
        _boxes.Clear();
        for (var i = 0; i < _volumes.Count; i++)
        {
            _boxes.Add(_volumes[i].Box);
        }
    }

    private void Scan(LevelInfo? level)
    {
        _level = level;
        Scans++;
        _volumes.Clear();
        _picks.Clear();
        if (!level.IsAlive())
        {
            return;
        }
        var group = 0;
        foreach (var obstacle in level.GetComponentsInChildren<Obstacle>(true))
        {
            foreach (var collider in obstacle.GetComponentsInChildren<Collider>(true))
            {
                if (collider.IsTrigger)
                {
                    // A trigger counts for the obstacle whose body it rides on, as the contact rules find it.
                    if (collider.AttachedRigidbody?.GetComponent<Obstacle>() != obstacle)
                    {
                        continue;
                    }
                    _volumes.Add(new TrackVolume(collider, obstacle.TriggerKill ? VolumeKind.KillTrigger : VolumeKind.ZoneTrigger, group, obstacle));
                }
                else if (!obstacle.TriggerKill && collider.GetComponentInParent<Obstacle>() == obstacle)
                {
                    _volumes.Add(new TrackVolume(collider, VolumeKind.Solid, group, obstacle));
                }
            }
            group = Math.Min(group + 1, ColumnPlanner.MaxGroups - 1);
        }
        foreach (var gate in level.GetComponentsInChildren<CountGate>(true))
        {
            foreach (var collider in gate.GetComponents<Collider>())
            {
                if (collider.IsTrigger)
                {
                    _volumes.Add(new TrackVolume(collider, VolumeKind.Gate, group, gate));
                }
            }
            group = Math.Min(group + 1, ColumnPlanner.MaxGroups - 1);
        }
        foreach (var pick in level.GetComponentsInChildren<PickUnit>(true))
        {
            _picks.Add(pick);
            foreach (var collider in pick.GetComponents<Collider>())
            {
                if (collider.IsTrigger)
                {
                    _volumes.Add(new TrackVolume(collider, VolumeKind.Pick, group, pick));
                }
            }
        }
    }
}
