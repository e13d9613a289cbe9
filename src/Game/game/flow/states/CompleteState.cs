using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Tweening;
using Pool;
using Services;
using Services.Analytics;
using Ui.Panels;

namespace States;

/// <summary>A won level: the number advances, the effect plays and the complete panel follows a second later.</summary>
public sealed class CompleteState : AState
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private LevelsLoader _levelsLoader = null!;
    [Inject] private CompletePanel _completePanel = null!;
    [Inject] private EndingPanel _endingPanel = null!;
    [Inject] private SharedPanel _sharedPanel = null!;
    [Inject] private GamePanel _gamePanel = null!;
    [Inject] private RunTally _tally = null!;
    [Inject] private LevelResults _results = null!;
    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private EffectsManager _effectsManager = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;
    [Inject] private ScoreManager _score = null!;

    // The panel's delayed call, kept to be played again at the next win.
    private Action? _showPanel;
    private Tween? _showPanelCall;
    private bool _ending;

    public override State Name => State.Complete;

    public override void Enter(AState? from)
    {
        // Saved first, reported second: a kill right after the report never finds the saved number behind it.
        _gamePanel.EndRun();
        var completed = _levelsManager.Level;
        var survivors = _player.Count;
        var stars = LevelResults.StarsFor(survivors, _tally.EnemyArmy);
        var newBest = _results.Record(completed, stars, survivors);
        _completePanel.ShowResult(_levelsManager.CatalogueLevelOf(completed), survivors, _tally.EnemyArmy, stars, newBest, _results.BestUnitsOf(completed));
        _ending = _levelsManager.IsLastOfCatalogue(completed);
        // The run's score is final once the run screen has ended.
        _score.TrySaveBestScore();
        _completePanel.ShowScore(_score.Score, _score.BestScore);
        _levelsManager.NextLevel();
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Completed, completed);
        _effectsManager.ShowCompleteEffect();
        // Real time, so the finale's slow motion does not stretch it; not cancelled when the state is left.
        _showPanelCall = Tween.DelayedCall(1f, _showPanel ??= ShowPanel, ignoreTimeScale: true, _showPanelCall);
    }

    private void ShowPanel()
    {
        _sharedPanel.Hide();
        if (_ending)
        {
            _endingPanel.ShowEnding();
        }
        else
        {
            _completePanel.Show();
        }
    }

    public override void Exit(AState to)
    {
        _completePanel.Hide();
        _endingPanel.Hide();
        _effectsManager.HideCompleteEffect();
        _gameplayController.Reset();
        _levelsLoader.LoadLevel();
        _enemyUnitsController.Load(_levelsLoader.EnemyArmy);
    }
}
