using Others;
using Packages.FSM.Components;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace _3_Scripts.Gameplay.Units;

/// <summary>The crowd unit's animation front end.</summary>
public sealed class UnitAnimationController : AnimationController
{
    private const int BattleCryLayer = 1;
    private const string RunningName = "Running";

    /// <summary>Raised by an animation event on a clip; nothing in code subscribes.</summary>
    public event Action? ReadyToPush;

    internal Animator CharacterAnimator => Animator;

    /// <summary>Switches layer 0 into running at a random phase unless the unit already runs.</summary>
    public void RandomRun(float normalizedTransitionDuration)
    {
        var animator = Animator;
        if (animator.GetCurrentAnimatorStateInfo(0).IsName(RunningName))
        {
            return;
        }
        animator.ResetAllTriggers();
        animator.CrossFade(Constants.AnimatorHash.Running, normalizedTransitionDuration, 0, GameRandom.Range(0f, 1f));
    }

    public void RandomAttackLoop()
    {
    }

    public void PlayBattleCry()
    {
        Animator.SetTrigger(Constants.AnimatorHash.BattleCry);
        Animator.SetLayerWeight(BattleCryLayer, 1f);
    }

    public void ResetWeight() => Animator.SetLayerWeight(BattleCryLayer, 0f);

    public void PlayKick() => Animator.SetTrigger(Constants.AnimatorHash.Attack);

    public void Play(int hash, int layer, int normalizedTime) => Animator.Play(hash, layer, normalizedTime);

    public void InvokeReadyToPush() => ReadyToPush?.Invoke();
}
