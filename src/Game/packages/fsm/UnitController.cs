using System.Numerics;
using Packages.FSM.Components;
using Packages.FSM.Scripts.ColliderHandlers;
using Packages.FSM.Scripts.Components.MoveControllers;
using Packages.Ragdoll.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Pool;

namespace Packages.FSM.Scripts;

/// <summary>
/// A character whose behaviour is the state graph of its logic animator: it gathers its parts when created, forwards
/// its contacts as events to whichever state is current, and offers one command per logic trigger.
/// </summary>
public sealed class UnitController : PoolObject
{
    /// <summary>Whether trigger contacts are processed at all.</summary>
    public bool IsActive;

    /// <summary>The unit's ragdoll, when its body has one; initialised with the unit when it is created.</summary>
    public RagdollController? ragdoll;

    private ATriggerHandler[] _stateTriggerHandlers = [];

    public event Action<Collision>? CollisionEnter;

    public event Action<Collider>? TriggerEnter;

    public event Action<Collider>? TriggerExit;

    public static event Action? OnWin
    {
        add => WorldEvent<WinTag, Action>.Add(value);
        remove => WorldEvent<WinTag, Action>.Remove(value);
    }

    public static event Action? OnLose
    {
        add => WorldEvent<LoseTag, Action>.Add(value);
        remove => WorldEvent<LoseTag, Action>.Remove(value);
    }

    public StateMachine StateMachine { get; private set; } = null!;

    public AnimationController Animation { get; private set; } = null!;

    public CollisionHandler Collision { get; private set; } = null!;

    public EffectsController? Effects { get; private set; }

    public TriggerHandlers TriggerHandlers { get; private set; } = null!;

    public Painter Painter { get; private set; } = null!;

    public RagdollController? Ragdoll { get; private set; }

    public MoveController Move { get; private set; } = null!;

    public new Transform Transform { get; private set; } = null!;

    public new Vector3 Position => Transform.Position;

    public new Quaternion Rotation => Transform.Rotation;

    protected override void Awake()
    {
        base.Awake();
        Transform = base.Transform;
        // The machine first: its states only keep references, so they may see a unit whose other parts are still unset.
        StateMachine = Require(GetComponent<StateMachine>(), nameof(StateMachine)).Initialize();
        Effects = GetComponent<EffectsController>();
        Painter = Require(GetComponent<Painter>(), nameof(Painter));
        Move = Require(GetComponent<MoveController>(), nameof(MoveController)).Initialize();
        Animation = Require(GetComponentInChildren<AnimationController>(true), nameof(AnimationController));
        Collision = new CollisionHandler();
        TriggerHandlers = new TriggerHandlers(this);
        if (ragdoll.IsAlive())
        {
            Ragdoll = ragdoll.Initialize(this);
        }
    }

    protected override void FixedUpdate() => StateMachine.FixedTick();

    public void Win() => StateMachine.SetTrigger(StateMachineHash.Win, true);

    public void Lose() => StateMachine.SetTrigger(StateMachineHash.Lose, true);

    public void StartMove() => StateMachine.SetTrigger(StateMachineHash.Move, true);

    public void Die() => StateMachine.SetTrigger(StateMachineHash.Die, true);

    public void Attack() => StateMachine.SetTrigger(StateMachineHash.Attack, true);

    /// <summary>
    /// Sets the Reset trigger (where the graph goes from there is its own business). A unit that owns a ragdoll also
    /// gets its body back: animated mode, the saved pose and the default colour, and no movement under way.
    /// </summary>
    public override void Reset()
    {
        StateMachine.SetTrigger(StateMachineHash.Reset, true);
        Ragdoll?.Deactivate();
        Painter.StopAllCoroutines();
        Painter.Reset();
        Move.Activate(false);
    }

    public void CallOnWin() => WorldEvent<WinTag, Action>.Of(GameObject.World)?.Invoke();

    public void CallOnLose() => WorldEvent<LoseTag, Action>.Of(GameObject.World)?.Invoke();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActive)
        {
            return;
        }
        var handlers = _stateTriggerHandlers;
        for (var i = 0; i < handlers.Length; i++)
        {
            if (handlers[i].EnterHandler(other))
            {
                return;
            }
        }
        TriggerEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);

    protected override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);

    private T Require<T>(T? component, string what) where T : class =>
        component ?? throw new InvalidOperationException($"'{Name}': a state-machine unit needs a {what}.");

    // The names of the two class-wide events among the world's event lists.
    private abstract class WinTag;

    private abstract class LoseTag;
}
