using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>A solid part of an obstacle kills, but only outside every obstacle zone and only for zone obstacles.</summary>
public sealed class ObstacleCollisionHandler : AUnitCollisionHandler
{
    public ObstacleCollisionHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collision collision)
    {
        var obstacle = collision.GameObject.GetComponentInParent<Obstacle>(true);
        if (obstacle is null)
        {
            return false;
        }
        if (!Controller.Obstacle.IsAlive() && !obstacle.TriggerKill)
        {
            Controller.KillAtObstacle(unit, collision.Collider);
        }
        return true;
    }
}
