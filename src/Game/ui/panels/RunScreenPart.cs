using Phalanx.Platform;

namespace Ui.Panels;

/// <summary>
/// A part of the run's screen (a bar, the counts, the counters): the game panel shows it as a run starts, tells it
/// when the fight starts and hides it as the run ends. A part shows and hides by its object being switched on and
/// off, so it does nothing between runs.
/// </summary>
public abstract class RunScreenPart : Behaviour
{
    /// <summary>The crowd sets off from where it stands.</summary>
    public virtual void BeginRun() => GameObject.SetActive(true);

    /// <summary>The crowd has reached the finish line and the fight starts.</summary>
    public virtual void BeginFight()
    {
    }

    /// <summary>The run is over, won, lost or left.</summary>
    public virtual void EndRun() => GameObject.SetActive(false);
}
