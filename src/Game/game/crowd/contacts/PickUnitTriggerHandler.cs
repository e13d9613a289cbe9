/*
 * Passes a touched neutral unit to the crowd, whose PickUnit marks it picked before spawning.
 * Later contacts with it are still claimed but add nothing, so several units touching it count
 * once.
 */
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>A touched neutral unit joins the crowd once.</summary>
public sealed class PickUnitTriggerHandler : AUnitTriggerHandler
{
    public PickUnitTriggerHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collider collider)
    {
        var pick = collider.GetComponent<PickUnit>();
        if (pick is null)
        {
            return false;
        }
        if (!pick.IsPicked)
        {
            Controller.PickUnit(pick);
        }
        return true;
    }
}
