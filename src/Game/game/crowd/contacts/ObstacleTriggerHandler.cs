/*
 * Looks for an Obstacle on the body a trigger belongs to and lets its TriggerKill flag choose
 * between killing the unit and marking the crowd as inside a zone. ObstacleCollisionHandler reads
 * that crowd-wide mark before it kills on solid parts.
 */
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>An obstacle trigger kills (kill obstacles) or marks the crowd as passing a zone; leaving any clears it.</summary>
public sealed class ObstacleTriggerHandler : AUnitTriggerHandler
{
    public ObstacleTriggerHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collider collider)
    {
        var obstacle = collider.AttachedRigidbody?.GetComponent<Obstacle>();
        if (obstacle is null)
        {
            return false;
        }
        if (obstacle.TriggerKill)
        {
            Controller.KillAtObstacle(unit, collider);
        }
        else
        {
            Controller.EnterObstacle(obstacle);
        }
        return true;
    }

    public override bool ExitHandler(Unit unit, Collider collider)
    {
        if (collider.AttachedRigidbody?.GetComponent<Obstacle>() is null)
        {
            return false;
        }
        // The call names neither unit nor obstacle, so one unit's exit acts for the whole crowd.
        Controller.ExitObstacle();
        return true;
    }
}
