using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>Stops a unit that lands on the ground; kept for scenes that add it to a dispatcher.</summary>
public sealed class AllyCollisionHandler : AUnitCollisionHandler
{
    public AllyCollisionHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collision collision)
    {
        if (!collision.GameObject.CompareTag(Constants.Tag.Ground))
        {
            return false;
        }
        unit.ResetVelocity();
        return true;
    }
}
