using Phalanx.Platform;

namespace _3_Scripts.Gameplay;

/// <summary>The end of the run: raises <see cref="Entered"/> once, when the first unit crosses it.</summary>
public sealed class FinishLine : Behaviour
{
    public event Action? Entered;

    /// <summary>Raises <see cref="Entered"/>; the contact handlers call this for the first unit that crosses.</summary>
    public void Enter() => Entered?.Invoke();
}
