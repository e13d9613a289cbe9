using Gameplay.Units.ColliderHandlers;
using Packages.FSM.Scripts.ColliderHandlers;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;

namespace Packages.FSM.Scripts;

/// <summary>
/// Logic attached to a state of a unit's logic animator. Entering the state makes it the machine's current state and
/// listens to the unit's contacts until the state is left; subclasses add what their state does.
/// </summary>
public abstract class StateMachineState : AnimatorStateBehaviour
{
    /// <summary>Trigger-contact handlers of this state, offered a contact in order until one claims it.</summary>
    [RuntimeOnly]
    protected ATriggerHandler[]? TriggerHandlers = [];

    /// <summary>Collision-contact handlers of this state, offered a contact in order until one claims it.</summary>
    [RuntimeOnly]
    protected ACollisionHandler[]? CollisionHandlers = [];

    private Action<Collision>? _collisionEnter;
    private Action<Collider>? _triggerEnter;
    private Action<Collider>? _triggerExit;

    protected StateMachine StateMachine { get; private set; } = null!;

    protected UnitController Controller { get; private set; } = null!;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        StateMachine.currentState = this;
        Controller.CollisionEnter += _collisionEnter;
        Controller.TriggerEnter += _triggerEnter;
        Controller.TriggerExit += _triggerExit;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Controller.CollisionEnter -= _collisionEnter;
        Controller.TriggerEnter -= _triggerEnter;
        Controller.TriggerExit -= _triggerExit;
    }

    /// <summary>Takes the owner and the unit on its object; the unit's other parts are not gathered yet at this point.</summary>
    public virtual void Initialize(StateMachine stateMachine)
    {
        StateMachine = stateMachine;
        Controller = stateMachine.GetComponent<UnitController>()!;
        // One delegate per handler for the life of the state, so entering allocates nothing and leaving removes the same one.
        _collisionEnter = CollisionEnterHandler;
        _triggerEnter = TriggerEnterHandler;
        _triggerExit = TriggerExitHandler;
    }

    public virtual void CollisionEnterHandler(Collision collision)
    {
        var handlers = CollisionHandlers;
        if (handlers is null)
        {
            return;
        }
        for (var i = 0; i < handlers.Length; i++)
        {
            if (handlers[i].EnterHandler(collision))
            {
                return;
            }
        }
    }

    public virtual void TriggerEnterHandler(Collider collider)
    {
        var handlers = TriggerHandlers;
        if (handlers is null)
        {
            return;
        }
        for (var i = 0; i < handlers.Length; i++)
        {
            if (handlers[i].EnterHandler(collider))
            {
                return;
            }
        }
    }

    public virtual void TriggerExitHandler(Collider collider)
    {
        var handlers = TriggerHandlers;
        if (handlers is null)
        {
            return;
        }
        for (var i = 0; i < handlers.Length; i++)
        {
            if (handlers[i].ExitHandler(collider))
            {
                return;
            }
        }
    }

    /// <summary>Sets a trigger of the unit's character animator, clearing the others first.</summary>
    protected void SetCharacterTrigger(int hash) => Controller.Animation.SetTrigger(hash, true);
}
