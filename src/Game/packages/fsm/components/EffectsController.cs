/*
 * Forwards show and hide calls to one PoolEffect; either call throws an InvalidOperationException
 * naming the object while no effect is set.
 */
using Phalanx.Platform;
using Pool;

namespace Packages.FSM.Components;

/// <summary>Shows and hides the unit's effect.</summary>
public sealed class EffectsController : Behaviour
{
    private PoolEffect? effect = null;

    public void ShowEffect() => Effect.Show();

    public void HideEffect() => Effect.Hide();

    private PoolEffect Effect => effect ?? throw new InvalidOperationException($"'{Name}': EffectsController has no effect set.");
}
