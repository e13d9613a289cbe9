using Phalanx.Platform;

namespace Gameplay;

/// <summary>Stages the finale fight and reports its outcome.</summary>
public sealed class FightController : Behaviour
{
    /// <summary>Raised once at the end of each fight; true when the player's crowd won.</summary>
    public event Action<bool>? Finished;

    public void Activate()
    {
    }

    private void Finish(bool win) => Finished?.Invoke(win);
}
