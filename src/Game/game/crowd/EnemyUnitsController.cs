namespace _3_Scripts.Gameplay.Units.Controllers;

/// <summary>The enemy crowd waiting at the end of the track, always in the queue.</summary>
public sealed class EnemyUnitsController : UnitsController
{
    public void Load(int count)
    {
        Clear();
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
        TransformToQueue();
    }

    /// <summary>The columns of the queue the crowd stands in; the player's crowd lines up in as many, so pairs meet face to face.</summary>
    public int QueueColumns { get; private set; } = FormationLayout.FightQueueColumns;

    public void TransformToQueue()
    {
        QueueColumns = FormationLayout.FightQueueColumnsFor(units.Count);
        _transformation.TransformToQueue(units, QueueColumns, FormationLayout.FightQueueDirection);
    }

    public void ResetAnimations()
    {
        for (var i = 0; i < units.Count; i++)
        {
            units[i].Animation.Play(Constants.AnimatorHash.Idle, 0, 0);
        }
    }

    /// <summary>One unit, turned to the crowd's rotation.</summary>
    public override global::Gameplay.Units.UnitController? Spawn()
    {
        var unit = base.Spawn()!;
        unit.Rotation = Transform.Rotation;
        return unit;
    }

    protected override void Awake()
    {
        base.Awake();
        SubscribeUnits();
    }
}
