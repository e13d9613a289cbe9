using System.Reflection;
using Packages.FSM.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Assets;
using Phalanx.Testing;
using Pool;

namespace Phalanx.Game.Tests.Packages.Fsm;

/// <summary>The state-machine unit prefab in a test world with a pool, stepped at 50 frames a second.</summary>
internal sealed class FsmUnitFixture : IDisposable
{
    public const string PrefabPath = "prefabs/fsm_unit.prefab.json";

    public FsmUnitFixture(bool ragdoll = true)
    {
        Test = new TestWorld();
        Test.World.MakeCurrent();
        new GameObject("Pool").AddComponent<PoolManager>();
        var prefab = Test.Assets.Load<Prefab>(PrefabPath);
        if (!ragdoll)
        {
            // This world's own copy of the template: a body without a ragdoll.
            prefab.Template.GetComponent<UnitController>()!.ragdoll = null;
        }
        Unit = prefab.Instantiate().GetComponent<UnitController>()!;
        Test.Step();
    }

    public TestWorld Test { get; }

    public UnitController Unit { get; }

    public StateMachineState? State => Unit.StateMachine.currentState;

    /// <summary>The character animator's state on its base layer, once any cross-fade into it has ended.</summary>
    public bool CharacterPlays(string state)
    {
        var animator = Unit.Animation.GetComponent<Animator>()!;
        return !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).IsName(state);
    }

    /// <summary>How many handlers an instance event of <paramref name="owner"/> holds.</summary>
    public static int Handlers(object owner, string eventName)
    {
        var field = owner.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (field.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    public (int Collision, int TriggerEnter, int TriggerExit) ContactHandlers =>
        (Handlers(Unit, nameof(UnitController.CollisionEnter)), Handlers(Unit, nameof(UnitController.TriggerEnter)), Handlers(Unit, nameof(UnitController.TriggerExit)));

    /// <summary>Calls one of the unit's contact callbacks the way the physics step does.</summary>
    public void Contact(string callback, object argument) =>
        typeof(UnitController).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Unit, [argument]);

    public void Dispose() => Test.Dispose();
}
