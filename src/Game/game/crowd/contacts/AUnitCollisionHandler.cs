/*
 * Holds the crowd for solid-contact handlers and answers false by default, so a subclass overrides
 * only the phase it handles and unclaimed contacts pass to the next handler.
 */
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units.CollisionHandler;

/// <summary>Base of a crowd's solid-contact handlers; true claims the contact.</summary>
public abstract class AUnitCollisionHandler
{
    protected AUnitCollisionHandler(UnitsController controller) => Controller = controller;

    protected UnitsController Controller { get; }

    public virtual bool EnterHandler(Unit unit, Collision collision) => false;

    public virtual bool ExitHandler(Unit unit, Collision collision) => false;
}
