using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>A living, kickable unit of the other side starts one kick exchange; any unit contact is claimed.</summary>
public sealed class EnemyTriggerHandler : AUnitTriggerHandler
{
    public EnemyTriggerHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collider collider)
    {
        var other = collider.AttachedRigidbody?.GetComponent<Unit>();
        if (other is null)
        {
            return false;
        }
        if (other.IsEnemy != unit.IsEnemy && other.IsAlive && other.IsKickable)
        {
            Controller.ActivateKick(unit, other);
        }
        return true;
    }
}
