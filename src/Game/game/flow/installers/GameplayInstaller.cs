/*
 * Makes gameplay components that already exist available for injection, so the game states and
 * other services work on the same objects. Each field must be filled before InstallBindings runs;
 * its value goes through GameInstaller.Required together with the field's name, and is then bound
 * as a single instance under its concrete type.
 */
using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Packages.Cam.Scripts;
using Phalanx.Platform.Injection;
using Pool;

namespace Installers;

/// <summary>Binds the scene components that run the gameplay.</summary>
public sealed class GameplayInstaller : InstallerComponent
{
    public EffectsManager? effectsManager;
    public CameraController? cameraController;
    public GameplayController? gameplayController;
    public FightController? fightController;
    public PlayerUnitsController? playerUnitsController;
    public EnemyUnitsController? enemiesController;

    public override void InstallBindings()
    {
        Container.Bind<GameplayController>().FromInstance(GameInstaller.Required(gameplayController, nameof(gameplayController))).AsSingle();
        Container.Bind<EffectsManager>().FromInstance(GameInstaller.Required(effectsManager, nameof(effectsManager))).AsSingle();
        Container.Bind<CameraController>().FromInstance(GameInstaller.Required(cameraController, nameof(cameraController))).AsSingle();
        Container.Bind<FightController>().FromInstance(GameInstaller.Required(fightController, nameof(fightController))).AsSingle();
        Container.Bind<PlayerUnitsController>().FromInstance(GameInstaller.Required(playerUnitsController, nameof(playerUnitsController))).AsSingle();
        // MenuState, CompleteState and GameOverState all inject this instance, and call Load on it
        // with the current level's EnemiesCount after building a level.
        Container.Bind<EnemyUnitsController>().FromInstance(GameInstaller.Required(enemiesController, nameof(enemiesController))).AsSingle();
    }
}
