using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Tweening;
using Services.Analytics;
using Ui.Panels;

namespace States;

/// <summary>A lost level: the game-over panel follows a second later; leaving rebuilds the same level with its full enemy crowd.</summary>
public sealed class GameOverState : AState
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private LevelsLoader _levelsLoader = null!;
    [Inject] private GameOverPanel _gameOverPanel = null!;
    [Inject] private SharedPanel _sharedPanel = null!;
    [Inject] private GamePanel _gamePanel = null!;
    [Inject] private RunTally _tally = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;

    public override State Name => State.GameOver;

    public override void Enter(AState? from)
    {
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Failed, _levelsManager.Level);
        _gamePanel.EndRun();
        _gameOverPanel.ShowCause(lostFight: from?.Name == State.Fight);
        _gameOverPanel.ShowResult(_levelsManager.CatalogueLevel, _tally.Progress, _tally.ReachedFight, _tally.EnemiesBeaten, _tally.EnemyArmy);
        Tween.DelayedCall(1f, ShowPanel, ignoreTimeScale: true);
    }

    private void ShowPanel()
    {
        _sharedPanel.Hide();
        _gameOverPanel.Show();
    }

    public override void Exit(AState to)
    {
        _gameOverPanel.Hide();
        _gameplayController.Reset();
        _levelsManager.Reset();
        _levelsLoader.LoadLevel();
        // A lost fight leaves the enemy crowd thinned out; the retry faces the level's full count again.
        _enemyUnitsController.Load(_levelsLoader.EnemyArmy);
    }
}
