using Packages.UI.Core.Panel;
using Ui.Hud;

namespace Ui.Panels;

/// <summary>
/// The run's screen: its parts (the progress bar, the crowd counts, the gains and losses) are shown by the state
/// that starts a run, told when the fight starts and hidden by the states that end it.
/// </summary>
public sealed class GamePanel : APanel
{
    public RunProgress? progress;
    public CrowdBadges? badges;
    public LossFeed? lossFeed;

    /// <summary>The crowd sets off: every part shows, the bar empty.</summary>
    public void BeginRun()
    {
        progress?.Begin();
        badges?.Begin();
        lossFeed?.Begin();
    }

    /// <summary>The crowd has reached the finish line: the bar holds and the counts pair over the clash.</summary>
    public void BeginFight()
    {
        progress?.Hold();
        if (badges is not null)
        {
            badges.Fighting = true;
        }
    }

    /// <summary>The run is over, won or lost: every part hides.</summary>
    public void EndRun()
    {
        progress?.End();
        badges?.End();
        lossFeed?.End();
    }
}
