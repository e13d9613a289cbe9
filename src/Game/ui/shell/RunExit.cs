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
        EndRun(states, levels);
        Rebuild(states, loader, enemy);
    }

    /// <summary>
    /// A run under way ends as lost in the analytics, under the level it was played at; a pause and the screens over
    /// it close (the developer level select can load over the pause screen).
    /// </summary>
    public static void EndRun(GameStatesManager states, LevelsManager levels)
    {
        (states.GameObject.World ?? Phalanx.Platform.World.Current).FindObjectOfType<GameShell>()?.CloseScreens();
        if (InRun(states))
        {
            AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Failed, levels.Level);
        }
    }

    /// <summary>The current level built afresh and the menu shown.</summary>
    public static void Rebuild(GameStatesManager states, LevelsLoader loader, EnemyUnitsController enemy)
    {
        loader.LoadLevel();
        enemy.Load(loader.EnemyArmy);
        states.ToMenu();
    }
}
