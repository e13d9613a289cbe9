/*
 * Connects the contact events of a crowd's units to the handlers that act on them. The constructor
 * builds the handlers around one shared controller and subscribes the units present; units that
 * join or leave later go through Subscribe and Unsubscribe. Each event then walks its handler
 * array from the start until one returns true.
 */
using _3_Scripts.Gameplay.Units.CollisionHandler;
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units;

/// <summary>
/// One crowd's contact dispatcher: offers each contact a unit reports to its handlers in a fixed order and stops at
/// the first that claims it.
/// </summary>
public sealed class UnitsCollisionHandler
{
    private readonly AUnitCollisionHandler[] _collisionHandlers;
    private readonly AUnitTriggerHandler[] _triggerHandlers;

    // Cached once: subscribing with method groups would allocate a delegate per call.
    private readonly Action<Unit, Collision> _handleCollision;
    private readonly Action<Unit, Collider> _handleTriggerEnter;
    private readonly Action<Unit, Collider> _handleTriggerExit;

    public UnitsCollisionHandler(UnitsController controller)
    {
        _collisionHandlers = new AUnitCollisionHandler[] { new ObstacleCollisionHandler(controller) };
        // Array order is priority: a body carrying both a CountGate and an Obstacle is claimed by
        // the gate, and the obstacle handler is not asked.
        _triggerHandlers = new AUnitTriggerHandler[]
        {
            new PickUnitTriggerHandler(controller),
            new CountGateTriggerHandler(controller),
            new ObstacleTriggerHandler(controller),
            new EnemyTriggerHandler(controller),
        };
        _handleCollision = HandleCollision;
        _handleTriggerEnter = HandleTriggerEnter;
        _handleTriggerExit = HandleTriggerExit;
        // Covers only the units in the list at this moment, so one added afterwards reports
        // nothing here until Subscribe is called for it.
        Subscribe(controller.Units);
    }

    /// <summary>
    /// Call once per unit: a second subscription would run the handlers twice for one contact.
    /// </summary>
    public void Subscribe(Unit unit)
    {
        unit.CollisionEnter += _handleCollision;
        unit.TriggerEnter += _handleTriggerEnter;
        unit.TriggerExit += _handleTriggerExit;
    }

    /// <summary>
    /// Removes one subscription per event, matched by the cached delegates.
    /// </summary>
    public void Unsubscribe(Unit unit)
    {
        unit.CollisionEnter -= _handleCollision;
        unit.TriggerEnter -= _handleTriggerEnter;
        unit.TriggerExit -= _handleTriggerExit;
    }

    public void Unsubscribe(List<Unit> units)
    {
        for (var i = 0; i < units.Count; i++)
        {
            Unsubscribe(units[i]);
        }
    }

    private void Subscribe(List<Unit> units)
    {
        for (var i = 0; i < units.Count; i++)
        {
            Subscribe(units[i]);
        }
    }

    private void HandleCollision(Unit unit, Collision collision)
    {
        for (var i = 0; i < _collisionHandlers.Length; i++)
        {
            if (_collisionHandlers[i].EnterHandler(unit, collision))
            {
                return;
            }
        }
    }

    // Internal for the dispatch table tests, which offer contacts without a physics step.
    internal void HandleTriggerEnter(Unit unit, Collider collider)
    {
        for (var i = 0; i < _triggerHandlers.Length; i++)
        {
            if (_triggerHandlers[i].EnterHandler(unit, collider))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Exits are offered separately from enters, so the handler claiming one need not have claimed
    /// the other.
    /// </summary>
    internal void HandleTriggerExit(Unit unit, Collider collider)
    {
        for (var i = 0; i < _triggerHandlers.Length; i++)
        {
            if (_triggerHandlers[i].ExitHandler(unit, collider))
            {
                return;
            }
        }
    }
}
