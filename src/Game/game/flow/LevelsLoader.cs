using Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Ui.Panels;

namespace Level;

/// <summary>Builds the selected level in the scene and hands it to the gameplay.</summary>
public sealed class LevelsLoader : Behaviour
{
    public LevelInfo? level;

    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private Controllers.ColorsController _colorsController = null!;
    [Inject] private SharedPanel _sharedPanel = null!;
    [Inject] private LevelCreator _levelCreator = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private _3_Scripts.Gameplay.Units.Controllers.PlayerUnitsController _player = null!;

    /// <summary>The level placed in the scene by hand if there is one, else the created copy.</summary>
    public LevelInfo? CurrentLevel => level.IsAlive() ? level : _levelCreator.Level;

    /// <summary>The enemy army of the current level in the current round: the level's count and the round's bonus.</summary>
    public int EnemyArmy => (CurrentLevel?.EnemiesCount ?? 0) + _levelsManager.EnemyArmyBonus;

    public void LoadLevel()
    {
        _colorsController.UpdateColors(_levelsManager.Level);
        _sharedPanel.UpdateLevel(_levelsManager.CatalogueLevel, _levelsManager.Round);
        _player.StartBonus = _levelsManager.ArmyBonus;
        _levelCreator.Create(_levelsManager.Info);
        var current = CurrentLevel;
        if (current is null)
        {
            Log.Error("No level template is selected: the level sets are empty.");
            return;
        }
        _gameplayController.Load(current);
    }
}
