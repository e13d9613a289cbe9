using Phalanx.Platform.Animation;

namespace Others;

public static class AnimatorExtension
{
    /// <summary>Sets a trigger by hash; with <paramref name="resetAll"/> every trigger is cleared first.</summary>
    public static void SetTrigger(this Animator animator, int triggerHash, bool resetAll)
    {
        if (resetAll)
        {
            animator.ResetAllTriggers();
        }
        animator.SetTrigger(triggerHash);
    }

    public static void SetTrigger(this Animator animator, string trigger, bool resetAll)
    {
        if (resetAll)
        {
            animator.ResetAllTriggers();
        }
        animator.SetTrigger(trigger);
    }

    /// <summary>Clears every trigger parameter, in parameter order. Walks the parameter list: meant for trigger changes, not every frame.</summary>
    public static void ResetAllTriggers(this Animator animator)
    {
        var parameters = animator.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].type == AnimatorParameterType.Trigger)
            {
                animator.ResetTrigger(parameters[i].name);
            }
        }
    }
}
