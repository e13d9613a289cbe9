using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Services.Analytics;
using States;

namespace Phalanx.Game.Shell;

/// <summary>
/// Leaving the current screen for the menu with the current level built afresh, as the menu builds it: the track,
/// the enemy crowd at the level's count and (on entering the menu) the player's crowd. A run left this way counts as
/// lost in the analytics.
/// </summary>
internal static class RunExit
{
    public static bool InRun(GameStatesManager states) => states.TopState?.Name is State.Game or State.Fight;

    public static void ToMenu(GameStatesManager states, LevelsManager levels, LevelsLoader loader, EnemyUnitsController enemy)
    {
        if (InRun(states))
        {
            AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Failed, levels.Level);
        }
        loader.LoadLevel();
        enemy.Load(loader.CurrentLevel!.EnemiesCount);
        states.ToMenu();
    }
}
