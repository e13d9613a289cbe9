using Phalanx.Platform.Physics;

namespace Packages.FSM.Scripts.ColliderHandlers;

/// <summary>Base of a unit's trigger-contact handlers; true claims the contact so no later handler sees it.</summary>
public abstract class ATriggerHandler
{
    protected ATriggerHandler(UnitController unit) => Unit = unit;

    protected UnitController Unit { get; }

    public virtual bool EnterHandler(Collider collider) => false;

    public virtual bool ExitHandler(Collider collider) => false;
}
