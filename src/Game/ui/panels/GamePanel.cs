using Packages.UI.Core.Panel;

namespace Ui.Panels;

/// <summary>
/// The run's screen: its parts (the progress bar, the crowd counts, the gains and losses) are shown by the state
/// that starts a run, told when the fight starts and hidden by the states that end it.
/// </summary>
public sealed class GamePanel : APanel
{
    public List<RunScreenPart> parts = new();

    /// <summary>The crowd sets off: every part shows.</summary>
    public void BeginRun()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].BeginRun();
        }
    }

    /// <summary>The crowd has reached the finish line.</summary>
    public void BeginFight()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].BeginFight();
        }
    }

    /// <summary>The run is over, won, lost or left: every part hides.</summary>
    public void EndRun()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].EndRun();
        }
    }
}
