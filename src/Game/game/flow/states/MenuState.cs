using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Ui.Panels;

namespace States;

/// <summary>The menu: the level is built and both crowds wait in their start positions.</summary>
public sealed class MenuState : AState
{
    [Inject] private LevelsLoader _levelsLoader = null!;
    [Inject] private MenuPanel _menuPanel = null!;
    [Inject] private GamePanel _gamePanel = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;

    public override State Name => State.Menu;

    public override void Initialize(GameStatesManager manager)
    {
        base.Initialize(manager);
        Time.TargetFrameRate = 60;
        _levelsLoader.LoadLevel();
        _enemyUnitsController.Load(_levelsLoader.EnemyArmy);
    }

    public override void Enter(AState? from)
    {
        // The developer level select can call the menu in the middle of a run.
        _gamePanel.EndRun();
        _menuPanel.Show();
        _gameplayController.Reset();
        _gameplayController.Prepare();
    }

    public override void Exit(AState to) => _menuPanel.Hide();
}
