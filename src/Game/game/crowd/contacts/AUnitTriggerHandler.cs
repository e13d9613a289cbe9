using _3_Scripts.Gameplay.Units;
using Phalanx.Platform.Physics;
using Unit = Gameplay.Units.UnitController;

/// <summary>Base of a crowd's trigger-contact handlers; true claims the contact.</summary>
public abstract class AUnitTriggerHandler
{
    protected AUnitTriggerHandler(UnitsController controller) => Controller = controller;

    protected UnitsController Controller { get; }

    public virtual bool EnterHandler(Unit unit, Collider collider) => false;

    public virtual bool ExitHandler(Unit unit, Collider collider) => false;
}
