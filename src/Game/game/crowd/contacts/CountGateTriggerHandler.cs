/*
 * Passes a unit's contact with a count gate on to CountGate.Pass, together with the crowd the unit
 * belongs to.
 */
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>A count gate's zone: the unit is offered to the gate, which counts it once.</summary>
public sealed class CountGateTriggerHandler : AUnitTriggerHandler
{
    public CountGateTriggerHandler(UnitsController controller)
        : base(controller)
    {
    }

    public override bool EnterHandler(Unit unit, Collider collider)
    {
        var gate = collider.AttachedRigidbody?.GetComponent<CountGate>();
        if (gate is null)
        {
            return false;
        }
        // The contact is claimed even when Pass ignores the unit, as for one already counted or
        // centred outside the span.
        gate.Pass(Controller, unit);
        return true;
    }

    public override bool ExitHandler(Unit unit, Collider collider) =>
        collider.AttachedRigidbody?.GetComponent<CountGate>() is not null;
}
